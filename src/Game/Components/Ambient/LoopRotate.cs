using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// Turns its object clockwise (negative z) at 45 degrees a second for ever. Each run of the loop
/// covers whole turns, so on an object that starts unturned the restart does not show.
/// </summary>
public sealed class LoopRotate : Script
{
    protected override void Start() =>
        Tween(Object, TweenRequest.RotateZ(-1080f).AtSpeed(45f).With(Ease.Linear).Looping(TweenLoop.Loop));
}
