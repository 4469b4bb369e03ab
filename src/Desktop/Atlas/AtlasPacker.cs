namespace GloopWorks.Desktop;

/// <summary>Where one rectangle went: page index and top-left corner in that page's pixels.</summary>
public readonly record struct PackedRect(int Page, int X, int Y, int Width, int Height);

/// <summary>Result of packing: one placement per input (same order) and the used size of every page.</summary>
public sealed record PackResult(PackedRect[] Placements, (int Width, int Height)[] PageSizes)
{
    public int PageCount => PageSizes.Length;
}

/// <summary>
/// Skyline packing: tallest first, each rectangle where its top ends highest up the page (bottom-left), on a
/// skyline of the tops placed so far, so short sprites fill in beside and under the tall ones instead of
/// leaving a shelf's height empty. Page widths from the narrowest that could hold them (the widest rectangle,
/// or the side of a square of their area) up to the page size are tried in a few steps, and the one with the
/// fewest pages, then the least area, is kept: a page costs its whole area in memory, used or not. Every rectangle keeps <c>padding</c> pixels of empty space to its neighbours and to
/// the page border, so linear filtering never picks up a neighbour's pixels.
/// </summary>
public static class AtlasPacker
{
    private const int WidthSteps = 48;

    public static PackResult Pack(IReadOnlyList<(int Width, int Height)> sizes, int pageSize, int padding)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 1 + 2 * padding);

        var order = new int[sizes.Count];
        var widest = 0;
        long area = 0;
        for (var i = 0; i < order.Length; i++)
        {
            var (w, h) = sizes[i];
            if (w < 1 || h < 1)
                throw new ArgumentException($"rectangle {i} has size {w}x{h}", nameof(sizes));
            if (w + 2 * padding > pageSize || h + 2 * padding > pageSize)
                throw new ArgumentException($"rectangle {i} ({w}x{h}) does not fit a {pageSize} px page", nameof(sizes));
            order[i] = i;
            widest = Math.Max(widest, w + 2 * padding);
            area += (long)(w + padding) * (h + padding);
        }
        if (order.Length == 0)
            return new PackResult([], []);

        // Tallest first, ties by width then input order, so the result is deterministic.
        Array.Sort(order, (a, b) =>
        {
            var c = sizes[b].Height.CompareTo(sizes[a].Height);
            if (c == 0) c = sizes[b].Width.CompareTo(sizes[a].Width);
            return c != 0 ? c : a.CompareTo(b);
        });

        // A page narrower than the square root of the area cannot hold it all; start there, or at the widest.
        var from = Math.Max(widest, Math.Min(pageSize, (int)Math.Sqrt(area)));
        PackResult? best = null;
        long bestArea = long.MaxValue;
        for (var step = 0; step <= WidthSteps; step++)
        {
            var width = from + (int)((long)(pageSize - from) * step / WidthSteps);
            var result = PackAt(sizes, order, width, pageSize, padding);
            long used = 0;
            foreach (var (w, h) in result.PageSizes)
                used += (long)w * h;
            if (best is null || result.PageCount < best.PageCount || (result.PageCount == best.PageCount && used < bestArea))
            {
                best = result;
                bestArea = used;
            }
        }
        return best!;
    }

    /// <summary>Packs in the given order onto pages at most <paramref name="width"/> wide and <paramref name="height"/> tall.</summary>
    private static PackResult PackAt(IReadOnlyList<(int Width, int Height)> sizes, int[] order, int width, int height, int padding)
    {
        var placements = new PackedRect[sizes.Count];
        var pages = new List<(int Width, int Height)>();
        var pending = new List<int>(order);
        var left = new List<int>();
        // The skyline, left to right: segment k spans [X[k], X[k + 1]) with its top at Y[k] (in the space
        // inside the border, where each rectangle takes its size plus one padding to the right and below).
        var xs = new List<int>();
        var ys = new List<int>();
        int inner = width - padding, innerHeight = height - padding;
        while (pending.Count > 0)
        {
            xs.Clear();
            ys.Clear();
            xs.Add(0);
            ys.Add(0);
            int usedWidth = 0, usedHeight = 0;
            left.Clear();
            foreach (var i in pending)
            {
                int cw = sizes[i].Width + padding, ch = sizes[i].Height + padding;
                int bestX = -1, bestY = 0;
                for (var k = 0; k < xs.Count; k++)
                {
                    var x = xs[k];
                    if (x + cw > inner) break;
                    // The rectangle rests on the highest segment under its width.
                    var y = ys[k];
                    for (var j = k + 1; j < xs.Count && xs[j] < x + cw; j++)
                        y = Math.Max(y, ys[j]);
                    if (y + ch <= innerHeight && (bestX < 0 || y < bestY))
                    {
                        bestX = x;
                        bestY = y;
                    }
                }
                if (bestX < 0)
                {
                    left.Add(i);
                    continue;
                }
                placements[i] = new PackedRect(pages.Count, padding + bestX, padding + bestY, sizes[i].Width, sizes[i].Height);
                Raise(xs, ys, bestX, bestX + cw, bestY + ch);
                usedWidth = Math.Max(usedWidth, padding + bestX + cw);
                usedHeight = Math.Max(usedHeight, padding + bestY + ch);
            }
            pages.Add((usedWidth, usedHeight));
            (pending, left) = (left, pending);
        }
        return new PackResult(placements, [.. pages]);
    }

    /// <summary>Sets the skyline over [from, to) to <paramref name="top"/>, splitting and merging segments.</summary>
    private static void Raise(List<int> xs, List<int> ys, int from, int to, int top)
    {
        // The top the skyline had at `to`, which the part right of the new segment keeps.
        var k = 0;
        while (k + 1 < xs.Count && xs[k + 1] <= to) k++;
        var after = ys[k];
        var first = xs.IndexOf(from);
        var end = first + 1;
        while (end < xs.Count && xs[end] < to) end++;
        xs.RemoveRange(first, end - first);
        ys.RemoveRange(first, end - first);
        xs.Insert(first, from);
        ys.Insert(first, top);
        if (first + 1 >= xs.Count || xs[first + 1] != to)
        {
            xs.Insert(first + 1, to);
            ys.Insert(first + 1, after);
        }
        // Neighbours at the same height become one segment.
        for (var j = xs.Count - 1; j > 0; j--)
        {
            if (ys[j] == ys[j - 1])
            {
                xs.RemoveAt(j);
                ys.RemoveAt(j);
            }
        }
    }
}
