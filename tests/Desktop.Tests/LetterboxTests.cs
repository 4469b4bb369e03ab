using System.Numerics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace GloopWorks.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]          // exactly 16:9
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1920, 1200, 0, 60, 1920, 1080)]       // 16:10: bars above and below
    [InlineData(1024, 768, 0, 96, 1024, 576)]         // 4:3
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]      // ultra-wide: bars left and right
    [InlineData(1000, 1000, 0, 219, 1000, 562)]       // 562.5 rounds down so it always fits
    [InlineData(1366, 768, 0, 0, 1365, 768)]          // one column too many for 16:9
    [InlineData(1, 1, 0, 0, 1, 0)]
    [InlineData(0, 720, 0, 0, 0, 0)]                  // minimised
    [InlineData(-5, -5, 0, 0, 0, 0)]
    public void FitsTheLargestCentred16By9(int w, int h, int x, int y, int vw, int vh)
    {
        var box = Letterbox.Fit(w, h);
        if (vw == 0 || vh == 0)
        {
            Assert.True(box.Viewport.Width * box.Viewport.Height == 0);
            return;
        }
        Assert.Equal(new Rectangle(x, y, vw, vh), box.Viewport);
        Assert.True(box.Viewport.Right <= w && box.Viewport.Bottom <= h);
        // Centred to the pixel: the two bars differ by at most one.
        Assert.InRange(w - box.Viewport.Right - box.Viewport.X, 0, 1);
        Assert.InRange(h - box.Viewport.Bottom - box.Viewport.Y, 0, 1);
    }

    [Theory]
    [InlineData(1024, 768, 0f, 96f, 0f, 0f, true)]            // top-left of the view
    [InlineData(1024, 768, 1023f, 671f, 1023f, 575f, true)]   // last pixel of the view
    [InlineData(1024, 768, 1024f, 300f, 1024f, 204f, false)]  // right edge is outside
    [InlineData(1024, 768, 500f, 95.5f, 500f, -0.5f, false)]  // on the top bar
    [InlineData(1024, 768, 500f, 672f, 500f, 576f, false)]    // on the bottom bar
    [InlineData(2560, 1080, 100f, 500f, -220f, 500f, false)]  // on the left bar
    [InlineData(2560, 1080, 1280f, 540f, 960f, 540f, true)]   // centre
    public void MapsMouseIntoTheView(int w, int h, float mx, float my, float vx, float vy, bool inside)
    {
        var box = Letterbox.Fit(w, h);
        var view = box.WindowToView(new Vector2(mx, my));
        Assert.Equal(new Vector2(vx, vy), view);
        Assert.Equal(inside, box.Contains(new Vector2(mx, my)));
        Assert.Equal(new Vector2(mx, my), box.ViewToWindow(view));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void WorldIsTenUnitsHighYUpAroundTheCamera(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        var v = box.Viewport;
        var camera = new Vector2(3f, -2f);
        var m = box.WorldToWindow(camera);

        Assert.Equal(v.Height / 10f, box.PixelsPerUnit);
        AssertNear(new Vector2(v.X + v.Width / 2f, v.Y + v.Height / 2f), Vector2.Transform(camera, m));
        // Half the view height above the camera is the top edge; half the width to the left is the left edge.
        AssertNear(new Vector2(v.X + v.Width / 2f, v.Y), Vector2.Transform(camera + new Vector2(0, 5f), m));
        AssertNear(new Vector2(v.X, v.Y + v.Height / 2f), Vector2.Transform(camera - new Vector2(Letterbox.ViewWidthUnits / 2f, 0), m));
        // A click comes back to the same world point.
        var world = new Vector2(4.25f, 1.5f);
        AssertNear(world, box.WindowToWorld(Vector2.Transform(world, m), camera));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
