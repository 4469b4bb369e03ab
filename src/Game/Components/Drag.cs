using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Levels;
using GloopWorks.Game.Stations;

namespace GloopWorks.Game.Components;

/// <summary>
/// Carries one of the glue station's ingredients with the pointer. Over the machine it drops the
/// ingredient into its pouring place and hands it to the level script "scene1"; let go anywhere
/// else, the ingredient jumps back to where it stood. While the station is busy pouring, nothing
/// follows the pointer. The truck levels put it on their packs too, with no glue station and without an
/// <see cref="arrow"/>: a grab or release then ends quietly at the step that needs one (that is how those
/// packs are meant to behave, so nothing is logged), and the pack simply stays where it is let go.
/// </summary>
public sealed class Drag : Script
{
    private DragGrab grab;

    /// <summary>Raised at the end of a grab.</summary>
    public event Action? ActionDownEvent { add => grab.Down += value; remove => grab.Down -= value; }
    /// <summary>Raised at the end of every drag step, also in the step that drops the item.</summary>
    public event Action? ActionMoveEvent { add => grab.Move += value; remove => grab.Move -= value; }
    /// <summary>Raised at the end of a release.</summary>
    public event Action? ActionUpEvent { add => grab.Up += value; remove => grab.Up -= value; }

    /// <summary>Where the object stands (local position) when the component starts; a release puts it back here.</summary>
    public Vector3 pos;
    /// <summary>Shown while the object is held, hidden when it is let go or dropped.</summary>
    public SceneObject? arrow;

    // The four ingredients by name, where each comes to rest over the funnel, and its pour.
    private static readonly (string Name, Vector2 Snap, Action<scene1> Pour)[] Ingredients =
    {
        ("Glue", GlueStationLevel.GlueAtFunnel, s => s.rotateItem1()),
        ("washingPowder", GlueStationLevel.PowderAtFunnel, s => s.rotateItem2()),
        ("foam", GlueStationLevel.FoamAtFunnel, s => s.rotateItem3()),
        ("clean", GlueStationLevel.CleanAtFunnel, s => s.rotateItem4()),
    };

    protected override void Start() => pos = Object.LocalPosition;

    protected override void OnPointerDown()
    {
        grab.Take(Object);
        if (TryFind("scene1")?.GetComponent<scene1>() is not { } station) return;
        station.clickSound();
        if (arrow is null) return;
        arrow.Active = true;
        // The held item is drawn in front of its neighbours.
        Object.Require<SpriteRenderer>().SortingOrder += 50;
        grab.RaiseDown();
    }

    protected override void OnPointerHeld()
    {
        var w = grab.Follow(World);
        if (!scene1.isItemWorking) Object.Position = new Vector3(w.X, w.Y, 0f);
        var at = Object.Position;
        foreach (var (name, snap, pour) in Ingredients)
        {
            if (Object.Name != name) continue;
            if (GlueStationLevel.Funnel.Contains(at)) Drop(snap, pour);
            break;
        }
        grab.RaiseMove();
    }

    protected override void OnPointerUp()
    {
        if (arrow is null) return;
        arrow.Active = false;
        // The system cursor is never hidden in this game, so there is no cursor to bring back here.
        Object.Require<SpriteRenderer>().SortingOrder -= 50;
        Object.LocalPosition = pos;
        grab.RaiseUp();
    }

    private void Drop(Vector2 snap, Action<scene1> pour)
    {
        Need(arrow, nameof(arrow)).Active = false;
        scene1.isItemWorking = true;
        // The pulse stops where it stands: the item keeps the scale it has at this moment.
        Remove(Object.Require<ScaleBtnEffect>());
        Tweens.Stop(Object);
        Object.Require<SpriteRenderer>().SortingOrder = 50;
        Remove(this);
        Remove(Object.Require<BoxCollider>());
        Object.LocalPosition = new Vector3(snap, 0f);
        pour(Find("scene1").Require<scene1>());
    }
}
