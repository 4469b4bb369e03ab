using System.Numerics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace GloopWorks.Desktop.Tests;

public class SpriteDrawTests
{
    // translation x, y, rotation (radians), scale x, scale y
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f)]
    [InlineData(100f, 50f, 0f, 2f, 0.5f)]
    [InlineData(-30f, 7f, 1.2f, 1f, 1f)]
    [InlineData(640f, 360f, -2.9f, 0.25f, 3f)]
    [InlineData(10f, 10f, 0.5f, -1f, 1f)]        // mirrored left-right
    [InlineData(10f, 10f, 2.0f, 1.5f, -0.75f)]   // mirrored upside down
    [InlineData(0f, 0f, 3.1f, -2f, -2f)]         // both: a half turn in disguise
    public void SplitsIntoWhatSpriteBatchDrawsExactly(float tx, float ty, float rotation, float sx, float sy)
    {
        var m = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(rotation) * Matrix3x2.CreateTranslation(tx, ty);
        var parts = SpriteDraw.Decompose(m);

        // SpriteBatch (origin 0): p -> position + rotate(rotation, p * scale). Every corner must land where m puts it.
        foreach (var p in new[] { Vector2.Zero, new Vector2(64, 0), new Vector2(0, 32), new Vector2(64, 32) })
        {
            var scaled = p * parts.Scale;
            var (sin, cos) = MathF.SinCos(parts.Rotation);
            var batch = parts.Translation + new Vector2(scaled.X * cos - scaled.Y * sin, scaled.X * sin + scaled.Y * cos);
            AssertNear(Vector2.Transform(p, m), batch);
            AssertNear(Vector2.Transform(p, m), Vector2.Transform(p, SpriteDraw.Compose(parts)));
        }
    }

    // A 100x50 source carried by translation x, y, rotation (radians), scale x, scale y, against a 1280x720 view.
    [Theory]
    [InlineData(10f, 10f, 0f, 1f, 1f, true)]
    [InlineData(1279f, 719f, 0f, 1f, 1f, true)]        // one pixel in, at the far corner
    [InlineData(1280f, 100f, 0f, 1f, 1f, false)]       // just past the right edge
    [InlineData(-100f, 100f, 0f, 1f, 1f, false)]       // ends exactly on the left edge
    [InlineData(-99f, 100f, 0f, 1f, 1f, true)]
    [InlineData(100f, -50f, 0f, 1f, 1f, false)]        // ends exactly on the top edge
    [InlineData(100f, 720f, 0f, 1f, 1f, false)]
    [InlineData(50f, 100f, 0f, -1f, 1f, true)]         // mirrored: it reaches back to the left
    [InlineData(-1f, 100f, 0f, -1f, 1f, false)]        // mirrored, all of it left of the view
    [InlineData(1300f, 100f, 3.1416f, 1f, 1f, true)]   // a half turn brings it back over the right edge
    [InlineData(-20f, 740f, -0.8f, 1f, 1f, true)]      // tilted up across the bottom-left corner
    [InlineData(2000f, 300f, 0f, -30f, 1f, true)]      // a road far wider than the view, mirrored over all of it
    public void OnlyWhatTouchesTheViewIsSent(float tx, float ty, float rotation, float sx, float sy, bool sent)
    {
        var m = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(rotation) * Matrix3x2.CreateTranslation(tx, ty);
        Assert.Equal(sent, SceneRenderer.Overlaps(m, 100f, 50f, new Rectangle(0, 0, 1280, 720)));
    }

    [Fact]
    public void ShearIsDroppedButAreaAndMirroringKept()
    {
        var shear = new Matrix3x2(2f, 0f, 1f, 3f, 5f, 5f);     // x axis (2,0), y axis leaning (1,3)
        var parts = SpriteDraw.Decompose(shear);
        Assert.Equal(0f, parts.Rotation);
        Assert.Equal(new Vector2(2f, 3f), parts.Scale);         // determinant 6 kept
        Assert.Equal(new Vector2(5f, 5f), parts.Translation);

        var mirrored = new Matrix3x2(2f, 0f, 1f, -3f, 0f, 0f);
        Assert.Equal(-3f, SpriteDraw.Decompose(mirrored).Scale.Y);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.1f)]
    public void RegionCornersLandAroundThePivotInWorldUnits(float pivotX, float pivotY)
    {
        var sprite = new AtlasSprite("slimes", "blob", 0, new Rectangle(300, 40, 216, 180), pivotX, pivotY, 1.2f, 1.0f);
        var m = SpriteDraw.RegionToSprite(sprite);

        // Region pixels are y down from the top-left; the sprite's units are y up from the pivot.
        AssertNear(new Vector2(-pivotX * 1.2f, (1 - pivotY) * 1.0f), Vector2.Transform(new Vector2(0, 0), m));
        AssertNear(new Vector2((1 - pivotX) * 1.2f, -pivotY * 1.0f), Vector2.Transform(new Vector2(216, 180), m));
        AssertNear(Vector2.Zero, Vector2.Transform(new Vector2(pivotX * 216, (1 - pivotY) * 180), m));
    }

    [Fact]
    public void FullChainPutsThePivotOnItsWorldPosition()
    {
        var sprite = new AtlasSprite("machines", "mixer", 0, new Rectangle(0, 0, 144, 115), 0.5f, 0f, 2f, 1.6f);
        var box = Letterbox.Fit(1280, 720);
        var world = Matrix3x2.CreateRotation(0.3f) * Matrix3x2.CreateTranslation(2f, -1f);
        var chain = SpriteDraw.RegionToSprite(sprite) * world * box.WorldToWindow(Vector2.Zero);

        var pivotOnScreen = Vector2.Transform(new Vector2(72, 115), chain);       // bottom centre of the region
        AssertNear(Vector2.Transform(new Vector2(2f, -1f), box.WorldToWindow(Vector2.Zero)), pivotOnScreen);
        // Drawn at 72 px per unit the 2-unit-wide mixer is 144 screen pixels wide, and upright means y flips once.
        var parts = SpriteDraw.Decompose(chain);
        Assert.Equal(1f, parts.Scale.X, 3);
        Assert.Equal(1.6f / 115f * 72f, parts.Scale.Y, 3);
    }

    [Fact]
    public void TintIsPremultiplied()
    {
        Assert.Equal(new Microsoft.Xna.Framework.Color(100, 50, 25, 255), SpriteDraw.Premultiply(new(100, 50, 25, 255)));
        Assert.Equal(new Microsoft.Xna.Framework.Color(128, 64, 0, 128), SpriteDraw.Premultiply(new(255, 128, 0, 128)));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
