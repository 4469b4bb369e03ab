using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>A jelly that breathes sideways: its x scale goes to 1.1 and back, one second each way, for ever.</summary>
public sealed class jally : Script
{
    protected override void Start() =>
        Tween(Object, TweenRequest.ScaleX(1.1f).Over(1f).With(Ease.Linear).Looping(TweenLoop.PingPong));
}
