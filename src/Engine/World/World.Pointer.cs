using System.Numerics;

namespace GloopWorks.Engine;

// Pointer routing: a press goes to the nearest collider under the pointer only; that object is then told
// "held" every frame while the pointer stays down, wherever it moves, and "up" when it is let go, wherever it is.
public sealed partial class World
{
    private SceneObject? _pointerTarget;

    /// <summary>The pointer's position in world units at depth 0 (x and y).</summary>
    public Vector3 PointerWorld => MainCamera.ScreenToWorld(new Vector3(Input.PointerPosition, 0f));

    private void RoutePointer()
    {
        if (Input.PointerPressed)
        {
            var hits = RaycastAll(MainCamera.ScreenPointToRay(Input.PointerPosition));
            _pointerTarget = hits.Count > 0 ? hits[0].Object : null;
            if (_pointerTarget != null) ForScripts(_pointerTarget, Entry.PointerDown);
            if (!Input.PointerReleased) return;
        }
        if (_pointerTarget == null) return;
        if (Input.PointerReleased || !Input.PointerHeld)
        {
            var t = _pointerTarget;
            _pointerTarget = null;
            ForScripts(t, Entry.PointerUp);
        }
        else
        {
            ForScripts(_pointerTarget, Entry.PointerHeld);
        }
    }

    /// <summary>A pressed object that is no longer live, or sits in a subtree that is not, hears no more of the press.</summary>
    private void ForgetPointerTargetIn(SceneObject subtree)
    {
        for (var p = _pointerTarget; p != null; p = p.Parent)
            if (p == subtree) { _pointerTarget = null; return; }
    }
}
