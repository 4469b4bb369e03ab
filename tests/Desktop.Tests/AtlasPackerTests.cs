/*
 * Checks the rectangle packer by its results, without depending on where it chooses to put things.
 * Seeded random sizes test the hard rules: placements stay inside their page, keep the padding and
 * do not overlap. Fixed mixes then test how tightly a page is filled, and the remaining tests
 * cover repeatability, sizes that must be refused and empty input. Sizes go in as a list, and
 * placements are matched to them by index.
 */
namespace GloopWorks.Desktop.Tests;

public class AtlasPackerTests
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
        var random = new Random(seed);
        var sizes = Enumerable.Range(0, count)
            .Select(_ => (random.Next(1, largest + 1), random.Next(1, largest + 1)))
            .ToList();
        // With a 2048 page and padding 2 on both sides this is 2044, the largest side that still
        // fits. RefusesWhatCannotFit tests the other side of that limit with 2045.
        sizes.Add((pageSize - 2 * padding, 1));         // exactly as wide as a page allows
        sizes.Add((1, pageSize - 2 * padding));         // exactly as tall

        var result = AtlasPacker.Pack(sizes, pageSize, padding);

        Assert.Equal(sizes.Count, result.Placements.Length);
        for (var i = 0; i < sizes.Count; i++)
        {
            var p = result.Placements[i];
            // Placement i must belong to input i with width and height unswapped, so the packer
            // may neither reorder its results nor rotate a rectangle.
            Assert.Equal(sizes[i], (p.Width, p.Height));
            Assert.InRange(p.Page, 0, result.PageCount - 1);
            // Pages can be smaller than the page size asked for, so the bounds check below uses
            // the page's own size.
            var (pw, ph) = result.PageSizes[p.Page];
            Assert.InRange(pw, 1, pageSize);
            Assert.InRange(ph, 1, pageSize);
            Assert.True(p.X >= padding && p.Y >= padding && p.X + p.Width + padding <= pw && p.Y + p.Height + padding <= ph,
                $"rectangle {i} {p} is not inside page {p.Page} ({pw}x{ph}) with padding");
        }

        // Grown by the padding, no two rectangles on a page may touch.
        foreach (var page in result.Placements.Select((p, i) => (p, i)).GroupBy(x => x.p.Page))
        {
            // Sorting by X lets the inner loop stop at the first rectangle that starts beyond the
            // right edge plus padding. With X 2, width 10 and padding 2 it stops at X 14, since
            // later ones start no further left.
            var rects = page.OrderBy(x => x.p.X).ToArray();
            for (var a = 0; a < rects.Length; a++)
            {
                var ra = rects[a].p;
                for (var b = a + 1; b < rects.Length && rects[b].p.X < ra.X + ra.Width + padding; b++)
                {
                    var rb = rects[b].p;
                    // A gap of at least the padding on one axis, on either side, is enough to keep
                    // two rectangles apart.
                    var apart = rb.X >= ra.X + ra.Width + padding || ra.X >= rb.X + rb.Width + padding
                             || rb.Y >= ra.Y + ra.Height + padding || ra.Y >= rb.Y + rb.Height + padding;
                    Assert.True(apart, $"rectangles {rects[a].i} {ra} and {rects[b].i} {rb} overlap or touch");
                }
            }
        }
    }

    public static TheoryData<string, (int, int)[]> Mixes => new()
    {
        // Buttons, cards and a few wide strips, as the shared page holds.
        { "ui", [(158, 180), (216, 187), .. Enumerable.Repeat((108, 108), 14), .. Enumerable.Repeat((101, 101), 8),
                 .. Enumerable.Repeat((180, 79), 4), (364, 46), (364, 46), (364, 29), (364, 29), (151, 151), (94, 94), (364, 72)] },
        // One long rail over many small items, as a level's props.
        { "props", [(1296, 17), (720, 79), .. Enumerable.Repeat((103, 97), 10), .. Enumerable.Repeat((60, 50), 12), (108, 79), (86, 86)] },
    };

    /// <summary>A page costs its whole area in memory: the rectangles must fill most of it.</summary>
    [Theory]
    [MemberData(nameof(Mixes))]
    public void PagesAreFilled(string mix, (int, int)[] sizes)
    {
        const int padding = 2;
        var result = AtlasPacker.Pack(sizes, 2048, padding);
        // The fill is measured on page 0 alone, which is only meaningful if everything landed
        // there.
        Assert.Equal(1, result.PageCount);
        var (w, h) = result.PageSizes[0];
        // One padding per axis counts as used space, so 158x180 counts as 160x182, or 29120 px.
        long used = sizes.Sum(s => (long)(s.Item1 + padding) * (s.Item2 + padding));
        Assert.True(used >= 0.8 * w * h, $"{mix}: {w}x{h} page holds {used} px of rectangles ({used / (double)(w * h):P0})");
    }

    [Fact]
    public void SameInputSamePlacements()
    {
        var random = new Random(9);
        var sizes = Enumerable.Range(0, 100).Select(_ => (random.Next(1, 200), random.Next(1, 200))).ToList();
        Assert.Equal(AtlasPacker.Pack(sizes, 1024, 2).Placements, AtlasPacker.Pack(sizes, 1024, 2).Placements);
    }

    /// <summary>
    /// 2045 plus 2 of padding on both sides makes 2049, one more than the page. A side of zero is
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData(2045, 10)]
    [InlineData(10, 2045)]
    [InlineData(0, 10)]
    public void RefusesWhatCannotFit(int width, int height) =>
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([(width, height)], 2048, 2));

    [Fact]
    public void NothingToPackMeansNoPages() => Assert.Equal(0, AtlasPacker.Pack([], 2048, 2).PageCount);
}
