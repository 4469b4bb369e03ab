using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// Counts up on its object's text mesh: 1, 2, ... 10, one step every 0.3 s from the start, and then
/// stays at "10". Until the first step the text is whatever the level gave it.
/// </summary>
public sealed class numbring : Script
{
    // The texts it can show, made once, so counting allocates nothing.
    private static readonly string[] Shown = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10" };

    private int num;

    protected override void Start() => StartSequence(Count());

    private IEnumerator<Wait> Count()
    {
        yield return Wait.ForSeconds(0.3f);
        num++;
        Object.Require<TextMesh>().Text = Shown[num];
        // Each step launches the next one until the tenth; this one ends either way.
        if (num <= 9) StartSequence(Count());
    }
}
