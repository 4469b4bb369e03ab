using System.Globalization;
using System.Text;

namespace GloopWorks.Engine;

/// <summary>
/// Integer settings in one small text file ("key=value" lines).
/// <list type="bullet">
/// <item>Reading keeps every good line: a bad one (not key=number, a number out of range) is logged once and
/// skipped. Only a regular file of at most <see cref="MaxBytes"/> is read, without blocking, so a FIFO or a link to
/// a device at the path neither hangs the start nor floods memory.</item>
/// <item>Each write reads the file again and changes only the keys being saved, so two copies of the game running
/// at once keep each other's values. It goes to a new temporary file (a unique name, created exclusively, so a link
/// planted there is never written through) that is flushed and renamed over the old one: a crash or a kill mid-write
/// leaves either the old file or the new one, never half of one.</item>
/// <item>A file that had bad lines, could not be read, or is not a regular file is moved aside (".bad-" and the
/// time) before anything is written over it, and nothing is written while it cannot be moved.</item>
/// </list>
/// Writes happen on the caller's thread, or with <c>writeInBackground</c> on a worker of the store's own, so that a
/// slow disk never holds up a frame. The worker joins quick changes of one key into one write, and a line handed to
/// <see cref="SetInt(string, int, string?)"/> is logged only once the write that carries it is done: whatever the
/// log last said was saved is what the next start reads.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore, IDisposable
{
    /// <summary>A settings file is a few lines; anything bigger is not one.</summary>
    public const long MaxBytes = 64 * 1024;

    /// <summary>Bad lines named one by one in the log; beyond these, one line says how many more there were.</summary>
    private const int BadLinesLogged = 5;

    private readonly string _path;
    private readonly ILog _log;
    // Two locks: the values the game reads (every frame, from the game's thread and the sound's), and the queue
    // the worker takes from, so that a read never waits for the worker.
    private readonly object _valuesGate = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly List<Change> _pending = [];
    private readonly Thread? _worker;
    private bool _writing;
    private bool _closing;
    private bool _saveFailureLogged;

    private readonly record struct Change(string Key, int Value, string? LogWhenSaved);

    public FileSettingsStore(string path, ILog log, bool writeInBackground = false)
    {
        _path = path;
        _log = log;
        RegularFile.DeleteLeftoverTemporaries(_path);
        Load();
        if (writeInBackground)
        {
            _worker = new Thread(WriteLoop) { IsBackground = true, Name = "settings writer", Priority = ThreadPriority.BelowNormal };
            _worker.Start();
        }
    }

    public string Path => _path;

    /// <summary>Test hook: runs between writing the temporary file and renaming it.</summary>
    public Action? BeforeRename { get; set; }

    public int GetInt(string key, int fallback = 0)
    {
        lock (_valuesGate)
            return _values.TryGetValue(key, out var v) ? v : fallback;
    }

    public void SetInt(string key, int value) => SetInt(key, value, null);

    /// <summary>Sets a value and saves it; <paramref name="logWhenSaved"/> is logged once the save is done (or failed).</summary>
    public void SetInt(string key, int value, string? logWhenSaved)
    {
        if (!IsValidKey(key)) throw new ArgumentException($"setting key \"{key}\" must be letters, digits, '_' or '.'", nameof(key));
        lock (_valuesGate)
            _values[key] = value;
        lock (_gate)
        {
            _pending.Add(new Change(key, value, logWhenSaved));
            if (_worker is not null)
            {
                Monitor.PulseAll(_gate);
                return;
            }
        }
        WritePending();
    }

    /// <summary>Waits until every change made so far is saved (or <paramref name="timeout"/> passes); false on a timeout.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_pending.Count > 0 || _writing)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _worker is null) return _pending.Count == 0 && !_writing;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Saves what is still pending (waiting a few seconds at most) and stops the worker.</summary>
    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(3));
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        _worker?.Join(TimeSpan.FromSeconds(1));
    }

    private static bool IsValidKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 64) return false;
        foreach (var ch in key)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '.')) return false;
        return true;
    }

    // ---- reading

    /// <summary>What a read of the file found.</summary>
    private enum FileState { Missing, Good, Damaged, Unreadable }

    private void Load()
    {
        var (state, values, bad, problem) = Read();
        foreach (var (k, v) in values) _values[k] = v;
        var name = System.IO.Path.GetFileName(_path);
        if (state == FileState.Unreadable)
        {
            _log.Write($"settings: cannot read {name} ({problem}); starting with defaults, and the file is kept aside before anything is saved");
            return;
        }
        for (int i = 0; i < bad.Count && i < BadLinesLogged; i++)
            _log.Write($"settings: {name} line {bad[i].Number} is not key=number, skipped: \"{Shorten(bad[i].Text)}\"");
        if (bad.Count > BadLinesLogged)
            _log.Write($"settings: {name} has {bad.Count - BadLinesLogged} more bad line(s), skipped");
    }

    private (FileState State, Dictionary<string, int> Values, List<(int Number, string Text)> Bad, string? Problem) Read()
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var bad = new List<(int, string)>();
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(RegularFile.ReadAllBytes(_path, MaxBytes));
        }
        catch (FileNotFoundException)
        {
            return (FileState.Missing, values, bad, null);
        }
        catch (DirectoryNotFoundException)
        {
            return (FileState.Missing, values, bad, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return (FileState.Unreadable, values, bad, e.Message);
        }
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (TryParseLine(line, out var key, out var value)) values[key] = value;
            else bad.Add((i + 1, line));
        }
        return (bad.Count > 0 ? FileState.Damaged : FileState.Good, values, bad, null);
    }

    /// <summary>"key=number", spaces allowed around either; the number a 32-bit integer.</summary>
    internal static bool TryParseLine(string line, out string key, out int value)
    {
        value = 0;
        key = "";
        int eq = line.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0) return false;
        key = line[..eq].Trim();
        return IsValidKey(key)
               && int.TryParse(line.AsSpan(eq + 1).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A line fit for the log: at most 40 characters, control characters shown as '?'.</summary>
    private static string Shorten(string line)
    {
        var cut = line.Length > 40 ? line[..40] + "…" : line;
        return string.Create(cut.Length, cut, static (span, s) =>
        {
            for (int i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
    }

    // ---- writing

    private void WriteLoop()
    {
        while (true)
        {
            lock (_gate)
            {
                while (_pending.Count == 0 && !_closing) Monitor.Wait(_gate);
                if (_pending.Count == 0) return;
            }
            try
            {
                WritePending();
            }
            catch (Exception e)
            {
                // Nothing a write does may end the worker (a later toggle must still be saved).
                _log.Write($"settings: saving failed ({e.Message})");
            }
        }
    }

    /// <summary>
    /// Takes the first pending key with every change of it queued right behind (a key toggled quickly several times
    /// is one write), saves it, and then logs those changes' lines. One write changes one key only, so a kill never
    /// leaves the file two keys ahead of the log.
    /// </summary>
    private void WritePending()
    {
        List<Change> batch;
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            var key = _pending[0].Key;
            var n = 1;
            while (n < _pending.Count && _pending[n].Key == key) n++;
            batch = _pending.GetRange(0, n);
            _pending.RemoveRange(0, n);
            _writing = true;
        }
        try
        {
            Save(batch[0].Key, batch[^1].Value);
        }
        finally
        {
            foreach (var change in batch)
                if (change.LogWhenSaved is { } line) _log.Write(line);
            lock (_gate)
            {
                _writing = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Save(string key, int value)
    {
        var name = System.IO.Path.GetFileName(_path);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path))!;
            Directory.CreateDirectory(dir);
            // What is on disk now: another copy of the game may have saved since this one started.
            var (state, values, _, _) = Read();
            if (state is (FileState.Damaged or FileState.Unreadable) && !TryKeepAside(name))
                return;
            values[key] = value;
            WriteWhole(values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value is kept for this run; the old file on disk stays whole. An unwritable folder
            // stays unwritable, so the log says it once, not at every toggle.
            if (_saveFailureLogged) return;
            _saveFailureLogged = true;
            _log.Write($"settings: could not save {name} ({e.Message}); changes last until the game quits");
        }
    }

    private void WriteWhole(Dictionary<string, int> values)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        string? temp = null;
        var renamed = false;
        try
        {
            using (var fs = RegularFile.CreateTemporaryBeside(_path, out temp))
            {
                fs.Write(Encoding.UTF8.GetBytes(sb.ToString()));
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(temp, _path, overwrite: true);
            renamed = true;
        }
        finally
        {
            if (!renamed && temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Moves the damaged or unreadable file aside under a name of its own; false (logged once) when it cannot be.</summary>
    private bool TryKeepAside(string name)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (var n = 0; n < 20; n++)
        {
            var aside = _path + ".bad-" + stamp + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (Directory.Exists(_path) && new FileInfo(_path).LinkTarget is null) Directory.Move(_path, aside);
                else File.Move(_path, aside, overwrite: false);
                _log.Write($"settings: {name} was damaged or unreadable; kept aside as {System.IO.Path.GetFileName(aside)} and saved anew");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!File.Exists(_path) && !Directory.Exists(_path)) return true; // another copy moved it first
                if (_saveFailureLogged) return false;
                _saveFailureLogged = true;
                _log.Write($"settings: {name} is damaged or unreadable and could not be kept aside ({e.Message}); not saving over it");
                return false;
            }
        }
        return false;
    }
}
