using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// A slow turn: the object first turns +5 degrees about its own z axis at once, then clockwise at
/// 20 degrees a second through some 15000 degrees (a good twelve minutes), and then stops.
/// </summary>
public sealed class Rotation : Script
{
    protected override void Start()
    {
        // Euler angles apply z first, so adding to z turns the object about its own z axis.
        Object.LocalRotation += new Vector3(0f, 0f, 5f);
        Tween(Object, TweenRequest.RotateZ(-15000f).AtSpeed(20f).With(Ease.Linear));
    }
}
