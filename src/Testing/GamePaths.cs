using System.Numerics;
using GloopWorks.Game.Levels;
using PressButton = GloopWorks.Game.Components.PressButton;
using TweenKind = GloopWorks.Engine.TweenKind;
using static GloopWorks.Testing.PathStep;

namespace GloopWorks.Testing;

/// <summary>
/// How a child plays each level from its start to the button that leads on, by pointer input only.
/// The order of the whole game, from the menu's Play to the end-of-game buttons, is <see cref="Order"/>.
/// </summary>
public static class GamePaths
{
    /// <summary>The levels in the order Play and the Next buttons lead through them.</summary>
    public static IReadOnlyList<int> Order { get; } = [0, 1, 2, 3, 4, 6, 5, 7, 8];

    /// <summary>The steps of a level, the last of which leads out of it; null for a level without a path.</summary>
    public static IReadOnlyList<PathStep>? For(int level) => level switch
    {
        0 => [new TapIfShown("btnAccept"), new Tap("btnPlay")],
        1 => GlueStation(),
        2 => ColourStation(),
        3 => BowlFilling(),
        4 => BowlsAndCups(),
        // The cart stays where it stands: it catches what falls into it, and the third slime it lets
        // by ends the game. Next slides in then.
        6 => [new WaitFor("btnNext", 600f), new Wait(1.5f), new Tap("btnNext")],
        5 => Packing(),
        7 => Truck("btnNext"),
        8 => Truck("Home"),
        _ => null,
    };

    private static List<PathStep> GlueStation()
    {
        var steps = new List<PathStep>();
        foreach (var item in new[] { "Glue", "washingPowder", "foam", "clean" })
            steps.AddRange([new Drag(item, GlueStationLevel.FunnelPoint), new Wait(7.1f)]);
        steps.AddRange([
            new Tap("btnPipe1"), new Wait(2.1f),
            new Tap("btnMachine"), new Wait(3.1f),
            new Tap("btnPipe2"), new Wait(4.1f),
            new Tap("btnNext"),
        ]);
        return steps;
    }

    private static List<PathStep> BowlFilling()
    {
        var steps = new List<PathStep>();
        foreach (var machine in new[] { "miniMachine1", "miniMachine2", "miniMachine3", "miniMachine4", "pot1", "pot2", "pot3", "pot4" })
            steps.AddRange([new Tap(machine), new Wait(4.1f)]);
        steps.AddRange([new Wait(3f), new Tap("btnNext")]);
        return steps;
    }

    private static List<PathStep> BowlsAndCups()
    {
        var steps = new List<PathStep>();
        for (int bowl = 0; bowl < 4; bowl++)
            steps.AddRange([new Tap("btn1"), new Wait(1.1f), new Tap("btn2"), new Wait(1.1f), new Tap("btn3"), new Wait(3.1f)]);
        steps.AddRange([new Wait(3f), new Tap("btnNext")]);
        return steps;
    }

    private static List<PathStep> Packing()
    {
        var steps = new List<PathStep> { new Wait(0.6f) };
        for (int i = 1; i <= 4; i++)
            steps.AddRange([new Drag("pack" + i, PackingLevel.BoxPoint), new Wait(1.05f)]);
        steps.AddRange([new Tap("lid"), new Wait(1f), new Tap("btnNext")]);
        return steps;
    }

    /// <summary>
    /// Drive while holding the steering wheel until the truck stops (a loading place locks the wheel, the
    /// end of the road ends the drive); put the stop's three cartons on the bed; drive on; at the end, lead on.
    /// </summary>
    private static List<PathStep> Truck(string leadOn)
    {
        var steps = new List<PathStep> { new Wait(2f) };
        for (int stop = 0; stop < 2; stop++)
        {
            steps.AddRange([new HoldUntil(Wheel, TruckStopped, 30f), new Wait(0.4f)]);
            for (int i = 1; i <= 3; i++)
                steps.Add(new DragOnto("pack" + (stop * 3 + i), "truck", new Vector2(-1.15f, 1.8f)));
            steps.Add(new Wait(0.4f));
        }
        steps.AddRange([new HoldUntil(Wheel, TruckStopped, 30f), new Wait(1f), new Tap(leadOn)]);
        return steps;
    }

    private const string Wheel = "staring";

    private static bool TruckStopped(HeadlessGame g)
    {
        if (LevelPath.Live(g, Wheel)?.GetComponent<PressButton>() is not { Enabled: true }) return true;
        return LevelPath.Live(g, "truck") is not { } truck || !g.World.Tweens.IsRunning(truck, TweenKind.Move);
    }

    private static List<PathStep> ColourStation()
    {
        var steps = new List<PathStep>();
        foreach (var bottle in new[] { "Color1", "Color2", "Color3" })
            steps.AddRange([new Drag(bottle, ColourStationLevel.FunnelPoint), new Wait(9.1f)]);
        float[] waits = [2.6f, 3.6f, 2.6f, 5.1f, 5.1f, 2.1f];
        for (int i = 0; i < waits.Length; i++)
            steps.AddRange([new Tap("step" + (i + 1)), new Wait(waits[i])]);
        steps.AddRange([new Wait(1f), new Tap("btnNext")]);
        return steps;
    }
}
