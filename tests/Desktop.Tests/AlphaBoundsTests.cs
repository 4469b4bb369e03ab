using System.Numerics;
using Microsoft.Xna.Framework;

namespace GloopWorks.Desktop.Tests;

/// <summary>What of a sprite's rectangle is drawn, found from its page's pixels; and when texels fall on pixels.</summary>
public sealed class AlphaBoundsTests
{
    private const int PageWidth = 12, PageHeight = 10;

    /// <summary>A page with the sprite's rectangle at (2, 1) 8x7, transparent but for the pixels given (x, y, alpha).</summary>
    private static byte[] Page(params (int X, int Y, byte A)[] pixels)
    {
        var rgba = new byte[PageWidth * PageHeight * 4];
        foreach (var (x, y, a) in pixels)
            rgba[(y * PageWidth + x) * 4 + 3] = a;
        return rgba;
    }

    private static readonly Rectangle Sprite = new(2, 1, 8, 7);

    public static TheoryData<(int X, int Y, byte A)[], Rectangle, bool> Cases => new()
    {
        // One visible pixel in the middle: it and a texel around it.
        { [(5, 4, 255)], new Rectangle(4, 3, 3, 3), false },
        // A faint pixel on the sprite's edge: the rectangle stops at the sprite's own edge.
        { [(2, 1, 1)], new Rectangle(2, 1, 2, 2), false },
        // Pixels outside the sprite's rectangle (its neighbours on the page) do not count.
        { [(0, 0, 255), (11, 9, 255), (6, 4, 128)], new Rectangle(5, 3, 3, 3), false },
        // Nothing visible at all: one texel is kept.
        { [], new Rectangle(2, 1, 1, 1), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheTrimKeepsEveryVisiblePixelAndOneTexelAround((int X, int Y, byte A)[] pixels, Rectangle expected, bool opaque)
    {
        var b = AlphaBounds.Start();
        b.AddRows(Page(pixels), PageWidth, 0, PageHeight, Sprite);
        Assert.Equal(expected, b.Trimmed(Sprite));
        Assert.Equal(opaque, b.Opaque);
    }

    [Fact]
    public void AnOpaqueSpriteIsFoundOpaqueWhenItsPageComesInStrips()
    {
        var all = new List<(int, int, byte)>();
        for (var y = Sprite.Top; y < Sprite.Bottom; y++)
            for (var x = Sprite.Left; x < Sprite.Right; x++)
                all.Add((x, y, 255));
        var page = Page([.. all]);
        var b = AlphaBounds.Start();
        // Strips of three rows, as the cache hands a page to the GPU; the last one short.
        for (var y = 0; y < PageHeight; y += 3)
        {
            var rows = Math.Min(3, PageHeight - y);
            b.AddRows(page.AsSpan(y * PageWidth * 4, rows * PageWidth * 4), PageWidth, y, rows, Sprite);
        }
        Assert.True(b.Opaque);
        Assert.Equal(Sprite, b.Trimmed(Sprite));

        // One pixel short of opaque.
        page[(4 * PageWidth + 9) * 4 + 3] = 254;
        var c = AlphaBounds.Start();
        c.AddRows(page, PageWidth, 0, PageHeight, Sprite);
        Assert.False(c.Opaque);
    }

    private const int BigWidth = 210, BigHeight = 170;
    private static readonly Rectangle Big = new(3, 2, 200, 160);

    /// <summary>A page the sprite <see cref="Big"/> lies on, painted with rectangles in turn: (x, y, w, h, red, alpha).</summary>
    private static byte[] BigPage((int X, int Y, int W, int H, byte R, byte A)[] fills)
    {
        var rgba = new byte[BigWidth * BigHeight * 4];
        foreach (var (x0, y0, w, h, red, alpha) in fills)
        {
            for (var y = y0; y < y0 + h; y++)
                for (var x = x0; x < x0 + w; x++)
                {
                    rgba[(y * BigWidth + x) * 4] = red;
                    rgba[(y * BigWidth + x) * 4 + 3] = alpha;
                }
        }
        return rgba;
    }

    public static TheoryData<(int, int, int, int, byte, byte)[], Rectangle[], Rectangle[]> CoreCases => new()
    {
        // Opaque all over: the whole of it.
        { [(3, 2, 200, 160, 200, 255)], [new(3, 2, 200, 160)], [] },
        // Opaque below, nothing above: the opaque part in whole cells of four texels from the trimmed corner (the
        // trim's one empty row spoils the first); the empty rows are trimmed away, not a gap.
        { [(3, 42, 200, 120, 200, 255)], [new(3, 45, 200, 116)], [] },
        // A ring too thin for a core round an empty hole: the hole is a gap.
        { [(3, 2, 200, 160, 200, 255), (43, 42, 120, 80, 0, 0)], [], [new(43, 42, 120, 80)] },
        // The same hole with colour in it though its alpha is nought: blended, that adds light, so it is no gap.
        { [(3, 2, 200, 160, 200, 255), (43, 42, 120, 80, 9, 0)], [], [] },
        // A half-transparent band between two opaque blocks: each block a core (in whole cells), the larger first.
        { [(3, 2, 200, 160, 200, 255), (93, 2, 10, 160, 100, 128)], [new(103, 2, 100, 160), new(3, 2, 88, 160)], [] },
        // One pixel short of opaque: the cores go round its cell, none over it.
        { [(3, 2, 200, 160, 200, 255), (103, 82, 1, 1, 200, 254)], [new(3, 2, 100, 160), new(107, 2, 96, 160)], [] },
        // Pixels of the page outside the sprite (its neighbours) do not count.
        { [(0, 0, 210, 170, 200, 255), (3, 2, 200, 160, 0, 0), (3, 82, 200, 80, 200, 255)], [new(3, 85, 200, 76)], [] },
    };

    [Theory]
    [MemberData(nameof(CoreCases))]
    public void CoresAreTheLargestOpaqueRectanglesAndGapsTheLargestEmptyOnes((int, int, int, int, byte, byte)[] fills,
        Rectangle[] cores, Rectangle[] gaps)
    {
        var page = BigPage(fills);
        var whole = AlphaBounds.Start();
        whole.AddRows(page, BigWidth, 0, BigHeight, Big);
        Assert.Equal(cores, whole.Cores(Big));
        Assert.Equal(gaps, whole.Gaps(Big));

        // The same when the page comes in strips, as the cache hands it to the GPU.
        var strips = AlphaBounds.Start();
        for (var y = 0; y < BigHeight; y += 16)
        {
            var rows = Math.Min(16, BigHeight - y);
            strips.AddRows(page.AsSpan(y * BigWidth * 4, rows * BigWidth * 4), BigWidth, y, rows, Big);
        }
        Assert.Equal(cores, strips.Cores(Big));
        Assert.Equal(gaps, strips.Gaps(Big));
    }

    [Fact]
    public void ASpriteTooSmallForACoreHasNone()
    {
        var b = AlphaBounds.Start();
        b.AddRows(Enumerable.Repeat((byte)255, PageWidth * PageHeight * 4).ToArray(), PageWidth, 0, PageHeight, Sprite);
        Assert.True(b.Opaque);
        Assert.Empty(b.Cores(Sprite));
        Assert.Empty(b.Gaps(Sprite));
    }

    public static TheoryData<Matrix3x2, bool> Transforms => new()
    {
        { Matrix3x2.CreateTranslation(40f, 7f), true },
        { Matrix3x2.CreateScale(-1f, 1f) * Matrix3x2.CreateTranslation(40f, 7f), true },          // mirrored
        { Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(40f, 7f), true },
        { Matrix3x2.CreateTranslation(40.5f, 7f), false },                                        // half a pixel off
        { Matrix3x2.CreateTranslation(40f, 6.99f), false },
        { Matrix3x2.CreateScale(1.000125f, 1f) * Matrix3x2.CreateTranslation(-0.08f, 0f), false }, // a background a hair wide
        { Matrix3x2.CreateScale(2f) * Matrix3x2.CreateTranslation(40f, 7f), false },
        { Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(40f, 7f), false }, // turned
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void TexelsFallOnPixelsOnlyAtScaleOneAndAWholePixelOffset(Matrix3x2 m, bool expected) =>
        Assert.Equal(expected, DrawList.TexelForPixel(m));
}
