using System.Globalization;

namespace GloopWorks.Desktop;

/// <summary>What the command line asked for. Everything is optional; null means "use the default".</summary>
public sealed record LaunchOptions
{
    public const int MaxLevel = 8;
    public const double DefaultScreenshotDelaySeconds = 2;

    /// <summary>Start straight into this level (0..8) instead of the title screen.</summary>
    public int? Level { get; init; }

    /// <summary>Seed for everything random, so a run can be repeated.</summary>
    public int? Seed { get; init; }

    /// <summary>True for --fullscreen, false for --windowed, null when neither was given.</summary>
    public bool? Fullscreen { get; init; }

    /// <summary>No advert stand-in cards, even with <see cref="ShowAdSlots"/>.</summary>
    public bool NoAds { get; init; }

    /// <summary>
    /// For developers: show a stand-in card where the game asks for an advert. A desktop has no advertising
    /// service, so without it a request has no visible effect (it is still made and logged).
    /// </summary>
    public bool ShowAdSlots { get; init; }

    /// <summary>Open addresses and offers without the parents' gate asking first.</summary>
    public bool NoParentsGate { get; init; }

    /// <summary>Save the frame shown at <see cref="ScreenshotAfterSeconds"/> to this PNG, then quit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds after start at which the screenshot is taken; set whenever ScreenshotPath is.</summary>
    public double? ScreenshotAfterSeconds { get; init; }

    /// <summary>
    /// Hidden: print "first-frame-ms N" once the first frame is presented (for bench/startup.sh), then quit,
    /// unless a screenshot is asked for too, which then decides when to quit.
    /// </summary>
    public bool PrintFirstFrame { get; init; }

    /// <summary>Hidden: read sprites and fonts from this folder instead of the one next to the executable.</summary>
    public string? AssetsPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>True when the screenshot target is the null device: run for that long, then quit without saving.</summary>
    public bool ScreenshotDiscarded =>
        ScreenshotPath is "/dev/null" || string.Equals(ScreenshotPath, "NUL", StringComparison.OrdinalIgnoreCase);

    public const string Usage =
        """
        usage: GloopWorks.Desktop [options]

          --level N            start in level N (0..8)
          --seed N             seed the random generator with the integer N
          --windowed           start in a window
          --fullscreen         start full screen (Alt+Enter or F11 switches at any time)
          --show-ad-slots      for developers: show a stand-in card where an advert is asked for
          --no-ads             never show those cards
          --no-parents-gate    open web pages and offers without asking a grown-up first
          --screenshot FILE    save the frame shown after --after seconds as a PNG, then quit
                               (FILE may be /dev/null to just run that long)
          --after SECONDS      when to take the screenshot (default 2)
          --help               show this text
        """;

    /// <summary>
    /// Reads the command line. Never throws and never prints: the caller shows <see cref="LaunchParse.Error"/>
    /// and the usage and exits with code 2 when it is set.
    /// Options may be written "--seed 7" or "--seed=7"; when one is repeated the last one counts.
    /// </summary>
    public static LaunchParse Parse(IReadOnlyList<string> args)
    {
        foreach (var a in args)
        {
            if (a is "--help" or "-h" or "-?")
                return new LaunchParse(new LaunchOptions { ShowHelp = true }, null);
        }

        var options = new LaunchOptions();
        double? after = null;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--windowed":
                case "--fullscreen":
                case "--no-ads":
                case "--show-ad-slots":
                case "--no-parents-gate":
                case "--print-first-frame":
                    if (inlineValue is not null)
                        return Fail($"{name} takes no value");
                    options = name switch
                    {
                        "--windowed" => options with { Fullscreen = false },
                        "--fullscreen" => options with { Fullscreen = true },
                        "--no-ads" => options with { NoAds = true },
                        "--show-ad-slots" => options with { ShowAdSlots = true },
                        "--no-parents-gate" => options with { NoParentsGate = true },
                        _ => options with { PrintFirstFrame = true },
                    };
                    break;

                case "--level":
                case "--seed":
                case "--screenshot":
                case "--after":
                case "--assets":
                {
                    string? value = inlineValue;
                    if (value is null)
                    {
                        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                            return Fail($"{name} needs a value");
                        value = args[++i];
                    }

                    switch (name)
                    {
                        case "--level":
                            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level > MaxLevel)
                                return Fail($"--level must be a whole number from 0 to {MaxLevel}, not {Shown(value)}");
                            options = options with { Level = level };
                            break;
                        case "--seed":
                            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                            {
                                return Fail(System.Numerics.BigInteger.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
                                    ? $"--seed must be from {int.MinValue} to {int.MaxValue}"
                                    : $"--seed must be a whole number, not {Shown(value)}");
                            }
                            options = options with { Seed = seed };
                            break;
                        case "--after":
                            if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
                                || !double.IsFinite(seconds))
                                return Fail($"--after must be a number of seconds, not {Shown(value)}");
                            after = seconds;
                            break;
                        case "--screenshot":
                            if (value.Length == 0)
                                return Fail("--screenshot needs a file name");
                            options = options with { ScreenshotPath = value };
                            break;
                        default:
                            if (value.Length == 0)
                                return Fail("--assets needs a folder");
                            options = options with { AssetsPath = value };
                            break;
                    }
                    break;
                }

                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option {Shown(arg)}" : $"unexpected argument {Shown(arg)}");
            }
        }

        if (after is not null && options.ScreenshotPath is null)
            return Fail("--after only makes sense with --screenshot");
        if (options.ScreenshotPath is not null)
            options = options with { ScreenshotAfterSeconds = after ?? DefaultScreenshotDelaySeconds };

        return new LaunchParse(options, null);

        static LaunchParse Fail(string message) => new(null, message);
    }

    /// <summary>The longest part of a rejected value that an error message repeats.</summary>
    internal const int ShownLength = 40;

    /// <summary>A rejected value as an error message shows it: quoted, cut short, control characters as '?'.</summary>
    internal static string Shown(string value)
    {
        var cut = value.Length > ShownLength ? value[..ShownLength] : value;
        var printable = string.Create(cut.Length, cut, static (span, s) =>
        {
            for (var i = 0; i < s.Length; i++) span[i] = char.IsControl(s[i]) ? '?' : s[i];
        });
        return value.Length > ShownLength ? $"'{printable}…' ({value.Length} characters)" : $"'{printable}'";
    }
}

/// <summary>Either the options or a one-line error.</summary>
public sealed record LaunchParse(LaunchOptions? Options, string? Error)
{
    public bool Ok => Error is null;
}
