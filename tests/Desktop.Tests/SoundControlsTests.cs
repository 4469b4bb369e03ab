/*
 * Checks the hit-testing of the sound toggles at several window shapes, by turning world points
 * into view pixels and asking which channel lies there, and then checks that both toggles stand
 * inside the view.
 */
using System.Numerics;
using GloopWorks.Desktop.Host;

namespace GloopWorks.Desktop.Tests;

public class SoundControlsTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]   // letterboxed: the view is a band across the window
    public void A_click_on_a_toggle_finds_it_and_a_click_beside_them_finds_none(int width, int height)
    {
        var box = Letterbox.Fit(width, height);
        // World zero is the middle of the viewport and world y points up, so y is subtracted. The
        // result counts from the viewport's own corner, with no offset for the bands.
        Vector2 View(Vector2 world) => new(box.Viewport.Width / 2f + world.X * box.PixelsPerUnit, box.Viewport.Height / 2f - world.Y * box.PixelsPerUnit);
        Assert.Equal(SoundControls.Channel.Music, SoundControls.At(box, View(SoundControls.MusicAt)));
        // Off centre, yet still on the button.
        Assert.Equal(SoundControls.Channel.Effects, SoundControls.At(box, View(SoundControls.EffectsAt + new Vector2(0.4f, -0.3f))));
        Assert.Null(SoundControls.At(box, View((SoundControls.MusicAt + SoundControls.EffectsAt) / 2f + new Vector2(0, 0.55f))));
        Assert.Null(SoundControls.At(box, View(Vector2.Zero)));
        // Both stand in the view, clear of its edge, and far from Play in the middle.
        foreach (var at in new[] { SoundControls.MusicAt, SoundControls.EffectsAt })
        {
            Assert.InRange(at.X + SoundControls.Size / 2, 0, Letterbox.ViewWidthUnits / 2);
            Assert.InRange(at.Y + SoundControls.Size / 2, 0, Letterbox.ViewHeightUnits / 2);
            Assert.True(at.Length() > 5, $"{at} is near Play");
        }
    }
}
