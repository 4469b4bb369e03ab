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
