using System.Numerics;
using GloopWorks.Desktop.Host;

namespace GloopWorks.Desktop.Tests;

public class ParentsGateTests
{
    private const double Frame = 1.0 / 60.0;
    private static readonly GateLayout Layout = new(1280, 720);
    private static readonly Vector2 Hold = Layout.HoldCentre;
    private static readonly Vector2 Close = Layout.CloseCentre;
    private static readonly Vector2 Beside = Layout.HoldCentre + new Vector2(Layout.HoldRadius * 2f, 0f);

    private sealed class Probe
    {
        public readonly List<string> Log = new();
        public int Passed;
        public readonly ParentsGate Gate;

        public Probe(bool enabled = true)
        {
            Gate = new ParentsGate(enabled, Log.Add);
            Gate.Ask("open play.google.com", () => Passed++);
        }

        /// <summary>Frames of the pointer held at a point; the first is the press when <paramref name="press"/>.</summary>
        public void HoldAt(Vector2 at, double seconds, bool press = true)
        {
            int frames = (int)Math.Round(seconds / Frame);
            for (int i = 0; i < frames; i++) Gate.Update(Frame, Layout, at, down: true, pressed: press && i == 0, escapePressed: false);
        }

        public void LetGo(Vector2 at) => Gate.Update(Frame, Layout, at, down: false, pressed: false, escapePressed: false);
    }

    [Fact]
    public void Holding_the_button_three_seconds_passes_once_and_closes_the_gate()
    {
        var p = new Probe();
        Assert.True(p.Gate.Showing);
        p.HoldAt(Hold, 2.9);
        Assert.Equal(0, p.Passed);
        Assert.True(p.Gate.Progress is > 0.95 and < 1);
        p.HoldAt(Hold, 0.2, press: false);
        Assert.Equal(1, p.Passed);
        Assert.False(p.Gate.Showing);
        p.HoldAt(Hold, 4);
        Assert.Equal(1, p.Passed);
        Assert.Contains("parents' gate: passed, going on to open play.google.com", p.Log);
    }

    public enum Interruption { LetGo, SlideOff, PressBesideThenSlideOn, PressElsewhere }

    [Theory]
    [InlineData(Interruption.LetGo)]
    [InlineData(Interruption.SlideOff)]
    [InlineData(Interruption.PressBesideThenSlideOn)]
    [InlineData(Interruption.PressElsewhere)]
    public void A_hold_that_is_broken_or_did_not_begin_on_the_button_starts_over(Interruption how)
    {
        var p = new Probe();
        switch (how)
        {
            case Interruption.LetGo:
                p.HoldAt(Hold, 2.5);
                p.LetGo(Hold);
                break;
            case Interruption.SlideOff:
                p.HoldAt(Hold, 2.5);
                p.HoldAt(Beside, Frame, press: false);
                p.HoldAt(Hold, 2.5, press: false);                 // back on it without a new press: no count
                break;
            case Interruption.PressBesideThenSlideOn:
                p.HoldAt(Beside, Frame);
                p.HoldAt(Hold, 5, press: false);
                break;
            case Interruption.PressElsewhere:
                // Taps all over the panel, as a child would: many short presses on and around the button.
                for (int i = 0; i < 40; i++)
                {
                    p.HoldAt(i % 2 == 0 ? Hold : Beside, 0.3);
                    p.LetGo(Hold);
                }
                break;
        }
        Assert.Equal(0, p.Passed);
        Assert.True(p.Gate.Showing);
        Assert.Equal(0, p.Gate.Held);
        p.HoldAt(Hold, 3.05);
        Assert.Equal(1, p.Passed);
    }

    [Fact]
    public void Escape_or_the_close_button_turn_back_without_passing()
    {
        var byKey = new Probe();
        byKey.HoldAt(Hold, 2.9);
        byKey.Gate.Update(Frame, Layout, Hold, down: true, pressed: false, escapePressed: true);
        var byButton = new Probe();
        byButton.HoldAt(Close, Frame);
        foreach (var p in new[] { byKey, byButton })
        {
            Assert.False(p.Gate.Showing);
            p.HoldAt(Hold, 4);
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
        p.Gate.Ask("show an offer", () => second++);
        Assert.Equal("open play.google.com", p.Gate.What);
        p.HoldAt(Hold, 3.05);
        Assert.Equal((1, 0), (p.Passed, second));

        var off = new Probe(enabled: false);
        Assert.Equal(1, off.Passed);
        Assert.False(off.Gate.Showing);
        Assert.Empty(off.Log);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(320, 180)]
    public void The_buttons_lie_inside_the_panel_and_apart(int width, int height)
    {
        var l = new GateLayout(width, height);
        var (min, max) = (l.PanelTopLeft, l.PanelTopLeft + l.PanelSize);
        foreach (var (c, r) in new[] { (l.HoldCentre, l.HoldRadius * 1.3f), (l.CloseCentre, l.CloseRadius) })
            Assert.True(c.X - r >= min.X && c.X + r <= max.X && c.Y - r >= min.Y && c.Y + r <= max.Y, $"{c} r {r} outside {min}..{max}");
        Assert.False(l.HitsHold(l.CloseCentre));
        Assert.False(l.HitsClose(l.HoldCentre));
        Assert.True(max.X <= width && min.X >= 0);
    }
}
