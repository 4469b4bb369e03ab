using System.Numerics;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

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

    // Holes as "x,y,w,h" apart by spaces, in a 40x30 clip at (10,5); and how many pieces they leave.
    [Theory]
    [InlineData("", 1)]                                          // no hole: the clip itself
    [InlineData("20,10,10,10", 4)]                               // one in the middle: above, left, right, below
    [InlineData("10,5,40,30", 0)]                                // one over all of it
    [InlineData("0,0,100,12", 1)]                                // reaching past the clip: what is below
    [InlineData("10,5,10,30 40,5,10,30", 1)]                     // a strip down each side: the middle
    [InlineData("15,10,5,5 30,10,5,5", 5)]                       // two side by side in one band
    [InlineData("15,8,5,5 30,20,5,5 42,2,5,40", 8)]              // in different bands, one reaching out
    [InlineData("200,200,5,5", 1)]                               // wholly outside
    public void WhatHolesLeaveOfTheClipIsCoveredOnceByThePieces(string holes, int expected)
    {
        var clip = new XRectangle(10, 5, 40, 30);
        var list = holes.Length == 0 ? [] : holes.Split(' ').Select(h => h.Split(',').Select(int.Parse).ToArray())
            .Select(v => new XRectangle(v[0], v[1], v[2], v[3])).ToArray();
        var pieces = new XRectangle[48];
        var count = DrawList.Around(clip, list, new int[list.Length * 2 + 2], pieces);
        Assert.Equal(expected, count);
        // Every pixel of the clip is in exactly one piece or in a hole, never both, and no piece leaves the clip.
        for (var y = clip.Top; y < clip.Bottom; y++)
        {
            for (var x = clip.Left; x < clip.Right; x++)
            {
                var inPieces = pieces.Take(count).Count(r => r.Contains(x, y));
                var inHole = list.Any(r => r.Contains(x, y));
                Assert.True(inPieces == (inHole ? 0 : 1), $"pixel ({x},{y}): {inPieces} pieces, hole {inHole}");
            }
        }
        Assert.All(pieces.Take(count), r => Assert.True(clip.Contains(r), $"{r} leaves the clip"));
    }

    [Fact]
    public void HolesThatLeaveMorePiecesThanThereIsRoomForGiveNone()
    {
        var clip = new XRectangle(0, 0, 100, 100);
        var holes = Enumerable.Range(0, 10).Select(i => new XRectangle(i * 10 + 2, i * 10 + 2, 5, 5)).ToArray();
        Assert.Equal(-1, DrawList.Around(clip, holes, new int[22], new XRectangle[8]));
    }
}
