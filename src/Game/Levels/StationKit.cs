using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;

namespace GloopWorks.Game.Levels;

/// <summary>The pieces the station levels share: their hint arrows and looping machine animations (their sprays: <see cref="ParticleKit"/>).</summary>
public static class StationKit
{
    /// <summary>
    /// The guided hint arrow. It breathes (<see cref="ArrowEffect"/>), and its sprite bobs along the
    /// way it points, so it stays lively wherever the level puts or turns it. It waits inactive with
    /// its sprite opaque, so the first unlock only has to activate it.
    /// </summary>
    public static SceneObject GuideArrow(this LevelKit k, string name, float x, float y)
    {
        var arrow = k.HintArrow(name, x, y, shown: true);
        arrow.AddComponent<ArrowEffect>();
        arrow.GetChild(0).AddComponent(new Animator { Clip = ArrowBob });
        arrow.Active = false;
        return arrow;
    }

    private static readonly AnimationClip ArrowBob = new(0.9f, true,
        new AnimationTrack("", AnimatedProperty.Position, new[]
        {
            Keyframe.At(0f, 0f, 0.05f), Keyframe.At(0.45f, 0f, 0.3f), Keyframe.At(0.9f, 0f, 0.05f),
        }, Axes.Y));

    /// <summary>
    /// The small arrow over a drop place, pointing down at it. It stands ready, inactive; the drag
    /// components show it while an item is held and hide it again. It bobs where it stands.
    /// </summary>
    public static SceneObject DropArrow(this LevelKit k, float tipX, float tipY)
    {
        var arrow = k.HintArrow("dropArrow", tipX, tipY, shown: true);
        arrow.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        arrow.GetChild(0).GetComponent<SpriteRenderer>()!.SortingOrder = 140;
        arrow.AddComponent<DownArrowEffect>();
        // Shown from the start so a child sees where the items go; the drag hides it on the first release or drop
        // and shows it again while an item is held.
        arrow.Active = true;
        return arrow;
    }

    /// <summary>A looping animation, switched off until the station switches it on, with an optional sound of its own.</summary>
    public static Animator MachineAnimation(this SceneObject o, AnimationClip clip, string? sound = null, float volume = 0.6f)
    {
        var animator = o.AddComponent(new Animator { Clip = clip });
        animator.Enabled = false;
        if (sound != null) o.AddComponent(new AudioSource { Clip = sound, Volume = volume });
        return animator;
    }

    /// <summary>A track through the given (time, value) pairs of one coordinate.</summary>
    public static AnimationTrack Track(string path, AnimatedProperty property, Axes axis, params (float T, float V)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (t, v) = keys[i];
            frames[i] = axis switch
            {
                Axes.X => Keyframe.At(t, v),
                Axes.Y => Keyframe.At(t, 0f, v),
                _ => Keyframe.At(t, 0f, 0f, v),
            };
        }
        return new AnimationTrack(path, property, frames, axis);
    }

    /// <summary>A child that is switched on for half of each period and off for the other half.</summary>
    public static AnimationTrack Blink(string path, float period, bool litFirst = true)
    {
        float a = litFirst ? 1f : 0f, b = 1f - a, half = period / 2f;
        // Active tracks switch at 0.5, so the value jumps within a thousandth of a second.
        return new AnimationTrack(path, AnimatedProperty.Active, new[]
        {
            Keyframe.At(0f, a), Keyframe.At(half - 0.001f, a), Keyframe.At(half, b), Keyframe.At(period, b),
        }, Axes.X);
    }
}
