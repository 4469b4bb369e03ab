using GloopWorks.Engine;

namespace GloopWorks.Testing;

public sealed record HeadlessOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>A settings file; null keeps settings in memory.</summary>
    public string? SettingsPath { get; init; }
    /// <summary>Levels of the test's own; null runs the game's levels (a bare <see cref="HeadlessWorld"/> has none).</summary>
    public LevelCatalogue? Levels { get; init; }
    /// <summary>Sprites of the test's own; null loads the game's art (a bare <see cref="HeadlessWorld"/> has none).</summary>
    public SpriteLibrary? Sprites { get; init; }
    /// <summary>Called at the moment the game asks for an interstitial, to look at the world just then.</summary>
    public Action<int>? OnInterstitial { get; init; }

    /// <summary>
    /// False for benchmarks of long play: the host then keeps no lists of log lines, sounds and the like
    /// (they would grow, and allocate, with every catch), and remembers the last 256 sounds started.
    /// </summary>
    public bool KeepRecords { get; init; } = true;
}
