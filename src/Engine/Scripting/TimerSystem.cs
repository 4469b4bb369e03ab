namespace GloopWorks.Engine;

/// <summary>Timed calls: a handler of a script, by name, after a delay. Never cancelled; a level load discards them.</summary>
public sealed class TimerSystem
{
    // Float time steps add up with a little noise; a call due within this margin fires in this frame.
    internal const double Margin = 1e-4;

    private struct Call
    {
        public Script Script;
        public Handler Handler;
        public double Due;
        public long Order;
    }

    private readonly World _world;
    private readonly List<Call> _calls = new(64);
    private long _order;

    internal TimerSystem(World world) => _world = world;

    public int Pending => _calls.Count;

    public void Schedule(Script script, string handler, float delay)
    {
        var h = HandlerTable.Find(script.GetType(), handler);
        if (h == null)
        {
            _world.Platform.Log.Write($"{script.GetType().Name}: no handler \"{handler}\" to call after {delay} s");
            return;
        }
        _calls.Add(new Call { Script = script, Handler = h, Due = _world.PreciseTime + delay, Order = _order++ });
    }

    /// <summary>Fires every call that is due, earliest first; calls scheduled now for no delay wait a frame.</summary>
    internal void Run()
    {
        double now = _world.PreciseTime + Margin;
        long limit = _order;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _calls.Count; i++)
            {
                var c = _calls[i];
                if (c.Due > now || c.Order >= limit) continue;
                if (best < 0 || c.Due < _calls[best].Due || (c.Due == _calls[best].Due && c.Order < _calls[best].Order)) best = i;
            }
            if (best < 0) return;
            var call = _calls[best];
            _calls.RemoveAt(best);
            if (call.Script.Removed || call.Script.Object.Removed) continue;
            _world.Dispatch(call.Script, call.Handler);
        }
    }

    internal void DiscardLevel()
    {
        _calls.RemoveAll(c => !c.Script.Object.Persistent);
    }
}
