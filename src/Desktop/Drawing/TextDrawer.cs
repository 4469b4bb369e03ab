using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace GloopWorks.Desktop;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text in the game's font through FontStashSharp, with an optional outline made of eight offset copies drawn
/// in the outline colour under the fill. Sizes are in pixels; the position is the top of the line at its left
/// edge, its centre or its right edge depending on the alignment. Colours are plain (straight alpha).
/// </summary>
public sealed class TextDrawer : IDisposable
{
    private static readonly Vector2[] Directions =
    [
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1),
        new(-0.7071f, -0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, 0.7071f),
    ];

    private readonly FontSystem _fonts;

    public TextDrawer(byte[] fontData)
    {
        _fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 512, TextureHeight = 256 });
        _fonts.AddFont(fontData);
    }

    /// <summary>The font file or null; a missing font is logged and the game runs without text.</summary>
    public static TextDrawer? TryLoad(string path, Action<string>? log = null)
    {
        try
        {
            return new TextDrawer(File.ReadAllBytes(path));
        }
        catch (Exception e)
        {
            log?.Invoke($"text: could not load {path} ({e.Message}); drawing no text");
            return null;
        }
    }

    /// <summary>Glyphs are made per whole pixel size, so sizes are rounded (and at least 1).</summary>
    private SpriteFontBase Font(float sizePx) => _fonts.GetFont(MathF.Max(1f, MathF.Round(sizePx)));

    /// <summary>Width and height of the text's box without outline, in pixels.</summary>
    public Vector2 Measure(string text, float sizePx) => Font(sizePx).MeasureString(text);

    /// <summary>The default outline: about one fourteenth of the size, never under one pixel.</summary>
    public static float DefaultOutlineWidth(float sizePx) => MathF.Max(1f, MathF.Round(sizePx / 14f));

    public void Draw(SpriteBatch batch, string text, Vector2 position, float sizePx, Color fill,
        Color? outline = null, TextAlign align = TextAlign.Left, float outlineWidth = -1f)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var font = Font(sizePx);
        if (align != TextAlign.Left)
        {
            var width = font.MeasureString(text).X;
            position.X -= align == TextAlign.Center ? width / 2f : width;
        }
        // Whole pixels keep the glyphs crisp.
        position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));

        if (outline is { A: > 0 } o)
        {
            var d = outlineWidth >= 0 ? outlineWidth : DefaultOutlineWidth(sizePx);
            var oc = SpriteDraw.Premultiply(o);
            foreach (var dir in Directions)
                font.DrawText(batch, text, position + dir * d, oc);
        }
        font.DrawText(batch, text, position, SpriteDraw.Premultiply(fill));
    }

    public void Dispose() => _fonts.Dispose();
}
