using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// A hint arrow that breathes: its x scale narrows to 0.98 and widens again, forever, at 0.1 scale
/// units a second (0.2 s each way for an arrow of x scale 1). Only the scale moves, so the level
/// may put the arrow wherever it likes while it breathes.
/// </summary>
public sealed class ArrowEffect : Script
{
    protected override void Start() =>
        Tween(Object, TweenRequest.ScaleX(0.98f).AtSpeed(0.1f).With(Ease.Linear).Looping(TweenLoop.PingPong));
}
