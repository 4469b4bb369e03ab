using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Levels;
using GloopWorks.Game.Stations;

namespace GloopWorks.Game.Components;

/// <summary>
/// Carries a colour bottle of the colour and mixing station with the pointer. A bottle tagged
/// "color" that reaches the drop place over the vat's funnel is snapped into its pouring place and
/// handed to the level script "scene2" (<c>rotatColor</c>); let go anywhere else, it jumps back.
/// The bottle's parts (its direct children) are lifted in front with it.
/// </summary>
public sealed class Drag2 : Script
{
    private DragGrab grab;

    public event Action? ActionDownEvent { add => grab.Down += value; remove => grab.Down -= value; }
    public event Action? ActionMoveEvent { add => grab.Move += value; remove => grab.Move -= value; }
    public event Action? ActionUpEvent { add => grab.Up += value; remove => grab.Up -= value; }

    public Vector3 pos;
    public SceneObject? arrow;

    protected override void Start() => pos = Object.LocalPosition;

    protected override void OnPointerDown()
    {
        grab.Take(Object);
        Find("scene2").Require<sence2>().clickSound();
        Need(arrow, nameof(arrow)).Active = true;
        Object.Require<SpriteRenderer>().SortingOrder += 50;
        for (int i = 0; i < Object.ChildCount; i++) Object.GetChild(i).Require<SpriteRenderer>().SortingOrder += 50;
        grab.RaiseDown();
    }

    protected override void OnPointerHeld()
    {
        var w = grab.Follow(World);
        if (!sence2.isItemWorking) Object.Position = new Vector3(w.X, w.Y, 0f);
        if (Object.Tag == "color" && ColourStationLevel.Funnel.Contains(Object.Position)) Drop();
        grab.RaiseMove();
    }

    protected override void OnPointerUp()
    {
        Need(arrow, nameof(arrow)).Active = false;
        // The system cursor is never hidden in this game, so there is no cursor to bring back here.
        Object.Require<SpriteRenderer>().SortingOrder -= 50;
        for (int i = 0; i < Object.ChildCount; i++) Object.GetChild(i).Require<SpriteRenderer>().SortingOrder -= 50;
        Object.LocalPosition = pos;
        grab.RaiseUp();
    }

    private void Drop()
    {
        Need(arrow, nameof(arrow)).Active = false;
        sence2.isItemWorking = true;
        Remove(Object.Require<ScaleBtnEffect>());
        Tweens.Stop(Object);
        // Only the bottle itself goes to 50; its parts keep the order they were lifted to.
        Object.Require<SpriteRenderer>().SortingOrder = 50;
        Remove(this);
        Remove(Object.Require<BoxCollider>());
        Object.LocalPosition = new Vector3(ColourStationLevel.BottleAtFunnel, 0f);
        Find("scene2").Require<sence2>().rotatColor(Object);
    }
}
