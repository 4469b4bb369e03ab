using GloopWorks.Game.Levels;

namespace GloopWorks.Game.Art;

/// <summary>
/// The game's sprite collections as a host needs to know them: the ones every level draws, which a host keeps
/// at hand for the whole game, and the ones the first screen of a level draws before anything else.
/// </summary>
public static class GameArt
{
    /// <summary>Buttons, panels, badges and hints, drawn by every level.</summary>
    public const string Ui = "ui";

    /// <summary>The particles' sprites (see <see cref="ParticleKit"/>), drawn by every level.</summary>
    public const string Effects = "fx";

    /// <summary>The main menu's own pictures: its background and the mascots.</summary>
    public const string Menu = "menu";

    /// <summary>The collections whose sprites every level draws.</summary>
    public static IReadOnlySet<string> Shared { get; } = new HashSet<string>(StringComparer.Ordinal) { Ui, Effects };

    private static readonly IReadOnlySet<string> MenuFirst = new HashSet<string>(StringComparer.Ordinal) { Menu };

    /// <summary>
    /// The collections, besides <see cref="Shared"/>, that the first screen of <paramref name="level"/> draws: the
    /// menu's own for the menu; null for any other level, which may draw from any collection.
    /// </summary>
    public static IReadOnlySet<string>? DrawnFirstBy(int level) => level == GameLevels.MainMenu.Index ? MenuFirst : null;
}
