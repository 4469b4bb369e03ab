using GloopWorks.Game;

namespace GloopWorks.Testing;

/// <summary>
/// Runs the real game on the real engine without a window, frame by frame at 1/60 s, with ports that
/// record what the game asked of the outside world: a <see cref="HeadlessWorld"/> on the game's levels and art,
/// started as a program start would start the game.
/// </summary>
public sealed class HeadlessGame : HeadlessWorld
{
    private HeadlessGame(int level, HeadlessOptions options) : base(level, options) { }

    public static HeadlessGame Start(int level = 0, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        GameSetup.ResetProgramState();
        var sprites = options.Sprites ?? GameSetup.LoadSprites();
        var levels = options.Levels ?? GameSetup.CreateLevels(sprites);
        return new HeadlessGame(level, options with { Sprites = sprites, Levels = levels });
    }
}
