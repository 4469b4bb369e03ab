using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The archives to give away, made once per test run by the release command (packaging/release.sh) into the test
/// assembly's folder, and read back entry by entry as a player's unpacker would see them.
/// </summary>
internal static class ReleaseBuild
{
    public static readonly string[] Targets = ["linux-x64", "linux-arm64", "win-x64", "osx-arm64", "osx-x64"];

    /// <summary>The version the program says it is (Desktop.csproj's Version), which every archive must carry.</summary>
    public static string Version => typeof(Program).Assembly.GetName().Version!.ToString(3);

    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "GloopWorks.slnx")))
                    return dir.FullName;
            throw new InvalidOperationException("the repository (GloopWorks.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    private static readonly Lazy<string> Folder = new(() =>
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "release");
        var script = Path.Combine(RepositoryRoot, "packaging", "release.sh");
        var run = DesktopProcess.Start("bash", [script, "--out", folder, .. Targets], TimeSpan.FromMinutes(20));
        if (run.ExitCode != 0)
            throw new InvalidOperationException($"release.sh failed (exit {run.ExitCode}):\n{run.Stdout}\n{run.Stderr}");
        return folder;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Goes on where the release command can run (Linux or macOS, with python3 and tar besides .NET); otherwise the
    /// test is skipped, saying what is missing, except where CI is set: there it fails.
    /// </summary>
    public static void RequireTools()
    {
        if (OperatingSystem.IsWindows())
            throw new SkipException("the release command runs on Linux or macOS");
        var missing = new[] { "python3", "tar" }.Where(t => DesktopProcess.FindOnPath(t) is null).ToList();
        if (missing.Count == 0)
            return;
        DesktopProcess.CannotRun($"the release command needs {string.Join(", ", missing)} on PATH");
    }

    public static string ArchiveOf(string target) =>
        Path.Combine(Folder.Value, $"gloopworks-{Version}-{target}.{(target.StartsWith("linux", StringComparison.Ordinal) ? "tar.gz" : "zip")}");

    /// <summary>One file of an archive: its path inside, its Unix mode, and its bytes (only the first <see cref="Head"/> unless asked for whole).</summary>
    public sealed record Entry(string Name, UnixFileMode Mode, byte[] Bytes);

    public const int Head = 4096;

    /// <summary>Every regular file of the target's archive; the files named in <paramref name="whole"/> are read whole.</summary>
    public static List<Entry> Files(string target, params string[] whole)
    {
        var path = ArchiveOf(target);
        var files = new List<Entry>();
        if (path.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var s = e.Open();
                files.Add(new Entry(e.FullName, (UnixFileMode)((e.ExternalAttributes >> 16) & 0xFFF), Read(s, whole.Contains(e.FullName))));
            }
            return files;
        }
        using var file = File.OpenRead(path);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e)
        {
            if (e.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
                files.Add(new Entry(e.Name, e.Mode, e.DataStream is null ? [] : Read(e.DataStream, whole.Contains(e.Name))));
        }
        return files;
    }

    private static byte[] Read(Stream s, bool whole)
    {
        using var buffer = new MemoryStream();
        if (whole)
            s.CopyTo(buffer);
        else
        {
            var head = new byte[Head];
            int n, total = 0;
            while (total < Head && (n = s.Read(head, total, Head - total)) > 0)
                total += n;
            buffer.Write(head, 0, total);
        }
        return buffer.ToArray();
    }
}
