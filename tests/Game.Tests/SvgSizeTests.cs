/*
 * Checks how a sprite's size and pivot are read from the root element of an SVG, given as a stream
 * or a path. The theories wrap a root tag into a small document with Doc and expect either an
 * exact size or a FormatException. The last two tests read real files, one broken on purpose and
 * one of the game's own sprites, which must agree with the sprite catalogue.
 */
using System.Text;
using GloopWorks.Game.Art;

namespace GloopWorks.Game.Tests;

public class SvgSizeTests
{
    /// <summary>
    /// Width and height count when they are plain or px numbers; missing or in percent, they give
    /// way to the viewBox. Without data-pivot the pivot is the middle, 0.5 and 0.5.
    /// </summary>
    [Theory]
    [InlineData("""<svg width="200" height="100" viewBox="0 0 200 100">""", 200f, 100f, 0.5f, 0.5f)]
    [InlineData("""<svg width="240px" height="80px" viewBox="0 0 240 80">""", 240f, 80f, 0.5f, 0.5f)]
    [InlineData("""<svg width="12.5" height="7.25">""", 12.5f, 7.25f, 0.5f, 0.5f)]
    [InlineData("""<svg viewBox="0 0 300 150">""", 300f, 150f, 0.5f, 0.5f)]
    [InlineData("""<svg width="100%" height="100%" viewBox="0,0,64,32">""", 64f, 32f, 0.5f, 0.5f)]
    [InlineData("""<svg width="120" height="100" data-pivot="0.5 0">""", 120f, 100f, 0.5f, 0f)]
    [InlineData("""<svg width="120" height="100" data-pivot=" 0.25,  1 ">""", 120f, 100f, 0.25f, 1f)]
    [InlineData("""<?xml version="1.0"?><!-- made by hand --><svg xmlns="http://www.w3.org/2000/svg" width="10" height="20">""", 10f, 20f, 0.5f, 0.5f)]
    [InlineData("""<!DOCTYPE svg PUBLIC "-//W3C//DTD SVG 1.1//EN" "http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd"><svg width="5" height="6">""", 5f, 6f, 0.5f, 0.5f)]
    public void ReadsRootElement(string root, float width, float height, float pivotX, float pivotY)
    {
        var size = SvgSize.Read(Doc(root));
        Assert.Equal(new SvgSize(width, height, pivotX, pivotY), size);
        // A hundred pixels make one unit, so a width of 240 gives 2.4.
        Assert.Equal(width / 100f, size.WidthUnits);
        Assert.Equal(height / 100f, size.HeightUnits);
    }

    [Theory]
    [InlineData("""<svg>""")]
    [InlineData("""<svg width="0" height="10">""")]
    [InlineData("""<svg width="-4" height="10">""")]
    [InlineData("""<svg width="10mm" height="10mm">""")]
    [InlineData("""<svg width="10" height="10" data-pivot="0.5">""")]
    [InlineData("""<svg width="10" height="10" data-pivot="left bottom">""")]
    [InlineData("""<g width="10" height="10">""")]
    public void RejectsUnusableRoot(string root) =>
        Assert.Throws<FormatException>(() => SvgSize.Read(Doc(root)));

    [Fact]
    public void BrokenFileNamesThePath()
    {
        var path = Path.Combine(Path.GetTempPath(), $"gw-broken-{Guid.NewGuid():N}.svg");
        // The text breaks off inside the tag, so the XML itself cannot be parsed.
        File.WriteAllText(path, "<svg width=\"10\" height=");
        try
        {
            var e = Assert.Throws<FormatException>(() => SvgSize.Read(path));
            Assert.Contains(path, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ReadsTheGameArtAsTheCatalogueDoes()
    {
        var arrow = SvgSize.Read(Path.Combine(SpriteCatalog.DefaultAssetsFolder, "sprites", "ui", "hint_arrow.svg"));
        Assert.Equal(new SvgSize(130, 160, 0.5f, 0f), arrow);
        var def = SpriteCatalog.Load().Find("ui")!.Get("hint_arrow");
        Assert.Equal(new System.Numerics.Vector2(1.3f, 1.6f), def.Size);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), def.Pivot);
    }

    /// <summary>
    /// Closes the root so that the document is well formed; the g case then fails for its element
    /// name, not for broken XML.
    /// </summary>
    private static MemoryStream Doc(string root) =>
        new(Encoding.UTF8.GetBytes(root + (root.StartsWith("<g", StringComparison.Ordinal) ? "</g>" : "</svg>")));
}
