using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Levels;

namespace GloopWorks.Game.Components;

/// <summary>
/// The catch minigame's cart: it slides along the bottom of the view (y = -2.23) under the pointer.
/// A pointer x beyond -3.97 or 3.97 leaves the cart where it was in the last frame that was inside
/// (it is not pushed to the edge). Nothing is ever dropped, and a release leaves the cart in place.
/// </summary>
public sealed class DragForMiniGame : Script
{
    private DragGrab grab;

    public event Action? ActionDownEvent { add => grab.Down += value; remove => grab.Down -= value; }
    public event Action? ActionMoveEvent { add => grab.Move += value; remove => grab.Move -= value; }
    public event Action? ActionUpEvent { add => grab.Up += value; remove => grab.Up -= value; }

    /// <summary>Recorded when the component starts; the cart never goes back to it.</summary>
    public Vector3 pos;
    /// <summary>Declared like the rest of the family; the cart shows no arrow.</summary>
    public SceneObject? arrow;

    protected override void Start() => pos = Object.LocalPosition;

    protected override void OnPointerDown()
    {
        grab.Take(Object);
        grab.RaiseDown();
    }

    protected override void OnPointerHeld()
    {
        float x = grab.Follow(World).X;
        if (x >= -MinigameLevel.RailEnd && x <= MinigameLevel.RailEnd) Object.Position = new Vector3(x, MinigameLevel.RailY, 0f);
        grab.RaiseMove();
    }

    protected override void OnPointerUp() => grab.RaiseUp();
}
