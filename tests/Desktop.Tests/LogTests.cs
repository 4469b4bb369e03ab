/*
 * Checks the text Log.Info writes by pointing Console.Error at a StringWriter while the calls run.
 * Both tests pass their calls to Capture and search the string it returns. Console.Error is shared
 * by the whole process, so other output may be caught too, and the asserts look for a line within
 * the text.
 */
namespace GloopWorks.Desktop.Tests;

/// <summary>The log's lines on stderr: one line an event, whole, with its control characters shown as escapes.</summary>
public class LogTests
{
    [Theory]
    [InlineData("level: 6 loaded", "", "gloopworks: level: 6 loaded")]
    [InlineData("Trigger ", "new0", "gloopworks: Trigger new0")]
    [InlineData("Trigger ", "a\nb\0", @"gloopworks: Trigger a\x0ab\x00")]
    [InlineData("bad\tstart ", "rest", @"gloopworks: bad\x09start rest")]
    public void A_line_in_one_part_or_two_is_one_readable_line(string start, string rest, string line)
    {
        var written = Capture(() =>
        {
            // An empty rest selects the one-argument overload, so only the first row covers it.
            if (rest.Length == 0) Log.Info(start);
            else Log.Info(start, rest);
        });
        Assert.Contains(line + Environment.NewLine, written, StringComparison.Ordinal);
    }

    [Fact]
    public void A_line_longer_than_any_before_is_written_whole()
    {
        var name = new string('x', 1000);
        var written = Capture(() =>
        {
            Log.Info("short");
            Log.Info("Trigger ", name);
            Log.Info("short again");
        });
        // The leading newline is the end of the "short" line, so the long line must start on its
        // own.
        Assert.Contains(Environment.NewLine + "gloopworks: Trigger " + name + Environment.NewLine, written, StringComparison.Ordinal);
        // Leftover x's from the longer line would come before the newline and fail this.
        Assert.Contains("gloopworks: short again" + Environment.NewLine, written, StringComparison.Ordinal);
    }

    private static string Capture(Action log)
    {
        var was = Console.Error;
        var into = new StringWriter();
        Console.SetError(into);
        try
        {
            log();
        }
        finally
        {
            // Restored even when log throws, or later tests would write into this buffer.
            Console.SetError(was);
        }
        return into.ToString();
    }
}
