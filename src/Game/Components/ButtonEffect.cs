using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// A button that wobbles: it turns +5 degrees about its own z axis at once, then swings to -5 and
/// back forever at 45 degrees a second (10/45 s each way for a button that starts unturned).
/// </summary>
public sealed class ButtonEffect : Script
{
    protected override void Start()
    {
        // Euler angles apply z first, so adding to z turns the object about its own z axis.
        Object.LocalRotation += new Vector3(0f, 0f, 5f);
        Tween(Object, TweenRequest.RotateZ(-5f).AtSpeed(45f).With(Ease.Linear).Looping(TweenLoop.PingPong));
    }
}
