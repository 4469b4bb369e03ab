using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// A pulse that says "pick me": x and y scale swell to 1.1 with an elastic ease and back, half a
/// second each way, forever. The drag components take it off an item when the item is dropped.
/// </summary>
public sealed class ScaleBtnEffect : Script
{
    protected override void Start() =>
        Tween(Object, TweenRequest.Scale(new Vector3(1.1f, 1.1f, 0f), Axes.XY).Over(0.5f).With(Ease.OutElastic).Looping(TweenLoop.PingPong));
}
