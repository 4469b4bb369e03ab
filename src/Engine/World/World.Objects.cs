using System.Numerics;

namespace GloopWorks.Engine;

// The registry: every object of the level, and its components sorted by kind for the systems that run them.
public sealed partial class World
{
    private readonly List<SceneObject> _objects = new(256);
    private readonly List<Script> _scripts = new(128);
    private readonly List<Collider> _colliders = new(128);
    private readonly List<ParticleSystem> _particles = new(32);
    private readonly List<Animator> _animators = new(16);
    private readonly List<SpriteRenderer> _sprites = new(256);
    private readonly List<TextMesh> _texts = new(16);
    private readonly List<Camera> _cameras = new(2);
    private readonly ObjectCopier _copier;
    private Camera _fallbackCamera;
    private int _creation;

    public IReadOnlyList<SceneObject> Objects => _objects;
    public IReadOnlyList<SpriteRenderer> SpriteRenderers => _sprites;
    public IReadOnlyList<TextMesh> TextMeshes => _texts;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    /// <summary>Told every name looked up (tools and tests use it to learn which objects a level's scripts need).</summary>
    public Action<string>? LookupObserver { get; set; }

    /// <summary>
    /// The camera the level is seen through: a level that brings a main camera of its own is seen
    /// through the newest live one, else through the game's persistent camera.
    /// </summary>
    public Camera MainCamera
    {
        get
        {
            for (int i = _cameras.Count - 1; i >= 0; i--)
                if (_cameras[i].IsMain && _cameras[i].IsLive) return _cameras[i];
            if (_cameras.Count > 0) return _cameras[0];
            // Every camera was removed (a script removed the game's own): the view must go on, so a new
            // default camera takes its place.
            if (_fallbackCamera.Removed || _fallbackCamera.RemovalPending) _fallbackCamera = CreateDefaultCamera();
            return _fallbackCamera;
        }
    }

    private Camera CreateDefaultCamera()
    {
        var cam = CreateObject("Main Camera");
        cam.LocalPosition = new Vector3(0, 0, -10);
        cam.MarkPersistent();
        return cam.AddComponent<Camera>();
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name) { CreationIndex = _creation++ };
        _objects.Add(o);
        if (parent != null) o.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>A copy of a template object and its children, with its components; references inside the copy point into the copy.</summary>
    public SceneObject Copy(SceneObject template, Vector3 position, SceneObject? parent = null)
    {
        bool wasBuilding = _building;
        _building = true;
        var copy = _copier.Copy(template, parent);
        copy.Position = position;
        _building = wasBuilding;
        if (!_building) Refresh(copy);
        return copy;
    }

    /// <summary>The object of that name in the level (an active one first), or a lookup failure.</summary>
    public SceneObject Find(string name) => TryFind(name) ?? throw new MissingSceneObjectException(name);

    public SceneObject? TryFind(string name)
    {
        LookupObserver?.Invoke(name);
        SceneObject? inactive = null;
        foreach (var o in _objects)
        {
            if (o.Removed || o.Name != name) continue;
            if (o.ActiveInHierarchy) return o;
            inactive ??= o;
        }
        return inactive;
    }

    private void Register(Component c)
    {
        switch (c)
        {
            case Script s: _scripts.Add(s); break;
            case Collider col: _colliders.Add(col); break;
            case ParticleSystem p: _particles.Add(p); break;
            case Animator a: _animators.Add(a); break;
            case SpriteRenderer sr: _sprites.Add(sr); break;
            case TextMesh tm: _texts.Add(tm); break;
            case Camera cam: _cameras.Add(cam); break;
        }
    }

    private void Unregister(Component c)
    {
        switch (c)
        {
            case Script s: ByReference.Remove(_scripts, s); ByReference.Remove(_pendingStart, s); break;
            case Collider col: ByReference.Remove(_colliders, col); break;
            case ParticleSystem p: ByReference.Remove(_particles, p); break;
            case Animator a: ByReference.Remove(_animators, a); break;
            case SpriteRenderer sr: ByReference.Remove(_sprites, sr); break;
            case TextMesh tm: ByReference.Remove(_texts, tm); break;
            case Camera cam: ByReference.Remove(_cameras, cam); break;
        }
    }

    /// <summary>Drops every object marked for removal (and its components) from the level.</summary>
    private void PurgeRemoved()
    {
        int w = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.RemovalPending)
            {
                o.Removed = true;
                if (o == _pointerTarget) _pointerTarget = null;
                foreach (var c in o.ComponentList)
                {
                    if (c.Removed) continue;
                    c.Removed = true;
                    c.OnDetach();
                    Unregister(c);
                }
                continue;
            }
            _objects[w++] = o;
        }
        _objects.RemoveRange(w, _objects.Count - w);
        foreach (var o in _objects)
            if (o.Parent != null && o.Parent.Removed) o.SetParent(null, keepWorld: false);
    }
}
