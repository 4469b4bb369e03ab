using System.Diagnostics;
using GloopWorks.Game.Art;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace GloopWorks.Desktop;

/// <summary>
/// Every sprite SVG of the game rasterized once at the screen's scale and kept on a few GPU pages.
/// Made in two steps so that the slow part can run while the window opens:
/// <see cref="AtlasLoader.LoadOrBuild"/> (any thread, no GPU) and then <see cref="Create"/> (GPU thread).
/// The shared pages of small sprites are uploaded at once and stay; a page of its own (one big sprite, a level's
/// background) is uploaded when first drawn and let go of by <see cref="KeepOnly"/> when a level no longer uses
/// it, to be read again from the cache (<see cref="AtlasData.Source"/>) when it is needed again. No page's bytes
/// are held once uploaded, except a page of its own whose cache could not be written.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    private readonly Dictionary<(string Collection, string Name), int> _byName;
    private readonly int[][] _onPage;
    private readonly Rectangle[] _drawn;
    private readonly bool[] _opaque;
    private readonly Rectangle[][] _cores, _gaps;
    private readonly GraphicsDevice _device;
    private readonly AtlasData _data;
    private readonly Texture2D?[] _pages;
    private readonly bool[] _unreadable;
    private readonly Action<string> _log;

    private SpriteAtlas(GraphicsDevice device, AtlasData data, Action<string> log)
    {
        _device = device;
        _data = data;
        _log = log;
        _pages = new Texture2D?[data.Pages.Count];
        _unreadable = new bool[data.Pages.Count];
        Sprites = data.Sprites;
        PixelsPerUnit = data.PixelsPerUnit;
        _byName = new Dictionary<(string, string), int>(Sprites.Count);
        for (var i = 0; i < Sprites.Count; i++)
            _byName[(Sprites[i].Collection, Sprites[i].Name)] = i;
        _onPage = [.. Enumerable.Range(0, data.Pages.Count).Select(p => Enumerable.Range(0, Sprites.Count).Where(i => Sprites[i].Page == p).ToArray())];
        _drawn = [.. Sprites.Select(s => s.Source)];
        _opaque = new bool[Sprites.Count];
        _cores = [.. Sprites.Select(_ => Array.Empty<Rectangle>())];
        _gaps = [.. _cores];
    }

    public int PageCount => _pages.Length;

    public IReadOnlyList<AtlasSprite> Sprites { get; }

    /// <summary>Atlas pixels per world unit (window pixels per unit on the screen it was made for).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>
    /// Whether a page read back from the cache turned out damaged (cut short, a changed byte) or went away. The
    /// cache has then been taken out of use, so the next start rebuilds it; the game builds a new atlas in the
    /// meantime (see GloopGame) to have the page's sprites back in this run.
    /// </summary>
    public bool FoundDamage { get; private set; }

    /// <summary>Whether the page is on the GPU now.</summary>
    public bool IsResident(int page) => _pages[page] is not null;

    /// <summary>Whether the page holds one big sprite and comes and goes with the levels that draw it.</summary>
    public bool IsOwnPage(int page) => _data.Pages[page].OwnPage;

    /// <summary>Whether the page's bytes are held in memory beside its texture (a page whose cache was not written).</summary>
    public bool HoldsBytes(int page) => _data.Pages[page].Rgba is not null;

    /// <summary>
    /// The sprite's page, uploaded first if it is not on the GPU (a few milliseconds for a background). Null only
    /// when the page cannot be had at all (its cache file went away while the game ran); the sprite is not drawn.
    /// </summary>
    public Texture2D? PageOf(AtlasSprite sprite) => Page(sprite.Page);

    /// <summary>Rows per strip when a page goes to the GPU straight from the cache (a few hundred KiB).</summary>
    private const int UploadRows = 64;

    public Texture2D? Page(int page)
    {
        var texture = _pages[page];
        return texture is not null || _unreadable[page] ? texture : Upload(page);
    }

    /// <summary>
    /// Puts a page on the GPU. Apart from <see cref="Page"/>, which runs for every sprite of every frame: the
    /// strip reader's closure here would otherwise be allocated on each of those calls, upload or not.
    /// </summary>
    private Texture2D? Upload(int page)
    {
        Texture2D texture;
        var p = _data.Pages[page];
        if (!p.IsDrawn)
        {
            // A cold start still draws this page in the background (the player was quick): wait for it.
            var waited = Stopwatch.StartNew();
            p.WaitUntilDrawn();
            _log($"atlas: waited {waited.ElapsedMilliseconds} ms for page {page} to be drawn");
        }
        texture = new Texture2D(_device, p.Width, p.Height, mipmap: false, SurfaceFormat.Color) { Name = $"atlas page {page}" };
        try
        {
            var bounds = new AlphaBounds[_onPage[page].Length];
            Array.Fill(bounds, AlphaBounds.Start());
            if (p.Rgba is { } held)
            {
                texture.SetData(held);
                Measure(page, bounds, held, 0, p.Height);
            }
            else
            {
                // Dropped, or never read (a warm start): straight from where the page's bytes come from.
                var t = texture;
                _data.Source.ReadStrips(page, UploadRows, (y, rows, rgba) =>
                {
                    t.SetData(0, new Rectangle(0, y, p.Width, rows), rgba, 0, rows * p.Width * 4);
                    Measure(page, bounds, rgba, y, rows);
                });
            }
            List<(int Sprite, AlphaBounds Bounds)>? search = null;
            for (var k = 0; k < bounds.Length; k++)
            {
                var i = _onPage[page][k];
                _drawn[i] = bounds[k].Trimmed(Sprites[i].Source);
                _opaque[i] = bounds[k].Opaque;
                if (!_opaque[i] && bounds[k].Marked)
                    (search ??= []).Add((i, bounds[k]));
            }
            if (search is not null)
                FindCoresAside(search);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException or ArgumentException or AggregateException)
        {
            texture.Dispose();
            _unreadable[page] = true;
            if (!FoundDamage)
            {
                FoundDamage = true;
                _data.Source.Discard();
            }
            _log($"atlas: page {page} could not be read again ({e.Message}); its sprites are not drawn until the atlas is rebuilt");
            return null;
        }
        _pages[page] = texture;
        if (!p.OwnPage || _data.MayDrop)
            p.Drop();
        return texture;
    }

    /// <summary>
    /// Seeks the cores and gaps of a page's large sprites off the game's thread, so that neither the first frame nor a
    /// level's load waits for the search. Until they are found the sprites are drawn whole, which paints the same
    /// picture, only with more pixels blended.
    /// </summary>
    private void FindCoresAside(List<(int Sprite, AlphaBounds Bounds)> search) => Task.Run(() =>
    {
        try
        {
            foreach (var (i, b) in search)
            {
                var source = Sprites[i].Source;
                var gaps = b.Gaps(source);
                Volatile.Write(ref _cores[i], b.Cores(source));
                Volatile.Write(ref _gaps[i], gaps);
            }
        }
        catch (Exception e)
        {
            _log($"atlas: the opaque and empty parts of {search.Count} sprite(s) were not found ({e.Message}); they are drawn whole");
        }
    });

    /// <summary>Takes in rows of a page being uploaded, for each sprite on it.</summary>
    private void Measure(int page, AlphaBounds[] bounds, ReadOnlySpan<byte> rgba, int y0, int rows)
    {
        var width = _data.Pages[page].Width;
        for (var k = 0; k < bounds.Length; k++)
            bounds[k].AddRows(rgba, width, y0, rows, Sprites[_onPage[page][k]].Source);
    }

    /// <summary>
    /// The part of the sprite's rectangle that has pixels to draw (see <see cref="AlphaBounds"/>); the whole
    /// rectangle until its page has been on the GPU.
    /// </summary>
    public Rectangle DrawnSource(int sprite) => _drawn[sprite];

    /// <summary>Whether every pixel of the sprite is fully opaque (known once its page has been on the GPU).</summary>
    public bool IsOpaque(int sprite) => _opaque[sprite];

    /// <summary>
    /// The sprite's large rectangles of fully opaque pixels, on its page (see <see cref="AlphaBounds"/>); none when it
    /// is opaque all over, has none, or its page has not been on the GPU yet.
    /// </summary>
    public Rectangle[] OpaqueCores(int sprite) => Volatile.Read(ref _cores[sprite]);

    /// <summary>The sprite's large rectangles of empty pixels, on its page (see <see cref="AlphaBounds"/>).</summary>
    public Rectangle[] Gaps(int sprite) => Volatile.Read(ref _gaps[sprite]);

    /// <summary>The sprite's place in <see cref="Sprites"/>, or -1.</summary>
    public int IndexOf(string collection, string name) => _byName.TryGetValue((collection, name), out var i) ? i : -1;

    /// <summary>
    /// After a level load: uploads the pages of its own that <paramref name="drawn"/> need (so the level's first
    /// frame has its background) and lets go of every other page of its own. Shared pages always stay.
    /// </summary>
    public void KeepOnly(IReadOnlySet<int> drawn)
    {
        for (var i = 0; i < _pages.Length; i++)
        {
            if (!_data.Pages[i].OwnPage)
                continue;
            if (drawn.Contains(i))
            {
                Page(i);
                continue;
            }
            if (_pages[i] is { } texture)
            {
                texture.Dispose();
                _pages[i] = null;
            }
            if (_data.MayDrop)
                _data.Pages[i].Drop();
        }
        _log($"atlas: pages of their own on the GPU: {Describe(IsResident)}; held in memory: {Describe(HoldsBytes)}");
    }

    public bool TryGet(string collection, string name, out AtlasSprite sprite)
    {
        var found = _byName.TryGetValue((collection, name), out var i);
        sprite = found ? Sprites[i] : null!;
        return found;
    }

    public AtlasSprite Get(string collection, string name) =>
        TryGet(collection, name, out var s) ? s : throw new KeyNotFoundException($"no sprite {collection}/{name} in the atlas");

    /// <summary>The pages of their own that match, each with its sprite ("3 menu/bg_menu"), or "none".</summary>
    private string Describe(Func<int, bool> which)
    {
        var names = new List<string>();
        for (var i = 0; i < _pages.Length; i++)
        {
            if (_data.Pages[i].OwnPage && which(i))
                names.Add($"{i} {string.Join('+', Sprites.Where(s => s.Page == i).Select(s => s.Collection + "/" + s.Name))}");
        }
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }

    /// <summary>
    /// Uploads the shared pages, one after the other, letting go of each page's bytes once it is on the GPU.
    /// Pages of their own wait until drawn. Must run on the thread that owns the GraphicsDevice.
    /// </summary>
    public static SpriteAtlas Create(GraphicsDevice device, AtlasData data, Action<string>? log = null)
    {
        var atlas = new SpriteAtlas(device, data, log ?? (static _ => { }));
        for (var i = 0; i < data.Pages.Count; i++)
        {
            if (!data.Pages[i].OwnPage)
                atlas.Page(i);
        }
        return atlas;
    }

    public void Dispose()
    {
        for (var i = 0; i < _pages.Length; i++)
        {
            _pages[i]?.Dispose();
            _pages[i] = null;
        }
    }
}
