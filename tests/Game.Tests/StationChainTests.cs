/*
 * Plays a headless game from the menu through levels 1 to 4 in one test, with taps and drags only.
 * Each action is followed by enough game time for its work to end, since the next one depends on
 * it. The level number is checked on entering each level, and the records of loads, adverts and
 * log lines are checked at the end.
 */
using System.Numerics;
using GloopWorks.Game.Stations;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public class StationChainTests
{
    [Fact]
    public void From_Play_the_four_stations_play_through_in_turn_by_pointer_alone()
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        g.Tap("btnPlay");
        Assert.Equal(1, g.Level);
        foreach (var item in new[] { "Glue", "washingPowder", "foam", "clean" })
        {
            // An item cannot be dragged while the static busy flag is up, so frames run until it
            // falls.
            g.DropAt(item, new Vector2(0.7f, 0.2f));
            while (scene1.isItemWorking) g.Frames(1);
        }
        g.Run(7.1f);
        foreach (var (button, wait) in new[] { ("btnPipe1", 2.1f), ("btnMachine", 3.1f), ("btnPipe2", 3.1f) })
        {
            g.Tap(button);
            g.Run(wait);
        }
        g.Tap("btnNext");

        Assert.Equal(2, g.Level);
        foreach (var bottle in new[] { "Color1", "Color2", "Color3" })
        {
            g.DropAt(bottle, new Vector2(-3.3f, 0.4f));
            g.Run(9.1f);
        }
        float[] waits = { 2.6f, 3.6f, 2.6f, 5.1f, 5.1f, 3.1f };
        for (int i = 0; i < 6; i++)
        {
            g.Tap("step" + (i + 1));
            g.Run(waits[i]);
        }
        g.Tap("btnNext");

        Assert.Equal(3, g.Level);
        foreach (var machine in new[] { "miniMachine1", "miniMachine2", "miniMachine3", "miniMachine4", "pot1", "pot2", "pot3", "pot4" })
        {
            g.Tap(machine);
            g.Run(4.1f);
        }
        g.Run(3f);
        g.Tap("btnNext");

        Assert.Equal(4, g.Level);
        for (int n = 0; n < 4; n++)
        {
            g.Tap("btn1");
            g.Run(1.1f);
            g.Tap("btn2");
            g.Run(1.1f);
            g.Tap("btn3");
            g.Run(3.1f);
        }
        g.Run(3f);
        g.Tap("btnNext");

        // The starting level counts as a load, and Next in level 4 leads on to 6, so 5 is not in
        // the list.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 6 }, g.LevelLoads);
        Assert.Equal(new[] { 0, 2, 1 }, g.Interstitials);
        Assert.DoesNotContain(g.LogLines, l => l.Contains(" stopped:", StringComparison.Ordinal));
    }
}
