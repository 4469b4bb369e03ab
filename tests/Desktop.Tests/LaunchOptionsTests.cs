/*
 * Pins down which command lines LaunchOptions.Parse takes, what options they give and how the rest
 * are refused. The two theories over command lines cut them at spaces with Split and parse them; a
 * parsed result is expected to carry either Options or Error, with the other null. Accepted lines
 * are compared as whole option values, refused ones by a piece of their message. The remaining
 * tests bypass Split, building the options directly or passing the argument array themselves.
 */
namespace GloopWorks.Desktop.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// Expected values start from these defaults, so a setting that a case does not name must come
    /// out of Parse unchanged.
    /// </summary>
    private static readonly LaunchOptions None = new();

    /// <summary>
    /// Repeated or opposing options resolve to the last one: "--level 1 --level 5" gives 5. A
    /// screenshot without --after waits 2 seconds, and --help wins even over a level that would be
    /// refused alone.
    /// </summary>
    public static TheoryData<string, LaunchOptions> Accepted => new()
    {
        { "", None },
        { "--level 0", None with { Level = 0 } },
        { "--level 8", None with { Level = 8 } },
        { "--level=3", None with { Level = 3 } },
        { "--seed 42", None with { Seed = 42 } },
        { "--seed -7", None with { Seed = -7 } },
        { "--seed=-2147483648", None with { Seed = int.MinValue } },
        { "--windowed", None with { Fullscreen = false } },
        { "--fullscreen", None with { Fullscreen = true } },
        { "--fullscreen --windowed", None with { Fullscreen = false } },
        { "--no-ads", None with { NoAds = true } },
        { "--show-ad-slots", None with { ShowAdSlots = true } },
        { "--no-parents-gate", None with { NoParentsGate = true } },
        { "--screenshot out.png", None with { ScreenshotPath = "out.png", ScreenshotAfterSeconds = 2 } },
        { "--screenshot out.png --after 0.5", None with { ScreenshotPath = "out.png", ScreenshotAfterSeconds = 0.5 } },
        { "--after 3 --screenshot /dev/null", None with { ScreenshotPath = "/dev/null", ScreenshotAfterSeconds = 3 } },
        { "--level 1 --level 5", None with { Level = 5 } },
        { "--print-first-frame", None with { PrintFirstFrame = true } },
        { "--assets some/dir", None with { AssetsPath = "some/dir" } },
        {
            "--level 2 --seed 9 --fullscreen --no-ads --screenshot a.png --after 1",
            None with { Level = 2, Seed = 9, Fullscreen = true, NoAds = true, ScreenshotPath = "a.png", ScreenshotAfterSeconds = 1 }
        },
        { "--help", None with { ShowHelp = true } },
        { "--level 99 --help", None with { ShowHelp = true } },
        { "-h", None with { ShowHelp = true } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepts(string commandLine, LaunchOptions expected)
    {
        var parsed = LaunchOptions.Parse(Split(commandLine));
        // Checked before the options, so a line wrongly refused fails by showing its message.
        Assert.Null(parsed.Error);
        Assert.Equal(expected, parsed.Options);
    }

    /// <summary>
    /// A following option is not swallowed as a value, so "--level --seed 3" lacks one, while
    /// "--level -1" reads -1 and fails on the range. The seed cases sit one step outside int at
    /// either end.
    /// </summary>
    [Theory]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--level --seed 3", "--level needs a value")]
    [InlineData("--level 9", "0 to 8")]
    [InlineData("--level -1", "0 to 8")]
    [InlineData("--level two", "'two'")]
    [InlineData("--level 2.5", "'2.5'")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed 99999999999", "--seed must be from -2147483648 to 2147483647")]
    [InlineData("--seed 2147483648", "--seed must be from -2147483648 to 2147483647")]
    [InlineData("--seed -2147483649", "--seed must be from -2147483648 to 2147483647")]
    [InlineData("--seed x", "'x'")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--screenshot=", "needs a file name")]
    [InlineData("--screenshot a.png --after", "--after needs a value")]
    [InlineData("--screenshot a.png --after -1", "'-1'")]
    [InlineData("--screenshot a.png --after soon", "'soon'")]
    [InlineData("--screenshot a.png --after NaN", "'NaN'")]
    [InlineData("--after 2", "--after only makes sense with --screenshot")]
    [InlineData("--windowed=yes", "takes no value")]
    [InlineData("--no-parents-gate=0", "takes no value")]
    [InlineData("--fast", "unknown option '--fast'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("level", "unexpected argument 'level'")]
    public void Rejects(string commandLine, string messagePart)
    {
        var parsed = LaunchOptions.Parse(Split(commandLine));
        Assert.Null(parsed.Options);
        Assert.NotNull(parsed.Error);
        Assert.Contains(messagePart, parsed.Error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', parsed.Error);
    }

    /// <summary>
    /// Both device names count on whichever system the tests run.
    /// </summary>
    [Theory]
    [InlineData("/dev/null", true)]
    [InlineData("NUL", true)]
    [InlineData("shot.png", false)]
    public void NullDeviceMeansRunWithoutSaving(string path, bool discarded) =>
        Assert.Equal(discarded, (None with { ScreenshotPath = path }).ScreenshotDiscarded);

    [Fact]
    public void ARejectedLongValueIsCutShortAndControlCharactersAreNotEchoed()
    {
        // 65536 nines and the x make the 65537 characters the message must report, though it stays
        // within 120 itself.
        var huge = new string('9', 65536) + "x";
        var parsed = LaunchOptions.Parse(["--seed", huge]);
        Assert.InRange(parsed.Error!.Length, 1, 120);
        Assert.Contains("65537 characters", parsed.Error, StringComparison.Ordinal);
        // Many terminals take ESC ] 0 ; text BEL as an order to change the window title, so a raw
        // echo would be obeyed instead of shown.
        var escape = LaunchOptions.Parse(["--level", "\u001b]0;pwned\u0007"]);
        Assert.DoesNotContain(escape.Error!, char.IsControl);
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all, not one empty argument. Quotes
    /// mean nothing here, so a case cannot hold a value with a space.
    /// </summary>
    private static string[] Split(string commandLine) =>
        commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
