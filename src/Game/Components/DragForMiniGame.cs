using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// The catch minigame's cart: it slides along the bottom of the view (y = -2.23) under the pointer.
/// A pointer x beyond -3.97 or 3.97 leaves the cart where it was in the last frame that was inside
/// (it is not pushed to the edge). Nothing is ever dropped, and a release leaves the cart in place.
/// </summary>
public sealed class DragForMiniGame : Script
{
    // The depth of every screen-to-world conversion; never set, so the pointer is read at depth 0.
    private Vector3 screenPoint = default;
    private Vector3 offset;

    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;

    /// <summary>Recorded when the component starts; the cart never goes back to it.</summary>
    public Vector3 pos;
    /// <summary>Declared like the rest of the family; the cart shows no arrow.</summary>
    public SceneObject? arrow;

    protected override void Start() => pos = Object.LocalPosition;

    protected override void OnPointerDown()
    {
        var p = PointerWorld();
        offset = Object.Position - p;
        ActionDownEvent?.Invoke();
    }

    protected override void OnPointerHeld()
    {
        var w = PointerWorld() + offset;
        float x = w.X;
        if (x >= -3.97f && x <= 3.97f) Object.Position = new Vector3(x, -2.23f, 0f);
        ActionMoveEvent?.Invoke();
    }

    protected override void OnPointerUp() => ActionUpEvent?.Invoke();

    private Vector3 PointerWorld() => World.MainCamera.ScreenToWorld(new Vector3(World.Input.PointerPosition, screenPoint.Z));
}
