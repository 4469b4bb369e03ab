namespace GloopWorks.Desktop;

/// <summary>One line per event on stderr; stdout is kept for lines that tools read.</summary>
public static class Log
{
    public static void Info(string message) => Console.Error.WriteLine("gloopworks: " + message);

    /// <summary>Text as it can go into a log line: control characters shown as \uXXXX.</summary>
    public static string Printable(string? s) =>
        s is null ? "" : string.Concat(s.Select(ch => char.IsControl(ch) ? $"\\u{(int)ch:X4}" : ch.ToString()));
}
