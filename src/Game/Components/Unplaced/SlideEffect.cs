// No level places this yet; it is kept because the game's rules ask for a one-off turn a script can launch.

using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// A one-off turn that a caller launches with <see cref="slideEffect"/>: after half a second the
/// object turns about one axis ("x", "y" or "z") to an angle, and once that turn has had its time
/// the component takes itself off the object. It does nothing by itself when it starts.
/// </summary>
public sealed class SlideEffect : Script
{
    /// <summary>True at program start; false from the launch of a turn until its tween completes.</summary>
    public static bool isSlideEffectDone = true;

    private float angle;
    private float time;
    private float speed;
    private string axis;

    public SlideEffect(float angle, float time, float speed, string axis)
    {
        this.angle = angle;
        this.time = time;
        this.speed = speed;
        this.axis = axis;
    }

    public void slideEffect(float angle, float time, float speed, string axis) =>
        StartSequence(Turn(angle, time, speed, axis));

    /// <summary>The turn's tween has completed.</summary>
    public void rotateDone() => isSlideEffectDone = true;

    private IEnumerator<Wait> Turn(float angle, float time, float speed, string axis)
    {
        isSlideEffectDone = false;
        yield return Wait.ForSeconds(0.5f);
        var turn = TweenRequest.Rotate(new System.Numerics.Vector3(angle, angle, angle), AxisOf(axis))
            .Over(time).AtSpeed(speed).Then(nameof(rotateDone));
        Tween(Object, turn);
        yield return Wait.ForSeconds(time);
        // A turn that ends in the frame this wait ends in reports its completion after the
        // sequences have run; give it that frame before the component goes.
        yield return Wait.NextFrame;
        Remove(this);
    }

    private static Axes AxisOf(string axis) => axis switch
    {
        "x" => Axes.X,
        "y" => Axes.Y,
        "z" => Axes.Z,
        _ => Axes.None,
    };
}
