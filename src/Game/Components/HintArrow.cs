using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// The hint arrow as every level builds it: an object whose first child carries the arrow's sprite, tip at
/// the object's origin. It is shown and hidden by that sprite's alpha, so its effects run on while it is
/// unseen; it is placed by moving the object (or, at the truck's second stop, the child).
/// An arrow without the child, or a child without a sprite, stops the caller with a clear message.
/// </summary>
public static class HintArrow
{
    /// <summary>How far above a step button the arrow's tip stands.</summary>
    public const float AboveButton = 0.7f;

    /// <summary>The first child: the object that carries the sprite.</summary>
    public static SceneObject SpriteObject(SceneObject arrow)
    {
        if (arrow.ChildCount == 0) throw new MissingComponentException(arrow.Name, "child with the arrow's sprite");
        return arrow.GetChild(0);
    }

    public static SpriteRenderer Sprite(SceneObject arrow) => SpriteObject(arrow).Require<SpriteRenderer>();

    /// <summary>The sprite goes fully opaque white; the arrow's own active switch is left as it is.</summary>
    public static void Show(SceneObject arrow) => Sprite(arrow).Color = Color4.White;

    /// <summary>The sprite goes fully transparent; the arrow stays active.</summary>
    public static void Hide(SceneObject arrow) => Sprite(arrow).Color = Color4.Clear;

    /// <summary>Seen: active in its level and its sprite not transparent. Never throws.</summary>
    public static bool IsShown(SceneObject arrow) =>
        arrow.ActiveInHierarchy && arrow.ChildCount > 0 && arrow.GetChild(0).GetComponent<SpriteRenderer>() is { Color.A: > 0.5f };

    /// <summary>The arrow goes <see cref="AboveButton"/> above the button as it stands now, at z 0; it does not follow the button later.</summary>
    public static void PlaceOver(SceneObject arrow, SceneObject button)
    {
        var p = button.Position;
        arrow.Position = new Vector3(p.X, p.Y + AboveButton, 0f);
    }

    /// <summary>Moves the sprite, not the arrow, to a place relative to the arrow (z 0).</summary>
    public static void PlaceSprite(SceneObject arrow, Vector2 local) => SpriteObject(arrow).LocalPosition = new Vector3(local, 0f);
}
