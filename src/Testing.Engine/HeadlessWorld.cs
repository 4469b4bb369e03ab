using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Testing;

/// <summary>
/// The engine without a window, frame by frame at 1/60 s: a world on ports that record what it asked of the
/// outside world, a fixed clock, a seeded random source, and a pointer and keys that a test drives.
/// It runs the levels it is given; <see cref="HeadlessGame"/> is the same host running the game's own.
/// </summary>
public class HeadlessWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly RecordingPorts _rec;
    private readonly ScriptedInput _input = new();

    /// <summary>A world on the options' levels and sprites (none where they are unset), with that level loaded.</summary>
    public HeadlessWorld(int level = 0, HeadlessOptions? options = null)
        : this(options ??= new HeadlessOptions(),
            (ports, loaded) => World.Start(ports, options.Levels ?? new LevelCatalogue(), options.Sprites, level, loaded))
    {
    }

    /// <summary>
    /// A world that <paramref name="start"/> makes on this host's ports, telling the level loads it hears to the
    /// given action (for <see cref="LevelLoads"/>).
    /// </summary>
    protected HeadlessWorld(HeadlessOptions options, Func<Platform, Action<int>, World> start)
    {
        _rec = new RecordingPorts { OnInterstitial = options.OnInterstitial, KeepRecords = options.KeepRecords };
        ISettingsStore settings = options.SettingsPath != null ? new FileSettingsStore(options.SettingsPath, _rec) : new MemorySettingsStore();
        var platform = new Platform
        {
            Input = _input,
            Audio = _rec,
            Settings = settings,
            Device = _rec,
            Ads = _rec,
            Log = _rec,
            Random = new SeededRandom(options.Seed),
            Clock = new FixedClock(FrameTime),
        };
        World = start(platform, _rec.LevelLoads.Add);
    }

    public World World { get; }
    public int Level => World.LoadedLevel;
    public float Time => World.Time;
    public IReadOnlyList<SceneObject> Objects => World.Objects;

    public IReadOnlyList<int> Interstitials => _rec.Interstitials;
    public IReadOnlyList<bool> AdInitialisations => _rec.AdInitialisations;
    public IReadOnlyList<string> OpenedAddresses => _rec.OpenedAddresses;
    public IReadOnlyList<string> Sounds => _rec.Sounds;
    public IReadOnlyList<string> LogLines => _rec.LogLines;
    public IReadOnlyList<int> LevelLoads => _rec.LevelLoads;
    public bool QuitRequested => _rec.QuitRequested;
    /// <summary>Every sound request in order, with its clip and flags.</summary>
    public IReadOnlyList<SoundRequest> SoundRequests => _rec.SoundRequests;

    /// <summary>Runs whole frames covering this many seconds.</summary>
    public void Run(float seconds) => Frames((int)MathF.Round(seconds / FrameTime));

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Step();
    }

    public SceneObject Find(string name) =>
        World.TryFind(name) ?? throw new InvalidOperationException($"no object \"{name}\" in level {Level}");

    public SceneObject? TryFind(string name) => World.TryFind(name);

    public T Script<T>() where T : Script
    {
        foreach (var o in World.Objects)
        {
            if (o.Removed) continue;
            var s = o.GetComponent<T>();
            if (s != null) return s;
        }
        throw new InvalidOperationException($"no {typeof(T).Name} in level {Level}");
    }

    // ---- pointer and keys ------------------------------------------------------------------

    private Vector2 ToScreen(Vector2 world) => World.MainCamera.WorldToScreen(new Vector3(world, 0f));

    public void PointerDown(Vector2 world)
    {
        _input.Position = ToScreen(world);
        _input.Held = true;
        _input.PressLatched = true;
    }

    public void PointerMove(Vector2 world) => _input.Position = ToScreen(world);

    public void PointerUp()
    {
        _input.Held = false;
        _input.ReleaseLatched = true;
    }

    /// <summary>Presses and releases over the object, running frames so that a press button completes its press.</summary>
    public void Tap(string objectName)
    {
        var p = Find(objectName).Position;
        PointerDown(new Vector2(p.X, p.Y));
        Run(0.1f);
        PointerUp();
        Run(0.1f);
    }

    /// <summary>Grabs the object where it stands, moves the pointer to the world point over some frames, and lets go there.</summary>
    public void DragTo(string objectName, Vector2 world, int frames = 30)
    {
        var p = Find(objectName).Position;
        var start = new Vector2(p.X, p.Y);
        PointerDown(start);
        Frames(1);
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(start, world, i / (float)frames));
            Frames(1);
        }
        PointerUp();
        Frames(1);
    }

    public void HoldKey(Key key, int frames)
    {
        World.Input.SetKey(key, true);
        _input.HeldKeys.Add(key);
        Frames(frames);
        _input.HeldKeys.Remove(key);
        Frames(1);
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
