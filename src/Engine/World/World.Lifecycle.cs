namespace GloopWorks.Engine;

// The lifecycle: components wake, are enabled and start when they are first live, are disabled when they stop
// being live, and go with their object when it is removed, after the running handler.
public sealed partial class World
{
    private readonly List<Script> _pendingStart = new(64);
    private readonly List<SceneObject> _removeObjects = new(16);
    private readonly List<Component> _removeComponents = new(16);

    /// <summary>Removes the object and its children after the running handler.</summary>
    public void Remove(SceneObject obj)
    {
        if (obj.Removed || obj.RemovalPending) return;
        MarkPending(obj);
        _removeObjects.Add(obj);
    }

    private static void MarkPending(SceneObject o)
    {
        o.RemovalPending = true;
        foreach (var c in o.ChildList) MarkPending(c);
    }

    /// <summary>Removes a component after the running handler; it receives no further events.</summary>
    public void Remove(Component component)
    {
        if (component.Removed || ByReference.Contains(_removeComponents, component)) return;
        _removeComponents.Add(component);
        if (component is Script s && component.EnabledCalled)
        {
            component.EnabledCalled = false;
            Run(s, Entry.Disable);
        }
        component.EnabledCalled = false;
        component.OnBecameDead();
        component.RemovalPending = true;
    }

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        c.OnAttach();
        if (!_building) RefreshComponent(c);
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!_building) RefreshComponent(c);
    }

    internal void OnActivationChanged(SceneObject o, bool nowLive)
    {
        if (_building) return;
        if (!nowLive) ForgetPointerTargetIn(o);
        Refresh(o);
    }

    /// <summary>Wakes the level just built: its new root objects, and the old ones that do not persist.</summary>
    private void WakeLevel(int firstNew)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Parent == null && (i >= firstNew || !o.Persistent)) Refresh(o);
        }
    }

    /// <summary>Brings the components of a subtree in line with whether they are live: wake, enable, disable.</summary>
    private void Refresh(SceneObject o)
    {
        for (int i = 0; i < o.ComponentList.Count; i++) RefreshComponent(o.ComponentList[i]);
        for (int i = 0; i < o.ChildCount; i++) Refresh(o.GetChild(i));
    }

    private void RefreshComponent(Component c)
    {
        if (c.Removed || c.RemovalPending) return;
        var o = c.Object;
        if (!c.Awoken && o.ActiveInHierarchy && !o.RemovalPending)
        {
            c.Awoken = true;
            if (c is Script s) Run(s, Entry.Awake);
        }
        bool live = c.IsLive && !o.RemovalPending && !c.RemovalPending && c.Awoken;
        if (live && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (c is Script s)
            {
                Run(s, Entry.Enable);
                if (!s.Started) _pendingStart.Add(s);
            }
            c.OnBecameLive();
        }
        else if (!live && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            if (c is Script s) Run(s, Entry.Disable);
            c.OnBecameDead();
        }
    }

    private void RunPendingStarts()
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var s = _pendingStart[i];
            if (s.Started || !s.EnabledCalled || s.Object.RemovalPending) continue;
            s.Started = true;
            Run(s, Entry.Start);
        }
        _pendingStart.Clear();
    }

    /// <summary>Marks every object of the ending level for removal; the persistent ones stay.</summary>
    private void EndLevelObjects()
    {
        foreach (var o in _objects)
            if (!o.Persistent && !o.Removed)
            {
                o.RemovalPending = true;
                foreach (var c in o.ComponentList) c.OnBecameDead();
            }
    }

    /// <summary>Carries out the removals asked for during the frame.</summary>
    private void ApplyRemovals()
    {
        if (_removeObjects.Count == 0 && _removeComponents.Count == 0) return;
        foreach (var c in _removeComponents)
        {
            c.Removed = true;
            c.OnDetach();
            c.Object.DetachComponent(c);
            Unregister(c);
        }
        _removeComponents.Clear();
        foreach (var o in _removeObjects)
        {
            o.Parent?.DetachChild(o);
            foreach (var c in o.ComponentList) c.OnBecameDead();
            Sequences.StopFor(o);
            Tweens.Stop(o);
        }
        _removeObjects.Clear();
        PurgeRemoved();
    }
}
