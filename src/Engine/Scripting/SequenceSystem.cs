/*
 * Advances iterator-based sequences, resuming each one when the wait it last yielded is over.
 * Start runs a body to its first wait and lists it only if it yielded one; Run then checks the
 * list and steps the entries that are due. A null Body marks a listed entry as ended: End sets it,
 * and Compact later drops the entry and returns it to the pool.
 */
namespace GloopWorks.Engine;

/// <summary>Timed sequences written as C# iterators that yield <see cref="Wait"/>s.</summary>
public sealed class SequenceSystem
{
    private sealed class Running
    {
        public Script Owner = null!;
        public IEnumerator<Wait>? Body;
        public Wait.Kind How;
        /// <summary>
        /// Due time on the game or real clock, according to How; a Frame wait leaves an old value
        /// here, which Run doesn't read.
        /// </summary>
        public double Until;
        public long ReadyFrame;
    }

    private readonly World _world;
    /// <summary>Sequences' places made with the world, waiting in the pool, so a new most at once makes none in play.</summary>
    internal const int MadeAhead = 32;

    private readonly List<Running> _running = new(32);
    private readonly Stack<Running> _pool = new(64);

    internal SequenceSystem(World world)
    {
        _world = world;
        for (int i = 0; i < MadeAhead; i++) _pool.Push(new Running());
    }

    public int Count => _running.Count;

    internal void Start(Script owner, IEnumerator<Wait> body)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new Running();
        r.Owner = owner;
        r.Body = body;
        if (Step(r)) _running.Add(r);
        else Recycle(r);
    }

    /// <summary>Runs the sequence on to its next wait; false when it has ended (or failed).</summary>
    private bool Step(Running r)
    {
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e)
        {
            // A throwing body is reported and then ends like a finished one, so the other
            // sequences still run.
            _world.Failures.Report(r.Owner, "timed sequence", e);
            return false;
        }
        if (!more) return false;
        var w = r.Body.Current;
        r.How = w.How;
        switch (w.How)
        {
            case Wait.Kind.Frame:
                r.ReadyFrame = _world.Frame + 1;
                break;
            case Wait.Kind.GameSeconds:
                r.Until = _world.PreciseTime + w.Seconds;
                // Even a zero-second wait resumes no earlier than the next frame. For example, 0.5
                // s yielded in frame 10 at time 2.0 gives Until 2.5 and ReadyFrame 11.
                r.ReadyFrame = _world.Frame + 1;
                break;
            default:
                r.Until = _world.PreciseRealTime + w.Seconds;
                r.ReadyFrame = _world.Frame + 1;
                break;
        }
        return true;
    }

    internal void Run()
    {
        // The count is taken first, so sequences started by a step are left for the next Run.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.Body == null) continue;
            if (!Alive(r)) { End(r); continue; }
            if (_world.Frame < r.ReadyFrame) continue;
            bool ready = r.How switch
            {
                Wait.Kind.GameSeconds => _world.PreciseTime + TimerSystem.Margin >= r.Until,
                Wait.Kind.RealSeconds => _world.PreciseRealTime + TimerSystem.Margin >= r.Until,
                _ => true,
            };
            if (!ready) continue;
            if (!Step(r)) End(r);
        }
        Compact();
    }

    // A sequence stops with its object (deactivated or removed), not when its component is merely switched off.
    private static bool Alive(Running r) => !r.Owner.Removed && r.Owner.Object.ActiveInHierarchy;

    private static void End(Running r)
    {
        r.Body?.Dispose();
        r.Body = null;
    }

    /// <summary>
    /// Keeps the surviving entries in order: with A, ended, C, entry C moves to index 1 and the
    /// last slot is cut.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Body != null) _running[w++] = r;
            else Recycle(r);
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    private void Recycle(Running r)
    {
        // Drops the references so that a pooled entry doesn't keep a script or iterator alive.
        r.Owner = null!;
        r.Body = null;
        _pool.Push(r);
    }

    internal void StopFor(SceneObject obj)
    {
        // Only marks entries, leaving the list's size and indices unchanged; the next Compact
        // removes them.
        foreach (var r in _running)
            if (r.Body != null && r.Owner.Object == obj) End(r);
    }

    internal void DiscardLevel()
    {
        foreach (var r in _running)
            if (r.Body != null && !r.Owner.Object.Persistent) End(r);
        Compact();
    }
}
