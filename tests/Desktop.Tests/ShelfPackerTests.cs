/*
 * Checks ShelfPacker.Pack on its output alone, without expecting particular coordinates. Seeded
 * random sizes go in, and the placements must keep input order, stay inside their pages and keep
 * the padding between them. Further tests cover repeatability, sizes that must be refused and an
 * empty input.
 */
namespace GloopWorks.Desktop.Tests;

public class ShelfPackerTests
{
    public static TheoryData<int, int, int, int> Cases => new()
    {
        // seed, count, page size, largest side
        { 1, 1, 2048, 300 },
        { 2, 40, 2048, 300 },
        { 3, 300, 2048, 400 },       // needs several pages
        { 4, 200, 512, 250 },
        { 5, 60, 4096, 2000 },
        { 6, 500, 1024, 16 },        // many tiny ones
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryRectangleFitsWithPaddingAndNoneOverlap(int seed, int count, int pageSize, int largest)
    {
        const int padding = 2;
        // The fixed seed makes a failing case repeat with the same sizes. Next excludes its upper
        // bound, hence the + 1 to reach the largest side.
        var random = new Random(seed);
        var sizes = Enumerable.Range(0, count)
            .Select(_ => (random.Next(1, largest + 1), random.Next(1, largest + 1)))
            .ToList();
        // With a 2048 page and padding 2 this is 2044 wide: 2 + 2044 + 2 fills the page exactly.
        sizes.Add((pageSize - 2 * padding, 1));         // exactly as wide as a page allows
        sizes.Add((1, pageSize - 2 * padding));         // exactly as tall

        var result = ShelfPacker.Pack(sizes, pageSize, padding);

        Assert.Equal(sizes.Count, result.Placements.Length);
        for (var i = 0; i < sizes.Count; i++)
        {
            var p = result.Placements[i];
            // Placement i must answer input i, with width and height not swapped.
            Assert.Equal(sizes[i], (p.Width, p.Height));
            Assert.InRange(p.Page, 0, result.PageCount - 1);
            var (pw, ph) = result.PageSizes[p.Page];
            Assert.InRange(pw, 1, pageSize);
            Assert.InRange(ph, 1, pageSize);
            Assert.True(p.X >= padding && p.Y >= padding && p.X + p.Width + padding <= pw && p.Y + p.Height + padding <= ph,
                $"rectangle {i} {p} is not inside page {p.Page} ({pw}x{ph}) with padding");
        }

        // Grown by the padding, no two rectangles on a page may touch.
        foreach (var page in result.Placements.Select((p, i) => (p, i)).GroupBy(x => x.p.Page))
        {
            // Sorted by left edge, so the inner loop can stop at the first rectangle starting
            // beyond ra's padded right edge; later ones start no further left.
            var rects = page.OrderBy(x => x.p.X).ToArray();
            for (var a = 0; a < rects.Length; a++)
            {
                var ra = rects[a].p;
                for (var b = a + 1; b < rects.Length && rects[b].p.X < ra.X + ra.Width + padding; b++)
                {
                    var rb = rects[b].p;
                    // One clear axis is enough. With padding 2, a rectangle at X 2 and 10 wide
                    // needs its right-hand neighbour at 14 or more.
                    var apart = rb.X >= ra.X + ra.Width + padding || ra.X >= rb.X + rb.Width + padding
                             || rb.Y >= ra.Y + ra.Height + padding || ra.Y >= rb.Y + rb.Height + padding;
                    Assert.True(apart, $"rectangles {rects[a].i} {ra} and {rects[b].i} {rb} overlap or touch");
                }
            }
        }
    }

    [Fact]
    public void SameInputSamePlacements()
    {
        var random = new Random(9);
        // ToList draws the numbers once; a lazy query would give each Pack call different sizes.
        var sizes = Enumerable.Range(0, 100).Select(_ => (random.Next(1, 200), random.Next(1, 200))).ToList();
        Assert.Equal(ShelfPacker.Pack(sizes, 1024, 2).Placements, ShelfPacker.Pack(sizes, 1024, 2).Placements);
    }

    /// <summary>
    /// On a 2048 page with padding 2 the longest side allowed is 2044, so 2045 is one too many; a
    /// zero side is refused too.
    /// </summary>
    [Theory]
    [InlineData(2045, 10)]
    [InlineData(10, 2045)]
    [InlineData(0, 10)]
    public void RefusesWhatCannotFit(int width, int height) =>
        Assert.Throws<ArgumentException>(() => ShelfPacker.Pack([(width, height)], 2048, 2));

    [Fact]
    public void NothingToPackMeansNoPages() => Assert.Equal(0, ShelfPacker.Pack([], 2048, 2).PageCount);
}
