using GloopWorks.Engine;
using GloopWorks.Game;

namespace GloopWorks.Testing;

/// <summary>
/// Runs the real game on the real engine without a window, frame by frame at 1/60 s, with ports that
/// record what the game asked of the outside world: a <see cref="HeadlessWorld"/> on the game's levels and art,
/// started as a program start would start the game.
/// </summary>
public sealed class HeadlessGame : HeadlessWorld
{
    private HeadlessGame(HeadlessOptions options, Func<Platform, Action<int>, World> start) : base(options, start) { }

    public static HeadlessGame Start(int level = 0, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        var sprites = options.Sprites ?? GameSetup.LoadSprites();
        return new HeadlessGame(options with { Sprites = sprites },
            (ports, loaded) => GameSetup.StartWorld(ports, sprites, level, loaded, options.Levels));
    }
}
