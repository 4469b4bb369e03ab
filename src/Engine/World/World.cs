namespace GloopWorks.Engine;

/// <summary>
/// The running game: the loaded level's objects, the frame loop and the systems the scripts use.
/// There are no engine singletons: everything a script needs it reaches through its object's world.
/// </summary>
/// <remarks>
/// One class in a file a concern (this folder), each file with its own state at its top. This one has the frame and the
/// level load; <c>World.Objects.cs</c> the registry of objects and components, <c>World.Lifecycle.cs</c>
/// waking, enabling, starting and removing, <c>World.Dispatch.cs</c> the entry points and the messages,
/// <c>World.Raycasts.cs</c>, <c>World.Pointer.cs</c> and <c>World.Triggers.cs</c> what hits what. Copying
/// (<see cref="ObjectCopier"/>) and the log of failed handlers (<see cref="FailureLog"/>) are types of their own.
/// </remarks>
public sealed partial class World
{
    private readonly LevelCatalogue _levels;
    private int _pendingLevel = -1;
    // While a level or a copy is built, its components neither wake nor start: that waits until it is whole.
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
        Failures = new FailureLog(platform.Log);
        _copier = new ObjectCopier(this);
        _fallbackCamera = CreateDefaultCamera();
    }

    /// <summary>
    /// A world on the host's ports running these levels, with the first one loaded; <paramref name="levelLoaded"/>
    /// hears that first load and every later one. Every host starts its world this way.
    /// </summary>
    public static World Start(Platform ports, LevelCatalogue levels, SpriteLibrary? sprites, int firstLevel, Action<int>? levelLoaded = null)
    {
        var world = new World(ports, levels, sprites);
        if (levelLoaded is not null) world.LevelLoaded += levelLoaded;
        world.LoadLevelNow(firstLevel);
        return world;
    }

    public Platform Platform { get; }
    public SpriteLibrary Sprites { get; }
    public InputState Input { get; }
    public TimerSystem Timers { get; }
    public SequenceSystem Sequences { get; }
    public TweenSystem Tweens { get; }
    internal FailureLog Failures { get; }

    /// <summary>The index of the loaded level, -1 before the first load.</summary>
    public int LoadedLevel { get; private set; } = -1;
    public long Frame { get; private set; }
    public float Time => (float)PreciseTime;
    public float RealTime => (float)PreciseRealTime;
    internal double PreciseTime { get; private set; }
    internal double PreciseRealTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float RealDeltaTime { get; private set; }

    /// <summary>Raised after a level has been loaded and started.</summary>
    public event Action<int>? LevelLoaded;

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
        RunPendingStarts();
        RoutePointer();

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
        foreach (var p in _particles)
            if (!p.Removed) p.Simulate(DeltaTime);

        ApplyRemovals();
        if (_pendingLevel >= 0) LoadLevelNow(_pendingLevel);
    }

    // ---- levels ---------------------------------------------------------------------------

    /// <summary>Asks for a level; inside a handler it takes effect at the end of the frame.</summary>
    public void LoadLevel(int index)
    {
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

        // The old level ends with everything it started and everything it had asked for.
        _pendingLevel = -1;
        _pointerTarget = null;
        Failures.Clear();
        EndLevelObjects();
        Timers.DiscardLevel();
        Sequences.DiscardLevel();
        Tweens.DiscardLevel();
        _removeComponents.Clear();
        _removeObjects.Clear();
        _overlaps.Clear();
        PurgeRemoved();

        // The new one is built whole, then it wakes and starts.
        LoadedLevel = index;
        int firstNew = _objects.Count;
        _building = true;
        try
        {
            build(this);
        }
        catch (Exception e)
        {
            Platform.Log.Write($"level {index} could not be built completely: {e.GetType().Name}: {e.Message}");
        }
        _building = false;
        WakeLevel(firstNew);
        RunPendingStarts();
        // What the new level removed while waking (a second copy of a persisting object) goes now.
        ApplyRemovals();
        LevelLoaded?.Invoke(index);
    }
}
