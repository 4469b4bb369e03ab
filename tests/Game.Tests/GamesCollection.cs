namespace GloopWorks.Game.Tests;

// The game's scripts keep program-wide static state, so tests that run games run one at a time.
[CollectionDefinition("games", DisableParallelization = true)]
public sealed class GamesCollection { }
