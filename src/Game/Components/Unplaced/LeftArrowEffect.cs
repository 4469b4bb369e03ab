// No level places this yet; it is kept because the game's rules ask for a hint arrow that nudges sideways.

using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// A hint arrow that nudges 0.2 to the right and back every half second, forever. Both ends are
/// fixed from where the object stands when it starts (at z 0).
/// </summary>
public sealed class LeftArrowEffect : Script
{
    protected override void Start()
    {
        var p = Object.Position;
        Tween(Object, TweenRequest.Move(new Vector3(p.X + 0.2f, p.Y, 0f)).Over(0.5f).With(Ease.OutSine).Looping(TweenLoop.PingPong));
    }
}
