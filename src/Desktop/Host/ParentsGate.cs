using System.Numerics;

namespace GloopWorks.Desktop.Host;

/// <summary>
/// The parents' gate: before the game leads out of itself (an address in the browser, an offer from the menu's
/// advert buttons) a card asks a sum written in words ("What is fourteen plus seven?") to be answered on a keypad
/// of digits and OK. A grown-up reads and answers it in two seconds; a child who cannot read yet, tapping or holding
/// keys, does not: the answer must be typed whole and confirmed, and after three wrong answers the gate turns back.
/// Each time it is shown, and after each wrong answer, the question is a new one. The close button or Escape turn
/// back too. Switched off, every request goes straight through.
/// When an address could not be opened, the same card shows it in plain text, so that a grown-up can type it.
/// Real seconds; no MonoGame here, so the rules are tested on their own.
/// </summary>
internal sealed class ParentsGate
{
    public const int Tries = 3;
    public const int AnswerDigits = 3;
    /// <summary>After the last wrong answer the gate rests this long: asked again, it says so and takes no answer.</summary>
    public const double RestSeconds = 60;
    /// <summary>How long "Not quite" shows after a wrong answer.</summary>
    public const double WrongSeconds = 1.2;

    private static readonly string[] Words =
    [
        "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten",
        "eleven", "twelve", "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen",
    ];
    private static readonly string[] Tens = ["", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety"];

    /// <summary>A number from 0 to 99 in words: "seven", "fourteen", "sixty", "twenty-four".</summary>
    public static string InWords(int n) =>
        n < 20 ? Words[n] : n % 10 == 0 ? Tens[n / 10] : $"{Tens[n / 10]}-{Words[n % 10]}";

    private readonly Action<string> _log;
    private readonly Random _random;
    private readonly Func<double> _now;
    private double _restUntil = double.NegativeInfinity;
    private Action? _pass;

    /// <param name="now">Seconds on a clock that runs on while the game is paused; the system's by default.</param>
    public ParentsGate(bool enabled, Action<string> log, Random? random = null, Func<double>? now = null)
    {
        Enabled = enabled;
        _log = log;
        _random = random ?? new Random();
        _now = now ?? (() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>After three wrong answers, for a minute: the card says so and takes no answer.</summary>
    public bool Resting => _now() < _restUntil;

    public bool Enabled { get; }

    /// <summary>Whether the card is up: asking its question, or showing an address that could not be opened.</summary>
    public bool Showing => _pass != null || Notice != null;
    public bool Asking => _pass != null;

    /// <summary>What passing leads to, for the card and the log: "open play.google.com", "show an offer".</summary>
    public string What { get; private set; } = "";

    /// <summary>
    /// The two numbers of the sum now asked: a round ten from sixty to ninety and a number from forty-one to
    /// seventy-nine that is not one; their sum, the answer, always has three digits (a child's guess hits it once in a thousand).
    /// </summary>
    public (int A, int B) Question { get; private set; }
    public string QuestionText => $"{InWords(Question.A)} plus {InWords(Question.B)}";
    /// <summary>The card's lines, made when they change rather than every frame it is drawn.</summary>
    public string QuestionLine { get; private set; } = "";
    public string Footer { get; private set; } = "";
    public IReadOnlyList<string> NoticeLines { get; private set; } = [];
    public int Answer => Question.A + Question.B;

    /// <summary>The digits typed so far.</summary>
    public string Typed { get; private set; } = "";
    public int WrongAnswers { get; private set; }
    /// <summary>Seconds "Not quite" still shows.</summary>
    public double WrongFor { get; private set; }

    /// <summary>An address the system could not open, shown in plain text; null when there is none.</summary>
    public string? Notice { get; private set; }

    /// <summary>Runs <paramref name="pass"/> once the gate is passed (at once when it is off). One question at a time.</summary>
    public void Ask(string what, Action pass)
    {
        if (!Enabled)
        {
            pass();
            return;
        }
        if (Showing)
        {
            _log($"parents' gate: already showing; not asking before {what}");
            return;
        }
        _pass = pass;
        What = what;
        Footer = $"to {what}";
        WrongAnswers = 0;
        NewQuestion();
        _log(Resting ? $"parents' gate: shown before {what}, resting after {Tries} wrong answers"
            : $"parents' gate: shown before {what}, asking {QuestionText}");
    }

    /// <summary>Shows the address on the card, for a grown-up to type into a browser, until closed.</summary>
    public void ShowAddress(string address)
    {
        _pass = null;
        Notice = address;
        NoticeLines = AddressLines(address);
        Typed = "";
        WrongFor = 0;
        _log($"parents' gate: showing the address {address}, which could not be opened");
    }

    private string? _unopened;

    /// <summary>From any thread: an address could not be opened; the card shows it from the next frame on.</summary>
    public void ReportUnopened(string address) => Interlocked.Exchange(ref _unopened, address);

    /// <summary>Once a frame, on the game's thread: shows an address reported as not opened.</summary>
    public void TakeReports()
    {
        if (Interlocked.Exchange(ref _unopened, null) is { } address) ShowAddress(address);
    }

    /// <summary>
    /// One frame of input while the card shows, the pointer in pixels of the view. A key answers when it is pressed
    /// (the frame the button goes down on it); holding it does nothing more. <paramref name="typed"/> is a key of the
    /// keyboard: a digit, '\b' to take one back, '\n' for OK, or '\0'.
    /// </summary>
    public void Update(double realSeconds, in GateLayout layout, Vector2 pointer, bool pressed, bool escapePressed, char typed = '\0')
    {
        if (!Showing) return;
        WrongFor = Math.Max(0, WrongFor - Math.Max(0, realSeconds));
        if (escapePressed)
        {
            Close("Escape");
            return;
        }
        GateKey key = GateKey.None;
        if (pressed) key = layout.KeyAt(pointer, Notice != null);
        if (key == GateKey.None) key = GateLayout.KeyFor(typed);
        if (key != GateKey.None) Press(key);
    }

    public void Press(GateKey key)
    {
        if (!Showing) return;
        if (key == GateKey.Close)
        {
            Close("the close button");
            return;
        }
        if (Notice != null)
        {
            if (key == GateKey.Ok) Close("OK");
            return;
        }
        if (Resting) return;
        switch (key)
        {
            case >= GateKey.D0 and <= GateKey.D9:
                if (Typed.Length < AnswerDigits) Typed += (char)('0' + (key - GateKey.D0));
                break;
            case GateKey.Back:
                if (Typed.Length > 0) Typed = Typed[..^1];
                break;
            case GateKey.Ok when Typed.Length > 0:
                Check();
                break;
        }
    }

    private void Check()
    {
        if (int.Parse(Typed, System.Globalization.CultureInfo.InvariantCulture) == Answer)
        {
            var pass = _pass!;
            _pass = null;
            Typed = "";
            _log($"parents' gate: passed, going on to {What}");
            pass();
            return;
        }
        WrongAnswers++;
        if (WrongAnswers >= Tries)
        {
            _restUntil = _now() + RestSeconds;
            Typed = "";
            _log($"parents' gate: {Tries} wrong answers; resting for {RestSeconds:0} s; did not {What}");
            return;
        }
        WrongFor = WrongSeconds;
        NewQuestion();
        _log($"parents' gate: not the answer; asking {QuestionText}");
    }

    private void NewQuestion()
    {
        var before = Question;
        do Question = (10 * _random.Next(6, 10), _random.Next(41, 80));
        while (Question == before || Question.B % 10 == 0);
        QuestionLine = QuestionText + "?";
        Typed = "";
    }

    /// <summary>An address cut into lines that fit the card, each cut after a '/', '?', '=', '&amp;' or '.' where it can be.</summary>
    internal static List<string> AddressLines(string address, int most = 24)
    {
        var lines = new List<string>();
        var rest = address;
        while (rest.Length > most)
        {
            int cut = rest.LastIndexOfAny(['/', '?', '=', '&', '.'], most - 1);
            cut = cut >= most / 2 ? cut + 1 : most;
            lines.Add(rest[..cut]);
            rest = rest[cut..];
        }
        lines.Add(rest);
        return lines;
    }

    private void Close(string how)
    {
        if (Notice != null)
        {
            Notice = null;
            _log($"parents' gate: the address card closed with {how}");
            return;
        }
        _pass = null;
        Typed = "";
        WrongFor = 0;
        _log($"parents' gate: closed with {how}; did not {What}");
    }
}

/// <summary>The keys of the gate's card.</summary>
internal enum GateKey
{
    None,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Back,
    Ok,
    Close,
}

/// <summary>
/// Where the gate's card and keys are in a view of this size (pixels, origin top left). The card stands at the left
/// of the view, so that the middle of the scene (where levels put what matters) stays in sight, dimmed, beside it.
/// The keypad is a telephone's: 1 2 3, 4 5 6, 7 8 9, then take-back, 0, OK.
/// </summary>
internal readonly record struct GateLayout(float Width, float Height)
{
    public float Unit => Height;
    public Vector2 PanelSize => new(Height * 0.56f, Height * 0.9f);
    public Vector2 PanelTopLeft => new(Height * 0.05f, Height * 0.05f);
    public float CentreX => PanelTopLeft.X + PanelSize.X / 2f;
    public float KeySize => Height * 0.1f;
    public float KeyGap => Height * 0.02f;
    public float KeysTop => Height * 0.385f;
    public Vector2 AnswerCentre => new(CentreX, Height * 0.31f);
    public Vector2 AnswerSize => new(Height * 0.26f, Height * 0.085f);
    public Vector2 CloseCentre => PanelTopLeft + new Vector2(PanelSize.X - Height * 0.06f, Height * 0.06f);
    public float CloseRadius => Height * 0.04f;
    /// <summary>The address card's OK button: where the keypad's bottom row is, as wide as the keypad.</summary>
    public Vector2 NoticeOkCentre => new(CentreX, KeyCentre(GateKey.Ok).Y);
    public Vector2 NoticeOkSize => new(3 * KeySize + 2 * KeyGap, KeySize);

    /// <summary>The centre of a key of the keypad.</summary>
    public Vector2 KeyCentre(GateKey key)
    {
        var (row, column) = key switch
        {
            >= GateKey.D1 and <= GateKey.D9 => ((key - GateKey.D1) / 3, (key - GateKey.D1) % 3),
            GateKey.Back => (3, 0),
            GateKey.D0 => (3, 1),
            GateKey.Ok => (3, 2),
            _ => throw new ArgumentOutOfRangeException(nameof(key), key, "not a key of the keypad"),
        };
        float step = KeySize + KeyGap;
        return new Vector2(CentreX + (column - 1) * step, KeysTop + KeySize / 2f + row * step);
    }

    public static readonly GateKey[] Keypad =
    [
        GateKey.D1, GateKey.D2, GateKey.D3, GateKey.D4, GateKey.D5, GateKey.D6, GateKey.D7, GateKey.D8, GateKey.D9,
        GateKey.Back, GateKey.D0, GateKey.Ok,
    ];

    /// <summary>The key under a point; the gaps between keys answer to nothing.</summary>
    public GateKey KeyAt(Vector2 p, bool notice)
    {
        if (Vector2.Distance(p, CloseCentre) <= CloseRadius * 1.3f) return GateKey.Close;
        if (notice)
            return Math.Abs(p.X - NoticeOkCentre.X) <= NoticeOkSize.X / 2 && Math.Abs(p.Y - NoticeOkCentre.Y) <= NoticeOkSize.Y / 2
                ? GateKey.Ok : GateKey.None;
        foreach (var key in Keypad)
        {
            var c = KeyCentre(key);
            if (Math.Abs(p.X - c.X) <= KeySize / 2 && Math.Abs(p.Y - c.Y) <= KeySize / 2) return key;
        }
        return GateKey.None;
    }

    /// <summary>The key a typed character stands for: digits, '\b' and '\n'.</summary>
    public static GateKey KeyFor(char typed) => typed switch
    {
        >= '0' and <= '9' => GateKey.D0 + (typed - '0'),
        '\b' => GateKey.Back,
        '\n' => GateKey.Ok,
        _ => GateKey.None,
    };
}
