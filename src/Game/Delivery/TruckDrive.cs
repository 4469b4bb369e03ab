using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;

namespace GloopWorks.Game.Delivery;

/// <summary>
/// What the two truck levels share: names, speeds and the tween requests of the drive (all linear,
/// in world coordinates). Each level script runs the steps with its own
/// fields and end points.
/// </summary>
public static class TruckDrive
{
    /// <summary>The steering wheel, found by name.</summary>
    public const string SteeringWheel = "staring";
    /// <summary>The level's own camera, which rides with the truck once it has driven in.</summary>
    public const string CameraName = "roadCamera";
    /// <summary>The truck's driving speed, in world units per second.</summary>
    public const float Speed = 2f;
    /// <summary>The tyres turn towards this angle at <see cref="TyreSpeed"/> degrees a second: far longer than any drive.</summary>
    public const float TyreTarget = -10800f;
    public const float TyreSpeed = 140f;

    /// <summary>The drive-in: to x = <paramref name="x0"/> in 2 s, then the level's StopTyre.</summary>
    public static TweenRequest DriveIn(float x0, SceneObject level) =>
        TweenRequest.MoveX(x0).Over(2f).With(Ease.Linear).Then("StopTyre", level);

    public static TweenRequest TyresTurning => TweenRequest.RotateZ(TyreTarget).AtSpeed(TyreSpeed).With(Ease.Linear);

    /// <summary>
    /// The drive to the end point. It is the same request at every press, so a drive that a release
    /// paused is taken up again where it stopped, at the same speed, towards the same end.
    /// </summary>
    public static TweenRequest DriveOn(float x1, string arrived, SceneObject level) =>
        TweenRequest.MoveX(x1).AtSpeed(Speed).With(Ease.Linear).Then(arrived, level);

    public static PressButton Steering(SceneObject wheel) => wheel.Require<PressButton>();

    /// <summary>Moves the named object to (x, y) over 1 s.</summary>
    public static void SlideTo(Script level, string name, float x, float y) =>
        level.Tween(level.Find(name), TweenRequest.Move(new Vector3(x, y, 0f), Axes.XY).Over(1f).With(Ease.Linear));
}
