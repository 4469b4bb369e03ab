namespace GloopWorks.Desktop;

/// <summary>Where one rectangle went: page index and top-left corner in that page's pixels.</summary>
public readonly record struct PackedRect(int Page, int X, int Y, int Width, int Height);

/// <summary>Result of packing: one placement per input (same order) and the used size of every page.</summary>
public sealed record PackResult(PackedRect[] Placements, (int Width, int Height)[] PageSizes)
{
    public int PageCount => PageSizes.Length;
}

/// <summary>
/// Shelf packing: tallest first, left to right along a shelf, a new shelf when the row is full,
/// a new page when the page is full. Every rectangle keeps <c>padding</c> pixels of empty space to its
/// neighbours and to the page border, so linear filtering never picks up a neighbour's pixels.
/// </summary>
public static class ShelfPacker
{
    public static PackResult Pack(IReadOnlyList<(int Width, int Height)> sizes, int pageSize, int padding)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 1 + 2 * padding);

        var order = new int[sizes.Count];
        for (var i = 0; i < order.Length; i++)
        {
            var (w, h) = sizes[i];
            if (w < 1 || h < 1)
                throw new ArgumentException($"rectangle {i} has size {w}x{h}", nameof(sizes));
            if (w + 2 * padding > pageSize || h + 2 * padding > pageSize)
                throw new ArgumentException($"rectangle {i} ({w}x{h}) does not fit a {pageSize} px page", nameof(sizes));
            order[i] = i;
        }

        // Tallest first keeps shelves tight; ties by width then input order so the result is deterministic.
        Array.Sort(order, (a, b) =>
        {
            var c = sizes[b].Height.CompareTo(sizes[a].Height);
            if (c == 0) c = sizes[b].Width.CompareTo(sizes[a].Width);
            return c != 0 ? c : a.CompareTo(b);
        });

        var placements = new PackedRect[sizes.Count];
        var pages = new List<(int Width, int Height)>();
        int page = -1, x = 0, y = 0, shelfHeight = 0, usedWidth = 0, usedHeight = 0;

        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (page >= 0 && x + w + padding > pageSize)
            {
                y += shelfHeight + padding;
                x = padding;
                shelfHeight = 0;
            }
            if (page < 0 || y + h + padding > pageSize)
            {
                if (page >= 0)
                    pages.Add((usedWidth, usedHeight));
                page++;
                x = padding;
                y = padding;
                shelfHeight = 0;
                usedWidth = 0;
                usedHeight = 0;
            }

            placements[i] = new PackedRect(page, x, y, w, h);
            x += w + padding;
            shelfHeight = Math.Max(shelfHeight, h);
            usedWidth = Math.Max(usedWidth, x);
            usedHeight = Math.Max(usedHeight, y + h + padding);
        }
        if (page >= 0)
            pages.Add((usedWidth, usedHeight));

        return new PackResult(placements, [.. pages]);
    }
}
