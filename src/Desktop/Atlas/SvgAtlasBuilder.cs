using System.Runtime.CompilerServices;
using GloopWorks.Game.Art;
using Microsoft.Xna.Framework;
using SkiaSharp;
using Svg.Skia;

namespace GloopWorks.Desktop;

/// <summary>
/// The cold path: rasterizes SVGs with Svg.Skia straight into atlas page memory. This is the only class that
/// touches SkiaSharp, and nothing calls it when the atlas comes from the cache, so a warm start never loads
/// the Skia assemblies or the native library. Keep Skia types out of its signatures and fields for that reason.
/// </summary>
internal static class SvgAtlasBuilder
{
    public const int Padding = 2;
    public const int PageSize = 2048;

    /// <summary>Big sprites (a full-screen background at 4K) get a bigger page; past this they are drawn smaller.</summary>
    public const int MaxPageSize = 4096;

    /// <summary>The collections whose sprites every level draws: their small sprites share the pages that stay.</summary>
    public static readonly IReadOnlySet<string> SharedCollections = new HashSet<string>(StringComparer.Ordinal) { "ui", "fx" };

    /// <summary>Sprites covering at least a quarter of the view (in world units²) get a page of their own.</summary>
    public const float OwnPageArea = Letterbox.ViewWidthUnits * Letterbox.ViewHeightUnits / 4f;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static AtlasData Build(IReadOnlyList<SpriteFile> files, float pixelsPerUnit, string key, Action<string> log, out int failures)
    {
        var failed = 0;
        var sizes = new List<(SpriteFile File, SvgSize Size, int W, int H)>(files.Count);
        foreach (var file in files)
        {
            try
            {
                var size = SvgSize.Read(file.FullPath);
                var w = Math.Max(1, (int)Math.Round(size.WidthUnits * pixelsPerUnit));
                var h = Math.Max(1, (int)Math.Round(size.HeightUnits * pixelsPerUnit));
                sizes.Add((file, size, w, h));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                failed++;
                log($"atlas: skipping {file.RelativePath}: {e.Message}");
            }
        }

        // A big sprite (a level's background) gets a page of its own, which is on the GPU only while a level draws
        // it; the small ones share pages that stay for the whole game.
        bool IsBig(int i) => sizes[i].Size.WidthUnits * sizes[i].Size.HeightUnits >= OwnPageArea;
        var small = Enumerable.Range(0, sizes.Count).Where(i => !IsBig(i)).ToList();
        var big = Enumerable.Range(0, sizes.Count).Where(IsBig).ToList();

        var largest = small.Count == 0 ? 0 : small.Max(i => Math.Max(sizes[i].W, sizes[i].H)) + 2 * Padding;
        var pageSize = largest <= PageSize ? PageSize : MaxPageSize;
        for (var i = 0; i < sizes.Count; i++)
        {
            var s = sizes[i];
            var size = IsBig(i) ? MaxPageSize : pageSize;
            var limit = size - 2 * Padding;
            if (s.W > limit || s.H > limit)
            {
                var f = Math.Min((double)limit / s.W, (double)limit / s.H);
                sizes[i] = s with { W = Math.Clamp((int)(s.W * f), 1, limit), H = Math.Clamp((int)(s.H * f), 1, limit) };
                log($"atlas: {s.File.RelativePath} is too big for a {size} px page at this scale, drawing it at {f:P0}");
            }
        }

        // The small sprites of the collections every level uses share the pages that stay; each other collection
        // (a level's own machines, items and decorations) packs onto pages of its own, on the GPU only while a
        // level draws from them, like the backgrounds.
        var placements = new PackedRect[sizes.Count];
        var pageSizes = new List<(int Width, int Height)>();
        var groups = small.GroupBy(i => SharedCollections.Contains(sizes[i].File.Collection) ? "" : sizes[i].File.Collection)
            .OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        var sharedPages = 0;
        foreach (var group in groups)
        {
            var members = group.ToList();
            var packedGroup = ShelfPacker.Pack(members.Select(i => (sizes[i].W, sizes[i].H)).ToList(), pageSize, Padding);
            for (var k = 0; k < members.Count; k++)
            {
                var r = packedGroup.Placements[k];
                placements[members[k]] = r with { Page = r.Page + pageSizes.Count };
            }
            pageSizes.AddRange(packedGroup.PageSizes);
            if (group.Key.Length == 0) sharedPages = pageSizes.Count;
        }
        foreach (var i in big)
        {
            placements[i] = new PackedRect(pageSizes.Count, Padding, Padding, sizes[i].W, sizes[i].H);
            pageSizes.Add((sizes[i].W + 2 * Padding, sizes[i].H + 2 * Padding));
        }
        var packed = new PackResult(placements, [.. pageSizes]);

        // Pinned so that Skia can draw into each sprite's rectangle directly, several sprites at once.
        var buffers = packed.PageSizes.Select(p => GC.AllocateArray<byte>(p.Width * p.Height * 4, pinned: true)).ToArray();
        var sprites = new AtlasSprite[sizes.Count];

        Parallel.For(0, sizes.Count, i =>
        {
            var (file, size, _, _) = sizes[i];
            var r = packed.Placements[i];
            sprites[i] = new AtlasSprite(file.Collection, file.Name, r.Page, new Rectangle(r.X, r.Y, r.Width, r.Height),
                size.PivotX, size.PivotY, size.WidthUnits, size.HeightUnits);
            try
            {
                var pageWidth = packed.PageSizes[r.Page].Width;
                Rasterize(file.FullPath, buffers[r.Page], pageWidth, r);
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref failed);
                log($"atlas: could not draw {file.RelativePath}: {e.Message}");
            }
        });

        failures = failed;
        var pages = new AtlasPage[buffers.Length];
        for (var i = 0; i < pages.Length; i++)
            pages[i] = new AtlasPage(packed.PageSizes[i].Width, packed.PageSizes[i].Height, buffers[i], ownPage: i >= sharedPages);
        return new AtlasData(key, pixelsPerUnit, pages, sprites);
    }

    private static unsafe void Rasterize(string path, byte[] page, int pageWidth, PackedRect r)
    {
        using var svg = SKSvg.CreateFromFile(path);
        var picture = svg.Picture ?? throw new InvalidDataException("Svg.Skia produced no picture");
        var cull = picture.CullRect;
        if (cull.Width <= 0 || cull.Height <= 0)
            throw new InvalidDataException("empty picture");

        var info = new SKImageInfo(r.Width, r.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var rowBytes = pageWidth * 4;
        fixed (byte* basePtr = page)
        {
            var origin = (IntPtr)(basePtr + (long)r.Y * rowBytes + r.X * 4L);
            using var surface = SKSurface.Create(info, origin, rowBytes)
                ?? throw new InvalidOperationException("Skia could not wrap the page memory");
            var canvas = surface.Canvas;
            // Stretch the SVG's own size exactly onto the pixel rectangle; the surface clips to the rectangle.
            canvas.Scale(r.Width / cull.Width, r.Height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
    }
}
