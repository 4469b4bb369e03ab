using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// A hint arrow that bobs 0.2 down and back up every half second, forever. Both ends of the bob are
/// fixed from where the object stands when it starts (at z 0): moving it later does not move them.
/// </summary>
public sealed class DownArrowEffect : Script
{
    protected override void Start()
    {
        var p = Object.Position;
        Tween(Object, TweenRequest.Move(new Vector3(p.X, p.Y - 0.2f, 0f)).Over(0.5f).With(Ease.OutSine).Looping(TweenLoop.PingPong));
    }
}
