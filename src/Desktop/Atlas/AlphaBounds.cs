using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace GloopWorks.Desktop;

/// <summary>
/// What a sprite's pixels need of its atlas rectangle, found as its page goes to the GPU: the rectangle that
/// holds every pixel that is not fully transparent, grown by one texel on each side (within the sprite's own),
/// whether every pixel is fully opaque, and a few large rectangles of fully opaque pixels (its cores) and of empty
/// ones (its gaps).
/// </summary>
/// <remarks>
/// The one texel: a pixel of the picture whose centre falls less than a texel outside the visible pixels still
/// gets a share of them from linear filtering, and the grown rectangle still covers it; every pixel outside
/// samples only fully transparent texels, which add nothing. So drawing the trimmed rectangle in its place paints
/// the same picture as drawing the whole, with fewer pixels to blend.
/// A core: inside it less one texel on every side, linear filtering mixes opaque texels alone, so a pixel there is the
/// sprite's own colour whatever lies under it, and may be written without blending. The first core is the rectangle of
/// opaque pixels with the most inside, each next one the same of the pixels the cores before it leave. A gap, likewise
/// of empty pixels: inside it the sprite samples nothing but zero, which blended leaves the pixel as it was, so there
/// it need not be drawn at all.
/// </remarks>
internal struct AlphaBounds
{
    private static readonly uint AlphaMask = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;

    private int _minX, _maxX, _minY, _maxY;
    private bool _opaque;
    // Where the pixels are fully opaque, and where empty, a bit each, rows of whole words; only for sprites large enough to have cores.
    private ulong[]? _solid, _empty;
    private int _words;

    /// <summary>At most this many cores (and gaps), each with at least <see cref="CoreTexels"/> inside.</summary>
    public const int MaxCores = 4, CoreTexels = 8192;

    public static AlphaBounds Start() => new() { _minX = int.MaxValue, _minY = int.MaxValue, _maxX = -1, _maxY = -1, _opaque = true };

    /// <summary>Takes in rows <paramref name="y0"/>.. of a page (RGBA, premultiplied) where they cross <paramref name="r"/>.</summary>
    public void AddRows(ReadOnlySpan<byte> rgba, int pageWidth, int y0, int rows, Rectangle r)
    {
        var from = Math.Max(y0, r.Y);
        var to = Math.Min(y0 + rows, r.Bottom);
        for (var y = from; y < to; y++)
        {
            var row = MemoryMarshal.Cast<byte, uint>(rgba.Slice(((y - y0) * pageWidth + r.X) * 4, r.Width * 4));
            var (any, all) = Scan(row);
            if (!all) _opaque = false;
            Mark(row, y - r.Y, r, any, all);
            if (!any) continue;
            var first = 0;
            while ((row[first] & AlphaMask) == 0) first++;
            var last = row.Length - 1;
            while ((row[last] & AlphaMask) == 0) last--;
            _minX = Math.Min(_minX, first);
            _maxX = Math.Max(_maxX, last);
            _minY = Math.Min(_minY, y - r.Y);
            _maxY = y - r.Y;
        }
    }

    /// <summary>Row <paramref name="y"/> of the sprite into the bits of its fully opaque and its empty pixels.</summary>
    private void Mark(ReadOnlySpan<uint> row, int y, Rectangle r, bool any, bool all)
    {
        if ((long)r.Width * r.Height < CoreTexels)
            return;
        if (_solid is null)
        {
            _words = (r.Width + 63) / 64;
            _solid = new ulong[_words * r.Height];
            _empty = new ulong[_words * r.Height];
        }
        var solid = _solid.AsSpan(y * _words, _words);
        var empty = _empty!.AsSpan(y * _words, _words);
        // Rows opaque all through, or zero all through, are most of a large sprite's: a word at a time.
        if (all || (!any && !row.ContainsAnyExcept(0u)))
        {
            Fill(all ? solid : empty, row.Length);
            return;
        }
        for (var x = 0; x < row.Length; x++)
        {
            var bit = 1ul << (x & 63);
            if (all || (any && (row[x] & AlphaMask) == AlphaMask))
                solid[x >> 6] |= bit;
            // Empty: nothing at all, colour as well as alpha (premultiplied, such a texel adds nothing when blended).
            else if (row[x] == 0)
                empty[x >> 6] |= bit;
        }
    }

    /// <summary>Whether the sprite was large enough to have its opaque and empty pixels marked.</summary>
    public readonly bool Marked => _solid is not null;

    /// <summary>Sets the first <paramref name="count"/> bits of the row's words.</summary>
    private static void Fill(Span<ulong> words, int count)
    {
        words[..(count >> 6)].Fill(ulong.MaxValue);
        if ((count & 63) != 0)
            words[count >> 6] |= (1ul << (count & 63)) - 1;
    }

    /// <summary>
    /// The cores of <paramref name="r"/> on the page, largest first: rectangles of fully opaque pixels that do not
    /// overlap, each with <see cref="CoreTexels"/> inside (less a texel on every side), in whole cells of
    /// <see cref="Cell"/> texels from the corner of its trimmed rectangle; none for a sprite too small to have one.
    /// (For a sprite that is opaque all over, the whole of it is its core.)
    /// </summary>
    public readonly Rectangle[] Cores(Rectangle r) => Largest(_solid, r);

    /// <summary>
    /// The same of the pixels that are empty (every byte zero) within the trimmed rectangle (see <see cref="Trimmed"/>):
    /// the sprite adds nothing inside these.
    /// </summary>
    public readonly Rectangle[] Gaps(Rectangle r) => Largest(_empty, r);

    /// <summary>Rectangles are sought in cells of this many texels square, a cell counting when all its texels do.</summary>
    private const int Cell = 4;

    private readonly Rectangle[] Largest(ulong[]? bits, Rectangle r)
    {
        if (bits is null)
            return [];
        // Within what is drawn of the sprite (its rows and columns of nothing at all are not drawn anyway), in whole
        // cells from its corner: the rectangles may fall short of the marked pixels' edges by a few texels, never
        // past them, and the search has a sixteenth of the work.
        var t = Trimmed(r);
        int x0 = t.X - r.X, y0 = t.Y - r.Y;
        int columns = t.Width / Cell, lines = t.Height / Cell;
        if (columns < 1 || lines < 1)
            return [];
        var cells = new bool[columns * lines];
        for (var cy = 0; cy < lines; cy++)
        {
            for (var cx = 0; cx < columns; cx++)
            {
                var all = true;
                for (var y = y0 + cy * Cell; all && y < y0 + cy * Cell + Cell; y++)
                {
                    for (var x = x0 + cx * Cell; all && x < x0 + cx * Cell + Cell; x++)
                        all = (bits[y * _words + (x >> 6)] >> (x & 63) & 1) != 0;
                }
                cells[cy * columns + cx] = all;
            }
        }
        var found = new List<Rectangle>();
        var runs = new int[columns];
        var stack = new int[columns + 1];
        while (found.Count < MaxCores)
        {
            // Each column's run of marked cells ending at the line; columns with ever higher runs stand on the stack,
            // and a lower column ends the rectangles of the higher ones, each as wide as its run reaches both ways.
            Array.Clear(runs);
            long most = CoreTexels - 1;
            var best = Rectangle.Empty;
            for (var cy = 0; cy < lines; cy++)
            {
                for (var cx = 0; cx < columns; cx++)
                    runs[cx] = cells[cy * columns + cx] ? runs[cx] + 1 : 0;
                var top = 0;
                for (var cx = 0; cx <= columns; cx++)
                {
                    var h = cx < columns ? runs[cx] : 0;
                    while (top > 0 && runs[stack[top - 1]] >= h)
                    {
                        var height = runs[stack[--top]];
                        var left = top > 0 ? stack[top - 1] + 1 : 0;
                        long w = (cx - left) * Cell, hh = height * Cell;
                        if ((w - 2) * (hh - 2) > most)
                        {
                            most = (w - 2) * (hh - 2);
                            best = new Rectangle(left, cy - height + 1, cx - left, height);
                        }
                    }
                    stack[top++] = cx;
                }
            }
            if (best.Width == 0)
                break;
            found.Add(new Rectangle(t.X + best.X * Cell, t.Y + best.Y * Cell, best.Width * Cell, best.Height * Cell));
            for (var cy = best.Top; cy < best.Bottom; cy++)
                Array.Fill(cells, false, cy * columns + best.Left, best.Width);
        }
        return [.. found];
    }

    /// <summary>Whether any pixel of the row is not fully transparent, and whether all are fully opaque.</summary>
    private static (bool Any, bool All) Scan(ReadOnlySpan<uint> row)
    {
        uint or = 0, and = uint.MaxValue;
        var i = 0;
        if (Vector.IsHardwareAccelerated && row.Length >= Vector<uint>.Count)
        {
            var vor = Vector<uint>.Zero;
            var vand = new Vector<uint>(uint.MaxValue);
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(row);
            foreach (var v in vectors)
            {
                vor |= v;
                vand &= v;
            }
            for (var k = 0; k < Vector<uint>.Count; k++)
            {
                or |= vor[k];
                and &= vand[k];
            }
            i = vectors.Length * Vector<uint>.Count;
        }
        for (; i < row.Length; i++)
        {
            or |= row[i];
            and &= row[i];
        }
        return ((or & AlphaMask) != 0, (and & AlphaMask) == AlphaMask);
    }

    /// <summary>Whether every pixel of the rectangle was fully opaque.</summary>
    public readonly bool Opaque => _opaque;

    /// <summary>The part of <paramref name="r"/> to draw; a sprite with no visible pixel keeps one texel.</summary>
    public readonly Rectangle Trimmed(Rectangle r)
    {
        if (_maxX < 0)
            return new Rectangle(r.X, r.Y, 1, 1);
        int x0 = Math.Max(0, _minX - 1), y0 = Math.Max(0, _minY - 1);
        int x1 = Math.Min(r.Width, _maxX + 2), y1 = Math.Min(r.Height, _maxY + 2);
        return new Rectangle(r.X + x0, r.Y + y0, x1 - x0, y1 - y0);
    }
}
