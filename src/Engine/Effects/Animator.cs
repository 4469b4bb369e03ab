/*
 * Drives properties of a scene object and its descendants from keyframed tracks. Each Animate call
 * advances the clock, maps it into the clip, samples each track's keys at that moment and writes
 * the result straight into the track's target. Targets are looked up by path on the first call
 * that has a clip and are then kept by track index, so the cached array and the clip's tracks must
 * stay in step.
 */
using System.Numerics;

namespace GloopWorks.Engine;

public enum AnimatedProperty { Position, Rotation, Scale, Color, Active }

public readonly record struct Keyframe(float Time, Vector4 Value)
{
    public static Keyframe At(float time, float x, float y = 0, float z = 0, float w = 0) => new(time, new Vector4(x, y, z, w));
}

/// <summary>One animated property of the object or of a descendant named by a path ("" = the object, "a/b" = child a's child b).</summary>
public sealed record AnimationTrack(string Path, AnimatedProperty Property, Keyframe[] Keys, Axes Axes = Axes.XYZ);

public sealed class AnimationClip
{
    public AnimationClip(float length, bool loop, params AnimationTrack[] tracks)
    {
        Length = length;
        Loop = loop;
        Tracks = tracks;
    }

    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks { get; }
}

/// <summary>
/// Plays a keyframed clip over its object and children while switched on. Level content usually adds
/// it switched off; the game switches it on.
/// </summary>
public sealed class Animator : Component
{
    private SceneObject?[]? _targets;

    public AnimationClip? Clip { get; set; }
    public float Time { get; private set; }
    public float Speed { get; set; } = 1f;

    internal void Animate(float dt)
    {
        var clip = Clip;
        if (clip == null) return;
        _targets ??= Resolve(clip);
        Time += dt * Speed;
        float t = Time;
        // Time itself keeps growing; only t is wrapped or held. With a Length of 2, a Time of 5
        // samples at 1 when looping and at 2 when not.
        if (clip.Loop && clip.Length > 0f) t %= clip.Length;
        else if (t > clip.Length) t = clip.Length;
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var target = _targets[i];
            if (target == null || target.Removed) continue;
            var track = clip.Tracks[i];
            Apply(target, track, Sample(track.Keys, t));
        }
    }

    private SceneObject?[] Resolve(AnimationClip clip)
    {
        var result = new SceneObject?[clip.Tracks.Count];
        for (int i = 0; i < result.Length; i++)
        {
            SceneObject? o = Object;
            var path = clip.Tracks[i].Path;
            // A missing child turns o null for the rest of the path, which leaves a null target
            // that Animate passes over.
            if (path.Length > 0)
                foreach (var part in path.Split('/'))
                    o = o?.FindChild(part);
            result[i] = o;
        }
        return result;
    }

    /// <summary>
    /// Keys must be in ascending time, as the first key at or after t ends the segment. Outside the
    /// keys the nearest end value holds. Keys at 1 and 3 with t = 1.5 give u = 0.25.
    /// </summary>
    private static Vector4 Sample(Keyframe[] keys, float t)
    {
        if (keys.Length == 0) return Vector4.Zero;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                float u = span <= 0f ? 1f : (t - a.Time) / span;
                return Vector4.Lerp(a.Value, b.Value, u);
            }
        }
        return keys[^1].Value;
    }

    private static void Apply(SceneObject o, AnimationTrack track, Vector4 v)
    {
        var axes = track.Axes;
        switch (track.Property)
        {
            case AnimatedProperty.Position:
                o.LocalPosition = Merge(o.LocalPosition, v, axes);
                break;
            case AnimatedProperty.Rotation:
                o.SetLocalEulerRaw(Merge(o.LocalEulerRaw, v, axes));
                break;
            case AnimatedProperty.Scale:
                o.LocalScale = Merge(o.LocalScale, v, axes);
                break;
            case AnimatedProperty.Color:
                var s = o.GetComponent<SpriteRenderer>();
                if (s != null) s.Color = new Color4(v.X, v.Y, v.Z, v.W);
                break;
            case AnimatedProperty.Active:
                // Between a key of 0 and a key of 1 the value is interpolated, so the switch falls
                // halfway.
                o.Active = v.X >= 0.5f;
                break;
        }
    }

    /// <summary>
    /// Axes outside the mask keep the object's current value, so another track can drive them.
    /// </summary>
    private static Vector3 Merge(Vector3 cur, Vector4 v, Axes axes) => new(
        (axes & Axes.X) != 0 ? v.X : cur.X,
        (axes & Axes.Y) != 0 ? v.Y : cur.Y,
        (axes & Axes.Z) != 0 ? v.Z : cur.Z);

    protected internal override Component CloneForCopy()
    {
        var c = (Animator)base.CloneForCopy();
        // Targets found for the original lie in its own hierarchy; clearing them makes the copy
        // resolve the paths from its own object.
        c._targets = null;
        c.Time = 0f;
        return c;
    }
}
