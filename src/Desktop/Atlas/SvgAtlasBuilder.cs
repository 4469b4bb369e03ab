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

    /// <summary>Sprites covering at least a quarter of the view (in world units²) get a page of their own.</summary>
    public const float OwnPageArea = Letterbox.ViewWidthUnits * Letterbox.ViewHeightUnits / 4f;

    /// <summary>
    /// Sizes and packs every sprite (so every rectangle and page is final at once), starts drawing them and returns
    /// once the pages of the first screen are drawn: the shared pages and those of <paramref name="drawnFirst"/>'s
    /// collections, or all pages when it is null. The small sprites of the <paramref name="shared"/> collections,
    /// which every level draws, share the pages that stay on the GPU. The rest go on drawing in the background; the other pages of
    /// the answer each finish their <see cref="AtlasPage.Drawn"/> when done. <paramref name="holdRest"/>
    /// keeps the rest from starting until it finishes.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static ColdAtlas Build(IReadOnlyList<SpriteFile> files, float pixelsPerUnit, string key, Action<string> log,
        IReadOnlySet<string> shared, IReadOnlySet<string>? drawnFirst, Task? holdRest = null)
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
        var groups = small.GroupBy(i => shared.Contains(sizes[i].File.Collection) ? "" : sizes[i].File.Collection)
            .OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        var sharedPages = 0;
        foreach (var group in groups)
        {
            var members = group.ToList();
            var packedGroup = AtlasPacker.Pack(members.Select(i => (sizes[i].W, sizes[i].H)).ToList(), pageSize, Padding);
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

        var sprites = new AtlasSprite[sizes.Count];
        for (var i = 0; i < sizes.Count; i++)
        {
            var (file, size, _, _) = sizes[i];
            var r = packed.Placements[i];
            sprites[i] = new AtlasSprite(file.Collection, file.Name, r.Page, new Rectangle(r.X, r.Y, r.Width, r.Height),
                size.PivotX, size.PivotY, size.WidthUnits, size.HeightUnits);
        }

        // The pages the first screen draws come first: the shared ones, and those of the collections it names.
        var pageCount = packed.PageSizes.Length;
        var first = new bool[pageCount];
        for (var i = 0; i < sizes.Count; i++)
        {
            var c = sizes[i].File.Collection;
            if (drawnFirst is null || shared.Contains(c) || drawnFirst.Contains(c))
                first[packed.Placements[i].Page] = true;
        }

        // Pinned so that Skia can draw into each sprite's rectangle directly, several sprites at once.
        var buffers = packed.PageSizes.Select(p => GC.AllocateArray<byte>(p.Width * p.Height * 4, pinned: true)).ToArray();
        var run = new Raster(sizes.Select(s => s.File).ToList(), packed, buffers, log, failed);
        run.Start(first, holdRest);

        var pages = new AtlasPage[pageCount];
        for (var i = 0; i < pageCount; i++)
            pages[i] = new AtlasPage(packed.PageSizes[i].Width, packed.PageSizes[i].Height, buffers[i], ownPage: i >= sharedPages, run.PageDrawn(i));
        var data = new AtlasData(key, pixelsPerUnit, pages, sprites);
        run.FirstDrawn.Wait();
        StartupClock.Mark("atlas: first pages drawn");
        _ = run.AllDrawn.ContinueWith(static _ => StartupClock.Mark("atlas: every page drawn"), TaskScheduler.Default);
        return new ColdAtlas(data, buffers, run.AllDrawn);
    }

    /// <summary>
    /// Draws the sprites on a few threads of its own, the pages of the first screen before all others, and a big
    /// sprite in bands of rows so that several threads share it. Each page is marked drawn once its last sprite is.
    /// </summary>
    private sealed class Raster(List<SpriteFile> files, PackResult packed, byte[][] buffers, Action<string> log, int failedBefore)
    {
        /// <summary>Rows per band of a big sprite (a multiple of 8, so a gradient's dither lands as in one piece).</summary>
        private const int BandRows = 128;

        private readonly TaskCompletionSource[] _pages = [.. buffers.Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously))];
        private readonly int[] _pageLeft = new int[buffers.Length];
        private readonly TaskCompletionSource _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource<int> _all = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Sprite[] _sprites = new Sprite[files.Count];
        private (int Sprite, int Y, int Rows)[] _items = [];
        private int _firstCount;
        private int _firstLeft;
        private int _next = -1;
        private int _itemsLeft;
        private int _failed = failedBefore;
        private Task _holdRest = Task.CompletedTask;

        public Task PageDrawn(int page) => _pages[page].Task;

        public Task FirstDrawn => _first.Task;

        /// <summary>The number of sprites that could not be had, once every page is drawn.</summary>
        public Task<int> AllDrawn => _all.Task;

        private sealed class Sprite
        {
            public required Lazy<SKSvg> Svg;
            public int BandsLeft;
            public int Failed;
        }

        public void Start(bool[] firstPage, Task? holdRest)
        {
            _holdRest = holdRest ?? Task.CompletedTask;
            var items = new List<(int Sprite, int Y, int Rows)>();
            for (var i = 0; i < files.Count; i++)
            {
                var path = files[i].FullPath;
                var height = packed.Placements[i].Height;
                var bands = 0;
                for (var y = 0; y < height; y += BandRows, bands++)
                    items.Add((i, y, Math.Min(BandRows, height - y)));
                _sprites[i] = new Sprite { Svg = new Lazy<SKSvg>(() => SKSvg.CreateFromFile(path)), BandsLeft = bands };
                _pageLeft[packed.Placements[i].Page] += bands;
            }
            // First pages before the others; within each, the first band of every sprite (which reads the SVG), the
            // tallest first as they take longest, then the further bands of the big ones, whose SVG has been read by then.
            _items = [.. items.OrderBy(t => firstPage[packed.Placements[t.Sprite].Page] ? 0 : 1).ThenBy(t => t.Y == 0 ? 0 : 1)
                .ThenByDescending(t => packed.Placements[t.Sprite].Height).ThenBy(t => t.Sprite).ThenBy(t => t.Y)];
            _firstCount = _items.Count(t => firstPage[packed.Placements[t.Sprite].Page]);
            _firstLeft = _firstCount;
            _itemsLeft = _items.Length;
            for (var p = 0; p < _pages.Length; p++)
            {
                if (_pageLeft[p] == 0)
                    _pages[p].TrySetResult();
            }
            if (_firstLeft == 0)
                _first.TrySetResult();
            if (_itemsLeft == 0)
            {
                _all.TrySetResult(_failed);
                return;
            }

            var workers = Math.Clamp(Environment.ProcessorCount, 1, _items.Length);
            for (var w = 0; w < workers; w++)
                new Thread(Work) { IsBackground = true, Name = "atlas raster" }.Start();
        }

        /// <summary>
        /// Threads that go on with the pages the first screen does not draw. All of them slow the window's own first
        /// frame (by about 40 ms more than three do, measured), and a quarter of the cores still finish within a
        /// second of the menu showing, well before the cache is needed.
        /// </summary>
        private static readonly int RestWorkers = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

        private int _restSlots;

        private void Work()
        {
            var rest = false;
            while (true)
            {
                if (!rest && Volatile.Read(ref _next) + 1 >= _firstCount)
                {
                    if (Interlocked.Increment(ref _restSlots) > RestWorkers)
                        return;
                    rest = true;
                }
                var k = Interlocked.Increment(ref _next);
                if (k >= _items.Length)
                    return;
                if (k >= _firstCount && !_holdRest.IsCompleted)
                    _holdRest.Wait();
                Draw(_items[k]);
                if (k < _firstCount && Interlocked.Decrement(ref _firstLeft) == 0)
                    _first.TrySetResult();
            }
        }

        private void Draw((int Sprite, int Y, int Rows) item)
        {
            var sprite = _sprites[item.Sprite];
            var r = packed.Placements[item.Sprite];
            try
            {
                Rasterize(sprite.Svg.Value, buffers[r.Page], packed.PageSizes[r.Page].Width, r, item.Y, item.Rows);
            }
            catch (Exception e)
            {
                // A sprite that cannot be read fails each of its bands: it counts, and is told about, once.
                if (Interlocked.Exchange(ref sprite.Failed, 1) == 0)
                {
                    Interlocked.Increment(ref _failed);
                    log($"atlas: could not draw {files[item.Sprite].RelativePath}: {e.Message}");
                }
            }
            finally
            {
                // Whatever happened, the page and the build are told when their last piece is done with.
                if (Interlocked.Decrement(ref sprite.BandsLeft) == 0 && sprite.Svg.IsValueCreated)
                    sprite.Svg.Value.Dispose();
                if (Interlocked.Decrement(ref _pageLeft[r.Page]) == 0)
                    _pages[r.Page].TrySetResult();
                if (Interlocked.Decrement(ref _itemsLeft) == 0)
                    _all.TrySetResult(Volatile.Read(ref _failed));
            }
        }
    }

    /// <summary>
    /// A tiny picture with the kinds of shapes and paint the art uses. Reading and drawing it once loads Skia and
    /// has the runtime compile Svg.Skia's reading and drawing code (about 150 ms), which then need not happen on
    /// the threads that draw the atlas.
    /// </summary>
    private const string WarmUpSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="64" height="48" viewBox="0 0 64 48" data-pivot="0.5 0">
          <defs>
            <linearGradient id="a" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#8cf"/><stop offset="1" stop-color="#48c" stop-opacity="0.5"/></linearGradient>
            <radialGradient id="b" cx="0.5" cy="0.5" r="0.5" fx="0.4" fy="0.4"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#f80"/></radialGradient>
          </defs>
          <rect x="2" y="2" width="60" height="44" rx="6" ry="4" fill="url(#a)" stroke="#234" stroke-width="2" opacity="0.9"/>
          <g transform="translate(32 24) rotate(15) scale(1.2)">
            <circle cx="0" cy="0" r="9" fill="url(#b)" fill-opacity="0.8"/>
            <ellipse cx="12" cy="6" rx="5" ry="3" fill="#c4f" stroke="#fff" stroke-width="1.5" stroke-linecap="round" stroke-linejoin="round"/>
            <path d="M -20 10 C -14 2, -6 2, 0 10 S 14 18, 20 10 L 18 16 Q 0 24 -18 16 Z" fill="#6c6" fill-rule="evenodd" stroke="#353" stroke-width="1" stroke-dasharray="2 1"/>
            <polygon points="-8,-14 0,-20 8,-14" fill="#fd3"/>
          </g>
        </svg>
        """;

    /// <summary>Reads and draws <see cref="WarmUpSvg"/>. Any trouble is left for the real build to meet and report.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarmUpReading()
    {
        try
        {
            using var svg = SKSvg.CreateFromSvg(WarmUpSvg);
            Rasterize(svg, new byte[64 * 48 * 4], 64, new PackedRect(0, 0, 0, 64, 48), 0, 48);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>
    /// Draws a document made in code, like <see cref="WarmUpSvg"/> but without reading any text, so that turning a
    /// document into a picture gets compiled while another thread compiles the reading.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarmUpDrawing()
    {
        try
        {
            var linear = new Svg.SvgLinearGradientServer { X1 = 0, Y1 = 0, X2 = 0, Y2 = 1 };
            linear.Children.Add(new Svg.SvgGradientStop { Offset = 0, StopColor = new Svg.SvgColourServer(System.Drawing.Color.SkyBlue) });
            linear.Children.Add(new Svg.SvgGradientStop { Offset = 1, StopColor = new Svg.SvgColourServer(System.Drawing.Color.SteelBlue), StopOpacity = 0.5f });
            var radial = new Svg.SvgRadialGradientServer { CenterX = 0.5f, CenterY = 0.5f, Radius = 0.5f };
            radial.Children.Add(new Svg.SvgGradientStop { Offset = 0, StopColor = new Svg.SvgColourServer(System.Drawing.Color.White) });
            radial.Children.Add(new Svg.SvgGradientStop { Offset = 1, StopColor = new Svg.SvgColourServer(System.Drawing.Color.Orange) });
            var doc = new Svg.SvgDocument { Width = 64, Height = 48, ViewBox = new Svg.SvgViewBox(0, 0, 64, 48) };
            var defs = new Svg.SvgDefinitionList();
            defs.Children.Add(linear);
            defs.Children.Add(radial);
            doc.Children.Add(defs);
            doc.Children.Add(new Svg.SvgRectangle
            {
                X = 2, Y = 2, Width = 60, Height = 44, CornerRadiusX = 6, CornerRadiusY = 4, Fill = linear,
                Stroke = new Svg.SvgColourServer(System.Drawing.Color.DarkSlateGray), StrokeWidth = 2, Opacity = 0.9f,
            });
            var group = new Svg.SvgGroup();
            group.Children.Add(new Svg.SvgCircle { CenterX = 32, CenterY = 24, Radius = 9, Fill = radial, FillOpacity = 0.8f });
            group.Children.Add(new Svg.SvgEllipse
            {
                CenterX = 44, CenterY = 30, RadiusX = 5, RadiusY = 3, Fill = new Svg.SvgColourServer(System.Drawing.Color.Orchid),
                Stroke = new Svg.SvgColourServer(System.Drawing.Color.White), StrokeWidth = 1.5f,
                StrokeLineCap = Svg.SvgStrokeLineCap.Round, StrokeLineJoin = Svg.SvgStrokeLineJoin.Round,
            });
            doc.Children.Add(group);
            using var svg = new SKSvg();
            svg.FromSvgDocument(doc);
            Rasterize(svg, new byte[64 * 48 * 4], 64, new PackedRect(0, 0, 0, 64, 48), 0, 48);
        }
        catch (Exception)
        {
        }
    }

    private static unsafe void Rasterize(SKSvg svg, byte[] page, int pageWidth, PackedRect r, int bandY, int bandRows)
    {
        var picture = svg.Picture ?? throw new InvalidDataException("Svg.Skia produced no picture");
        var cull = picture.CullRect;
        if (cull.Width <= 0 || cull.Height <= 0)
            throw new InvalidDataException("empty picture");

        var info = new SKImageInfo(r.Width, bandRows, SKColorType.Rgba8888, SKAlphaType.Premul);
        var rowBytes = pageWidth * 4;
        fixed (byte* basePtr = page)
        {
            var origin = (IntPtr)(basePtr + (long)(r.Y + bandY) * rowBytes + r.X * 4L);
            using var surface = SKSurface.Create(info, origin, rowBytes)
                ?? throw new InvalidOperationException("Skia could not wrap the page memory");
            var canvas = surface.Canvas;
            // Stretch the SVG's own size exactly onto the pixel rectangle; the surface clips to the band's rows.
            canvas.Translate(0, -bandY);
            canvas.Scale(r.Width / cull.Width, r.Height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
    }
}
