namespace GloopWorks.Desktop;

/// <summary>One line per event on stderr; stdout is kept for lines that tools read.</summary>
public static class Log
{
    public static void Info(string message) => Console.Error.WriteLine("gloopworks: " + Printable(message));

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
