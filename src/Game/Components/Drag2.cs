using System.Numerics;
using GloopWorks.Engine;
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
    // The depth of every screen-to-world conversion; never set, so the pointer is read at depth 0.
    private Vector3 screenPoint = default;
    private Vector3 offset;

    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;

    public Vector3 pos;
    public SceneObject? arrow;

    private static readonly Vector2 Snap = new(-4.12897f, 0.6132879f);

    protected override void Start() => pos = Object.LocalPosition;

    protected override void OnPointerDown()
    {
        var p = PointerWorld();
        offset = Object.Position - p;
        Find("scene2").Require<sence2>().clickSound();
        Need(arrow, nameof(arrow)).Active = true;
        Object.Require<SpriteRenderer>().SortingOrder += 50;
        for (int i = 0; i < Object.ChildCount; i++) Object.GetChild(i).Require<SpriteRenderer>().SortingOrder += 50;
        ActionDownEvent?.Invoke();
    }

    protected override void OnPointerHeld()
    {
        var w = PointerWorld() + offset;
        if (!sence2.isItemWorking) Object.Position = new Vector3(w.X, w.Y, 0f);
        if (Object.Tag == "color" && InDropArea(Object.Position)) Drop();
        ActionMoveEvent?.Invoke();
    }

    protected override void OnPointerUp()
    {
        Need(arrow, nameof(arrow)).Active = false;
        // The system cursor is never hidden in this game, so there is no cursor to bring back here.
        Object.Require<SpriteRenderer>().SortingOrder -= 50;
        for (int i = 0; i < Object.ChildCount; i++) Object.GetChild(i).Require<SpriteRenderer>().SortingOrder -= 50;
        Object.LocalPosition = pos;
        ActionUpEvent?.Invoke();
    }

    /// <summary>Over the vat's funnel. Every edge is strict: a point on an edge is outside.</summary>
    private static bool InDropArea(Vector3 p) => p.X > -4.16f && p.X < -2.37f && p.Y > -0.47f && p.Y < 1.22f;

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
        Object.LocalPosition = new Vector3(Snap, 0f);
        Find("scene2").Require<sence2>().rotatColor(Object);
    }

    private Vector3 PointerWorld() => World.MainCamera.ScreenToWorld(new Vector3(World.Input.PointerPosition, screenPoint.Z));
}
