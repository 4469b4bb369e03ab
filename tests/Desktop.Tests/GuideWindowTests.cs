using System.Globalization;
using static GloopWorks.Desktop.Tests.Regions;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// What shows a child the way, in the real window with a real mouse: a locked button answers a click, the
/// truck's wheel calls to be held, an idle hand comes after a quiet spell, and the end of a level shows no
/// advert card unless a developer asks for the stand-in.
/// </summary>
[Collection("window")]
public sealed class GuideWindowTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-guide"))
{
    private static readonly ScreenView View = ScreenView.In(1280, 720);

    private static string S(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Click((int X, int Y) at) => $"click {at.X} {at.Y}";

    [SkippableFact]
    public void AClickOnALockedStepButtonAnswersWithinAFifthOfASecondAndSettlesBack()
    {
        RequireTools("xdotool");
        // The third step button in the colour station's desk, locked until the bottles are poured.
        const double x = 0.6, y = -3.8, clickAt = 3.0;
        string[] args = ["--level", "2", "--windowed", "--seed", "3"];
        var steps = $"""
            at {S(clickAt)}
            {Click(View.Pixel(x, y))}
            """;
        var still = Run("still", [.. args, "--after", S(clickAt + 0.2), "--screenshot", Dir["still.png"]], $"at {S(clickAt)}");
        // The click must come at 3.0 s, on the clock the picture goes by: a late one says so rather than miss the picture.
        var soon = Run("soon", [.. args, "--after", S(clickAt + 0.2), "--screenshot", Dir["soon.png"]], steps, onTime: true);
        var later = Run("later", [.. args, "--after", S(clickAt + 1.2), "--screenshot", Dir["later.png"]], steps, onTime: true);
        foreach (var r in new[] { still, soon, later }) Assert.Equal(0, r.ExitCode);

        var a = Png.Read(Dir["still.png"]);
        var button = Box(View, x, y, 1.3, 1.3);
        double answered = Changed(a, Png.Read(Dir["soon.png"]), button);
        double settled = Changed(a, Png.Read(Dir["later.png"]), button);
        Output.WriteLine($"the button's pixels changed: {answered:P1} 0.2 s after the click, {settled:P1} 1.2 s after it");
        Assert.True(answered > 0.1, $"the locked button did not answer the click: {answered:P1} changed");
        Assert.True(settled < 0.01, $"the locked button did not settle back: {settled:P1} still changed");
        Assert.DoesNotContain(" stopped:", soon.Stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void TheTrucksWheelKeepsCallingOnceItUnlocksWhileNobodyTouchesIt()
    {
        RequireTools("xdotool");
        string[] args = ["--level", "7", "--windowed", "--seed", "3"];
        // The camera rides with the truck and the truck stands still, so only the wheel's ring moves here.
        var wheel = Box(View, 6.6, -3.2, 2.9, 2.9);
        var shots = new List<Png>();
        foreach (var at in new[] { 4.0, 4.35, 4.75 })
        {
            var name = "wheel" + S(at);
            var r = Run(name, [.. args, "--after", S(at), "--screenshot", Dir[name + ".png"]], "at 1");
            Assert.Equal(0, r.ExitCode);
            shots.Add(Png.Read(Dir[name + ".png"]));
        }
        double most = 0;
        for (int i = 0; i < shots.Count; i++)
            for (int j = i + 1; j < shots.Count; j++)
                most = Math.Max(most, Changed(shots[i], shots[j], wheel));
        Output.WriteLine($"the wheel's area changed by up to {most:P1} between the three pictures");
        Assert.True(most > 0.03, $"the wheel's area stood still: {most:P1}");
    }

    [SkippableFact]
    public void TheIdleHandComesAfterAQuietSpellAndNotAfterAClick()
    {
        RequireTools("xdotool");
        var view = View;
        string[] args = ["--level", "1", "--windowed", "--seed", "3"];
        // A click on the empty wall, which acts on nothing, 4.5 s before the picture: no hand yet.
        var (wx, wy) = view.Pixel(-3.2, 3.6);
        var clicked = Run("clicked", [.. args, "--after", "9.5", "--screenshot", Dir["clicked.png"]], $"at 5\nclick {wx} {wy}");
        Assert.Equal(0, clicked.ExitCode);

        // The hand's outline, dark slate, in the stretch from the ingredients' table to the funnel.
        var (left, top) = view.Pixel(-7.6, 0.6);
        var (right, bottom) = view.Pixel(1.6, -4.0);
        var area = (left, top, right - left, bottom - top);
        int without = Outline(Png.Read(Dir["clicked.png"]), area);
        // Left alone, three pictures a little apart: the hand glides and fades at the end of each stroke, so
        // at least one of them catches it whole.
        int most = 0;
        foreach (var at in new[] { "8.9", "9.4", "9.9" })
        {
            var shot = Dir["quiet" + at + ".png"];
            var quiet = Run("quiet" + at, [.. args, "--after", at, "--screenshot", shot], "at 1");
            Assert.Equal(0, quiet.ExitCode);
            int n = Outline(Png.Read(shot), area);
            Output.WriteLine($"hand-outline pixels at {at} s left alone: {n}");
            most = Math.Max(most, n);
        }
        Output.WriteLine($"after a click: {without}");
        Assert.True(most - without > 250, $"no idle hand: at most {most} outline pixels left alone, {without} after a click");
    }

    private static int Outline(Png png, (int X, int Y, int Width, int Height) area)
    {
        int n = 0;
        for (int y = area.Y; y < area.Y + area.Height; y++)
            for (int x = area.X; x < area.X + area.Width; x++)
                if (Slate(png[x, y])) n++;
        return n;
    }

    private static bool Slate((byte R, byte G, byte B) c) =>
        (c.R - 0x2F) * (c.R - 0x2F) + (c.G - 0x48) * (c.G - 0x48) + (c.B - 0x58) * (c.B - 0x58) < 700;


    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGlueStationsFinaleShowsNoAdvertCardUnlessTheStandInIsAskedFor(bool showAdSlots)
    {
        RequireTools("xdotool");
        // The level played by mouse: four ingredients dragged onto the funnel, then the three step buttons as
        // each unlocks; the finale comes 2 s after the last one, and the picture is taken a second into it.
        var steps = new System.Text.StringBuilder();
        var funnel = View.Pixel(0.7, 0.2);
        double t = 2.0;
        foreach (var (ix, iy) in new[] { (-6.9, -2.9), (-5.3, -2.95), (5.4, -2.9), (6.9, -2.9) })
        {
            var from = View.Pixel(ix, iy);
            steps.Append(CultureInfo.InvariantCulture, $"""
                at {S(t)}
                xdotool mousemove {from.X} {from.Y} mousedown 1
                sleep 0.2
                for i in $(seq 1 12); do
                  xdotool mousemove $(( {from.X} + ({funnel.X} - {from.X}) * i / 12 )) $(( {from.Y} + ({funnel.Y} - {from.Y}) * i / 12 ))
                  sleep 0.05
                done
                sleep 0.2
                xdotool mouseup 1

                """);
            t += 8.0;
        }
        double pipe1 = t + 0.6, machine = pipe1 + 3.0, pipe2 = machine + 4.0, finale = pipe2 + 2.0;
        steps.Append($"""
            at {S(pipe1)}
            {Click(View.Pixel(-3.1, 2.0))}
            at {S(machine)}
            {Click(View.Pixel(0.6, 2.07))}
            at {S(pipe2)}
            {Click(View.Pixel(3.97, 0.2))}
            """);
        string[] args = ["--level", "1", "--windowed", "--no-parents-gate", "--seed", "3", "--after", S(finale + 1.0), "--screenshot", Dir["finale.png"]];
        var r = Run("finale", showAdSlots ? [.. args, "--show-ad-slots"] : args, steps.ToString(), onTime: true);
        Assert.Equal(0, r.ExitCode);
        // The request is made either way, and logged.
        Assert.Contains("adverts: interstitial requested, placement 0", r.Stderr, StringComparison.Ordinal);

        var png = Png.Read(Dir["finale.png"]);
        var card = View.Middle(0.62, 0.56);
        var cream = MenuScreen.Share(png, (card.X + 3, card.Y + 3, card.Width - 6, card.Height - 6), c => MenuScreen.IsNear(c, MenuScreen.Cream, 10));
        Output.WriteLine($"the card's place is {cream:P1} cream");
        if (showAdSlots) Assert.True(cream > 0.7, $"the stand-in card is not there: {cream:P1} cream");
        else Assert.True(cream < 0.2, $"a card covers the finale: {cream:P1} cream");
    }

    private DesktopProcess.Result Run(string name, string[] args, string steps, bool onTime = false) =>
        ScriptedGame.RunIn(Dir, name, args, steps, Output, onTime: onTime);

}
