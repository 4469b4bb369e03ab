namespace GloopWorks.Desktop;

/// <summary>One line per event on stderr; stdout is kept for lines that tools read.</summary>
public static class Log
{
    private const string Prefix = "gloopworks: ";

    // The line is put together in one buffer kept for it and written in one call, so a line logged in play (a catch
    // in the minigame logs two) makes no new string, and lines from other threads never mix.
    private static readonly object Gate = new();
    private static char[] _line = new char[256];

    public static void Info(string message) => Write(Printable(message), "");

    /// <summary>A line given in two parts (such as "Trigger " and a name), written as one without joining them first.</summary>
    public static void Info(string start, string rest)
    {
        if (Printable(start) != start || Printable(rest) != rest)
            Info(start + rest);
        else
            Write(start, rest);
    }

    private static void Write(string start, string rest)
    {
        lock (Gate)
        {
            var length = Prefix.Length + start.Length + rest.Length;
            if (_line.Length < length)
                _line = new char[Math.Max(length, _line.Length * 2)];
            Prefix.CopyTo(_line);
            start.CopyTo(0, _line, Prefix.Length, start.Length);
            rest.CopyTo(0, _line, Prefix.Length + start.Length, rest.Length);
            Console.Error.WriteLine(_line, 0, length);
        }
    }

    /// <summary>
    /// The message with every control character (a NUL out of a damaged file, a line break in a path) shown as
    /// an escape such as \x00, so that one event stays one readable line.
    /// </summary>
    public static string Printable(string? message)
    {
        if (message is null) return "";
        var i = 0;
        while (i < message.Length && !char.IsControl(message[i])) i++;
        if (i == message.Length) return message;
        var sb = new System.Text.StringBuilder(message.Length + 8);
        sb.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            var c = message[i];
            if (char.IsControl(c)) sb.Append(@"\x").Append(((int)c).ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
