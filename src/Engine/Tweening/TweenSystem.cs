using System.Numerics;

namespace GloopWorks.Engine;

/// <summary>
/// Moves, turns and scales objects over time. One running tween per object and kind: a new request
/// of the same kind replaces the running one, unless the two requests are equal, in which case the
/// new one is dropped.
/// </summary>
public sealed class TweenSystem
{
    private sealed class Tween
    {
        public SceneObject? Target;
        public TweenRequest Request;
        public bool Begun;
        public bool Paused;
        public float DelayLeft;
        public float Elapsed;
        public float Duration;
        public bool Backward;
        public Vector3 From;
        public Vector3 To;
        public long AddedFrame;
    }

    private readonly World _world;
    /// <summary>
    /// Tweens made with the world, waiting in the pool: a level that runs more at once than it ever did before (the
    /// catch game's items falling at its fastest pace) takes them from here instead of making them in play.
    /// </summary>
    internal const int MadeAhead = 64;

    private readonly List<Tween> _tweens = new(128);
    private readonly Stack<Tween> _pool = new(128);

    internal TweenSystem(World world)
    {
        _world = world;
        for (int i = 0; i < MadeAhead; i++) _pool.Push(new Tween());
    }

    /// <summary>Tweens running (or waiting out their delay), paused ones included.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.Target != null) n++;
            return n;
        }
    }

    public bool IsRunning(SceneObject obj, TweenKind kind) => FindRunning(obj, kind) != null;

    public bool IsRunning(SceneObject obj)
    {
        foreach (var t in _tweens) if (t.Target == obj) return true;
        return false;
    }

    /// <summary>The request behind the running tween of that kind, if any.</summary>
    public TweenRequest? Running(SceneObject obj, TweenKind kind) => FindRunning(obj, kind)?.Request;

    private Tween? FindRunning(SceneObject obj, TweenKind kind)
    {
        foreach (var t in _tweens)
            if (t.Target == obj && t.Request.Kind == kind) return t;
        return null;
    }

    public void Add(SceneObject target, in TweenRequest request)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Removed) return;
        var running = FindRunning(target, request.Kind);
        if (running != null)
        {
            if (running.Request == request) return;
            running.Target = null;
        }
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.Target = target;
        t.Request = request;
        t.Begun = false;
        t.Paused = false;
        t.Backward = false;
        t.Elapsed = 0f;
        t.DelayLeft = request.Delay;
        t.AddedFrame = _world.Frame;
        if (t.DelayLeft <= 0f) Begin(t);
        _tweens.Add(t);
    }

    public void Pause(SceneObject obj)
    {
        foreach (var t in _tweens) if (t.Target == obj) t.Paused = true;
    }

    public void Resume(SceneObject obj)
    {
        foreach (var t in _tweens) if (t.Target == obj) t.Paused = false;
    }

    /// <summary>Stops every tween of the object where it stands; no completion handler runs.</summary>
    public void Stop(SceneObject obj)
    {
        foreach (var t in _tweens) if (t.Target == obj) t.Target = null;
    }

    private void Begin(Tween t)
    {
        var r = t.Request;
        var obj = t.Target!;
        var from = Read(obj, r.Kind, r.Local);
        var to = from;
        if ((r.Axes & Axes.X) != 0) to.X = r.Target.X;
        if ((r.Axes & Axes.Y) != 0) to.Y = r.Target.Y;
        if ((r.Axes & Axes.Z) != 0) to.Z = r.Target.Z;
        if (r.Kind == TweenKind.Rotate)
        {
            to.X = WrapTarget(from.X, to.X);
            to.Y = WrapTarget(from.Y, to.Y);
            to.Z = WrapTarget(from.Z, to.Z);
        }
        t.From = from;
        t.To = to;
        t.Duration = r.Speed > 0f ? Vector3.Distance(from, to) / r.Speed : r.Duration;
        t.Begun = true;
    }

    /// <summary>
    /// Rotation targets are reached from the current angle (0..360): a target more than 180 below
    /// is raised by 360, one more than 180 above is lowered by 360, once.
    /// </summary>
    public static float WrapTarget(float from, float target)
    {
        if (target < from - 180f) return target + 360f;
        if (target > from + 180f) return target - 360f;
        return target;
    }

    private static Vector3 Read(SceneObject o, TweenKind kind, bool local) => kind switch
    {
        TweenKind.Move => local ? o.LocalPosition : o.Position,
        TweenKind.Rotate => local ? o.LocalRotation : o.Rotation,
        _ => o.LocalScale,
    };

    private static void Write(SceneObject o, in TweenRequest r, Vector3 value)
    {
        var axes = r.Axes;
        switch (r.Kind)
        {
            case TweenKind.Move:
            {
                var cur = r.Local ? o.LocalPosition : o.Position;
                var v = Merge(cur, value, axes);
                if (r.Local) o.LocalPosition = v; else o.Position = v;
                break;
            }
            case TweenKind.Rotate:
            {
                if (r.Local)
                {
                    o.SetLocalEulerRaw(Merge(o.LocalEulerRaw, value, axes));
                }
                else
                {
                    o.Rotation = Merge(o.Rotation, value, axes);
                }
                break;
            }
            default:
                o.LocalScale = Merge(o.LocalScale, value, axes);
                break;
        }
    }

    private static Vector3 Merge(Vector3 cur, Vector3 value, Axes axes) => new(
        (axes & Axes.X) != 0 ? value.X : cur.X,
        (axes & Axes.Y) != 0 ? value.Y : cur.Y,
        (axes & Axes.Z) != 0 ? value.Z : cur.Z);

    internal void Run(float dt)
    {
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Target == null) continue;
            if (t.Target.Removed || t.Target.RemovalPending) { t.Target = null; continue; }
            if (t.Paused || t.AddedFrame == _world.Frame) continue;
            Advance(t, dt);
        }
        Compact();
    }

    private void Advance(Tween t, float dt)
    {
        if (!t.Begun)
        {
            t.DelayLeft -= dt;
            if (t.DelayLeft > 0f) return;
            dt = -t.DelayLeft;
            Begin(t);
        }
        var r = t.Request;
        var obj = t.Target!;
        t.Elapsed += dt;
        // A zero-length tween, or a full cycle, ends at once.
        // Frame times add up with a little float noise: a cycle within 10 microseconds of its end has ended.
        while (t.Elapsed >= t.Duration - 1e-5f)
        {
            t.Elapsed = MathF.Max(0f, t.Elapsed - t.Duration);
            switch (r.Loop)
            {
                case TweenLoop.None:
                    Write(obj, r, t.To);
                    t.Target = null;
                    Complete(obj, r);
                    return;
                case TweenLoop.Loop:
                    Write(obj, r, t.To);
                    if (t.Duration <= 0f) return;
                    break;
                default:
                    t.Backward = !t.Backward;
                    if (t.Duration <= 0f) { Write(obj, r, t.Backward ? t.To : t.From); return; }
                    break;
            }
        }
        float p = t.Duration <= 0f ? 1f : t.Elapsed / t.Duration;
        if (t.Backward) p = 1f - p;
        float e = Easing.Evaluate(r.Ease, p);
        Write(obj, r, t.From + (t.To - t.From) * e);
    }

    private void Complete(SceneObject obj, in TweenRequest r)
    {
        if (string.IsNullOrEmpty(r.OnComplete)) return;
        var receiver = r.OnCompleteTarget ?? obj;
        if (receiver.Removed) return;
        _world.SendMessage(receiver, r.OnComplete);
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Target != null) _tweens[w++] = t;
            else { t.Request = default; _pool.Push(t); }
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal void DiscardLevel()
    {
        foreach (var t in _tweens)
            if (t.Target != null && !t.Target.Persistent) t.Target = null;
        Compact();
    }
}
