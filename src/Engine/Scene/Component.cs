namespace GloopWorks.Engine;

/// <summary>A part of a scene object: a sprite, a collider, a script...</summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is on.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public World World => Object.World;

    /// <summary>Removed, or asked to be: it receives no further events.</summary>
    public bool Removed { get; internal set; }

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool RemovalPending;

    /// <summary>Switched on; a switched-off component gets no events and no frames.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.OnEnabledChanged(this);
        }
    }

    /// <summary>The same switch under the name the level scripts use for it.</summary>
    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>Active in the level and switched on.</summary>
    public bool IsLive => _enabled && !Removed && !RemovalPending && Object.ActiveInHierarchy && !Object.RemovalPending;

    /// <summary>A copy for a copied object; references are remapped by the world afterwards.</summary>
    protected internal virtual Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.Object = null!;
        c.Removed = false;
        c.Awoken = c.Started = c.EnabledCalled = c.RemovalPending = false;
        return c;
    }

    // Engine-side hooks for built-in components (scripts get their own entry points).
    internal virtual void OnAttach() { }
    internal virtual void OnDetach() { }
    internal virtual void OnBecameLive() { }
    internal virtual void OnBecameDead() { }

    public override string ToString() => $"{GetType().Name} on \"{Object?.Name}\"";
}
