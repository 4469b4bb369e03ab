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

    /// <summary>The glyph page of ordinary text: the game's few texts fit on one or two.</summary>
    internal const int PageWidth = 512, PageHeight = 256;

    /// <summary>
    /// The biggest size drawn from the ordinary pages. A glyph of the game's font is at most about 1.4 sizes high
    /// with its padding, so a page 256 high holds any glyph up to this size with room to spare.
    /// </summary>
    internal const int MaxSmallSize = 128;

    /// <summary>The biggest glyph page made for big text (a title full screen on an 8K display needs 2048, 16 MB).</summary>
    internal const int MaxBigPage = 2048;

    /// <summary>Sizes whose glyphs fit the biggest page; bigger text is drawn from glyphs of this size, scaled up.</summary>
    internal const int MaxGlyphSize = MaxBigPage / 2 - 16;

    private readonly byte[] _fontData;
    private readonly FontSystem _fonts;
    private readonly Action<string>? _log;
    private FontSystem? _bigFonts;
    private int _bigPage;
    private bool _failureLogged;

    public TextDrawer(byte[] fontData, Action<string>? log = null)
    {
        _fontData = fontData;
        _log = log;
        _fonts = NewFontSystem(PageWidth, PageHeight);
    }

    private FontSystem NewFontSystem(int width, int height)
    {
        var fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = width, TextureHeight = height });
        fonts.AddFont(_fontData);
        return fonts;
    }

    /// <summary>The font file or null; a missing font is logged and the game runs without text.</summary>
    public static TextDrawer? TryLoad(string path, Action<string>? log = null)
    {
        try
        {
            return new TextDrawer(File.ReadAllBytes(path), log);
        }
        catch (Exception e)
        {
            log?.Invoke($"text: could not load {path} ({e.Message}); drawing no text");
            return null;
        }
    }

    /// <summary>The side of a square glyph page that holds every glyph of this size: a power of two, at least 512.</summary>
    internal static int BigPageFor(int size) => Math.Max(512, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(size * 2 + 16)));

    /// <summary>How a size is drawn: glyphs of <paramref name="Size"/> scaled by <paramref name="Scale"/>, from the
    /// ordinary pages (<paramref name="BigPage"/> 0) or from square pages of that side.</summary>
    internal readonly record struct GlyphPlan(int Size, float Scale, int BigPage);

    /// <summary>
    /// Glyphs are made per whole pixel size, so sizes are rounded (and at least 1; a size that is not a number is 1).
    /// Small text comes from the ordinary pages; big text (a title on a very big screen) from square pages made for
    /// it; beyond the biggest page, glyphs of the biggest size are scaled up. No glyph is ever too big for its page.
    /// </summary>
    internal static GlyphPlan Plan(float sizePx)
    {
        var size = Math.Max(1, (int)MathF.Round(float.IsFinite(sizePx) ? Math.Clamp(sizePx, 0f, 1e6f) : 1f));
        if (size <= MaxSmallSize)
            return new GlyphPlan(size, 1f, 0);
        if (size > MaxGlyphSize)
            return new GlyphPlan(MaxGlyphSize, size / (float)MaxGlyphSize, BigPageFor(MaxGlyphSize));
        return new GlyphPlan(size, 1f, BigPageFor(size));
    }

    /// <summary>The font to draw a size with, and the scale to draw it at (see <see cref="Plan"/>).</summary>
    private SpriteFontBase Font(float sizePx, out float scale)
    {
        var plan = Plan(sizePx);
        scale = plan.Scale;
        if (plan.BigPage == 0)
            return _fonts.GetFont(plan.Size);
        // Big pages are made when big text first comes, and made anew, bigger, when bigger text comes (a window
        // dragged larger): the old ones go with their glyphs.
        if (_bigFonts is null || plan.BigPage > _bigPage)
        {
            if (_bigFonts is { } old)
            {
                _warmed.RemoveAll(f => f is DynamicSpriteFont d && d.FontSystem == old);
                old.Dispose();
            }
            _bigFonts = NewFontSystem(plan.BigPage, plan.BigPage);
            _bigPage = plan.BigPage;
        }
        return _bigFonts.GetFont(plan.Size);
    }

    /// <summary>Width and height of the text's box without outline, in pixels.</summary>
    public Vector2 Measure(string text, float sizePx)
    {
        var font = Font(sizePx, out var scale);
        return font.MeasureString(text, new Vector2(scale));
    }

    /// <summary>The default outline: about one fourteenth of the size, never under one pixel.</summary>
    public static float DefaultOutlineWidth(float sizePx) => MathF.Max(1f, MathF.Round(sizePx / 14f));

    /// <summary>
    /// Draws the text; a failure in the font library (it makes glyphs as they are first drawn) costs that text, not
    /// the frame: it is logged once and the game draws on.
    /// </summary>
    public void Draw(SpriteBatch batch, string text, Vector2 position, float sizePx, Color fill,
        Color? outline = null, TextAlign align = TextAlign.Left, float outlineWidth = -1f)
    {
        if (string.IsNullOrEmpty(text))
            return;
        try
        {
            DrawText(batch, text, position, sizePx, fill, outline, align, outlineWidth);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_failureLogged) return;
            _failureLogged = true;
            _log?.Invoke($"text: could not draw \"{text}\" at {sizePx:0} px ({e.Message}); such text is left out");
        }
    }

    private void DrawText(SpriteBatch batch, string text, Vector2 position, float sizePx, Color fill,
        Color? outline, TextAlign align, float outlineWidth)
    {
        var font = Font(sizePx, out var s);
        var scale = new Vector2(s);
        WarmDigits(batch, font, scale);
        if (align != TextAlign.Left)
        {
            var width = font.MeasureString(text, scale).X;
            position.X -= align == TextAlign.Center ? width / 2f : width;
        }
        // Whole pixels keep the glyphs crisp.
        position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));

        if (outline is { A: > 0 } o)
        {
            var d = outlineWidth >= 0 ? outlineWidth : DefaultOutlineWidth(sizePx);
            var oc = SpriteDraw.Premultiply(o);
            foreach (var dir in Directions)
                font.DrawText(batch, text, position + dir * d, oc, scale: scale);
        }
        font.DrawText(batch, text, position, SpriteDraw.Premultiply(fill), scale: scale);
    }

    // Numbers change while they are shown (a counter counting up, a score): the first time a size is drawn, every
    // digit and every pair of digits is drawn at it too, unseen, so their glyphs and the spacing of every pair are
    // made then, with the text's first frame, and a number that changes later in play makes nothing.
    private static readonly string DigitPairs = string.Concat(Enumerable.Range(0, 100).Select(n => n.ToString("00", System.Globalization.CultureInfo.InvariantCulture)));
    private readonly List<SpriteFontBase> _warmed = new(8);

    private void WarmDigits(SpriteBatch batch, SpriteFontBase font, Vector2 scale)
    {
        if (_warmed.Contains(font))
            return;
        _warmed.Add(font);
        font.DrawText(batch, DigitPairs, Vector2.Zero, Color.Transparent, scale: scale);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _bigFonts?.Dispose();
    }
}
