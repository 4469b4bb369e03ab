using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace GloopWorks.Desktop;

/// <summary>
/// What a sprite's pixels need of its atlas rectangle, found as its page goes to the GPU: the rectangle that
/// holds every pixel that is not fully transparent, grown by one texel on each side (within the sprite's own),
/// and whether every pixel is fully opaque.
/// </summary>
/// <remarks>
/// The one texel: a pixel of the picture whose centre falls less than a texel outside the visible pixels still
/// gets a share of them from linear filtering, and the grown rectangle still covers it; every pixel outside
/// samples only fully transparent texels, which add nothing. So drawing the trimmed rectangle in its place paints
/// the same picture as drawing the whole, with fewer pixels to blend.
/// </remarks>
internal struct AlphaBounds
{
    private static readonly uint AlphaMask = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;

    private int _minX, _maxX, _minY, _maxY;
    private bool _opaque;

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
