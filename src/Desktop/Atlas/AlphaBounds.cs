using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace GloopWorks.Desktop;

/// <summary>
/// What a sprite's pixels need of its atlas rectangle, found as its page goes to the GPU: the rectangle that
/// holds every pixel that is not fully transparent, grown by one texel on each side (within the sprite's own),
/// whether every pixel is fully opaque, and the largest rectangle of fully opaque pixels (its core).
/// </summary>
/// <remarks>
/// The one texel: a pixel of the picture whose centre falls less than a texel outside the visible pixels still
/// gets a share of them from linear filtering, and the grown rectangle still covers it; every pixel outside
/// samples only fully transparent texels, which add nothing. So drawing the trimmed rectangle in its place paints
/// the same picture as drawing the whole, with fewer pixels to blend.
/// The core: inside it less one texel on every side, linear filtering mixes opaque texels alone, so a pixel there is
/// the sprite's own colour whatever lies under it, and may be written without blending. Of the rectangles whose
/// pixels are all opaque it is the one with the most inside (found row by row, as the page's rows come in: each
/// column's run of opaque pixels ending at the row, and the widest rectangle each run's height makes).
/// </remarks>
internal struct AlphaBounds
{
    private static readonly uint AlphaMask = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;

    private int _minX, _maxX, _minY, _maxY;
    private bool _opaque;
    private int[]? _runs, _stack;
    private int _nextRow;
    private Rectangle _core;
    private long _coreInside;
    private bool _coreLost;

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
            AddCoreRow(row, y - r.Y, any, all);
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

    /// <summary>
    /// Row <paramref name="y"/> of the sprite into each column's run of opaque pixels, and the rectangles that end at
    /// it into the core. The rows come in order, each once; otherwise the sprite is given no core.
    /// </summary>
    private void AddCoreRow(ReadOnlySpan<uint> row, int y, bool any, bool all)
    {
        var width = row.Length;
        var runs = _runs ??= new int[width];
        // Rows out of order would join runs that do not touch: such a sprite has no core at all.
        if (y != _nextRow || _coreLost)
        {
            _coreLost = true;
            return;
        }
        _nextRow = y + 1;
        if (all)
        {
            for (var x = 0; x < width; x++) runs[x]++;
        }
        else if (!any)
        {
            Array.Clear(runs);
            return;
        }
        else
        {
            for (var x = 0; x < width; x++)
                runs[x] = (row[x] & AlphaMask) == AlphaMask ? runs[x] + 1 : 0;
        }
        // Columns with ever higher runs stand on the stack; a column lower than the top ends the rectangles of the
        // higher ones, each as wide as its run reaches on both sides.
        var stack = _stack ??= new int[width + 1];
        var top = 0;
        for (var x = 0; x <= width; x++)
        {
            var h = x < width ? runs[x] : 0;
            while (top > 0 && runs[stack[top - 1]] >= h)
            {
                var height = runs[stack[--top]];
                var left = top > 0 ? stack[top - 1] + 1 : 0;
                var w = x - left;
                if (w >= 3 && height >= 3 && (long)(w - 2) * (height - 2) > _coreInside)
                {
                    _coreInside = (long)(w - 2) * (height - 2);
                    _core = new Rectangle(left, y - height + 1, w, height);
                }
            }
            stack[top++] = x;
        }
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

    /// <summary>
    /// The core of <paramref name="r"/> on the page: its largest rectangle of fully opaque pixels with an inside (at
    /// least three by three), or an empty rectangle.
    /// </summary>
    public readonly Rectangle Core(Rectangle r) =>
        _coreInside == 0 || _coreLost ? Rectangle.Empty : new Rectangle(r.X + _core.X, r.Y + _core.Y, _core.Width, _core.Height);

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
