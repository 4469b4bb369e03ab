using System.Globalization;
using System.Text;
using GloopWorks.Engine;
using Microsoft.Xna.Framework;

namespace GloopWorks.Desktop;

/// <summary>
/// The atlas on disk: one folder per cache key holding page PNGs (straight alpha, as PNG wants) and a small
/// tab-separated index. Neither reading nor writing needs SkiaSharp (see <see cref="AtlasPng"/>).
/// A folder only ever appears complete (written under a temporary name, then renamed), and anything odd about
/// it makes <see cref="TryLoad"/> answer null so the caller rebuilds: the index ends with a checksum of its own
/// lines, so an edited index is found too, and every file is opened only if it is a regular file of a size its
/// page could have (a FIFO or a link to a device planted in the cache neither hangs nor floods the start).
/// </summary>
public static class AtlasCache
{
    private const string IndexFile = "index.tsv";
    private const string Magic = "gloopworks-atlas";
    private const int KeepOtherAtlases = 3;
    private const string SharedPage = "shared";
    private const string OwnPage = "own";

    /// <summary>Far more than any index of the game's art (a few hundred short lines).</summary>
    private const long IndexLimit = 4 << 20;

    /// <summary>A page's PNG is never bigger than its pixels stored uncompressed, with room for the chunks around them.</summary>
    internal static long PageLimit(int width, int height) => ((long)width * 4 + 1) * height * 102 / 100 + (1 << 16);

    /// <summary>The user's cache folder for the game (see <see cref="Host.UserFolders"/>).</summary>
    public static string DefaultRoot() => Host.UserFolders.Current.Cache;

    public static string FolderFor(string root, string key) => Path.Combine(root, "atlas-" + key);

    /// <summary>
    /// Loads the atlas cached under <paramref name="key"/>, or returns null when it is not there (problem null)
    /// or not usable (problem says why).
    /// </summary>
    /// <remarks>
    /// No page's pixels are kept: they are read from the folder (see <see cref="CachedPageSource"/>) when uploaded. The
    /// shared pages are checked by inflating them once (skipped with <paramref name="sharedPages"/> false).
    /// </remarks>
    public static AtlasData? TryLoad(string root, string key, float pixelsPerUnit, out string? problem, bool sharedPages = true)
    {
        var folder = FolderFor(root, key);
        var indexPath = Path.Combine(folder, IndexFile);
        problem = null;
        if (!Directory.Exists(folder))
            return null;
        if (!File.Exists(indexPath))
        {
            problem = "cache folder without an index";
            return null;
        }
        try
        {
            var data = Read(folder, key, pixelsPerUnit, sharedPages);
            problem = null;
            return data;
        }
        catch (Exception e)
        {
            // Whatever is wrong with the folder (truncated PNG, edited index, a decoder error), the answer is a rebuild.
            problem = "unreadable cache (" + (e is AggregateException a ? a.InnerException?.Message : e.Message) + ")";
            return null;
        }
    }

    private static AtlasData Read(string folder, string key, float pixelsPerUnit, bool sharedPages)
    {
        var lines = ReadCheckedIndex(Path.Combine(folder, IndexFile));
        var at = 0;

        string[] Next(string tag, int fields)
        {
            if (at >= lines.Length)
                throw new InvalidDataException("index ends early");
            var f = lines[at++].Split('\t');
            if (f.Length != fields || f[0] != tag)
                throw new InvalidDataException($"index line {at} is not a '{tag}' line");
            return f;
        }

        var head = Next(Magic, 4);
        if (Int(head[1]) != AtlasCacheKey.FormatVersion || head[2] != key || Float(head[3]) != pixelsPerUnit)
            throw new InvalidDataException("index belongs to another atlas");

        var pageCount = Int(Next("pages", 2)[1]);
        var pageFiles = new CachedPageSource.PageFile[pageCount];
        var own = new bool[pageCount];
        for (var i = 0; i < pageCount; i++)
        {
            var p = Next("page", 5);
            if (p[1].Contains('/', StringComparison.Ordinal) || p[1].Contains('\\', StringComparison.Ordinal) || p[1].StartsWith('.'))
                throw new InvalidDataException("bad page file name");
            if (p[4] is not (SharedPage or OwnPage))
                throw new InvalidDataException($"page {i} is neither '{SharedPage}' nor '{OwnPage}'");
            pageFiles[i] = new CachedPageSource.PageFile(p[1], Int(p[2]), Int(p[3]));
            own[i] = p[4] == OwnPage;
        }

        var spriteCount = Int(Next("sprites", 2)[1]);
        var sprites = new AtlasSprite[spriteCount];
        for (var i = 0; i < spriteCount; i++)
        {
            var s = Next("sprite", 12);
            var page = Int(s[3]);
            var rect = new Rectangle(Int(s[4]), Int(s[5]), Int(s[6]), Int(s[7]));
            if (page < 0 || page >= pageCount || rect.X < 0 || rect.Y < 0 || rect.Width < 1 || rect.Height < 1
                || rect.Right > pageFiles[page].Width || rect.Bottom > pageFiles[page].Height)
                throw new InvalidDataException($"sprite {s[1]}/{s[2]} lies outside its page");
            sprites[i] = new AtlasSprite(s[1], s[2], page, rect, Float(s[8]), Float(s[9]), Float(s[10]), Float(s[11]));
        }

        // No page is held in memory: each goes to the GPU strip by strip, straight from its file (see
        // CachedPageSource). The shared pages are inflated here once all the same, into a strip that is thrown
        // away, so that a damaged cache is found now and rebuilt; a page of its own only has its header checked.
        var pages = new AtlasPage[pageCount];
        var source = new CachedPageSource(folder, pageFiles);
        Parallel.For(0, pageCount, i =>
        {
            var (file, width, height) = pageFiles[i];
            if (sharedPages && !own[i])
                source.ReadStrips(i, CheckRows, static (_, _, _) => { });
            else
                CheckHeader(Path.Combine(folder, file), width, height);
            pages[i] = new AtlasPage(width, height, null, own[i]);
        });

        return new AtlasData(key, pixelsPerUnit, pages, sprites) { Source = source };
    }

    /// <summary>
    /// The index's lines without its last one, "end" and the checksum of every byte before it; throws when the
    /// checksum does not match (a cut-short or edited index).
    /// </summary>
    private static string[] ReadCheckedIndex(string path)
    {
        var bytes = RegularFile.ReadAllBytes(path, IndexLimit);
        var text = bytes.AsSpan();
        if (text.Length == 0 || text[^1] != (byte)'\n')
            throw new InvalidDataException("index ends early");
        var lastLine = text[..^1].LastIndexOf((byte)'\n') + 1;
        var end = Encoding.UTF8.GetString(text[lastLine..^1]).Split('\t');
        if (end.Length != 2 || end[0] != "end")
            throw new InvalidDataException("index ends early");
        if (!string.Equals(end[1], AtlasCacheKey.HashOf(text[..lastLine]), StringComparison.Ordinal))
            throw new InvalidDataException("index does not match its checksum");
        return Encoding.UTF8.GetString(text[..lastLine]).Split('\n')[..^1];
    }

    /// <summary>
    /// Takes a cache folder out of use after one of its pages was found damaged at upload: its index goes, so no
    /// start loads it again and the next build of the same atlas writes it anew.
    /// </summary>
    public static void Discard(string folder)
    {
        try
        {
            File.Delete(Path.Combine(folder, IndexFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private const int CheckRows = 64;

    private static void CheckHeader(string path, int width, int height)
    {
        Span<byte> head = stackalloc byte[33];
        using (var f = RegularFile.OpenRead(path, PageLimit(width, height)))
            f.ReadExactly(head);
        var (w, h) = AtlasPng.ReadSize(head);
        if (w != width || h != height)
            throw new InvalidDataException($"{Path.GetFileName(path)} is {w}x{h}, the index says {width}x{height}");
    }

    /// <summary>
    /// Writes the atlas under its key. Returns false when the cache could not be written; the game runs on either way.
    /// </summary>
    public static bool Save(string root, AtlasData data, Action<string>? log = null)
    {
        foreach (var s in data.Sprites)
        {
            if (s.Collection.AsSpan().IndexOfAny('\t', '\n', '\r') >= 0 || s.Name.AsSpan().IndexOfAny('\t', '\n', '\r') >= 0)
            {
                log?.Invoke($"atlas: not caching, sprite name '{s.Collection}/{s.Name}' has a tab or line break");
                return false;
            }
        }

        var final = FolderFor(root, data.Key);
        var temp = Path.Combine(root, $".tmp-atlas-{data.Key}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(temp);
            var index = new StringBuilder();
            var inv = CultureInfo.InvariantCulture;
            index.Append(inv, $"{Magic}\t{AtlasCacheKey.FormatVersion}\t{data.Key}\t{data.PixelsPerUnit:R}\n");
            index.Append(inv, $"pages\t{data.Pages.Count}\n");
            for (var i = 0; i < data.Pages.Count; i++)
            {
                var page = data.Pages[i];
                var file = $"page{i}.png";
                File.WriteAllBytes(Path.Combine(temp, file), AtlasPng.Encode(page.Width, page.Height, data.Pixels(i)));
                index.Append(inv, $"page\t{file}\t{page.Width}\t{page.Height}\t{(page.OwnPage ? OwnPage : SharedPage)}\n");
            }
            index.Append(inv, $"sprites\t{data.Sprites.Count}\n");
            foreach (var s in data.Sprites)
            {
                index.Append(inv, $"sprite\t{s.Collection}\t{s.Name}\t{s.Page}\t{s.Source.X}\t{s.Source.Y}\t{s.Source.Width}\t{s.Source.Height}\t");
                index.Append(inv, $"{s.PivotX:R}\t{s.PivotY:R}\t{s.WidthUnits:R}\t{s.HeightUnits:R}\n");
            }
            var lines = new UTF8Encoding(false).GetBytes(index.ToString());
            var indexBytes = new byte[lines.Length + 5 + 32];
            lines.CopyTo(indexBytes, 0);
            Encoding.ASCII.GetBytes($"end\t{AtlasCacheKey.HashOf(lines)}\n", indexBytes.AsSpan(lines.Length));
            File.WriteAllBytes(Path.Combine(temp, IndexFile), indexBytes);

            if (Directory.Exists(final))
            {
                // Only reached when the old folder could not be loaded: move it aside first, then drop it.
                var trash = Path.Combine(root, $".old-atlas-{data.Key}-{Guid.NewGuid():N}");
                Directory.Move(final, trash);
                TryDelete(trash);
            }
            Directory.Move(temp, final);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another copy of the game may have finished the same folder first; that one is as good as ours.
            TryDelete(temp);
            if (!Directory.Exists(final))
            {
                log?.Invoke($"atlas: could not write the cache ({e.Message})");
                return false;
            }
        }

        Prune(root, final);
        return true;
    }

    /// <summary>Drops leftovers of interrupted writes and all but the few most recent other atlases.</summary>
    private static void Prune(string root, string keep)
    {
        try
        {
            var dir = new DirectoryInfo(root);
            foreach (var d in dir.EnumerateDirectories(".*"))
            {
                if (d.LastWriteTimeUtc < DateTime.UtcNow.AddHours(-1))
                    TryDelete(d.FullName);
            }
            var others = dir.EnumerateDirectories("atlas-*")
                .Where(d => !string.Equals(d.FullName.TrimEnd(Path.DirectorySeparatorChar), keep.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
                .OrderByDescending(d => d.LastWriteTimeUtc)
                .Skip(KeepOtherAtlases);
            foreach (var d in others)
                TryDelete(d.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Straight alpha to premultiplied alpha, in place, rounding to nearest.</summary>
    public static void Premultiply(Span<byte> rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255)
                continue;
            if (a == 0)
            {
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 0;
                continue;
            }
            rgba[i] = Mul(rgba[i], a);
            rgba[i + 1] = Mul(rgba[i + 1], a);
            rgba[i + 2] = Mul(rgba[i + 2], a);
        }

        static byte Mul(int c, int a)
        {
            var t = c * a + 128;
            return (byte)((t + (t >> 8)) >> 8);
        }
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static float Float(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
