// Games share the game's program-wide state, so tests that run games run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]

namespace GloopWorks.Engine.Tests;

[Xunit.CollectionDefinition("games", DisableParallelization = true)]
public sealed class GamesCollection { }
