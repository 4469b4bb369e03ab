using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Guidance;

namespace GloopWorks.Game.Levels;

/// <summary>The level content's side of <see cref="PlayGuide"/>: the guide with its sound, its hand and the buttons' locks.</summary>
public static class GuideKit
{
    public const string GuideName = "playGuide";

    /// <summary>
    /// The guide of a level, built last, so the buttons and items it is given already stand. Every
    /// button gets a lock that shows until its first unlock; none of the guide's objects takes a tap.
    /// </summary>
    public static PlayGuide Guide(this LevelKit k, SceneObject[] buttons, SceneObject[]? items = null, SceneObject[]? arrows = null)
    {
        var o = k.Obj(GuideName, 0f, 0f);
        o.AddComponent(new AudioSource { Clip = "notyet", Volume = 0.7f });
        // Over everything, popups and dialogs included: it only ever shows what can be done now.
        var hand = k.Sprite("guideHand", "ui", "hint_hand", 0f, 0f, 400);
        hand.Active = false;
        var locks = new SceneObject?[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            int order = (buttons[i].GetComponent<SpriteRenderer>()?.SortingOrder ?? 30) + 1;
            var padlock = k.Sprite(buttons[i].Name + "Lock", "ui", "lock_badge", 0f, 0f, order);
            padlock.Active = false;
            locks[i] = padlock;
        }
        return o.AddComponent(new PlayGuide
        {
            buttons = buttons,
            items = items ?? Array.Empty<SceneObject>(),
            arrows = arrows ?? Array.Empty<SceneObject>(),
            hand = hand,
            locks = locks,
        });
    }

    /// <summary>The objects of these names that the level has, in order; names it lacks are left out.</summary>
    public static SceneObject[] Named(this LevelKit k, params string[] names)
    {
        var found = new List<SceneObject>(names.Length);
        foreach (var n in names)
            if (k.World.TryFind(n) is { } o) found.Add(o);
        return found.ToArray();
    }

    /// <summary>The ring around the truck's wheel that pulses while it waits to be held, and the disc that fills while it is.</summary>
    public static void HoldRing(this LevelKit k, PlayGuide guide, SceneObject wheel)
    {
        int order = wheel.GetComponent<SpriteRenderer>()?.SortingOrder ?? 60;
        var fill = k.Sprite("wheelFill", "ui", "hold_fill", 0f, 0f, order - 1, wheel);
        fill.LocalPosition = new Vector3(0f, 0.04f, 0f);
        fill.GetComponent<SpriteRenderer>()!.Color = Color4.Clear;
        var ring = k.Sprite("wheelRing", "ui", "hold_ring", 0f, 0.04f, order + 1, wheel);
        ring.GetComponent<SpriteRenderer>()!.Color = Color4.Clear;
        guide.wheel = wheel;
        guide.ring = ring;
        guide.ringFill = fill;
    }
}
