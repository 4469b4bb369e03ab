namespace GloopWorks.Testing;

/// <summary>The whole game played by pointer input: the menu's Play, every level in order, and Home at the end.</summary>
public static class WholeGame
{
    /// <summary>
    /// Plays from the menu to the end-of-game buttons and Home again. Each level's path must lead to the
    /// next level of <see cref="GamePaths.Order"/>; the last one's leads Home. Returns the game time played.
    /// </summary>
    public static float Play(HeadlessGame g)
    {
        var order = GamePaths.Order;
        if (g.Level != order[0])
            throw new InvalidOperationException($"the whole game starts at the menu, not at level {g.Level}");
        for (int i = 0; i < order.Count; i++)
        {
            var path = GamePaths.For(order[i]) ?? throw new InvalidOperationException($"level {order[i]} has no path");
            LevelPath.Play(g, path);
            int expected = i + 1 < order.Count ? order[i + 1] : order[0];
            if (g.Level != expected)
                throw new InvalidOperationException($"level {order[i]}'s path led to level {g.Level}, not to {expected}");
        }
        return g.Time;
    }
}
