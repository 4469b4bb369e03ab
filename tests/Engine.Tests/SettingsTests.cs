using GloopWorks.Engine;

namespace GloopWorks.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gloop-settings-" + Guid.NewGuid().ToString("N"));
    private readonly ListLog _log = new();

    private string File1 => Path.Combine(_dir, "settings.txt");

    [Fact]
    public void Values_persist_across_stores()
    {
        var s = new FileSettingsStore(File1, _log);
        Assert.Equal(0, s.GetInt("popup"));
        s.SetInt("popup", 100);
        s.SetInt("music", -3);
        var again = new FileSettingsStore(File1, _log);
        Assert.Equal(100, again.GetInt("popup"));
        Assert.Equal(-3, again.GetInt("music"));
        Assert.Equal(7, again.GetInt("absent", 7));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("popup=abc\n")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("popup=100\nthis is not a setting\n")]
    [InlineData("popup=99999999999999\n")]
    public void A_damaged_file_reads_as_empty_is_logged_once_and_kept_aside(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File1, content);
        var s = new FileSettingsStore(File1, _log);
        Assert.Equal(0, s.GetInt("popup"));
        Assert.Single(_log.Lines);
        Assert.False(File.Exists(File1));
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.txt.bad-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        s.SetInt("popup", 100); // and the game can still save
        Assert.Equal(100, new FileSettingsStore(File1, _log).GetInt("popup"));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file_whole()
    {
        var s = new FileSettingsStore(File1, _log);
        s.SetInt("popup", 100);
        s.BeforeRename = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => s.SetInt("popup", 5));
        // The half-done temporary file is left behind, as after a kill; the real file is untouched.
        Assert.True(File.Exists(File1 + ".tmp"));
        var after = new FileSettingsStore(File1, _log);
        Assert.Equal(100, after.GetInt("popup"));
        after.SetInt("popup", 6);
        Assert.Equal(6, new FileSettingsStore(File1, _log).GetInt("popup"));
        Assert.False(File.Exists(File1 + ".tmp"));
    }

    [Fact]
    public void An_unwritable_folder_keeps_values_for_the_run_and_is_logged_once()
    {
        // A file where the folder should be: no write can succeed, whoever runs the test.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "blocked"), "");
        var s = new FileSettingsStore(Path.Combine(_dir, "blocked", "settings.txt"), _log);
        s.SetInt("musicOn", 0);
        s.SetInt("musicOn", 1);
        s.SetInt("effectsOn", 0);
        Assert.Equal(1, s.GetInt("musicOn"));
        Assert.Equal(0, s.GetInt("effectsOn"));
        Assert.Contains("could not save", Assert.Single(_log.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void Keys_that_could_break_the_file_are_refused()
    {
        var s = new FileSettingsStore(File1, _log);
        Assert.Throws<ArgumentException>(() => s.SetInt("a=b\nc", 1));
        Assert.Throws<ArgumentException>(() => s.SetInt("", 1));
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private sealed class SimulatedCrash : Exception { }

    private sealed class ListLog : ILog
    {
        public List<string> Lines { get; } = new();
        public void Write(string line) => Lines.Add(line);
    }
}
