using System.Numerics;

namespace GloopWorks.Engine;

/// <summary>
/// A thing in a level: a name, a tag, a transform in a parent/child tree, and components.
/// Rotations are Euler degrees; a parent's rotation and scale carry to its children.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    internal readonly List<Component> ComponentList = new();
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private bool _active = true;
    private string _name;

    internal SceneObject(World world, string name)
    {
        World = world;
        _name = name;
    }

    public World World { get; }
    public string Name { get => _name; set => _name = value ?? string.Empty; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Kept when a level is replaced by another.</summary>
    public bool Persistent { get; private set; }

    /// <summary>Removed from the level (or asked to be, taking effect after the running handler).</summary>
    public bool Removed { get; internal set; }
    internal bool RemovalPending;
    internal int CreationIndex;

    public SceneObject? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The children as the list itself, for the engine's own walks: a foreach over it boxes no enumerator.</summary>
    internal List<SceneObject> ChildList => _children;
    public IReadOnlyList<Component> Components => ComponentList;

    // ---- activation -------------------------------------------------------------

    /// <summary>The object's own active flag.</summary>
    public bool Active
    {
        get => _active;
        set
        {
            if (_active == value) return;
            bool wasLive = ActiveInHierarchy;
            _active = value;
            if (wasLive != ActiveInHierarchy) World.OnActivationChanged(this, !wasLive);
        }
    }

    /// <summary>Active itself and every parent active too.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._active) return false;
            return !Removed;
        }
    }

    public void SetActive(bool value) => Active = value;

    public void MarkPersistent()
    {
        // Only a root object can persist; persisting a child persists its whole tree.
        var root = this;
        while (root.Parent != null) root = root.Parent;
        root.SetPersistentTree(true);
    }

    private void SetPersistentTree(bool value)
    {
        Persistent = value;
        foreach (var c in _children) c.SetPersistentTree(value);
    }

    // ---- hierarchy ----------------------------------------------------------------

    /// <summary>Sets the parent; by default the object keeps its world position, rotation and scale.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own child \"{parent!.Name}\".");
        var worldPos = Position;
        var worldRot = WorldQuaternion;
        var worldScale = LossyScale;
        bool wasLive = ActiveInHierarchy;
        if (Parent != null) ByReference.Remove(Parent._children, this);
        Parent = parent;
        parent?._children.Add(this);
        if (parent != null) Persistent = parent.Persistent;
        if (keepWorld)
        {
            Position = worldPos;
            SetWorldQuaternion(worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        if (wasLive != ActiveInHierarchy) World.OnActivationChanged(this, !wasLive);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    // ---- transform -----------------------------------------------------------------

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }

    /// <summary>Local Euler angles in degrees, reported in 0..360.</summary>
    public Vector3 LocalRotation
    {
        get => Euler.Wrap360(_localEuler);
        set => _localEuler = value;
    }

    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    private bool PlanarChain
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (o._localEuler.X != 0f || o._localEuler.Y != 0f) return false;
            return true;
        }
    }

    private float PlanarWorldZ
    {
        get
        {
            float z = 0f;
            for (var o = this; o != null; o = o.Parent) z += o._localEuler.Z;
            return z;
        }
    }

    public Quaternion LocalQuaternion => Euler.ToQuaternion(_localEuler);

    public Quaternion WorldQuaternion
    {
        get
        {
            var q = Euler.ToQuaternion(_localEuler);
            for (var p = Parent; p != null; p = p.Parent) q = Quaternion.Concatenate(q, Euler.ToQuaternion(p._localEuler));
            return q;
        }
    }

    /// <summary>World Euler angles in degrees, reported in 0..360.</summary>
    public Vector3 Rotation
    {
        get => PlanarChain ? new Vector3(0f, 0f, Euler.Wrap360(PlanarWorldZ)) : Euler.FromQuaternion(WorldQuaternion);
        set
        {
            if (value.X == 0f && value.Y == 0f && (Parent == null || Parent.PlanarChain))
            {
                _localEuler = new Vector3(0f, 0f, value.Z - (Parent?.PlanarWorldZ ?? 0f));
                return;
            }
            SetWorldQuaternion(Euler.ToQuaternion(value));
        }
    }

    private void SetWorldQuaternion(Quaternion world)
    {
        if (Parent == null)
        {
            if (PlanarChain && IsPlanar(world)) { _localEuler = new Vector3(0, 0, Euler.FromQuaternion(world).Z); return; }
            _localEuler = Euler.FromQuaternion(world);
            return;
        }
        var local = Quaternion.Concatenate(world, Quaternion.Inverse(Parent.WorldQuaternion));
        _localEuler = Euler.FromQuaternion(local);
    }

    private static bool IsPlanar(Quaternion q) => MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f;

    /// <summary>Sets local Euler angles exactly as given (no wrapping), e.g. for a tween's running value.</summary>
    internal void SetLocalEulerRaw(Vector3 e) => _localEuler = e;
    internal Vector3 LocalEulerRaw => _localEuler;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(_localEuler)) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local space to world space (row vectors: v * M).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null) { _localPosition = value; return; }
            _localPosition = Matrix4x4.Invert(Parent.WorldMatrix, out var inv) ? Vector3.Transform(value, inv) : value;
        }
    }

    /// <summary>The product of the scales down the tree (ignores skew from rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public void Translate(Vector3 delta, bool selfSpace = true)
    {
        if (!selfSpace) { Position += delta; return; }
        var q = WorldQuaternion;
        Position += Vector3.Transform(delta, q);
    }

    // ---- components ---------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Object != null) throw new InvalidOperationException("A component belongs to one object.");
        component.Object = this;
        ComponentList.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first live component of that type, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Removed) return t;
        return null;
    }

    /// <summary>The component, or a clear failure that names the object and the type.</summary>
    public T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new MissingComponentException(Name, typeof(T).Name);

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Removed) into.Add(t);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool HasComponent<T>() where T : class => GetComponent<T>() != null;

    internal void DetachComponent(Component c) => ByReference.Remove(ComponentList, c);
    internal void DetachChild(SceneObject child) => ByReference.Remove(_children, child);

    public override string ToString() => Name;
}
