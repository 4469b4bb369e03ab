namespace GloopWorks.Desktop;

/// <summary>One line per event on stderr; stdout is kept for lines that tools read.</summary>
public static class Log
{
    public static void Info(string message) => Console.Error.WriteLine("gloopworks: " + message);
}
