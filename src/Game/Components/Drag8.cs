using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Delivery;

namespace GloopWorks.Game.Components;

/// <summary>
/// Carries a pack of the packing station with the pointer; the packing level adds it to one pack at
/// a time. The level's "arrow" hops to the drop place while a pack is held and back to its waiting
/// place on release. A pack that reaches the drop place is put into "scene8" and handed to its
/// <c>moveNext</c>.
/// </summary>
public sealed class Drag8 : Script
{
    // The depth of every screen-to-world conversion; never set, so the pointer is read at depth 0.
    private Vector3 screenPoint = default;
    private Vector3 offset;

    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;

    public Vector3 pos;

    protected override void Start() => pos = Object.LocalPosition;

    protected override void OnPointerDown()
    {
        var p = PointerWorld();
        offset = Object.Position - p;
        Find("scene8").Require<scene8>().btnClick();
        Find("arrow").LocalPosition = new Vector3(1.42f, -0.19f, 0f);
        ActionDownEvent?.Invoke();
    }

    protected override void OnPointerHeld()
    {
        var w = PointerWorld() + offset;
        Object.Position = new Vector3(w.X, w.Y, 0f);
        if (InDropArea(Object.Position)) Drop();
        ActionMoveEvent?.Invoke();
    }

    protected override void OnPointerUp()
    {
        // The system cursor is never hidden in this game, so there is no cursor to bring back here.
        Object.LocalPosition = pos;
        Find("arrow").LocalPosition = new Vector3(-1.7f, 0.15f, 0f);
        ActionUpEvent?.Invoke();
    }

    /// <summary>Over the packing place. Every edge is strict: a point on an edge is outside.</summary>
    private static bool InDropArea(Vector3 p) => p.X > 0.2f && p.X < 2.54f && p.Y > -1.84f && p.Y < 0f;

    private void Drop()
    {
        Object.Require<SpriteRenderer>().SortingOrder = 7;
        HintArrow.Hide(Find("arrow"));
        Remove(this);
        Remove(Object.Require<BoxCollider>());
        var packing = Find("scene8");
        Object.SetParent(packing);
        Object.LocalPosition = new Vector3(1.352094f, -0.5493587f, 0f);
        packing.Require<scene8>().moveNext();
    }

    private Vector3 PointerWorld() => World.MainCamera.ScreenToWorld(new Vector3(World.Input.PointerPosition, screenPoint.Z));
}
