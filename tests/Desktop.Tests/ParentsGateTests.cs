/*
 * Drives the parents' gate, the card that asks for a sum before an outside action goes ahead, with
 * made-up frames and a made-up clock instead of a window. Each test builds a Probe, which owns one
 * gate, asks it a question on construction and counts how often the guarded action ran. Taps and
 * holds go through the gate's Update at points taken from the shared Layout, while some tests call
 * Press to skip the pointer. The tests then compare the count, the gate's state and the log lines.
 * The last test needs no gate and checks only the geometry of GateLayout.
 */
using System.Numerics;
using GloopWorks.Desktop.Host;

namespace GloopWorks.Desktop.Tests;

public class ParentsGateTests
{
    private const double Frame = 1.0 / 60.0;
    private static readonly GateLayout Layout = new(1280, 720);

    private sealed class Probe
    {
        public readonly List<string> Log = new();
        public int Passed;
        public readonly ParentsGate Gate;

        /// <summary>
        /// Seconds as the gate sees them. The gate gets a lambda that reads this field, so adding
        /// to it makes a rest pass without waiting; nothing else moves the gate's clock.
        /// </summary>
        public double Clock;

        /// <summary>
        /// The question is already asked when the constructor returns. With enabled false the
        /// action has then run too, so Passed starts at 1 instead of 0.
        /// </summary>
        public Probe(bool enabled = true, int seed = 1)
        {
            Gate = new ParentsGate(enabled, Log.Add, new Random(seed), () => Clock);
            Ask();
        }

        public void Ask() => Gate.Ask("open play.google.com", () => Passed++);

        /// <summary>The pointer pressed at a point and held there for that long, then let go.</summary>
        public void HoldAt(Vector2 at, double seconds)
        {
            // At least one frame, however short the hold: 0.15 s gives 9 frames, 3 s gives 180.
            int frames = Math.Max(1, (int)Math.Round(seconds / Frame));
            for (int i = 0; i < frames; i++)
            {
                // Only the first frame carries the press, so a long hold reaches the gate as one
                // press followed by frames with the pointer resting there.
                Gate.Update(Frame, Layout, at, pressed: i == 0, escapePressed: false);
                Clock += Frame;
            }
            Gate.Update(Frame, Layout, at, pressed: false, escapePressed: false);
        }

        public void Tap(GateKey key) => HoldAt(Layout.KeyCentre(key), 0.15);

        /// <summary>
        /// The number is worked out by the caller before the first tap, so a question that changes
        /// on OK does not alter what is typed.
        /// </summary>
        public void Type(int number)
        {
            // Relies on the digit keys following D0 in order: '4' - '0' is 4, which gives D0 + 4.
            foreach (var digit in number.ToString(System.Globalization.CultureInfo.InvariantCulture)) Tap(GateKey.D0 + (digit - '0'));
            Tap(GateKey.Ok);
        }
    }

    [Fact]
    public void The_answer_typed_on_the_keypad_and_OK_passes_once_and_closes_the_card()
    {
        var p = new Probe();
        Assert.True(p.Gate.Asking);
        var (a, b) = p.Gate.Question;
        // The sum has three digits, which is also why the keyboard test can expect a fourth digit
        // to be refused.
        Assert.InRange(a + b, 100, 999);
        foreach (var digit in p.Gate.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture))
            p.Tap(GateKey.D0 + (digit - '0'));
        Assert.Equal(0, p.Passed);                       // not before OK
        Assert.Equal(p.Gate.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture), p.Gate.Typed);
        p.Tap(GateKey.Ok);
        Assert.Equal(1, p.Passed);
        Assert.False(p.Gate.Showing);
        // OK where the card used to be must not run the action a second time.
        p.Tap(GateKey.Ok);
        Assert.Equal(1, p.Passed);
        Assert.Contains("parents' gate: passed, going on to open play.google.com", p.Log);
    }

    [Fact]
    public void The_keyboard_answers_too_and_Backspace_takes_a_digit_back()
    {
        var p = new Probe();
        // One frame for each character, with the pointer idle, so only the typed character can
        // have an effect.
        void Key(char c) => p.Gate.Update(Frame, Layout, Vector2.Zero, pressed: false, escapePressed: false, typed: c);
        Key('9');
        // If the 9 stayed, the digits after it would make a wrong number and the final count would
        // be 0.
        Key('\b');
        foreach (var digit in p.Gate.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture)) Key(digit);
        Key('7');                                         // a fourth digit does not fit
        Key('\n');
        Assert.Equal(1, p.Passed);
    }

    [Fact]
    public void The_question_is_a_sum_in_words_and_a_new_one_each_time()
    {
        var questions = new HashSet<(int, int)>();
        var p = new Probe(seed: 5);
        for (int i = 0; i < 30; i++)
        {
            var before = p.Gate.Question;
            // One word, then a hyphenated one such as "forty-two"; the next line makes sure no
            // digit gives the sum away to a child who knows only figures.
            Assert.Matches("^[a-z]+ plus [a-z]+-[a-z]+$", p.Gate.QuestionText);
            Assert.DoesNotMatch("[0-9]", p.Gate.QuestionLine);
            questions.Add(before);
            // The card has to be closed first, because asking while a question is up leaves the
            // old one in place.
            p.Gate.Press(GateKey.Close);
            p.Ask();
            Assert.NotEqual(before, p.Gate.Question);
        }
        // Only neighbouring questions must differ; the same sum may return later, so the set can
        // hold fewer than 30.
        Assert.True(questions.Count > 15, $"only {questions.Count} different questions in 30");
    }

    [Fact]
    public void Wrong_answers_bring_a_new_question_and_after_the_third_the_gate_rests_a_minute()
    {
        var p = new Probe();
        for (int i = 1; i <= ParentsGate.Tries; i++)
        {
            var before = p.Gate.Question;
            p.Type(p.Gate.Answer + 1);
            // The last wrong answer starts the rest, so a fresh question is expected only after
            // the earlier ones.
            if (i < ParentsGate.Tries)
            {
                Assert.NotEqual(before, p.Gate.Question);
                Assert.True(p.Gate.WrongFor > 0);
                Assert.Equal("", p.Gate.Typed);
            }
        }
        Assert.True(p.Gate.Resting);
        // The literal text ties the test to 3 tries and 60 seconds: changing either in the gate
        // means changing this line.
        Assert.Contains("parents' gate: 3 wrong answers; resting for 60 s; did not open play.google.com", p.Log);
        // Resting, even the answer does nothing, and asked again within the minute it still rests.
        p.Type(p.Gate.Answer);
        p.Gate.Press(GateKey.Close);
        // Typing moves the clock a little as well, 0.6 s for three digits and OK, so the rest is
        // now somewhat over 30 s old.
        p.Clock += 30;
        p.Ask();
        Assert.True(p.Gate.Showing && p.Gate.Resting);
        p.Type(p.Gate.Answer);
        Assert.Equal(0, p.Passed);
        p.Gate.Press(GateKey.Close);
        // Now more than 61 s have passed since the third wrong answer, but only about 32 since the
        // card was asked for again. The gate is open only if neither asking nor typing during the
        // rest started the minute anew.
        p.Clock += 31;
        p.Ask();
        Assert.False(p.Gate.Resting);
        p.Type(p.Gate.Answer);
        Assert.Equal(1, p.Passed);
    }

    public enum Child { HoldEachKeyThreeSeconds, TwentyTapsOnEachKey, TwentyTapsAllOver, RandomPresses }

    /// <summary>What a child who cannot read does with the card: none of it passes, however long it goes on.</summary>
    [Theory]
    [InlineData(Child.HoldEachKeyThreeSeconds)]
    [InlineData(Child.TwentyTapsOnEachKey)]
    [InlineData(Child.TwentyTapsAllOver)]
    [InlineData(Child.RandomPresses)]
    public void A_child_pressing_about_never_passes(Child how)
    {
        // Fixed seeds here and below give the same questions and presses on each run, so a lucky
        // hit cannot make the test fail now and then.
        var p = new Probe(seed: 11);
        // The card comes back at once whenever it turned back, as a child tapping Rate again would have it.
        void Again() { if (!p.Gate.Showing) p.Ask(); }
        // OK goes last, wherever the keypad has it, so that it is pressed after the other keys
        // have had their turn.
        var keys = GateLayout.Keypad.Where(k => k != GateKey.Ok).Append(GateKey.Ok).ToArray();
        switch (how)
        {
            case Child.HoldEachKeyThreeSeconds:
                foreach (var key in keys) { Again(); p.HoldAt(Layout.KeyCentre(key), 3.0); }
                break;
            case Child.TwentyTapsOnEachKey:
                foreach (var key in keys)
                    for (int i = 0; i < 20; i++) { Again(); p.Tap(key); }
                break;
            case Child.TwentyTapsAllOver:
                var random = new Random(3);
                // Points come from the whole view, so some taps may miss the card altogether.
                for (int i = 0; i < 20; i++) { Again(); p.HoldAt(new Vector2(random.Next(1280), random.Next(720)), 0.1); }
                break;
            case Child.RandomPresses:
                // Presses on the keys and the close button, five a second for twenty minutes.
                var r = new Random(7);
                var all = GateLayout.Keypad.Append(GateKey.Close).ToArray();
                // 6000 presses at 0.2 s are 1200 s. Press does not move the clock, so the loop
                // does; without that the first rest would never end and the later presses would
                // prove nothing.
                for (int i = 0; i < 6000; i++)
                {
                    Again();
                    p.Gate.Press(all[r.Next(all.Length)]);
                    p.Clock += 0.2;
                }
                break;
        }
        Assert.Equal(0, p.Passed);
    }

    [Fact]
    public void Escape_or_the_close_button_turn_back_without_passing()
    {
        var byKey = new Probe();
        byKey.Tap(GateKey.D1);
        byKey.Gate.Update(Frame, Layout, Vector2.Zero, pressed: false, escapePressed: true);
        var byButton = new Probe();
        // A hold of one frame is the shortest click there is: a press, then a frame without it.
        byButton.HoldAt(Layout.CloseCentre, Frame);
        foreach (var p in new[] { byKey, byButton })
        {
            Assert.False(p.Gate.Showing);
            p.Gate.Press(GateKey.Ok);
            Assert.Equal(0, p.Passed);
        }
        Assert.Contains("parents' gate: closed with Escape; did not open play.google.com", byKey.Log);
        Assert.Contains("parents' gate: closed with the close button; did not open play.google.com", byButton.Log);
    }

    [Fact]
    public void One_question_at_a_time_and_switched_off_everything_goes_straight_through()
    {
        var p = new Probe();
        int second = 0;
        // The second request is dropped, not queued: What keeps the first text, and the second
        // action has still not run after the first one passed.
        p.Gate.Ask("show an offer", () => second++);
        Assert.Equal("open play.google.com", p.Gate.What);
        p.Type(p.Gate.Answer);
        Assert.Equal((1, 0), (p.Passed, second));

        // Switched off, the gate runs the action inside Ask, with no card and no log line.
        var off = new Probe(enabled: false);
        Assert.Equal(1, off.Passed);
        Assert.False(off.Gate.Showing);
        Assert.Empty(off.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_address_that_could_not_be_opened_stays_on_the_card_until_OK(bool gateOn)
    {
        var p = new Probe(enabled: gateOn);
        // Both cases go on from the same state, Passed at 1 and no card: here through the answer,
        // with the gate off already through the constructor.
        if (gateOn) p.Type(p.Gate.Answer);
        const string address = "https://play.google.com/store/apps/details?id=com.gloopworks.slimefactory";
        // Reported from the opener's own thread; shown from the next frame.
        var report = new Thread(() => p.Gate.ReportUnopened(address));
        report.Start();
        // Waiting for the thread makes sure the report is in before the next line checks that it
        // has not opened the card by itself; TakeReports does that.
        report.Join();
        Assert.False(p.Gate.Showing);
        p.Gate.TakeReports();
        Assert.True(p.Gate.Showing);
        Assert.False(p.Gate.Asking);
        // Joined without separators, the lines must give back the address exactly, so wrapping may
        // neither drop nor add a character. Its 73 characters need at least four lines of 24.
        Assert.Equal(address, string.Concat(p.Gate.NoticeLines));
        Assert.All(p.Gate.NoticeLines, line => Assert.InRange(line.Length, 1, 24));
        p.Tap(GateKey.D5);                                  // the keypad is gone: nothing there answers
        Assert.True(p.Gate.Showing);
        p.HoldAt(Layout.NoticeOkCentre, 0.15);
        Assert.False(p.Gate.Showing);
        Assert.Equal(1, p.Passed);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(320, 180)]
    public void The_keys_lie_inside_the_card_apart_from_each_other_and_left_of_the_middle(int width, int height)
    {
        var l = new GateLayout(width, height);
        var (min, max) = (l.PanelTopLeft, l.PanelTopLeft + l.PanelSize);
        // Each target becomes a centre and a half size: half the key's side, or the close button's
        // radius.
        var keys = GateLayout.Keypad.Select(k => (l.KeyCentre(k), l.KeySize / 2)).Append((l.CloseCentre, l.CloseRadius));
        foreach (var (c, r) in keys)
            Assert.True(c.X - r >= min.X && c.X + r <= max.X && c.Y - r >= min.Y && c.Y + r <= max.Y, $"{c} r {r} outside {min}..{max}");
        foreach (var key in GateLayout.Keypad)
            Assert.Equal(key, l.KeyAt(l.KeyCentre(key), notice: false));
        Assert.Equal(GateKey.Close, l.KeyAt(l.CloseCentre, notice: false));
        // Half a key plus half a gap to the right of the centre of 1 lies in the gap beside it,
        // where no key may answer.
        Assert.Equal(GateKey.None, l.KeyAt(l.KeyCentre(GateKey.D1) + new Vector2((l.KeySize + l.KeyGap) / 2, 0), notice: false));
        // The middle of the view, where a level shows what matters, stays clear of the card.
        Assert.True(max.X < width / 2f - height * 0.05f, $"the card reaches {max.X} of {width}");
    }
}
