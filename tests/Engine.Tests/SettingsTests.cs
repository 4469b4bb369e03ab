/*
 * Exercises FileSettingsStore, which keeps integers by key in a text file of key=value lines,
 * against damaged files, things that are not plain files, interrupted writes, competing stores and
 * slow or failing disks. Each test case works in a temporary folder of its own, which Dispose
 * deletes. To see what really reached the disk, tests open a second store on the same path, since
 * the first would answer from memory. ListLog collects the store's messages, and their number is
 * often part of the check.
 */
using GloopWorks.Engine;

namespace GloopWorks.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no two cases share
    /// a folder. The folder is only named here; tests that plant something in it create it first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gloop-settings-" + Guid.NewGuid().ToString("N"));
    private readonly ListLog _log = new();

    private string File1 => Path.Combine(_dir, "settings.txt");

    [Fact]
    public void Values_persist_across_stores()
    {
        var s = new FileSettingsStore(File1, _log);
        // No file exists yet. That is no fault: an unset key gives 0, or the default passed in,
        // and the log stays empty.
        Assert.Equal(0, s.GetInt("popup"));
        s.SetInt("popup", 100);
        s.SetInt("music", -3);
        var again = new FileSettingsStore(File1, _log);
        Assert.Equal(100, again.GetInt("popup"));
        Assert.Equal(-3, again.GetInt("music"));
        Assert.Equal(7, again.GetInt("absent", 7));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// A number too large for an int, NaN, plain text and control characters each cost one bad
    /// line. Blank lines, # comments, spaces around key and value and \r\n endings cost none. Where
    /// effectsOn is absent, the 1 expected is the default passed to GetInt.
    /// </summary>
    [Theory]
    [InlineData("popup=100\nmusicOn=99999999999999\n", 100, 1, 1)]
    [InlineData("popup=100\nmusicOn=NaN\neffectsOn=0\n", 100, 1, 0)]
    [InlineData("popup = 100\r\n  effectsOn = 0 \r\n", 100, 0, 0)]
    [InlineData("\u0000\u0001garbage\npopup=100\n", 100, 1, 1)]
    [InlineData("popup=100\nthis is not a setting\n# a comment\n\n", 100, 1, 1)]
    [InlineData("popup=abc\n", 0, 1, 1)]
    public void Every_good_line_is_kept_and_each_bad_one_logged_once(string content, int popup, int badLines, int effectsOn)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File1, content);
        var s = new FileSettingsStore(File1, _log);
        Assert.Equal(popup, s.GetInt("popup"));
        Assert.Equal(effectsOn, s.GetInt("effectsOn", 1));
        Assert.Equal(badLines, _log.Lines.Count);
        Assert.All(_log.Lines, l => Assert.DoesNotContain(l, char.IsControl));
        Assert.Equal(content, File.ReadAllText(File1)); // reading changes nothing on disk

        // Only a write may touch the damaged file, and the good values read from it have to
        // survive that write along with the new one.
        s.SetInt("musicOn", 0);
        var again = new FileSettingsStore(File1, _log);
        Assert.Equal((popup, 0, effectsOn), (again.GetInt("popup"), again.GetInt("musicOn"), again.GetInt("effectsOn", 1)));
        var aside = Directory.GetFiles(_dir, "settings.txt.bad-*");
        if (badLines == 0) Assert.Empty(aside);
        else Assert.Equal(content, File.ReadAllText(Assert.Single(aside))); // the damaged file, whole, set aside before the write
    }

    public static TheoryData<string> NotASettingsFile => new()
    {
        "a folder", "a FIFO", "a link to /dev/zero", "50 MB", "mode 000",
    };

    [Theory]
    [MemberData(nameof(NotASettingsFile))]
    public async Task What_cannot_be_read_neither_hangs_nor_floods_and_is_kept_aside_not_overwritten(string what)
    {
        if (OperatingSystem.IsWindows()) return; // FIFOs, links to devices and file modes are Unix things
        Directory.CreateDirectory(_dir);
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(File1); break;
            // Opening a FIFO that has no writer blocks, which is how a careless read would hang.
            case "a FIFO": MakeFifo(File1); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(File1, "/dev/zero"); break;
            case "50 MB":
                using (var big = File.Create(File1))
                {
                    big.Write("popup=100\n"u8);
                    // Grows the file to 52,428,800 bytes. Its first line is a valid setting, yet
                    // popup is expected as 0, so the file is refused as a whole.
                    big.SetLength(50 << 20);
                }
                break;
            case "mode 000":
                File.WriteAllText(File1, "popup=100\n");
                File.SetUnixFileMode(File1, UnixFileMode.None);
                break;
        }
        // The process-wide counter is used because the store is built on a pool thread, which a
        // per-thread counter would miss. The limit is 8,388,608 bytes, well below the 50 MB file.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        // Running it on another thread with a time limit turns a hang into a TimeoutException.
        var s = await Task.Run(() => new FileSettingsStore(File1, _log)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 8 << 20, $"{what}: reading allocated too much");
        var readable = what == "mode 000" && Environment.UserName == "root"; // the super-user reads it all the same
        Assert.Equal(readable ? 100 : 0, s.GetInt("popup"));
        if (!readable) Assert.Contains("cannot read", Assert.Single(_log.Lines), StringComparison.Ordinal);

        await Task.Run(() => s.SetInt("musicOn", 0)).WaitAsync(TimeSpan.FromSeconds(20));
        var again = new FileSettingsStore(File1, _log);
        Assert.Equal(0, again.GetInt("musicOn"));
        Assert.Equal(readable ? 100 : 0, again.GetInt("popup"));
        // A file that could be read is in order, so nothing was set aside to check.
        if (readable) return;
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "settings.txt.bad-*"));
        // What was set aside has to be the thing itself and not a copy: still a folder, still a
        // link to its target, with its length or mode unchanged.
        switch (what)
        {
            case "a folder": Assert.True(Directory.Exists(aside)); break;
            case "a link to /dev/zero": Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget); break;
            case "50 MB": Assert.Equal(50 << 20, new FileInfo(aside).Length); break;
            case "mode 000": Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(aside)); break;
        }
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file_whole()
    {
        var s = new FileSettingsStore(File1, _log);
        s.SetInt("popup", 100);
        // The hook runs once the new content is in the temporary file but before that file takes
        // the real name, so a throw here stands for dying between the two steps.
        s.BeforeRename = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => s.SetInt("popup", 5));
        Assert.Equal(["settings.txt"], Directory.GetFiles(_dir).Select(Path.GetFileName)); // its temporary file went with it
        // What a kill leaves behind: the temporary file of a process that is gone. The next start clears it away.
        var leftover = File1 + ".2147483646.0badc0de.tmp";
        File.WriteAllText(leftover, "popup=");
        // Opening a store is enough to clear the leftover; no write is needed. popup is then 100,
        // the last value whose rename was completed.
        var after = new FileSettingsStore(File1, _log);
        Assert.False(File.Exists(leftover));
        Assert.Equal(100, after.GetInt("popup"));
        after.SetInt("popup", 6);
        Assert.Equal(6, new FileSettingsStore(File1, _log).GetInt("popup"));
        Assert.Equal(["settings.txt"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_link_planted_at_a_temporary_name_is_not_written_through()
    {
        Directory.CreateDirectory(_dir);
        var victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(File1 + ".tmp", victim);
        var s = new FileSettingsStore(File1, _log);
        s.SetInt("popup", 100);
        s.SetInt("musicOn", 0);
        // Both writes had to go somewhere other than through the link, or the victim would hold
        // settings now.
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(100, new FileSettingsStore(File1, _log).GetInt("popup"));
    }

    [Fact]
    public void Two_copies_writing_the_same_file_keep_each_others_values()
    {
        // Both stores open before anything is written, so each starts out knowing nothing. If b
        // wrote only what it knew, popup would vanish; it has to merge with what the file holds at
        // that moment.
        var a = new FileSettingsStore(File1, _log);
        var b = new FileSettingsStore(File1, _log);
        a.SetInt("popup", 100);
        b.SetInt("musicOn", 0);
        a.SetInt("effectsOn", 0);
        b.SetInt("musicOn", 1);
        var read = new FileSettingsStore(File1, _log);
        Assert.Equal((100, 1, 0), (read.GetInt("popup"), read.GetInt("musicOn"), read.GetInt("effectsOn")));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void In_the_background_a_toggle_never_waits_quick_ones_are_joined_and_each_is_logged_once_saved()
    {
        using var release = new ManualResetEventSlim();
        using var firstWriteStarted = new ManualResetEventSlim();
        var renames = 0;
        using var s = new FileSettingsStore(File1, _log, writeInBackground: true);
        // Set before the first SetInt, so the first write already stops here. The event stays set
        // once released, so later writes pass straight through.
        s.BeforeRename = () =>
        {
            Interlocked.Increment(ref renames);
            firstWriteStarted.Set();
            release.Wait(TimeSpan.FromSeconds(20)); // a very slow disk
        };
        s.SetInt("musicOn", 0, "toggle 0");
        // Without this wait the later toggles could join the first write, and the count of renames
        // would vary.
        Assert.True(firstWriteStarted.Wait(TimeSpan.FromSeconds(20)));
        // The last round is i = 8, and 8 % 2 = 0, so musicOn ends at 0.
        for (var i = 1; i < 9; i++) s.SetInt("musicOn", i % 2, $"toggle {i}"); // each returns while the first write hangs
        s.SetInt("effectsOn", 0, "effects");
        Assert.Equal(0, s.GetInt("musicOn")); // the game sees the last value at once
        Assert.Empty(_log.Lines);               // nothing is said to be saved before it is
        release.Set();
        Assert.True(s.Flush(TimeSpan.FromSeconds(20)));
        // The first write, then the eight toggles queued behind it as one, then the other key on its own.
        Assert.Equal(3, renames);
        // Joining writes loses no messages: all ten appear, in the order of the calls.
        Assert.Equal([.. Enumerable.Range(0, 9).Select(i => $"toggle {i}"), "effects"], _log.Lines);
        var read = new FileSettingsStore(File1, _log);
        Assert.Equal((0, 0), (read.GetInt("musicOn"), read.GetInt("effectsOn")));
    }

    [Fact]
    public void An_unwritable_folder_keeps_values_for_the_run_and_is_logged_once()
    {
        // A file where the folder should be: no write can succeed, whoever runs the test.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "blocked"), "");
        // Three saves fail without throwing, the values stay readable in memory, and one log line
        // covers them all.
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
        // Written as it stands, this key would become two lines, "a=b" and "c=1".
        Assert.Throws<ArgumentException>(() => s.SetInt("a=b\nc", 1));
        Assert.Throws<ArgumentException>(() => s.SetInt("", 1));
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static void MakeFifo(string path)
    {
        // .NET has no call that makes a FIFO, so the system's tool is run; a non-zero exit code
        // fails the test at this point.
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Assert.Throws wants this exact type, so a real I/O error cannot pass for the simulated
    /// crash.
    /// </summary>
    private sealed class SimulatedCrash : Exception { }

    private sealed class ListLog : ILog
    {
        private readonly List<string> _lines = new();
        /// <summary>
        /// Returns a copy made under the lock, because the background writer may add lines while a
        /// test reads them.
        /// </summary>
        public List<string> Lines { get { lock (_lines) return [.. _lines]; } }
        public void Write(string line) { lock (_lines) _lines.Add(line); }
    }
}
