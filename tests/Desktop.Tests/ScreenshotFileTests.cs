/*
 * Checks Screenshot.TryWrite by its return value, its log line and what is left in a scratch
 * folder. The picture comes from a delegate, so a test can hand over fixed bytes or throw instead
 * of encoding. xUnit makes a new instance for each case, so the folder and the log start empty,
 * and Dispose removes the folder.
 */
namespace GloopWorks.Desktop.Tests;

/// <summary>Where a screenshot may land: only a regular file (new or old) is written, and nothing is left beside it.</summary>
public sealed class ScreenshotFileTests : IDisposable
{
    private readonly TempDir _dir = new("gw-shot");
    private readonly List<string> _log = [];
    /// <summary>
    /// Compared byte for byte and not decoded, so a few bytes are enough.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G'];

    public static TheoryData<string, bool> Targets => new()
    {
        { "new file", true },
        { "old file", true },
        { "new file in a new folder", true },
        { "a folder", false },
        { "a FIFO", false },
        { "a link to a device", false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void OnlyARegularFileIsWrittenAndNoTemporaryFileStays(string target, bool saved)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = _dir["shot.png"];
        // "new file" needs no preparation and has no case; for the new folder only the path
        // changes, so TryWrite has to create the folder itself.
        switch (target)
        {
            case "old file": File.WriteAllText(path, "old"); break;
            case "new file in a new folder": path = Path.Combine(_dir["deeper"], "shot.png"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a FIFO": TestFiles.MakeFifo(path); break;
            case "a link to a device": File.CreateSymbolicLink(path, "/dev/null"); break;
        }
        // Taken after the setup, so a refused write must leave exactly this listing.
        var before = Entries();

        Assert.Equal(saved, Screenshot.TryWrite(path, () => Png, "4x1", _log.Add));

        Assert.Contains(saved ? "saved" : "not saved", Assert.Single(_log), StringComparison.Ordinal);
        if (saved) Assert.Equal(Png, File.ReadAllBytes(path));
        else Assert.Equal(before, Entries()); // refused: the folder, FIFO or link is still there, and nothing beside it
        Assert.DoesNotContain(Entries(), e => e.EndsWith(".tmp", StringComparison.Ordinal));
        // Reads the link itself: had a finished file been moved over it, LinkTarget would be null.
        if (target == "a link to a device") Assert.Equal("/dev/null", new FileInfo(path).LinkTarget);
    }

    [Fact]
    public void ALinkPlantedAtTheOldTemporaryNameIsNotWrittenThrough()
    {
        var victim = _dir["victim.txt"];
        File.WriteAllText(victim, "precious");
        // Opening this name for writing would follow the link and overwrite the victim.
        File.CreateSymbolicLink(_dir["shot.png.tmp"], victim);
        Assert.True(Screenshot.TryWrite(_dir["shot.png"], () => Png, "4x1", _log.Add));
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(Png, File.ReadAllBytes(_dir["shot.png"]));
    }

    [Fact]
    public void AFailedEncodeLeavesNothingBehind()
    {
        // The encoder's exception must not escape: it becomes false and one log line carrying its
        // message.
        Assert.False(Screenshot.TryWrite(_dir["shot.png"], () => throw new InvalidOperationException("no back buffer"), "4x1", _log.Add));
        Assert.Contains("no back buffer", Assert.Single(_log), StringComparison.Ordinal);
        Assert.Empty(Entries());
    }

    /// <summary>
    /// Lists folders as well as files at any depth, sorted because the file system promises no
    /// order and two listings are compared.
    /// </summary>
    private string[] Entries() =>
        [.. Directory.GetFileSystemEntries(_dir.Path, "*", SearchOption.AllDirectories).Select(e => Path.GetRelativePath(_dir.Path, e)).Order(StringComparer.Ordinal)];

    public void Dispose() => _dir.Dispose();
}
