using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Testing;

/// <summary>One thing a player does: drag an object somewhere, tap it, hold it, or wait.</summary>
public abstract record PathStep
{
    /// <summary>Grabs the object where it stands and lets go over a world point.</summary>
    public sealed record Drag(string Name, Vector2 To) : PathStep;

    /// <summary>Presses and releases over the object.</summary>
    public sealed record Tap(string Name) : PathStep;

    /// <summary>Grabs the object and lets go over another object's place plus an offset (a load bed that has moved).</summary>
    public sealed record DragOnto(string Name, string Target, Vector2 Offset) : PathStep;

    /// <summary>Presses the object and keeps the pointer down until the game says done (checked from the sixth frame on), or the limit.</summary>
    public sealed record HoldUntil(string Name, Func<HeadlessGame, bool> Done, float Limit) : PathStep;

    /// <summary>Presses the object, keeps the pointer down for that long, lets go where the pointer is.</summary>
    public sealed record Hold(string Name, float Seconds) : PathStep;

    /// <summary>Taps the object if it is in view (a popup that only a first start shows); otherwise does nothing.</summary>
    public sealed record TapIfShown(string Name) : PathStep;

    /// <summary>Leaves the game alone for that long.</summary>
    public sealed record Wait(float Seconds) : PathStep;

    /// <summary>Waits, up to a limit, until the object exists, is active and is in view (a button that slides in, a pack that appears).</summary>
    public sealed record WaitFor(string Name, float Limit) : PathStep;
}

/// <summary>
/// Plays a level the way a child does, by pointer input only. A strict run fails on an object that is
/// not there; a lenient run (for content with faults put in on purpose) skips that step and goes on.
/// </summary>
public static class LevelPath
{
    /// <summary>Plays the steps; returns how many were skipped because their object was missing.</summary>
    public static int Play(HeadlessGame g, IEnumerable<PathStep> steps, bool strict = true)
    {
        int skipped = 0;
        foreach (var step in steps)
        {
            if (!Do(g, step))
            {
                if (strict)
                    throw new InvalidOperationException($"level {g.Level}: cannot {step}: the object is not in the level");
                skipped++;
            }
        }
        return skipped;
    }

    private static bool Do(HeadlessGame g, PathStep step)
    {
        switch (step)
        {
            case PathStep.Wait w:
                g.Run(w.Seconds);
                return true;
            case PathStep.WaitFor w:
                for (float t = 0; t < w.Limit; t += HeadlessGame.FrameTime)
                {
                    if (Live(g, w.Name) is { ActiveInHierarchy: true } o && InView(g, o)) return true;
                    g.Frames(1);
                }
                return false;
            case PathStep.Tap t:
                return Hold(g, t.Name, 0.1f, then: 0.1f);
            case PathStep.TapIfShown t:
                if (Live(g, t.Name) is { ActiveInHierarchy: true } shown && InView(g, shown))
                    Hold(g, t.Name, 0.1f, then: 0.1f);
                return true;
            case PathStep.Hold h:
                return Hold(g, h.Name, h.Seconds, then: HeadlessGame.FrameTime);
            case PathStep.DragOnto d:
                if (Live(g, d.Target) is not { } target) return false;
                return Do(g, new PathStep.Drag(d.Name, At(target) + d.Offset));
            case PathStep.HoldUntil h:
                if (Live(g, h.Name) is not { } held) return false;
                g.PointerDown(At(held));
                for (int f = 0; f * HeadlessGame.FrameTime < h.Limit && (f < 6 || !h.Done(g)); f++)
                    g.Frames(1);
                g.PointerUp();
                g.Frames(1);
                return true;
            case PathStep.Drag d:
                if (Live(g, d.Name) is not { } item) return false;
                var from = At(item);
                g.PointerDown(from);
                g.Frames(1);
                const int moves = 30;
                for (int i = 1; i <= moves; i++)
                {
                    g.PointerMove(Vector2.Lerp(from, d.To, i / (float)moves));
                    g.Frames(1);
                }
                g.PointerUp();
                g.Frames(1);
                return true;
            default:
                throw new ArgumentOutOfRangeException(nameof(step), step, "unknown step");
        }
    }

    private static bool Hold(HeadlessGame g, string name, float seconds, float then)
    {
        if (Live(g, name) is not { } o) return false;
        g.PointerDown(At(o));
        g.Run(seconds);
        g.PointerUp();
        g.Run(then);
        return true;
    }

    private static Vector2 At(SceneObject o) => new(o.Position.X, o.Position.Y);

    private static bool InView(HeadlessGame g, SceneObject o)
    {
        var (min, max) = g.World.MainCamera.ViewRect;
        return o.Position.X > min.X && o.Position.X < max.X && o.Position.Y > min.Y && o.Position.Y < max.Y;
    }

    // The path's own lookup: it does not go through the world's, so that what the level's scripts look
    // up can be told apart from what the player aims at.
    internal static SceneObject? Live(HeadlessGame g, string name)
    {
        SceneObject? inactive = null;
        foreach (var o in g.Objects)
        {
            if (o.Removed || o.Name != name) continue;
            if (o.ActiveInHierarchy) return o;
            inactive ??= o;
        }
        return inactive;
    }
}
