using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace GloopWorks.Desktop;

/// <summary>
/// Everything drawn in a frame, collected first and then drawn in one SpriteBatch pass.
/// Order: lower sorting order first (higher order is on top); within one order, larger depth first (depth
/// is distance from the camera, so nearer things cover farther ones); ties keep the order they were added in.
/// </summary>
public sealed class DrawList
{
    private enum Kind : byte
    {
        Sprite,
        Text,
    }

    private struct Item
    {
        public int Order;
        public float Depth;
        public int Sequence;
        public Kind Kind;
        public Texture2D? Texture;
        public Rectangle Source;
        public Matrix3x2 Transform;
        public Color Color;
        public bool Opaque;
        public Rectangle[]? Cores;
        public Rectangle[]? Gaps;
        public string? Text;
        public Vector2 Position;
        public float Size;
        public Color Outline;
        public TextAlign Align;
    }

    // Per list, not static: a state object binds to the first GraphicsDevice that uses it.
    private readonly RasterizerState _noCullScissor = new()
    {
        CullMode = CullMode.None,
        ScissorTestEnable = true,
    };

    private Item[] _items = new Item[256];
    private Texture2D? _white;
    private readonly StillLayer _layer = new();
    private int[] _order = new int[256];
    private int _count;
    // A Comparison, not a Comparer: sorting a span with a Comparison allocates nothing, where Array.Sort with
    // an IComparer makes a new delegate on every call.
    private readonly Comparison<int> _drawOrder;

    public DrawList()
    {
        _drawOrder = (a, b) =>
        {
            ref readonly var x = ref _items[a];
            ref readonly var y = ref _items[b];
            var c = x.Order.CompareTo(y.Order);
            if (c == 0) c = y.Depth.CompareTo(x.Depth);
            return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
        };
    }

    public int Count => _count;

    /// <summary>
    /// A core's or gap's inside counts when it covers at least this many pixels: a smaller one could hardly pay for the
    /// draws it takes.
    /// </summary>
    private const int CorePixels = 16384;

    /// <summary>
    /// What a draw of its own costs, in blended pixels (the software rasterizer spends about 25 µs on each draw, what
    /// filtering some 2,500 pixels or copying some 4,500 does); and what writing a pixel unblended costs, as a share of
    /// blending it. The cost is in the change of state between draws, not in the draw: 300 draws with the scissor
    /// switched between two rectangles the size of the view took 8 to 13 ms more than the same draws with nothing
    /// changed between them, and a new scissor costs as much as a new blend.
    /// </summary>
    private const int DrawCost = 3000;
    private const float UnblendedCost = 0.5f;

    /// <summary>At most this many rectangles for what of an item is drawn blended, and as many for what unblended.</summary>
    private const int Pieces = 16;

    // For the items of one run of DrawItems: the rectangles of each drawn blended and those drawn unblended (Pieces
    // places for each item, with their counts), and whether they are not just the pixels it may touch; the insides of
    // its cores; and every core's inside with its item, to cut the items before.
    private Rectangle[] _blended = new Rectangle[128 * Pieces], _unblended = new Rectangle[128 * Pieces], _insides = new Rectangle[128 * Pieces];
    private int[] _blendedCount = new int[128], _unblendedCount = new int[128], _insideCount = new int[128];
    private bool[] _split = new bool[128];
    private bool _cutMade;
    private (long Area, int Item, Rectangle Inside)[] _covers = new (long, int, Rectangle)[64];
    private readonly Rectangle[] _cut = new Rectangle[Pieces];
    // The still layer's place in the list, then the items drawn over it.
    private int[] _overLayer = new int[128];

    /// <summary>
    /// Off, everything is drawn blended with linear filtering over a clear, as it comes (the picture check draws a
    /// frame both ways to compare them).
    /// </summary>
    internal bool Economical { get; set; } = true;

    /// <summary>Off, the still layer is left alone and every item drawn as it comes (the picture check compares the two).</summary>
    internal bool Layered { get; set; } = true;

    /// <summary>
    /// Off, a sprite that covers the view but for a strip along its edges is drawn blended like any other (the picture
    /// check compares the two).
    /// </summary>
    internal bool Strips { get; set; } = true;

    /// <summary>
    /// Off, a sprite with large opaque cores or empty gaps is drawn blended whole, and what its cores hide is drawn too
    /// (the picture check compares the two).
    /// </summary>
    internal bool Cores { get; set; } = true;

    /// <summary>
    /// A sprite to draw. <paramref name="opaque"/> says that every pixel it draws is fully opaque (its art and its
    /// tint): one that covers the whole view is then drawn without blending, and nothing under it is drawn at all.
    /// <paramref name="cores"/>, on the texture within <paramref name="source"/>, are rectangles of it whose pixels
    /// are all fully opaque: with the tint's alpha full, inside each less a texel on every side the sprite is drawn
    /// without blending, and nothing under it is drawn there. <paramref name="gaps"/>, likewise, are rectangles whose
    /// pixels are all empty (every byte zero): inside each less a texel on every side the sprite is not drawn at all.
    /// </summary>
    public void AddSprite(int order, float depth, Texture2D texture, Rectangle source, in Matrix3x2 localToScreen, Color tint,
        bool opaque = false, Rectangle[]? cores = null, Rectangle[]? gaps = null)
    {
        ref var item = ref Next(order, depth, Kind.Sprite);
        item.Texture = texture;
        item.Source = source;
        item.Transform = localToScreen;
        item.Color = tint;
        item.Opaque = opaque;
        item.Cores = tint.A == 255 && cores is { Length: > 0 } && AllWithin(cores, source) ? cores : null;
        item.Gaps = gaps is { Length: > 0 } && AllWithin(gaps, source) ? gaps : null;
    }

    private static bool AllWithin(Rectangle[] cores, Rectangle source)
    {
        foreach (var c in cores)
        {
            if (!source.Contains(c)) return false;
        }
        return true;
    }

    public void AddSprite(int order, float depth, SpriteAtlas atlas, AtlasSprite sprite, in Matrix3x2 localToScreen, Color tint)
    {
        if (atlas.PageOf(sprite) is { } page)
            AddSprite(order, depth, page, sprite.Source, localToScreen, tint);
    }

    public void AddText(int order, float depth, string text, Vector2 position, float sizePx, Color fill,
        Color outline = default, TextAlign align = TextAlign.Left)
    {
        ref var item = ref Next(order, depth, Kind.Text);
        item.Text = text;
        item.Position = position;
        item.Size = sizePx;
        item.Color = fill;
        item.Outline = outline;
        item.Align = align;
    }

    private ref Item Next(int order, float depth, Kind kind)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _order, _count * 2);
        }
        ref var item = ref _items[_count];
        item = default;
        item.Order = order;
        item.Depth = depth;
        item.Sequence = _count;
        item.Kind = kind;
        _count++;
        return ref item;
    }

    /// <summary>A drawn item as a plain SpriteBatch call would take it (for the drawing benchmark).</summary>
    internal readonly record struct Plain(Texture2D? Texture, Rectangle Source, XnaVector2 Position, float Rotation, XnaVector2 Scale,
        Color Color, string? Text, float Size, Color Outline, TextAlign Align, Rectangle[]? Cores = null);

    /// <summary>The items in drawing order, sprites already taken apart into position, rotation and scale.</summary>
    internal void CopyPlain(List<Plain> into)
    {
        foreach (var i in SortedIndices())
        {
            ref readonly var item = ref _items[i];
            var p = SpriteDraw.Decompose(item.Transform);
            into.Add(item.Kind == Kind.Sprite
                ? new Plain(item.Texture, item.Source, new XnaVector2(p.Translation.X, p.Translation.Y), p.Rotation,
                    new XnaVector2(p.Scale.X, p.Scale.Y), SpriteDraw.Premultiply(item.Color), null, 0, default, default,
                    item.Opaque ? [item.Source] : item.Cores)
                : new Plain(null, default, new XnaVector2(item.Position.X, item.Position.Y), 0, default, item.Color, item.Text,
                    item.Size, item.Outline, item.Align));
        }
    }

    /// <summary>Indices of the items in drawing order (exposed for tests).</summary>
    internal ReadOnlySpan<int> SortedIndices()
    {
        for (var i = 0; i < _count; i++)
            _order[i] = i;
        var sorted = _order.AsSpan(0, _count);
        sorted.Sort(_drawOrder);
        return sorted;
    }

    /// <summary>
    /// Draws everything, clipped to <paramref name="clip"/> (window pixels), and empties the list. With a
    /// <paramref name="clear"/> colour, the view is cleared to it first, unless an opaque sprite covers the whole
    /// clip: then that sprite is drawn without blending, and neither the clear nor anything under it is drawn, since
    /// all of it would be painted over. The items that have stood still a while, with nothing moving under them,
    /// are kept drawn in a layer of their own (see <see cref="StillLayer"/>) and copied in whole.
    /// </summary>
    public void Flush(SpriteBatch batch, TextDrawer? text, Rectangle clip, Color? clear = null)
    {
        var sorted = SortedIndices();
        var layered = false;
        var under = false;
        var rest = Economical && Layered ? _layer.Update(this, batch, text, sorted, clip, clear, out layered, out under) : sorted;
        if (under)
            DrawOverLayer(batch, text, rest, clip);
        else
            DrawRange(batch, text, rest, clip, layered ? null : clear);
        _layer.Remember(this, sorted);
        Clear();
    }

    /// <summary>
    /// The still layer and the items over it. With the cores, the layer is the opaque base of the items and is copied
    /// only where no core drawn after it paints over it (the ground and the hills of a moving road hide most of a still
    /// sky); else it is copied whole, and the items drawn over it as they come.
    /// </summary>
    private void DrawOverLayer(SpriteBatch batch, TextDrawer? text, ReadOnlySpan<int> rest, Rectangle clip)
    {
        if (!Cores || rest.IsEmpty)
        {
            _layer.CopyIn(this, batch, clip);
            DrawRange(batch, text, rest, clip, null);
            return;
        }
        var n = rest.Length + 1;
        if (_overLayer.Length < n)
            Array.Resize(ref _overLayer, Math.Max(n, _overLayer.Length * 2));
        // Added after the frame's items, so their places in the list stay as they are.
        var at = _count;
        ref var layer = ref Next(int.MinValue, 0f, Kind.Sprite);
        layer.Texture = _layer.Target;
        layer.Source = clip;
        layer.Transform = Matrix3x2.CreateTranslation(clip.X, clip.Y);
        layer.Color = Color.White;
        layer.Opaque = true;
        _overLayer[0] = at;
        rest.CopyTo(_overLayer.AsSpan(1));
        DrawItems(batch, text, _overLayer.AsSpan(0, n), clip, baseInside: clip);
    }

    /// <summary>
    /// Draws these items in order over the target (after a clear, or an opaque sprite that covers the clip). With
    /// <paramref name="clearClipOnly"/> the clear colour fills the clip alone (a patch of a picture otherwise kept),
    /// not the whole target.
    /// </summary>
    private void DrawRange(SpriteBatch batch, TextDrawer? text, ReadOnlySpan<int> sorted, Rectangle clip, Color? clear,
        bool clearClipOnly = false)
    {
        var device = batch.GraphicsDevice;
        var first = Economical && clear is not null ? LastCovering(sorted, clip) : -1;
        var inner = Rectangle.Empty;
        var under = first < 0 && Economical && clear is not null && Strips ? LastMostlyCovering(sorted, clip, out inner) : -1;
        if (first < 0 && clear is { } colour)
        {
            if (clearClipOnly)
            {
                // GL's clear keeps to the scissor only when the scissor test happens to be on: the patch is filled
                // with the colour instead, a white texel drawn over it unblended (the colour exactly).
                var white = White(device);
                device.ScissorRectangle = clip;
                batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, _noCullScissor);
                batch.Draw(white, clip, colour);
                batch.End();
            }
            else
            {
                device.Clear(colour);
            }
        }
        if (first >= 0)
        {
            // Drawn with what comes after it, which may leave it less to paint.
            DrawItems(batch, text, sorted[first..], clip, baseInside: clip);
            return;
        }
        if (under >= 0)
        {
            // The sprite that covers the clip but for a strip along its edges (a background a fraction of a pixel off
            // the view's edge): the strips are drawn as usual, from the clear up to it, and inside them it is drawn
            // unblended, all that lies under it hidden.
            DrawStrip(batch, text, sorted[..(under + 1)], FromEdges(clip.Left, clip.Top, clip.Right, inner.Top));
            DrawStrip(batch, text, sorted[..(under + 1)], FromEdges(clip.Left, inner.Bottom, clip.Right, clip.Bottom));
            DrawStrip(batch, text, sorted[..(under + 1)], FromEdges(clip.Left, inner.Top, inner.Left, inner.Bottom));
            DrawStrip(batch, text, sorted[..(under + 1)], FromEdges(inner.Right, inner.Top, clip.Right, inner.Bottom));
            DrawItems(batch, text, sorted[under..], clip, baseInside: inner);
            return;
        }
        DrawItems(batch, text, sorted, clip);
    }

    /// <summary>One white texel, to fill a patch with the clear colour; made with the layer, not in a frame of its own.</summary>
    private Texture2D White(GraphicsDevice device)
    {
        if (_white is null || _white.GraphicsDevice != device)
        {
            _white?.Dispose();
            _white = new Texture2D(device, 1, 1);
            _white.SetData([Color.White]);
        }
        return _white;
    }

    private void DrawStrip(SpriteBatch batch, TextDrawer? text, ReadOnlySpan<int> sorted, Rectangle strip)
    {
        if (strip.Width > 0 && strip.Height > 0)
            DrawItems(batch, text, sorted, strip);
    }

    /// <summary>
    /// The items blended over what is there, in order, clipped to <paramref name="clip"/>. With the cores, inside a
    /// sprite's opaque cores it is written unblended, the rest of it blended; and of each item only the pixels that no
    /// core drawn after it covers are drawn, since a core paints over all that lies under it. With
    /// <paramref name="baseInside"/> the first item is an opaque sprite over all that lies under it there: it is drawn
    /// unblended inside that rectangle alone (the rest of it drawn already, or nothing under it to draw).
    /// </summary>
    private void DrawItems(SpriteBatch batch, TextDrawer? text, ReadOnlySpan<int> sorted, Rectangle clip, Rectangle? baseInside = null)
    {
        var cores = Economical && Cores && FindCores(sorted, clip, baseInside);
        var device = batch.GraphicsDevice;
        var start = 0;
        if (baseInside is { } bottom && sorted.Length > 0)
        {
            ref readonly var cover = ref _items[sorted[0]];
            var point0 = TexelForPixel(cover.Transform);
            if (!cores)
                DrawOne(batch, text, cover, bottom, BlendState.Opaque, point0);
            for (var p = 0; cores && p < _unblendedCount[0]; p++)
                DrawOne(batch, text, cover, _unblended[p], BlendState.Opaque, point0);
            start = 1;
        }
        // The open blended batch: -1 none, else whether it samples the nearest texel.
        var run = -1;
        for (var k = start; k < sorted.Length; k++)
        {
            ref readonly var item = ref _items[sorted[k]];
            // Texel for pixel, the nearest texel is exactly what linear filtering gives, for much less work.
            var point = Economical && item.Kind == Kind.Sprite && TexelForPixel(item.Transform);
            if (cores)
            {
                int blended = _blendedCount[k], unblended = _unblendedCount[k];
                if (blended == 0 && unblended == 0)
                    continue;
                if (_split[k])
                {
                    // Blended where it shows over what lies under it, and then written inside its cores.
                    End(batch, ref run);
                    for (var p = 0; p < blended; p++)
                        DrawOne(batch, text, item, _blended[k * Pieces + p], BlendState.AlphaBlend, point);
                    for (var p = 0; p < unblended; p++)
                        DrawOne(batch, text, item, _unblended[k * Pieces + p], BlendState.Opaque, point);
                    continue;
                }
            }
            if (run != (point ? 1 : 0))
            {
                End(batch, ref run);
                device.ScissorRectangle = clip;
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, point ? SamplerState.PointClamp : SamplerState.LinearClamp,
                    DepthStencilState.None, _noCullScissor);
                run = point ? 1 : 0;
            }
            DrawItem(batch, text, item);
        }
        End(batch, ref run);

        static void End(SpriteBatch batch, ref int run)
        {
            if (run >= 0) batch.End();
            run = -1;
        }
    }

    /// <summary>One item drawn on its own, clipped to <paramref name="scissor"/> (nothing when that is empty).</summary>
    private void DrawOne(SpriteBatch batch, TextDrawer? text, in Item item, Rectangle scissor, BlendState blend, bool point)
    {
        if (scissor.Width <= 0 || scissor.Height <= 0)
            return;
        batch.GraphicsDevice.ScissorRectangle = scissor;
        batch.Begin(SpriteSortMode.Deferred, blend, point ? SamplerState.PointClamp : SamplerState.LinearClamp, DepthStencilState.None,
            _noCullScissor);
        DrawItem(batch, text, item);
        batch.End();
    }

    private static void DrawItem(SpriteBatch batch, TextDrawer? text, in Item item)
    {
        if (item.Kind == Kind.Sprite)
            SpriteDraw.Draw(batch, item.Texture!, item.Source, item.Transform, item.Color);
        else
            text?.Draw(batch, item.Text!, new XnaVector2(item.Position.X, item.Position.Y), item.Size, item.Color,
                item.Outline.A > 0 ? item.Outline : null, item.Align);
    }

    /// <summary>
    /// For the items of <paramref name="sorted"/> drawn over the clip: the pixels each may touch; the insides of its
    /// cores; what of it to draw blended, the pixels it may touch less the insides of its own cores and gaps and of every
    /// core drawn after it; and what unblended, its cores' insides less those of the cores after it. Each cut is made
    /// only where the pixels it spares are worth more than the draws it adds (and fit in the places there are): an item
    /// is otherwise drawn over more pixels than it need be, which is all. False when no cut was made at all.
    /// </summary>
    private bool FindCores(ReadOnlySpan<int> sorted, Rectangle clip, Rectangle? baseInside)
    {
        var n = sorted.Length;
        if (_split.Length < n)
        {
            var size = Math.Max(n, _split.Length * 2);
            Array.Resize(ref _blended, size * Pieces);
            Array.Resize(ref _unblended, size * Pieces);
            Array.Resize(ref _insides, size * Pieces);
            Array.Resize(ref _blendedCount, size);
            Array.Resize(ref _unblendedCount, size);
            Array.Resize(ref _insideCount, size);
            Array.Resize(ref _split, size);
        }
        _cutMade = false;
        for (var k = 0; k < n; k++)
        {
            ref readonly var item = ref _items[sorted[k]];
            var touch = Touched(item, clip);
            var onBase = k == 0 && baseInside is not null;
            _split[k] = onBase;
            var insides = 0;
            if (onBase)
            {
                _insides[0] = baseInside!.Value;
                insides = 1;
            }
            else if (item.Kind == Kind.Sprite && !touch.IsEmpty)
            {
                var count = item.Opaque ? 1 : item.Cores?.Length ?? 0;
                for (var c = 0; c < count && insides < Pieces; c++)
                {
                    if (Inside(item, item.Opaque ? item.Source : item.Cores![c], touch) is { } inside)
                        _insides[k * Pieces + insides++] = inside;
                }
            }
            _insideCount[k] = insides;
            // Blended: what it may touch, less its own cores (written unblended instead) and its gaps (where it adds
            // nothing).
            _blendedCount[k] = 0;
            _unblendedCount[k] = 0;
            if (onBase)
            {
                _unblended[0] = baseInside!.Value;
                _unblendedCount[0] = 1;
                continue;
            }
            if (touch.IsEmpty)
                continue;
            _blended[k * Pieces] = touch;
            _blendedCount[k] = 1;
            // All of them or none: the cores of one sprite may pay for their draws only together.
            long worth = 0;
            for (var c = 0; c < insides; c++)
            {
                var inside = _insides[k * Pieces + c];
                if (_unblendedCount[k] < Pieces && Cut(k, _blended, _blendedCount, inside, float.PositiveInfinity) is var spared and > 0)
                {
                    _unblended[k * Pieces + _unblendedCount[k]++] = inside;
                    worth += (long)(spared * (1f - UnblendedCost));
                }
            }
            for (var g = 0; item.Gaps is { } gaps && g < gaps.Length; g++)
            {
                if (Inside(item, gaps[g], touch) is { } inside)
                    worth += Cut(k, _blended, _blendedCount, inside, float.PositiveInfinity);
            }
            if (_split[k] && worth < (long)(_blendedCount[k] + _unblendedCount[k]) * DrawCost)
            {
                _blended[k * Pieces] = touch;
                _blendedCount[k] = 1;
                _unblendedCount[k] = 0;
                _split[k] = false;
            }
        }
        // What later cores paint over, the largest first (the fewer pieces it leaves, the more cuts pay).
        var covers = 0;
        for (var j = 1; j < n; j++)
        {
            for (var c = 0; c < _insideCount[j]; c++)
            {
                if (covers == _covers.Length) Array.Resize(ref _covers, covers * 2);
                _covers[covers++] = (Area(_insides[j * Pieces + c]), j, _insides[j * Pieces + c]);
            }
        }
        _covers.AsSpan(0, covers).Sort(static (a, b) => b.Area != a.Area ? b.Area.CompareTo(a.Area) : a.Item.CompareTo(b.Item));
        foreach (var (_, j, inside) in _covers.AsSpan(0, covers))
        {
            for (var k = 0; k < j; k++)
            {
                Cut(k, _blended, _blendedCount, inside, 1f);
                Cut(k, _unblended, _unblendedCount, inside, UnblendedCost);
            }
        }
        return _cutMade;
    }

    /// <summary>
    /// The whole pixels within <paramref name="touch"/> where the sprite shows only the texels of
    /// <paramref name="rect"/> (its rectangle less a texel on every side), or null when they are too few to count.
    /// </summary>
    private static Rectangle? Inside(in Item item, Rectangle rect, Rectangle touch)
    {
        if (CoreInside(item, rect) is not { } o)
            return null;
        var inside = Rectangle.Intersect(touch,
            FromEdges((int)MathF.Ceiling(o.L), (int)MathF.Ceiling(o.T), (int)MathF.Floor(o.R), (int)MathF.Floor(o.B)));
        return inside.Width > 0 && inside.Height > 0 && Area(inside) >= CorePixels ? inside : null;
    }

    /// <summary>
    /// Item <paramref name="k"/>'s rectangles in <paramref name="pieces"/> (none overlapping) less <paramref name="c"/>,
    /// when the pixels that spares, at <paramref name="worth"/> a blended pixel each, are worth more than the draws it
    /// adds; else, or when they would not fit, left as they were.
    /// </summary>
    private long Cut(int k, Rectangle[] pieces, int[] counts, Rectangle c, float worth)
    {
        var count = counts[k];
        var at = k * Pieces;
        var cut = 0;
        long spared = 0;
        for (var p = 0; p < count; p++)
        {
            var r = pieces[at + p];
            var i = Rectangle.Intersect(r, c);
            if (i.Width <= 0 || i.Height <= 0)
            {
                if (cut == _cut.Length) return 0;
                _cut[cut++] = r;
                continue;
            }
            spared += Area(i);
            ReadOnlySpan<Rectangle> around =
            [
                FromEdges(r.Left, r.Top, r.Right, i.Top), FromEdges(r.Left, i.Bottom, r.Right, r.Bottom),
                FromEdges(r.Left, i.Top, i.Left, i.Bottom), FromEdges(i.Right, i.Top, r.Right, i.Bottom),
            ];
            foreach (var a in around)
            {
                if (a.Width <= 0 || a.Height <= 0) continue;
                if (cut == _cut.Length) return 0;
                _cut[cut++] = a;
            }
        }
        if (spared == 0)
            return 0;
        // An item drawn apart from the batch ends it and starts another after it.
        var draws = cut - count + (_split[k] ? 0 : 1);
        if (spared * worth < draws * (float)DrawCost)
            return 0;
        _cut.AsSpan(0, cut).CopyTo(pieces.AsSpan(at, Pieces));
        counts[k] = cut;
        _split[k] = true;
        _cutMade = true;
        return spared;
    }

    private static long Area(Rectangle r) => (long)r.Width * r.Height;

    /// <summary>
    /// What of <paramref name="clip"/> the <paramref name="holes"/> (none overlapping another) leave, as rectangles
    /// in <paramref name="pieces"/>, none overlapping: band by band between the holes' tops and bottoms, a piece going
    /// on down while the band below leaves the same sides. Gives how many, or -1 when they do not fit.
    /// <paramref name="edges"/> is room for two edges a hole and two more.
    /// </summary>
    internal static int Around(Rectangle clip, ReadOnlySpan<Rectangle> holes, int[] edges, Span<Rectangle> pieces)
    {
        var count = 0;
        edges[count++] = clip.Top;
        edges[count++] = clip.Bottom;
        foreach (var hole in holes)
        {
            var r = Rectangle.Intersect(hole, clip);
            if (r.Width <= 0 || r.Height <= 0) continue;
            edges[count++] = r.Top;
            edges[count++] = r.Bottom;
        }
        var ys = edges.AsSpan(0, count);
        ys.Sort();
        var made = 0;
        for (var e = 0; e + 1 < ys.Length; e++)
        {
            int top = ys[e], bottom = ys[e + 1];
            if (bottom <= top) continue;
            // Left to right along the band: a hole meets a band whole or not at all (the bands' edges are theirs).
            for (var x = clip.Left; x < clip.Right;)
            {
                var next = clip.Right;
                var covered = false;
                foreach (var r in holes)
                {
                    if (r.Top >= bottom || r.Bottom <= top || r.Right <= x) continue;
                    if (r.Left <= x) { covered = true; next = r.Right; break; }
                    next = Math.Min(next, r.Left);
                }
                next = Math.Min(next, clip.Right);
                if (!covered)
                {
                    var grown = false;
                    for (var q = 0; q < made && !grown; q++)
                    {
                        ref var piece = ref pieces[q];
                        if (piece.Left != x || piece.Right != next || piece.Bottom != top) continue;
                        piece.Height = bottom - piece.Top;
                        grown = true;
                    }
                    if (!grown)
                    {
                        if (made == pieces.Length) return -1;
                        pieces[made++] = FromEdges(x, top, next, bottom);
                    }
                }
                x = Math.Max(next, x + 1);
            }
        }
        return made;
    }

    /// <summary>
    /// The whole pixels of the clip an item may touch: the bounds of a sprite's rectangle as the batch draws it (taken
    /// apart and put together again), a pixel more on every side; a text, whose size is not known here, the clip.
    /// </summary>
    private static Rectangle Touched(in Item item, Rectangle clip)
    {
        if (item.Kind != Kind.Sprite)
            return clip;
        var m = SpriteDraw.Compose(SpriteDraw.Decompose(item.Transform));
        float w = item.Source.Width, h = item.Source.Height;
        float ax = m.M11 * w, ay = m.M12 * w, bx = m.M21 * h, by = m.M22 * h;
        var l = m.M31 + MathF.Min(0f, ax) + MathF.Min(0f, bx);
        var t = m.M32 + MathF.Min(0f, ay) + MathF.Min(0f, by);
        var r = m.M31 + MathF.Max(0f, ax) + MathF.Max(0f, bx);
        var b = m.M32 + MathF.Max(0f, ay) + MathF.Max(0f, by);
        if (!(l > -1e6f && t > -1e6f && r < 1e6f && b < 1e6f))
            return clip;
        var box = Rectangle.Intersect(clip, FromEdges((int)MathF.Floor(l) - 1, (int)MathF.Floor(t) - 1, (int)MathF.Ceiling(r) + 1, (int)MathF.Ceiling(b) + 1));
        return box.Width > 0 && box.Height > 0 ? box : Rectangle.Empty;
    }

    private static Rectangle FromEdges(int left, int top, int right, int bottom) => new(left, top, right - left, bottom - top);

    private static bool Same(in Item a, in Item b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && a.Source == b.Source && a.Transform == b.Transform
        && a.Color == b.Color && a.Opaque == b.Opaque && ReferenceEquals(a.Cores, b.Cores) && ReferenceEquals(a.Gaps, b.Gaps) && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.Position == b.Position && a.Size == b.Size && a.Outline == b.Outline && a.Align == b.Align;

    /// <summary>
    /// What of the picture stands still, kept drawn in a render target the size of the window. An item is still once
    /// it has been exactly the same for <see cref="StillFrames"/> frames (the frame's items are matched in order with
    /// the last frame's, so one that comes or goes leaves the others' count alone). Each frame the layer is copied in
    /// (opaque, texel for pixel: the cheapest way to fill the view), and then either:
    /// <list type="bullet">
    /// <item>patches: the layer holds every still item, and each rectangle that something moving may touch is drawn
    /// again on its own, clipped to it, with every item that may touch it in order from the clear (or the opaque
    /// sprite covering it) up. Outside the patches only still items draw, as the layer holds them; inside, the
    /// patch is drawn as drawing everything draws it. Used while what moves (no text among it) covers little of the
    /// view in few patches; or</item>
    /// <item>over it: the layer holds the still items that nothing moving lies under (an item earlier in drawing
    /// order that is not in the layer never overlaps one that is), and the other items are drawn over it in their
    /// order.</item>
    /// </list>
    /// It is drawn again when one of its items changes or goes (that frame draws as usual), when more items have
    /// come to stand still, when the way switches, and when the target's size changes (a resize, the full-screen
    /// switch). The same drawing calls make it, so the picture is the same to the bit.
    /// </summary>
    private sealed class StillLayer
    {
        /// <summary>Half a second: something that moves now and then is not drawn twice each time it moves.</summary>
        public const int StillFrames = 30;

        /// <summary>
        /// Patches are drawn when they are at most this many and cover at most 1/<see cref="PatchShare"/> of the view;
        /// more of what moves than that, and drawing it whole over a layer of what lies under nothing moving is as cheap.
        /// </summary>
        private const int MaxPatches = 64, MaxDrawnPatches = 32, PatchShare = 3;

        /// <summary>
        /// Two patches apart become the one rectangle around both when that adds no more than this many pixels: a
        /// patch costs a few draws whatever its size, about what drawing this many pixels again costs.
        /// </summary>
        private const int MergeSlack = 16384;

        private Item[] _last = new Item[256];
        private int[] _lastStill = new int[256];
        private int _lastCount;
        private bool _tracked;      // _still is this frame's
        private int[] _still = new int[256];
        private Item[] _layerItems = new Item[256];
        private bool[] _inLayer = new bool[256];
        private bool[] _candidate = new bool[256];
        private bool[] _settled = new bool[256];
        private (float L, float T, float R, float B)[] _boxes = new (float, float, float, float)[256];
        private readonly Rectangle[] _patches = new Rectangle[MaxPatches];
        private readonly int[] _edges = new int[MaxPatches * 2 + 2];
        private readonly Rectangle[] _copyPieces = new Rectangle[48];
        private int _patchCount;
        private bool _patched;      // the layer holds every item that stood still, and what moves is drawn in patches
        private int[] _rest = new int[256];
        private int _layerItemCount;
        private RenderTarget2D? _target;
        private readonly RenderTargetBinding[] _previous = new RenderTargetBinding[1];

        /// <summary>
        /// Puts the layer on the target, when there is one, and gives the sorted items still to draw over it (all of
        /// them when there is none; <paramref name="layered"/> says which). With <paramref name="under"/> the layer is
        /// not on the target yet: it goes under the items given, as their opaque base (see <see cref="DrawOverLayer"/>).
        /// </summary>
        public ReadOnlySpan<int> Update(DrawList list, SpriteBatch batch, TextDrawer? text, ReadOnlySpan<int> sorted, Rectangle clip,
            Color? clear, out bool layered, out bool under)
        {
            layered = false;
            under = false;
            var device = batch.GraphicsDevice;
            var items = list._items;
            var n = sorted.Length;
            Grow(n);
            Track(items, sorted);
            int candidates = 0, settled = 0;
            var movingText = false;
            for (var k = 0; k < n; k++)
            {
                ref readonly var item = ref items[sorted[k]];
                _boxes[k] = Bounds(item, clip);
                _settled[k] = _still[k] >= StillFrames;
                if (_settled[k]) settled++;
                else if (item.Kind != Kind.Sprite) movingText = true;
            }

            var view = device.Viewport;
            // The layer holds while every item in it is still there, as it was and in the same order (others may have
            // come and gone between them), and, when what moves is drawn over it whole, nothing moving lies under one.
            var holds = _layerItemCount > 0 && _target is { } t && t.Width == view.Width && t.Height == view.Height;
            var found = 0;
            for (var k = 0; holds && k < n; k++)
            {
                _inLayer[k] = found < _layerItemCount && Same(items[sorted[k]], _layerItems[found]);
                if (_inLayer[k]) found++;
            }
            holds &= found == _layerItemCount;
            for (var k = 0; holds && !_patched && k < n; k++)
            {
                if (_inLayer[k] && UnderSomethingOutside(k, _inLayer))
                    holds = false;
            }
            if (!holds)
                _layerItemCount = 0;

            // Which items could be in a layer drawn under what moves: still long enough, and over nothing that could not.
            for (var k = 0; k < n; k++)
            {
                _candidate[k] = _settled[k] && !UnderSomethingOutside(k, _candidate);
                if (_candidate[k]) candidates++;
            }

            // Every item that stands still in the layer, and what moves drawn again in patches around it, over all
            // that lies there, where that is less to draw than what moves and all over it drawn whole; else the
            // layer holds only what nothing moving lies under, and the rest is drawn over it whole.
            if (clear is not null && !movingText && settled > 0 && Patches(_settled, n, clip) && PatchesPay(n, clip))
            {
                // A layer that holds as many items as stand still holds just those.
                if (!(holds && _patched && settled == _layerItemCount))
                {
                    Take(list, batch, text, sorted, _settled, clip, clear, view);
                    _patched = true;
                }
                CopyAround(list, batch, clip);
                layered = true;
                for (var p = 0; p < _patchCount; p++)
                    DrawPatch(list, batch, text, sorted, _patches[p], clear);
                return [];
            }

            if (_patched)
                _layerItemCount = 0;
            if (candidates > _layerItemCount && clear is not null)
            {
                Take(list, batch, text, sorted, _candidate, clip, clear, view);
                _patched = false;
            }
            if (_layerItemCount == 0)
                return sorted;

            layered = true;
            under = true;
            var rest = 0;
            for (var k = 0; k < n; k++)
            {
                if (!_inLayer[k]) _rest[rest++] = sorted[k];
            }
            return _rest.AsSpan(0, rest);
        }

        /// <summary>Makes the layer of the items in <paramref name="set"/>, remembering them as they are now.</summary>
        private void Take(DrawList list, SpriteBatch batch, TextDrawer? text, ReadOnlySpan<int> sorted, bool[] set, Rectangle clip,
            Color? clear, Viewport view)
        {
            var count = 0;
            for (var k = 0; k < sorted.Length; k++)
            {
                _inLayer[k] = set[k];
                if (!set[k]) continue;
                _layerItems[count] = list._items[sorted[k]];
                _rest[count++] = sorted[k];
            }
            Build(list, batch, text, _rest.AsSpan(0, count), clip, clear, view);
            _layerItemCount = count;

        }

        /// <summary>
        /// The layer copied into the view but for the patches, which are each painted over whole (from the clear or
        /// an opaque sprite up) right after: in the pieces of the clip they leave, band by band, when sparing their
        /// pixels is worth the draws; else whole.
        /// </summary>
        private void CopyAround(DrawList list, SpriteBatch batch, Rectangle clip)
        {
            var pieces = Around(clip, _patches.AsSpan(0, _patchCount), _edges, _copyPieces);
            var spared = Area(clip);
            for (var q = 0; q < pieces; q++)
                spared -= Area(_copyPieces[q]);
            if (pieces < 0 || spared * UnblendedCost < (pieces - 1) * (float)DrawCost)
            {
                CopyIn(list, batch, clip);
                return;
            }
            for (var q = 0; q < pieces; q++)
                CopyIn(list, batch, clip, _copyPieces[q]);
        }

        /// <summary>The render target the layer is kept in (none before it is first made).</summary>
        public RenderTarget2D? Target => _target;

        /// <summary>The layer copied into the view (within <paramref name="part"/> of the clip alone, if given): opaque, texel for pixel.</summary>
        public void CopyIn(DrawList list, SpriteBatch batch, Rectangle clip, Rectangle? part = null)
        {
            batch.GraphicsDevice.ScissorRectangle = part ?? clip;
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, list._noCullScissor);
            batch.Draw(_target!, new XnaVector2(clip.X, clip.Y), clip, Color.White);
            batch.End();
        }

        /// <summary>
        /// The patches of the view that the items outside <paramref name="set"/> may touch, in whole pixels, grown
        /// together where they meet so that none overlaps another; false when they are too many or cover too much
        /// of the view to be worth drawing that way.
        /// </summary>
        private bool Patches(bool[] set, int n, Rectangle clip)
        {
            _patchCount = 0;
            for (var k = 0; k < n; k++)
            {
                if (set[k]) continue;
                var b = _boxes[k];
                var r = Rectangle.Intersect(clip, FromEdges((int)MathF.Floor(b.L), (int)MathF.Floor(b.T), (int)MathF.Ceiling(b.R), (int)MathF.Ceiling(b.B)));
                if (r.Width <= 0 || r.Height <= 0) continue;
                if (_patchCount == MaxPatches) return false;
                _patches[_patchCount++] = r;
            }
            // Any two that overlap become the one rectangle around both, until none do.
            for (var merged = true; merged;)
            {
                merged = false;
                for (var i = 0; i < _patchCount && !merged; i++)
                {
                    for (var j = i + 1; j < _patchCount; j++)
                    {
                        var union = Rectangle.Union(_patches[i], _patches[j]);
                        if (!_patches[i].Intersects(_patches[j])
                            && (long)union.Width * union.Height > Area(_patches[i]) + Area(_patches[j]) + MergeSlack) continue;
                        _patches[i] = union;
                        _patches[j] = _patches[--_patchCount];
                        merged = true;
                        break;
                    }
                }
            }
            long area = 0;
            for (var p = 0; p < _patchCount; p++)
                area += (long)_patches[p].Width * _patches[p].Height;
            return _patchCount <= MaxDrawnPatches && area * PatchShare <= (long)clip.Width * clip.Height;
        }


        /// <summary>
        /// Whether drawing the patches (each item that may touch one, over the patch, and a few draws for each) is
        /// less than drawing whole what does not lie in a layer under what moves. A way is kept until the other is
        /// clearly less, so that the layer is not made again and again for a near thing.
        /// </summary>
        private bool PatchesPay(int n, Rectangle clip)
        {
            long over = 0, patches = 0;
            for (var k = 0; k < n; k++)
            {
                if (!_candidate[k]) over += Overlap(_boxes[k], clip);
            }
            for (var p = 0; p < _patchCount; p++)
            {
                patches += MergeSlack;
                for (var k = 0; k < n; k++)
                    patches += Overlap(_boxes[k], _patches[p]);
            }
            return patches * 4 < over * (_patched ? 5 : 3);
        }

        private static long Overlap((float L, float T, float R, float B) b, Rectangle r)
        {
            var w = MathF.Min(b.R, r.Right) - MathF.Max(b.L, r.Left);
            var h = MathF.Min(b.B, r.Bottom) - MathF.Max(b.T, r.Top);
            return w > 0 && h > 0 ? (long)(w * h) : 0;
        }

        /// <summary>
        /// One patch drawn again as drawing everything would draw it: every item that may touch it, in order, from the
        /// clear or from the last opaque sprite that covers all of it, clipped to it.
        /// </summary>
        private void DrawPatch(DrawList list, SpriteBatch batch, TextDrawer? text, ReadOnlySpan<int> sorted, Rectangle patch, Color? clear)
        {
            var count = 0;
            for (var k = 0; k < sorted.Length; k++)
            {
                var b = _boxes[k];
                if (b.L < patch.Right && patch.Left < b.R && b.T < patch.Bottom && patch.Top < b.B)
                    _rest[count++] = sorted[k];
            }
            list.DrawRange(batch, text, _rest.AsSpan(0, count), patch, clear, clearClipOnly: true);
        }

        /// <summary>Whether an item earlier in drawing order than item <paramref name="k"/> and not in the set overlaps it.</summary>
        private bool UnderSomethingOutside(int k, bool[] set)
        {
            var b = _boxes[k];
            for (var j = 0; j < k; j++)
            {
                if (set[j]) continue;
                var o = _boxes[j];
                if (o.L < b.R && b.L < o.R && o.T < b.B && b.T < o.B)
                    return true;
            }
            return false;
        }

        /// <summary>
        /// The window pixels an item may touch: a sprite's turned rectangle's bounds, a pixel more for filtering; a
        /// text, whose size is not known here, the whole clip.
        /// </summary>
        private static (float L, float T, float R, float B) Bounds(in Item item, Rectangle clip)
        {
            if (item.Kind != Kind.Sprite)
                return (clip.Left, clip.Top, clip.Right, clip.Bottom);
            var m = item.Transform;
            float w = item.Source.Width, h = item.Source.Height;
            float ax = m.M11 * w, ay = m.M12 * w, bx = m.M21 * h, by = m.M22 * h;
            return (m.M31 + MathF.Min(0f, ax) + MathF.Min(0f, bx) - 1f, m.M32 + MathF.Min(0f, ay) + MathF.Min(0f, by) - 1f,
                m.M31 + MathF.Max(0f, ax) + MathF.Max(0f, bx) + 1f, m.M32 + MathF.Max(0f, ay) + MathF.Max(0f, by) + 1f);
        }

        private void Grow(int n)
        {
            if (_still.Length >= n) return;
            var size = Math.Max(n, _still.Length * 2);
            Array.Resize(ref _still, size);
            Array.Resize(ref _layerItems, size);
            Array.Resize(ref _inLayer, size);
            Array.Resize(ref _candidate, size);
            Array.Resize(ref _settled, size);
            Array.Resize(ref _boxes, size);
            Array.Resize(ref _rest, size);
        }

        private void Build(DrawList list, SpriteBatch batch, TextDrawer? text, ReadOnlySpan<int> layer, Rectangle clip, Color? clear, Viewport view)
        {
            var device = batch.GraphicsDevice;
            if (_target is not { } t || t.Width != view.Width || t.Height != view.Height)
            {
                _target?.Dispose();
                _target = new RenderTarget2D(device, view.Width, view.Height, false, SurfaceFormat.Color, DepthFormat.None, 0,
                    RenderTargetUsage.PreserveContents);
            }
            list.White(device);
            var previous = device.RenderTargetCount > 0 ? _previous : null;
            if (previous is not null) device.GetRenderTargets(previous);
            device.SetRenderTarget(_target);
            list.DrawRange(batch, text, layer, clip, clear);
            device.SetRenderTarget(previous is null ? null : (RenderTarget2D)previous[0].RenderTarget);
        }

        /// <summary>
        /// How many frames each item has stood still: the frame's items are matched in order with the last frame's,
        /// so an item that comes or goes (a hint, a spark) leaves the count of the others as it was.
        /// </summary>
        private void Track(Item[] items, ReadOnlySpan<int> sorted)
        {
            const int Reach = 8;
            var n = sorted.Length;
            int i = 0, j = 0;
            while (i < n)
            {
                ref readonly var item = ref items[sorted[i]];
                if (j < _lastCount && Same(item, _last[j]))
                {
                    _still[i++] = _lastStill[j++] + 1;
                    continue;
                }
                // Some of the last frame's items are gone before this one.
                var gone = 0;
                for (var d = 1; d <= Reach && j + d < _lastCount; d++)
                {
                    if (Same(item, _last[j + d])) { gone = d; break; }
                }
                if (gone > 0)
                {
                    j += gone;
                    _still[i++] = _lastStill[j++] + 1;
                    continue;
                }
                // This one is new when the last frame's next item comes a little later; else it is that item, changed.
                var isNew = false;
                for (var d = 1; d <= Reach && i + d < n && j < _lastCount; d++)
                {
                    if (Same(items[sorted[i + d]], _last[j])) { isNew = true; break; }
                }
                _still[i++] = 0;
                if (!isNew) j++;
            }
            _tracked = true;
        }

        /// <summary>This frame's items, to compare the next frame's with.</summary>
        public void Remember(DrawList list, ReadOnlySpan<int> sorted)
        {
            Grow(sorted.Length);
            if (!_tracked) Track(list._items, sorted);
            _tracked = false;
            if (_last.Length < sorted.Length)
            {
                Array.Resize(ref _last, Math.Max(sorted.Length, _last.Length * 2));
                Array.Resize(ref _lastStill, _last.Length);
            }
            for (var k = 0; k < sorted.Length; k++)
            {
                _last[k] = list._items[sorted[k]];
                _lastStill[k] = _still[k];
            }
            // Items of a longer frame before stay behind: they are never compared (the count says how many count).
            _lastCount = sorted.Length;
        }
    }

    /// <summary>
    /// The place in <paramref name="sorted"/> of the last opaque sprite that covers the whole clip, or -1. It covers
    /// it when its rectangle less one texel on every side does: linear filtering at a sprite's very edge mixes in
    /// the transparent texels around it, and a pixel there drawn without blending would not be what blending draws.
    /// </summary>
    private int LastCovering(ReadOnlySpan<int> sorted, Rectangle clip)
    {
        for (var k = sorted.Length - 1; k >= 0; k--)
        {
            if (OpaqueInside(_items[sorted[k]]) is { } r && r.L <= clip.Left && r.R >= clip.Right && r.T <= clip.Top && r.B >= clip.Bottom)
                return k;
        }
        return -1;
    }

    /// <summary>
    /// The place in <paramref name="sorted"/> of the last opaque sprite that covers at least three quarters of the
    /// clip (by its rectangle less one texel on every side, as <see cref="LastCovering"/> counts), or -1; and the
    /// whole pixels of the clip it covers so.
    /// </summary>
    private int LastMostlyCovering(ReadOnlySpan<int> sorted, Rectangle clip, out Rectangle inner)
    {
        inner = Rectangle.Empty;
        for (var k = sorted.Length - 1; k >= 0; k--)
        {
            if (OpaqueInside(_items[sorted[k]]) is not { } o) continue;
            var r = Rectangle.Intersect(clip, FromEdges((int)MathF.Ceiling(o.L), (int)MathF.Ceiling(o.T), (int)MathF.Floor(o.R), (int)MathF.Floor(o.B)));
            if (r.Width > 0 && r.Height > 0 && (long)r.Width * r.Height * 4 >= (long)clip.Width * clip.Height * 3)
            {
                inner = r;
                return k;
            }
        }
        return -1;
    }

    /// <summary>
    /// The part of the screen, in pixels, where an opaque unturned sprite shows its own texels alone: its rectangle
    /// less one texel on every side. Null for anything else (text, blended or turned sprites, sprites too thin to have
    /// an inside).
    /// </summary>
    private static (float L, float T, float R, float B)? OpaqueInside(in Item item) =>
        item.Kind == Kind.Sprite && item.Opaque ? CoreInside(item, item.Source) : null;

    /// <summary>
    /// The part of the screen, in pixels, where an unturned sprite shows only the texels of <paramref name="core"/>, a
    /// rectangle of its source: that less one texel on every side. Null for turned sprites and a rectangle too thin to
    /// have an inside.
    /// </summary>
    private static (float L, float T, float R, float B)? CoreInside(in Item item, Rectangle core)
    {
        if (core.Width < 3 || core.Height < 3)
            return null;
        var m = item.Transform;
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f)
            return null;
        float u0 = core.Left - item.Source.Left + 1, u1 = core.Right - item.Source.Left - 1;
        float v0 = core.Top - item.Source.Top + 1, v1 = core.Bottom - item.Source.Top - 1;
        float x0 = m.M31 + m.M11 * u0, x1 = m.M31 + m.M11 * u1;
        float y0 = m.M32 + m.M22 * v0, y1 = m.M32 + m.M22 * v1;
        return (MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>
    /// Whether the transform puts each texel on exactly one pixel: no turn, a scale of one (mirrored or not) and a
    /// whole-pixel offset. Every pixel centre then falls on a texel centre.
    /// </summary>
    internal static bool TexelForPixel(in Matrix3x2 m)
    {
        const float e = 1e-4f, offset = 1e-3f;
        return MathF.Abs(m.M12) < e && MathF.Abs(m.M21) < e
            && MathF.Abs(MathF.Abs(m.M11) - 1f) < e && MathF.Abs(MathF.Abs(m.M22) - 1f) < e
            && MathF.Abs(m.M31 - MathF.Round(m.M31)) < offset && MathF.Abs(m.M32 - MathF.Round(m.M32)) < offset;
    }

    public void Clear()
    {
        // Drop texture and string references so the list holds nothing alive between frames.
        Array.Clear(_items, 0, _count);
        _count = 0;
    }
}
