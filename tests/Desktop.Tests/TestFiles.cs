namespace GloopWorks.Desktop.Tests;

/// <summary>Test inputs copied next to the test assembly, and scratch folders that clean up after themselves.</summary>
internal static class TestFiles
{
    public static string Sprites => Path.Combine(AppContext.BaseDirectory, "TestSprites");

    /// <summary>A FIFO at <paramref name="path"/>: opening it for reading blocks until someone writes.</summary>
    public static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0) throw new IOException($"mkfifo {path} failed");
    }

    /// <summary>The settings line of a player who has accepted the consent popup.</summary>
    public const string ConsentAccepted = "popup=100\n";

    /// <summary>Writes a settings file with the consent popup accepted into the folder's "config" (XDG_CONFIG_HOME).</summary>
    public static TempDir WithConsentAccepted(TempDir dir)
    {
        var folder = Path.Combine(dir["config"], "gloopworks");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.txt"), ConsentAccepted);
        return dir;
    }
}

public sealed class TempDir : IDisposable
{
    public TempDir(string? prefix = null)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"{prefix ?? "gw-test"}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Copies a folder tree into this one and returns the copy's path.</summary>
    public string CopyIn(string source, string relative)
    {
        var target = this[relative];
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = System.IO.Path.Combine(target, System.IO.Path.GetRelativePath(source, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
