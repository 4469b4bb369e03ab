using System.Numerics;

namespace GloopWorks.Desktop.Tests;

public class DrawListTests
{
    // Each entry is "order:depth"; the expected result lists the positions in which they are drawn.
    [Theory]
    [InlineData("0:0 0:0 0:0", "0 1 2")]                      // ties keep the order of adding
    [InlineData("2:0 1:0 0:0", "2 1 0")]                      // higher order on top
    [InlineData("0:1 0:5 0:3", "1 2 0")]                      // same order: farther (larger depth) first
    [InlineData("1:9 0:-4 1:0 0:2", "3 1 0 2")]               // order wins over depth
    [InlineData("-5:0 5:0 0:0 -5:-1", "0 3 2 1")]
    public void DrawsBySortingOrderThenDepth(string entries, string expected)
    {
        var list = new DrawList();
        foreach (var e in entries.Split(' '))
        {
            var parts = e.Split(':');
            list.AddText(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
                float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), e, Vector2.Zero, 10, default);
        }
        Assert.Equal(expected, string.Join(' ', list.SortedIndices().ToArray()));
    }

    [Fact]
    public void ClearEmptiesAndGrowsPastItsFirstSize()
    {
        var list = new DrawList();
        for (var i = 0; i < 1000; i++)
            list.AddText(-i, 0, "x", Vector2.Zero, 10, default);
        Assert.Equal(1000, list.Count);
        Assert.Equal(999, list.SortedIndices()[0]);
        list.Clear();
        Assert.Equal(0, list.Count);
    }
}
