using FontStashSharp;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// Which glyph page text of a size is drawn from. The font library fails a whole frame when one glyph is bigger than
/// a fresh page, so every size, up to a title full screen on an 8K display and beyond, must get a page its glyphs fit.
/// </summary>
public sealed class TextDrawerTests
{
    [Theory]
    [InlineData(12f, 12, 1f, 0)]
    [InlineData(TextDrawer.MaxSmallSize, TextDrawer.MaxSmallSize, 1f, 0)]
    [InlineData(TextDrawer.MaxSmallSize + 1f, TextDrawer.MaxSmallSize + 1, 1f, 512)]
    [InlineData(214f, 214, 1f, 512)]              // the title full screen at 6016x3384
    [InlineData(500f, 500, 1f, 1024)]
    [InlineData(TextDrawer.MaxGlyphSize, TextDrawer.MaxGlyphSize, 1f, TextDrawer.MaxBigPage)]
    [InlineData(TextDrawer.MaxGlyphSize * 2f, TextDrawer.MaxGlyphSize, 2f, TextDrawer.MaxBigPage)]
    [InlineData(0.2f, 1, 1f, 0)]
    [InlineData(-5f, 1, 1f, 0)]
    [InlineData(float.NaN, 1, 1f, 0)]
    [InlineData(float.PositiveInfinity, 1, 1f, 0)]
    public void EverySizeGetsAPage(float size, int glyphSize, float scale, int bigPage) =>
        Assert.Equal(new TextDrawer.GlyphPlan(glyphSize, scale, bigPage), TextDrawer.Plan(size));

    [Fact]
    public void TheFontsTallestLineFitsThePageItsSizeIsGiven()
    {
        using var fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Bold.ttf")));
        foreach (var size in new[] { 1, 40, TextDrawer.MaxSmallSize, TextDrawer.MaxSmallSize + 1, 300, 700, TextDrawer.MaxGlyphSize, 5000 })
        {
            var plan = TextDrawer.Plan(size);
            var line = fonts.GetFont(plan.Size).LineHeight;
            var page = plan.BigPage == 0 ? TextDrawer.PageHeight : plan.BigPage;
            // A glyph stands within its line, with a few pixels of padding on each side.
            Assert.True(line * 1.3f + 8 <= page, $"size {size}: a line of {line} px on a page {page} px high");
        }
    }
}
