/*
 * Drives a game frame by frame: Step polls input, starts new scripts, runs handlers and systems,
 * then applies removals and any level change. Adding a component files it in the list for its
 * kind, and RefreshComponent compares its flags with whether it is live to wake, enable or disable
 * it. Handlers run in the middle of walks over these lists, so Remove and LoadLevel only record a
 * request, which ApplyRemovals, PurgeRemoved and LoadLevelNow carry out at the end of the frame.
 * While _building is set nothing wakes; Copy and LoadLevelNow refresh the finished trees
 * afterwards.
 */
using System.Numerics;
using System.Reflection;

namespace GloopWorks.Engine;

/// <summary>
/// The running game: the loaded level's objects, the frame loop and the systems the scripts use.
/// There are no engine singletons: everything a script needs it reaches through its object's world.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _objects = new(256);
    private readonly List<Script> _scripts = new(128);
    private readonly List<Collider> _colliders = new(128);
    private readonly List<ParticleSystem> _particles = new(32);
    private readonly List<Animator> _animators = new(16);
    private readonly List<SpriteRenderer> _sprites = new(256);
    private readonly List<TextMesh> _texts = new(16);
    private readonly List<Camera> _cameras = new(2);
    /// <summary>
    /// Scripts that were enabled but have not started. A script switched off and on again before
    /// its start is in here twice; its Started flag makes the second entry do nothing.
    /// </summary>
    private readonly List<Script> _pendingStart = new(64);
    private readonly List<SceneObject> _removeObjects = new(16);
    private readonly List<Component> _removeComponents = new(16);
    /// <summary>
    /// Refilled by each RaycastAll call and handed out as its result, so a caller that needs the
    /// hits beyond the next call must copy them.
    /// </summary>
    private readonly List<RayHit> _hits = new(16);
    /// <summary>
    /// The pairs that overlapped in the previous RunTriggers pass; a pair found there is not
    /// reported as a new entry.
    /// </summary>
    private readonly List<(Collider Trigger, Collider Mover)> _overlaps = new(16);
    private readonly List<(Collider Trigger, Collider Mover)> _overlapsNow = new(16);
    private readonly LevelCatalogue _levels;
    private SceneObject? _pointerTarget;
    /// <summary>
    /// -1 means no level is asked for. There is one slot, so of several requests in a frame the
    /// last wins.
    /// </summary>
    private int _pendingLevel = -1;
    private int _creation;
    /// <summary>
    /// While set, added components are registered and attached but not woken. Whoever sets it must
    /// call Refresh on the new trees after clearing it, or their scripts stay asleep.
    /// </summary>
    private bool _building;

    public World(Platform platform, LevelCatalogue levels, SpriteLibrary? sprites = null)
    {
        Platform = platform;
        _levels = levels;
        Sprites = sprites ?? new SpriteLibrary();
        Input = new InputState();
        Timers = new TimerSystem(this);
        Sequences = new SequenceSystem(this);
        Tweens = new TweenSystem(this);
        _fallbackCamera = CreateDefaultCamera();
    }

    private Camera CreateDefaultCamera()
    {
        var cam = CreateObject("Main Camera");
        cam.LocalPosition = new Vector3(0, 0, -10);
        // Persistence keeps LoadLevelNow from removing this camera along with the old level.
        cam.MarkPersistent();
        return cam.AddComponent<Camera>();
    }

    private Camera _fallbackCamera;

    public Platform Platform { get; }
    public SpriteLibrary Sprites { get; }
    public InputState Input { get; }
    public TimerSystem Timers { get; }
    public SequenceSystem Sequences { get; }
    public TweenSystem Tweens { get; }

    /// <summary>The index of the loaded level, -1 before the first load.</summary>
    public int LoadedLevel { get; private set; } = -1;
    public long Frame { get; private set; }
    public float Time => (float)PreciseTime;
    public float RealTime => (float)PreciseRealTime;
    /// <summary>
    /// Summed in double because float grows coarse: near 100000 seconds neighbouring floats are
    /// about 0.0078 apart, so a 0.016 second frame would be added as 0.0156. Time rounds only the
    /// finished sum.
    /// </summary>
    internal double PreciseTime { get; private set; }
    internal double PreciseRealTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float RealDeltaTime { get; private set; }

    /// <summary>Raised after a level has been loaded and started.</summary>
    public event Action<int>? LevelLoaded;

    public IReadOnlyList<SceneObject> Objects => _objects;
    public IReadOnlyList<SpriteRenderer> SpriteRenderers => _sprites;
    public IReadOnlyList<TextMesh> TextMeshes => _texts;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    /// <summary>
    /// The camera the level is seen through: a level that brings a main camera of its own is seen
    /// through the newest live one, else through the game's persistent camera.
    /// </summary>
    public Camera MainCamera
    {
        get
        {
            // Cameras are listed in the order they were added, so walking backwards lets a level's
            // own camera win over the persistent one added before it.
            for (int i = _cameras.Count - 1; i >= 0; i--)
                if (_cameras[i].IsMain && _cameras[i].IsLive) return _cameras[i];
            // With no live main camera the longest registered one serves, even if it is switched
            // off, so that callers still get a view to work with.
            if (_cameras.Count > 0) return _cameras[0];
            // Every camera was removed (a script removed the game's own): the view must go on, so a new
            // default camera takes its place.
            if (_fallbackCamera.Removed || _fallbackCamera.RemovalPending) _fallbackCamera = CreateDefaultCamera();
            return _fallbackCamera;
        }
    }

    // ---- objects ------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        // The index rises by one per object, which lets Before tell the newer of two. With
        // keepWorld false below, a child starts at its parent's origin with the parent's turn and
        // scale.
        var o = new SceneObject(this, name) { CreationIndex = _creation++ };
        _objects.Add(o);
        if (parent != null) o.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>Told every name looked up (tools and tests use it to learn which objects a level's scripts need).</summary>
    public Action<string>? LookupObserver { get; set; }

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
            // Only the first inactive match is kept, as a fallback. With an inactive "Door" listed
            // before an active "Door", the walk goes on past the first and returns the second.
            inactive ??= o;
        }
        return inactive;
    }

    /// <summary>Removes the object and its children after the running handler.</summary>
    public void Remove(SceneObject obj)
    {
        // The whole tree is flagged at once, but only its top object is queued. A later call for
        // one of its flagged children therefore ends here.
        if (obj.Removed || obj.RemovalPending) return;
        MarkPending(obj);
        _removeObjects.Add(obj);
    }

    private static void MarkPending(SceneObject o)
    {
        o.RemovalPending = true;
        foreach (var c in o.Children) MarkPending(c);
    }

    /// <summary>Removes a component after the running handler; it receives no further events.</summary>
    public void Remove(Component component)
    {
        if (component.Removed || _removeComponents.Contains(component)) return;
        // Queued before the disable handler runs: if that handler asks to remove the same
        // component again, the check above finds it in the list and returns, instead of disabling
        // it a second time.
        _removeComponents.Add(component);
        PendingComponentRemoval(component);
    }

    private void PendingComponentRemoval(Component c)
    {
        if (c is Script s && c.EnabledCalled)
        {
            // Cleared before the call, so a handler that switches its own component off finds
            // nothing left to disable.
            c.EnabledCalled = false;
            Run(s, Entry.Disable);
        }
        c.EnabledCalled = false;
        c.OnBecameDead();
        c.RemovalPending = true;
    }

    /// <summary>A copy of a template object and its children, with its components; references inside the copy point into the copy.</summary>
    public SceneObject Copy(SceneObject template, Vector3 position, SceneObject? parent = null)
    {
        // One map for every copy: it is emptied before the copy wakes (waking may copy again).
        var map = _copyMap;
        // Copy can be called while a level is being built or from inside another handler.
        // Restoring the earlier value, rather than false, leaves the waking to the level load in
        // the first case.
        bool wasBuilding = _building;
        _building = true;
        var copy = CopyTree(template, parent, map);
        // This is a world position, so it is set once the copy is under its parent. Only the top
        // object is placed; the children keep their local positions.
        copy.Position = position;
        // Remapping waits for the complete tree, because a component may refer to an object that
        // is copied after it. If a template's script points at its child A and at an outside
        // object B, the copy's script ends up pointing at the copy of A and still at B.
        foreach (var (from, to) in map)
            if (from is Component && to is Component c) Remap(c, map);
        map.Clear();
        _building = wasBuilding;
        if (!_building)
        {
            Refresh(copy);
        }
        return copy;
    }

    private readonly Dictionary<object, object> _copyMap = new(ReferenceEqualityComparer.Instance);

    private SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        // Persistence is not copied from the template: a copy takes it from its new parent, and a
        // copy without a parent goes with the level.
        var o = CreateObject(src.Name, parent);
        map[src] = o;
        o.Tag = src.Tag;
        o.LocalPosition = src.LocalPosition;
        // The raw angles carry over unwrapped, so a running value of 450 degrees stays 450;
        // LocalRotation would give 90.
        o.SetLocalEulerRaw(src.LocalEulerRaw);
        o.LocalScale = src.LocalScale;
        o.Active = src.Active;
        foreach (var c in src.ComponentList)
        {
            if (c.Removed) continue;
            var clone = c.CloneForCopy();
            map[c] = clone;
            o.AddComponent(clone);
        }
        foreach (var child in src.Children) CopyTree(child, o, map);
        return o;
    }

    /// <summary>
    /// The fields to remap, found by reflection once per component type. The table is static and so
    /// shared between worlds, which is why its use is locked.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> RefFields = new();

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        FieldInfo[] fields;
        lock (RefFields)
        {
            if (!RefFields.TryGetValue(c.GetType(), out fields!))
            {
                var list = new List<FieldInfo>();
                // GetFields on a derived type leaves out the private fields of its base classes,
                // so each class is asked for its own. The walk stops before Component, whose
                // Object is set by AddComponent. Only fields typed as a scene object, a component
                // or a SceneObject array are collected; references held in other containers are
                // not remapped.
                for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType) ||
                            f.FieldType == typeof(SceneObject[]))
                            list.Add(f);
                RefFields[c.GetType()] = fields = list.ToArray();
            }
        }
        foreach (var f in fields)
        {
            var v = f.GetValue(c);
            if (v is SceneObject[] arr)
            {
                // MemberwiseClone copies just the reference to an array, so unless a component
                // makes its own in CloneForCopy, template and copy share it. Writing the mapped
                // objects into a fresh array leaves the template's untouched.
                var copy = (SceneObject[])arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy[i] != null && map.TryGetValue(copy[i], out var m)) copy[i] = (SceneObject)m;
                f.SetValue(c, copy);
            }
            else if (v != null && map.TryGetValue(v, out var mapped)) f.SetValue(c, mapped);
        }
    }

    // ---- components ---------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        // Unregister has the matching switch: a new kind of component with a list of its own needs
        // a case in both, or it would stay listed after its removal.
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
        // Switching off the pressed object, or any parent of it, ends the press. The target is
        // simply dropped, so no pointer-up follows.
        if (!nowLive && _pointerTarget != null)
            for (var p = _pointerTarget; p != null; p = p.Parent)
                if (p == o) { _pointerTarget = null; break; }
        Refresh(o);
    }

    /// <summary>Brings the components of a subtree in line with whether they are live: wake, enable, disable.</summary>
    private void Refresh(SceneObject o)
    {
        // Walked by index because a waking script may add components or children, which would make
        // a foreach throw. Those additions may be refreshed twice, which does no harm: the flags
        // let each step run once.
        for (int i = 0; i < o.ComponentList.Count; i++) RefreshComponent(o.ComponentList[i]);
        for (int i = 0; i < o.ChildCount; i++) Refresh(o.GetChild(i));
    }

    private void RefreshComponent(Component c)
    {
        if (c.Removed || c.RemovalPending) return;
        var o = c.Object;
        // Waking depends on the object being active, not on the component's own switch, so a
        // switched-off script on an active object still gets its Awake. The flag is set before the
        // call so that a refresh caused by Awake does not wake it again.
        if (!c.Awoken && o.ActiveInHierarchy && !o.RemovalPending)
        {
            c.Awoken = true;
            if (c is Script s) Run(s, Entry.Awake);
        }
        // Worked out after Awake, since that handler may have switched off or removed its own
        // component or object, in which case it must not be enabled.
        bool live = c.IsLive && !o.RemovalPending && !c.RemovalPending && c.Awoken;
        if (live && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (c is Script s)
            {
                Run(s, Entry.Enable);
                // Start is put off until RunPendingStarts, so the other objects woken in the same
                // pass are awake before it runs. A script that has started before is not queued
                // when it is enabled again.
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
        // The count is read again on each turn, so scripts enabled by a Start handler are started
        // in this same pass. One that is switched off by now is skipped and forgotten; enabling it
        // later queues it again.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var s = _pendingStart[i];
            if (s.Started || !s.EnabledCalled || s.Object.RemovalPending) continue;
            s.Started = true;
            Run(s, Entry.Start);
        }
        _pendingStart.Clear();
    }

    // ---- handlers and messages -------------------------------------------------------------

    /// <summary>Calls the handler of that name on every script of the object that has one.</summary>
    public void SendMessage(SceneObject target, string handler)
    {
        var list = target.ComponentList;
        // Only removal is checked here, so a message also reaches a script that is switched off,
        // unlike the pointer and trigger events, which require EnabledCalled.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Script s && !s.Removed && !s.RemovalPending && HandlerTable.Find(s.GetType(), handler) is { } h)
                Dispatch(s, h);
    }

    /// <summary>As <see cref="SendMessage(SceneObject, string)"/>, with a number that a parameterless handler ignores.</summary>
    public void SendMessage(SceneObject target, string handler, int number)
    {
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Script s && !s.Removed && !s.RemovalPending && HandlerTable.Find(s.GetType(), handler) is { } h)
                Dispatch(s, h, number);
    }

    /// <summary>Calls a handler that takes a scene object (such as the dropped item).</summary>
    public void SendMessage(SceneObject target, string handler, SceneObject argument)
    {
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Script s && !s.Removed && !s.RemovalPending && HandlerTable.Find(s.GetType(), handler) is { } h)
            {
                try { h.Call(s, argument); }
                catch (Exception e) { ReportFailure(s, handler, e); }
            }
    }

    internal void Dispatch(Script s, Handler h)
    {
        try { h.Call(s); }
        catch (Exception e) { ReportFailure(s, h.Name, e); }
    }

    internal void Dispatch(Script s, Handler h, int number)
    {
        try { h.Call(s, number); }
        catch (Exception e) { ReportFailure(s, h.Name, e); }
    }

    internal enum Entry { Awake, Enable, Disable, Start, Update, PointerDown, PointerHeld, PointerUp }

    /// <summary>
    /// Each call has its own catch, so one failing script does not keep the next ones from running.
    /// Flags such as Started are set before the call, and a failed Start is therefore not tried
    /// again.
    /// </summary>
    private void Run(Script s, Entry entry)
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
            }
        }
        catch (Exception e)
        {
            ReportFailure(s, EntryName(entry), e);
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
        _ => "pointer up",
    };

    /// <summary>A handler stopped at a step; what it did before stays done and the game goes on.</summary>
    internal void ReportFailure(Script s, string where, Exception e)
    {
        // Lookup failures already say what is missing, so their type name is left out. A script
        // class Door failing in Update on object "Gate" gives: Door.frame on "Gate" stopped:
        // missing scene object "Key".
        string what = e is SceneLookupException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        var line = $"{s.GetType().Name}.{where} on \"{s.Object.Name}\" stopped: {what}";
        // A fault in a per-frame entry point repeats every frame: say it once, then now and then how often.
        _failures.TryGetValue(line, out int seen);
        // Counted by the full text, so the same fault is written at its 1st, 600th and 1200th
        // time, while a message that differs in one number counts as a new one. Loading a level
        // resets the counts.
        _failures[line] = ++seen;
        if (seen == 1) Platform.Log.Write(line);
        else if (seen % 600 == 0) Platform.Log.Write($"(said {seen} times) {line}");
    }

    private readonly Dictionary<string, int> _failures = new(StringComparer.Ordinal);

    // ---- levels ---------------------------------------------------------------------------

    /// <summary>Asks for a level; inside a handler it takes effect at the end of the frame.</summary>
    public void LoadLevel(int index)
    {
        // An unknown index leaves an earlier valid request in place.
        if (!_levels.Has(index))
        {
            Platform.Log.Write($"no level {index} to load");
            return;
        }
        _pendingLevel = index;
    }

    /// <summary>Loads a level at once (for start-up; scripts use <see cref="LoadLevel"/>).</summary>
    public void LoadLevelNow(int index)
    {
        if (!_levels.TryGet(index, out var build))
        {
            Platform.Log.Write($"no level {index} to load");
            return;
        }
        // Cleared before anything of the new level runs, so that a request made by one of its
        // waking scripts is kept and taken up at the end of the next frame.
        _pendingLevel = -1;
        _pointerTarget = null;
        _failures.Clear();
        foreach (var o in _objects)
            if (!o.Persistent && !o.Removed)
            {
                o.RemovalPending = true;
                foreach (var c in o.ComponentList) c.OnBecameDead();
            }
        Timers.DiscardLevel();
        Sequences.DiscardLevel();
        Tweens.DiscardLevel();
        _removeComponents.Clear();
        // The queue can be emptied without losing anything: queued objects carry RemovalPending,
        // and PurgeRemoved drops by that flag.
        _removeObjects.Clear();
        _overlaps.Clear();
        PurgeRemoved();
        LoadedLevel = index;
        // Taken after the purge, so every object from this index on belongs to the new level or
        // was made while it woke.
        int firstNew = _objects.Count;
        // Nothing wakes during the build, so that the first Awake can already find every object of
        // the level, whatever order they were built in.
        _building = true;
        try
        {
            build(this);
        }
        catch (Exception e)
        {
            // The load carries on with what was built before the failure; those objects still wake
            // and start.
            Platform.Log.Write($"level {index} could not be built completely: {e.GetType().Name}: {e.Message}");
        }
        _building = false;
        // Only roots are refreshed, as Refresh reaches the children itself. Persistent roots kept
        // from earlier levels are passed over. The count is read each turn because waking scripts
        // may create more objects.
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Parent == null && (i >= firstNew || !o.Persistent)) Refresh(o);
        }
        RunPendingStarts();
        // What the new level removed while waking (a second copy of a persisting object) goes now.
        ApplyRemovals();
        LevelLoaded?.Invoke(index);
    }

    // ---- pointer and physics ----------------------------------------------------------------

    /// <summary>Every live collider hit by the ray, nearest first (the list is reused).</summary>
    public IReadOnlyList<RayHit> RaycastAll(in Ray ray, float maxDistance = 100000000f)
    {
        _hits.Clear();
        foreach (var c in _colliders)
        {
            if (!c.IsLive || c.RemovalPending || c.Object.RemovalPending) continue;
            var d = c.Raycast(ray, maxDistance);
            if (d.HasValue) _hits.Add(new RayHit(c, d.Value));
        }
        // Insertion sort: few hits, no allocation. Ties: the sprite drawn on top first.
        for (int i = 1; i < _hits.Count; i++)
        {
            var h = _hits[i];
            int j = i - 1;
            while (j >= 0 && Before(h, _hits[j])) { _hits[j + 1] = _hits[j]; j--; }
            _hits[j + 1] = h;
        }
        return _hits;
    }

    private static bool Before(in RayHit a, in RayHit b)
    {
        // At equal distance the higher sorting order comes first, and an object without a sprite
        // comes after those that have one. If the orders match too, the newer object wins. For two
        // hits at distance 10 with orders 1 and 3, the one with 3 is first.
        if (a.Distance != b.Distance) return a.Distance < b.Distance;
        int sa = a.Object.GetComponent<SpriteRenderer>()?.SortingOrder ?? int.MinValue;
        int sb = b.Object.GetComponent<SpriteRenderer>()?.SortingOrder ?? int.MinValue;
        if (sa != sb) return sa > sb;
        return a.Object.CreationIndex > b.Object.CreationIndex;
    }

    /// <summary>The pointer's position in world units at depth 0 (x and y).</summary>
    public Vector3 PointerWorld => MainCamera.ScreenToWorld(new Vector3(Input.PointerPosition, 0f));

    private void RoutePointer()
    {
        if (Input.PointerPressed)
        {
            var hits = RaycastAll(MainCamera.ScreenPointToRay(Input.PointerPosition));
            // The object hit at the press stays the target until release; later frames cast no
            // ray, so it keeps getting held events when the pointer slides off it.
            _pointerTarget = hits.Count > 0 ? hits[0].Object : null;
            if (_pointerTarget != null) ForScripts(_pointerTarget, Entry.PointerDown);
            // Held events begin in the frame after the press. A press and release within one frame
            // go on from here, so that the object still gets its pointer-up.
            if (!Input.PointerReleased) return;
        }
        // Also reached after a pointer-down handler that switched the object off, which clears the
        // target.
        if (_pointerTarget == null) return;
        if (Input.PointerReleased || !Input.PointerHeld)
        {
            var t = _pointerTarget;
            // Cleared before the handlers run, so the press is already over for whatever they do.
            // A pointer that is no longer held ends the press even without a release being
            // reported.
            _pointerTarget = null;
            ForScripts(t, Entry.PointerUp);
        }
        else
        {
            ForScripts(_pointerTarget, Entry.PointerHeld);
        }
    }

    private void ForScripts(SceneObject o, Entry entry)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Script s && s.EnabledCalled && !s.RemovalPending) Run(s, entry);
    }

    private void RunTriggers()
    {
        _overlapsNow.Clear();
        Span<Vector2> a = stackalloc Vector2[4];
        Span<Vector2> b = stackalloc Vector2[4];
        for (int i = 0; i < _colliders.Count; i++)
        {
            var mover = _colliders[i];
            // A mover is a solid collider whose object has a live Body; two triggers, or two
            // objects without a Body, send nothing to each other.
            if (mover.IsTrigger || !Usable(mover) || mover.Object.GetComponent<Body>() is not { } body || !body.IsLive) continue;
            mover.WorldCorners(a);
            for (int j = 0; j < _colliders.Count; j++)
            {
                var trig = _colliders[j];
                if (!trig.IsTrigger || trig.Object == mover.Object || !Usable(trig)) continue;
                trig.WorldCorners(b);
                if (!Geometry.QuadsOverlap(a, b)) continue;
                _overlapsNow.Add((trig, mover));
                // Entry is reported only in the first pass of an overlap. A pair overlapping for
                // three frames sends once; if it parts for a frame and meets again, it sends
                // again. Pairs are of colliders, so an object with two solid colliders can enter
                // the same trigger twice.
                if (!_overlaps.Contains((trig, mover)))
                {
                    SendTrigger(trig.Object, mover.Object);
                    SendTrigger(mover.Object, trig.Object);
                }
            }
        }
        // Replaced as a whole, which is how pairs that have parted are forgotten.
        _overlaps.Clear();
        _overlaps.AddRange(_overlapsNow);
    }

    private static bool Usable(Collider c) => c.IsLive && !c.RemovalPending && !c.Object.RemovalPending;

    private void SendTrigger(SceneObject target, SceneObject other)
    {
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Script s || !s.EnabledCalled || s.RemovalPending) continue;
            try { s.OnTriggerEnter(other); }
            catch (Exception e) { ReportFailure(s, "trigger entry", e); }
        }
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>One frame: input, scripts, sequences, tweens, timed calls, triggers, effects, removals, level load.</summary>
    public void Step()
    {
        Frame++;
        DeltaTime = Platform.Clock.DeltaTime;
        RealDeltaTime = Platform.Clock.RealDeltaTime;
        PreciseTime += DeltaTime;
        PreciseRealTime += RealDeltaTime;

        Platform.Input.Poll(Input);
        // Comes before the updates, because the loop below passes over scripts that have not
        // started.
        RunPendingStarts();
        RoutePointer();

        // The count is fixed beforehand, so scripts added by an update wait for the next frame.
        // The list must not shrink during the loop; Remove respects this by waiting for
        // ApplyRemovals, but LoadLevelNow purges at once and so must not be called from a handler.
        int count = _scripts.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _scripts[i];
            if (s.Started && s.EnabledCalled && !s.RemovalPending && !s.Object.RemovalPending) Run(s, Entry.Update);
        }

        Sequences.Run();
        Tweens.Run(DeltaTime);
        Timers.Run();
        RunTriggers();

        foreach (var a in _animators)
            if (a.IsLive) a.Animate(DeltaTime);
        // Unlike the animators, particle systems are stepped even when they are not live, until
        // they are removed.
        foreach (var p in _particles)
            if (!p.Removed) p.Simulate(DeltaTime);

        // Removals come after everything that walks the lists, and before the level load, which
        // clears both removal queues.
        ApplyRemovals();
        if (_pendingLevel >= 0) LoadLevelNow(_pendingLevel);
    }

    private void ApplyRemovals()
    {
        if (_removeObjects.Count == 0 && _removeComponents.Count == 0) return;
        // Components go first, while their objects are still whole. Each is taken out of its
        // object's list, so the purge below does not detach it a second time.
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

    /// <summary>Drops every object marked for removal (and its components) from the level.</summary>
    private void PurgeRemoved()
    {
        // Closes the gaps in one pass and keeps the order: w is where the next kept object goes.
        // With A, B, C and B marked, A and C move to places 0 and 1, w ends at 2 and the one
        // left-over entry is cut off.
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
        // An object put under a parent after that parent was marked is not marked itself. It
        // outlives the parent and becomes a root, keeping its local values, which now count as
        // world values.
        foreach (var o in _objects)
            if (o.Parent != null && o.Parent.Removed) o.SetParent(null, keepWorld: false);
    }

    private void Unregister(Component c)
    {
        switch (c)
        {
            // A script may go before it ever started, so it must leave the start queue as well.
            case Script s: _scripts.Remove(s); _pendingStart.Remove(s); break;
            case Collider col: _colliders.Remove(col); break;
            case ParticleSystem p: _particles.Remove(p); break;
            case Animator a: _animators.Remove(a); break;
            case SpriteRenderer sr: _sprites.Remove(sr); break;
            case TextMesh tm: _texts.Remove(tm); break;
            case Camera cam: _cameras.Remove(cam); break;
        }
    }
}
