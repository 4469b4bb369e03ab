namespace GloopWorks.Engine;

/// <summary>
/// The log lines of handlers that stopped at a step: what they did before stays done and the game goes on.
/// A fault in a per-frame entry point repeats every frame, so each line is said once, then now and then with how often.
/// </summary>
internal sealed class FailureLog
{
    private const int RepeatEvery = 600;

    private readonly ILog _log;
    private readonly Dictionary<string, int> _seen = new(StringComparer.Ordinal);

    public FailureLog(ILog log) => _log = log;

    public void Report(Script s, string where, Exception e)
    {
        string what = e is SceneLookupException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        var line = $"{s.GetType().Name}.{where} on \"{s.Object.Name}\" stopped: {what}";
        _seen.TryGetValue(line, out int seen);
        _seen[line] = ++seen;
        if (seen == 1) _log.Write(line);
        else if (seen % RepeatEvery == 0) _log.Write($"(said {seen} times) {line}");
    }

    /// <summary>A new level starts counting afresh.</summary>
    public void Clear() => _seen.Clear();
}
