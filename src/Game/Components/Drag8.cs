using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Delivery;
using GloopWorks.Game.Levels;

namespace GloopWorks.Game.Components;

/// <summary>
/// Carries a pack of the packing station with the pointer; the packing level adds it to one pack at
/// a time. The level's "arrow" hops to the drop place while a pack is held and back to its waiting
/// place on release. A pack that reaches the drop place is put into "scene8" and handed to its
/// <c>moveNext</c>.
/// </summary>
public sealed class Drag8 : Script
{
    private DragGrab grab;

    public event Action? ActionDownEvent { add => grab.Down += value; remove => grab.Down -= value; }
    public event Action? ActionMoveEvent { add => grab.Move += value; remove => grab.Move -= value; }
    public event Action? ActionUpEvent { add => grab.Up += value; remove => grab.Up -= value; }

    public Vector3 pos;

    protected override void Start() => pos = Object.LocalPosition;

    protected override void OnPointerDown()
    {
        grab.Take(Object);
        Find("scene8").Require<scene8>().btnClick();
        Find("arrow").LocalPosition = new Vector3(PackingLevel.ArrowOverBox, 0f);
        grab.RaiseDown();
    }

    protected override void OnPointerHeld()
    {
        var w = grab.Follow(World);
        Object.Position = new Vector3(w.X, w.Y, 0f);
        if (PackingLevel.Box.Contains(Object.Position)) Drop();
        grab.RaiseMove();
    }

    protected override void OnPointerUp()
    {
        // The system cursor is never hidden in this game, so there is no cursor to bring back here.
        Object.LocalPosition = pos;
        Find("arrow").LocalPosition = new Vector3(PackingLevel.ArrowAtBelt, 0f);
        grab.RaiseUp();
    }

    private void Drop()
    {
        Object.Require<SpriteRenderer>().SortingOrder = 7;
        HintArrow.Hide(Find("arrow"));
        Remove(this);
        Remove(Object.Require<BoxCollider>());
        var packing = Find("scene8");
        Object.SetParent(packing);
        Object.LocalPosition = new Vector3(PackingLevel.PackedPlace, 0f);
        packing.Require<scene8>().moveNext();
    }
}
