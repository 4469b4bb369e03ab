/*
 * Plays the whole game by pointer through WholeGame.Play and checks that it ends back in the menu
 * with the levels loaded in order.
 */
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public sealed class WholeGameTests
{
    [Fact]
    public void A_child_plays_from_Play_to_the_end_and_Home_by_pointer_alone_and_nothing_fails_on_the_way()
    {
        using var g = HeadlessGame.Start(0);
        WholeGame.Play(g);
        Assert.Equal(0, g.Level);
        Assert.Equal([.. GamePaths.Order.Skip(1), 0], g.LevelLoads.Skip(1));
        Assert.DoesNotContain(g.LogLines, l => l.Contains(" stopped:", StringComparison.Ordinal) || l.Contains("could not", StringComparison.Ordinal));
        // The menu has loaded twice by now, yet just one music object may be alive.
        Assert.Equal(1, g.World.Objects.Count(o => o.Name == "bgMusic" && !o.Removed));
    }
}
