namespace GloopWorks.Engine;

// Dispatch: every call into a script goes through here, so a script that fails stops at that step and the frame
// goes on (the failure is logged by FailureLog).
public sealed partial class World
{
    internal enum Entry { Awake, Enable, Disable, Start, Update, PointerDown, PointerHeld, PointerUp, TriggerEnter }

    /// <summary>What a message carries to its handler; it picks the handler's overload.</summary>
    private enum Carried { Nothing, Number, Object }

    /// <summary>Calls the handler of that name on every script of the object that has one.</summary>
    public void SendMessage(SceneObject target, string handler) => Send(target, handler, Carried.Nothing, 0, null);

    /// <summary>As <see cref="SendMessage(SceneObject, string)"/>, with a number that a parameterless handler ignores.</summary>
    public void SendMessage(SceneObject target, string handler, int number) => Send(target, handler, Carried.Number, number, null);

    /// <summary>Calls a handler that takes a scene object (such as the dropped item).</summary>
    public void SendMessage(SceneObject target, string handler, SceneObject argument) => Send(target, handler, Carried.Object, 0, argument);

    private void Send(SceneObject target, string handler, Carried carried, int number, SceneObject? argument)
    {
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Script s && !s.Removed && !s.RemovalPending && HandlerTable.Find(s.GetType(), handler) is { } h)
                Dispatch(s, h, carried, number, argument);
    }

    /// <summary>Calls a handler with no argument (a timed call).</summary>
    internal void Dispatch(Script s, Handler h) => Dispatch(s, h, Carried.Nothing, 0, null);

    private void Dispatch(Script s, Handler h, Carried carried, int number, SceneObject? argument)
    {
        try
        {
            switch (carried)
            {
                case Carried.Number: h.Call(s, number); break;
                case Carried.Object: h.Call(s, argument); break;
                default: h.Call(s); break;
            }
        }
        catch (Exception e)
        {
            Failures.Report(s, h.Name, e);
        }
    }

    /// <summary>Runs an entry point on every live script of the object.</summary>
    private void ForScripts(SceneObject o, Entry entry, SceneObject? other = null)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Script s && s.EnabledCalled && !s.RemovalPending) Run(s, entry, other);
    }

    /// <param name="other">For a trigger entry, the other object.</param>
    private void Run(Script s, Entry entry, SceneObject? other = null)
    {
        try
        {
            switch (entry)
            {
                case Entry.Awake: s.Awake(); break;
                case Entry.Enable: s.OnEnable(); break;
                case Entry.Disable: s.OnDisable(); break;
                case Entry.Start: s.Start(); break;
                case Entry.Update: s.Update(); break;
                case Entry.PointerDown: s.OnPointerDown(); break;
                case Entry.PointerHeld: s.OnPointerHeld(); break;
                case Entry.PointerUp: s.OnPointerUp(); break;
                case Entry.TriggerEnter: s.OnTriggerEnter(other!); break;
            }
        }
        catch (Exception e)
        {
            Failures.Report(s, EntryName(entry), e);
        }
    }

    private static string EntryName(Entry e) => e switch
    {
        Entry.Awake => "wake-up",
        Entry.Enable => "enable",
        Entry.Disable => "disable",
        Entry.Start => "start",
        Entry.Update => "frame",
        Entry.PointerDown => "pointer down",
        Entry.PointerHeld => "pointer held",
        Entry.PointerUp => "pointer up",
        _ => "trigger entry",
    };
}
