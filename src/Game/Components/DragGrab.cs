using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// The grab that <see cref="Drag"/>, <see cref="Drag2"/>, <see cref="Drag8"/> and <see cref="DragForMiniGame"/>
/// share: the offset taken when the pointer goes down, the point the held object follows, and the handlers
/// of their three events. Each component keeps one as a field and its own rules for what a grab, a drag
/// step, a drop and a release do.
/// </summary>
public struct DragGrab
{
    // The depth of every screen-to-world conversion; never set, so the pointer is read at depth 0.
#pragma warning disable CS0649 // never assigned, on purpose
    private Vector3 screenPoint;
#pragma warning restore CS0649
    // The object's world position minus the pointer's world point, taken at the grab.
    private Vector3 offset;

    /// <summary>The handlers of the component's events, raised in subscription order.</summary>
    public event Action? Down, Move, Up;

    /// <summary>Takes the offset between the held object and the pointer.</summary>
    public void Take(SceneObject held)
    {
        var p = PointerWorld(held.World);
        offset = held.Position - p;
    }

    /// <summary>Where the held object follows to: the pointer's world point plus the offset (z included, for the caller to drop).</summary>
    public readonly Vector3 Follow(World world) => PointerWorld(world) + offset;

    public readonly void RaiseDown() => Down?.Invoke();
    public readonly void RaiseMove() => Move?.Invoke();
    public readonly void RaiseUp() => Up?.Invoke();

    private readonly Vector3 PointerWorld(World world) =>
        world.MainCamera.ScreenToWorld(new Vector3(world.Input.PointerPosition, screenPoint.Z));
}
