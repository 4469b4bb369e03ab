using System.Globalization;
using System.Text;

namespace GloopWorks.Engine;

/// <summary>
/// Integer settings in one small text file ("key=value" lines). Every write goes to a temporary file
/// that is flushed and then renamed over the old one, so a crash or a kill mid-write leaves either
/// the old file or the new one, never half of one. A file that cannot be read or parsed reads as
/// empty: the game goes on, one log line says so, and the bad file is moved aside, not deleted.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    private readonly string _path;
    private readonly ILog _log;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private bool _saveFailureLogged;

    public FileSettingsStore(string path, ILog log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string Path => _path;

    /// <summary>Test hook: runs between writing the temporary file and renaming it.</summary>
    public Action? BeforeRename { get; set; }

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (!IsValidKey(key)) throw new ArgumentException($"setting key \"{key}\" must be letters, digits, '_' or '.'", nameof(key));
        _values[key] = value;
        Save();
    }

    private static bool IsValidKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 64) return false;
        foreach (var ch in key)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '.')) return false;
        return true;
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        string text;
        try
        {
            text = File.ReadAllText(_path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"settings: cannot read {System.IO.Path.GetFileName(_path)} ({e.Message}); starting with defaults");
            return;
        }
        var parsed = new Dictionary<string, int>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !IsValidKey(line[..eq]) ||
                !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                MoveAside($"line {i + 1} is not key=number");
                return;
            }
            parsed[line[..eq]] = value;
        }
        foreach (var (k, v) in parsed) _values[k] = v;
    }

    private void MoveAside(string why)
    {
        var aside = _path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(_path, aside, overwrite: true);
            _log.Write($"settings: {System.IO.Path.GetFileName(_path)} is damaged ({why}); moved aside to {System.IO.Path.GetFileName(aside)}, starting with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"settings: {System.IO.Path.GetFileName(_path)} is damaged ({why}) and could not be moved aside ({e.Message}); starting with defaults");
        }
    }

    private void Save()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path))!;
        var temp = System.IO.Path.Combine(dir, System.IO.Path.GetFileName(_path) + ".tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value is kept for this run; the old file on disk stays whole. An unwritable folder
            // stays unwritable, so the log says it once, not at every toggle.
            if (_saveFailureLogged) return;
            _saveFailureLogged = true;
            _log.Write($"settings: could not save {System.IO.Path.GetFileName(_path)} ({e.Message}); changes last until the game quits");
        }
    }
}
