/*
 * Checks which changes to the sprite files give a new atlas cache key and which leave it alone.
 * The theory works on a temporary copy of the test sprites: it takes a key, makes one named
 * change, scans the folder again and compares the two keys. The other tests only read the shared
 * sprites, so they need no copy, and cover list order and what a scan returns.
 */
namespace GloopWorks.Desktop.Tests;

public class AtlasCacheKeyTests
{
    /// <summary>
    /// The bool says whether the key must differ. "nothing" and "scan again" match no case in the
    /// switch, so they only compare two scans of the same files.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "scan again", false },
        { "one byte of one file", true },
        { "append a space", true },
        { "rename a file", true },
        { "move a file to another collection", true },
        { "add a file", true },
        { "remove a file", true },
        { "scale", true },
        { "touch without change", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void KeyFollowsContentPathsAndScale(string change, bool differs)
    {
        using var dir = new TempDir();
        var root = dir.CopyIn(TestFiles.Sprites, "sprites");
        var before = AtlasCacheKey.Compute(SpriteFile.Scan(root), 108f);
        var scale = 108f;
        var star = Path.Combine(root, "items", "star.svg");

        switch (change)
        {
            case "one byte of one file":
                var bytes = File.ReadAllBytes(star);
                // Flipping one bit keeps the file's length and path, so only a key that depends on
                // the bytes can notice it.
                bytes[^3] ^= 1;
                File.WriteAllBytes(star, bytes);
                break;
            case "append a space":
                File.AppendAllText(star, " ");
                break;
            case "rename a file":
                File.Move(star, Path.Combine(root, "items", "star2.svg"));
                break;
            case "move a file to another collection":
                File.Move(star, Path.Combine(root, "ui", "star.svg"));
                break;
            case "add a file":
                File.Copy(star, Path.Combine(root, "items", "another.svg"));
                break;
            case "remove a file":
                File.Delete(star);
                break;
            case "scale":
                scale = 72f;
                break;
            case "touch without change":
                // Only the timestamp moves, so a key that used file times would fail here.
                File.SetLastWriteTimeUtc(star, DateTime.UtcNow.AddDays(1));
                break;
        }

        var after = AtlasCacheKey.Compute(SpriteFile.Scan(root), scale);
        Assert.Equal(differs, before != after);
    }

    [Fact]
    public void OrderOfTheListDoesNotMatter()
    {
        var files = SpriteFile.Scan(TestFiles.Sprites);
        var reversed = Enumerable.Reverse(files).ToList();
        Assert.Equal(AtlasCacheKey.Compute(files, 90f), AtlasCacheKey.Compute(reversed, 90f));
    }

    [Fact]
    public void ScanNamesCollectionsByFolder()
    {
        var files = SpriteFile.Scan(TestFiles.Sprites);
        Assert.Contains(files, f => f is { Collection: "slimes", Name: "blob", RelativePath: "slimes/blob.svg" });
        // The scan must come back in ordinal path order, independent of the machine's culture.
        Assert.Equal(files.Select(f => f.RelativePath).Order(StringComparer.Ordinal), files.Select(f => f.RelativePath));
        Assert.Empty(SpriteFile.Scan(Path.Combine(TestFiles.Sprites, "no such folder")));
    }
}
