using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace GloopWorks.Desktop;

/// <summary>The dark navy strips around the 16:9 view, where the window is not 16:9.</summary>
internal static class LetterboxBars
{
    public static readonly Color Colour = new(0x14, 0x18, 0x33);

    /// <summary>Thin opaque strips drawn after the view: no full-window layer is filled twice.</summary>
    public static void Draw(SpriteBatch batch, Texture2D white, Letterbox box, int width, int height)
    {
        var v = box.Viewport;
        if (v.Width >= width && v.Height >= height) return;
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
        if (v.X > 0)
        {
            batch.Draw(white, new Rectangle(0, 0, v.X, height), Colour);
            batch.Draw(white, new Rectangle(v.Right, 0, width - v.Right, height), Colour);
        }
        if (v.Y > 0)
        {
            batch.Draw(white, new Rectangle(0, 0, width, v.Y), Colour);
            batch.Draw(white, new Rectangle(0, v.Bottom, width, height - v.Bottom), Colour);
        }
        batch.End();
    }
}
