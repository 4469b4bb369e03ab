using GloopWorks.Engine;

namespace GloopWorks.Game.Shell;

/// <summary>
/// Keeps the background music object alive across level loads. A copy that a later level load
/// brings along removes itself at wake-up, so the music neither stops nor starts over.
/// </summary>
public sealed class BgSoundController : Script
{
    private static BgSoundController? instance;

    /// <summary>The controller of the persisting music object; none before the first has woken (a removed one counts as none).</summary>
    public static BgSoundController? Instance => instance != null && !instance.Removed && !instance.Object.Removed ? instance : null;

    internal static void ResetForProgramStart() => instance = null;

    protected override void Awake()
    {
        if (Instance != null && instance != this)
        {
            Remove(Object);
            return;
        }
        instance = this;
        Object.MarkPersistent();
    }
}
