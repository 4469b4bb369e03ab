/*
 * Checks that the static busy flags of levels 1 and 2 survive a reload of the level, and that an
 * item cannot be dragged while its flag is up.
 */
using System.Numerics;
using GloopWorks.Game.Stations;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public class StationFlagTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_busy_flag_outlives_a_reload_of_its_level(int level)
    {
        using var g = HeadlessGame.Start(level);
        if (level == 1) scene1.isItemWorking = true;
        else sence2.isItemWorking = true;
        g.World.LoadLevel(level);
        g.Frames(1);
        // Start itself records the first load, the reload the second.
        Assert.Equal(new[] { level, level }, g.LevelLoads);
        string item = level == 1 ? "Glue" : "Color1";
        var start = g.Find(item).Position;
        g.GrabAndMove(item, new Vector2(0f, 3f));
        Assert.Equal(start, g.Find(item).Position);
        Assert.True(level == 1 ? scene1.isItemWorking : sence2.isItemWorking);
    }
}
