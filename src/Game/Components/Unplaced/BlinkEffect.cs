// No level places this yet; it is kept because the game's rules ask for a sprite that blinks.

using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// A sprite that blinks forever: hidden (transparent white) for a random 0 to 1 s, then shown
/// (opaque white) for another random 0 to 1 s, each wait drawn anew from the level's seeded random
/// source. Showing it white replaces any tint the sprite had. One sequence loops for the whole
/// life of the component, so a blink cycle allocates nothing.
/// </summary>
public sealed class BlinkEffect : Script
{
    // The length of the wait drawn last.
    private float time;

    protected override void Start() => StartSequence(Blink());

    private IEnumerator<Wait> Blink()
    {
        while (true)
        {
            Object.Require<SpriteRenderer>().Color = Color4.Clear;
            time = Random.Value();
            yield return Wait.ForSeconds(time);
            Object.Require<SpriteRenderer>().Color = Color4.White;
            time = Random.Value();
            yield return Wait.ForSeconds(time);
        }
    }
}
