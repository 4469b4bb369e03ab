using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game;

namespace GloopWorks.Testing;

public sealed record HeadlessOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>A settings file; null keeps settings in memory.</summary>
    public string? SettingsPath { get; init; }
    /// <summary>Levels of the test's own; null runs the game's levels.</summary>
    public LevelCatalogue? Levels { get; init; }
    public SpriteLibrary? Sprites { get; init; }
    /// <summary>Called at the moment the game asks for an interstitial, to look at the world just then.</summary>
    public Action<int>? OnInterstitial { get; init; }

    /// <summary>
    /// False for benchmarks of long play: the host then keeps no lists of log lines, sounds and the like
    /// (they would grow, and allocate, with every catch), and remembers the last 256 sounds started.
    /// </summary>
    public bool KeepRecords { get; init; } = true;
}

/// <summary>
/// Runs the real game on the real engine without a window, frame by frame at 1/60 s, with ports that
/// record what the game asked of the outside world.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly Recorder _rec;

    private HeadlessGame(World world, Recorder rec)
    {
        World = world;
        _rec = rec;
    }

    public static HeadlessGame Start(int level = 0, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        GameSetup.ResetProgramState();
        var rec = new Recorder { OnInterstitial = options.OnInterstitial, KeepRecords = options.KeepRecords };
        ISettingsStore settings = options.SettingsPath != null ? new FileSettingsStore(options.SettingsPath, rec) : new MemorySettingsStore();
        var platform = new Platform
        {
            Input = rec,
            Audio = rec,
            Settings = settings,
            Device = rec,
            Ads = rec,
            Log = rec,
            Random = new SeededRandom(options.Seed),
            Clock = new FixedClock(FrameTime),
        };
        var sprites = options.Sprites ?? GameSetup.LoadSprites();
        var levels = options.Levels ?? GameSetup.CreateLevels(sprites);
        var world = new World(platform, levels, sprites);
        world.LevelLoaded += i => rec.LevelLoads.Add(i);
        var game = new HeadlessGame(world, rec);
        world.LoadLevelNow(level);
        return game;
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
        _rec.Position = ToScreen(world);
        _rec.Held = true;
        _rec.PressLatched = true;
    }

    public void PointerMove(Vector2 world) => _rec.Position = ToScreen(world);

    public void PointerUp()
    {
        _rec.Held = false;
        _rec.ReleaseLatched = true;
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
        _rec.HeldKeys.Add(key);
        Frames(frames);
        _rec.HeldKeys.Remove(key);
        Frames(1);
    }

    public void Dispose() { }

    /// <summary>The recording ports.</summary>
    private sealed class Recorder : IInputSource, IAudioOutput, IDevice, IAdvertising, ILog
    {
        public readonly List<int> Interstitials = new();
        public readonly List<bool> AdInitialisations = new();
        public readonly List<string> OpenedAddresses = new();
        public readonly List<string> Sounds = new();
        public readonly List<SoundRequest> SoundRequests = new();
        public readonly List<string> LogLines = new();
        public readonly List<int> LevelLoads = new();
        public readonly HashSet<Key> HeldKeys = new();
        private readonly Dictionary<int, (SoundRequest Req, double Ends)> _playing = new();
        private readonly int[] _recent = new int[256];
        private int _nextHandle = 1;
        public bool KeepRecords = true;
        public bool QuitRequested;
        public Action<int>? OnInterstitial;
        public Vector2 Position;
        public bool Held;
        public bool PressLatched;
        public bool ReleaseLatched;

        public void Poll(InputState state)
        {
            state.PointerPosition = Position;
            state.PointerHeld = Held;
            state.PointerPressed = PressLatched;
            state.PointerReleased = ReleaseLatched;
            PressLatched = ReleaseLatched = false;
            state.ClearKeys();
            foreach (var k in HeldKeys) state.SetKey(k, true);
        }

        public int Play(in SoundRequest request)
        {
            int h = _nextHandle++;
            if (!KeepRecords)
            {
                _recent[h & 255] = h;
                return h;
            }
            Sounds.Add(request.SourceName);
            SoundRequests.Add(request);
            _playing[h] = (request, double.MaxValue);
            return h;
        }

        public void Stop(int handle)
        {
            if (KeepRecords) _playing.Remove(handle);
            else if (_recent[handle & 255] == handle) _recent[handle & 255] = 0;
        }

        public bool IsPlaying(int handle) => KeepRecords ? _playing.ContainsKey(handle) : handle != 0 && _recent[handle & 255] == handle;
        public void OpenAddress(string address) => OpenedAddresses.Add(address);
        public void Quit() => QuitRequested = true;
        public void Initialise(bool consent) => AdInitialisations.Add(consent);
        public void ShowInterstitial(int placement)
        {
            Interstitials.Add(placement);
            OnInterstitial?.Invoke(placement);
        }
        public void Write(string line)
        {
            if (KeepRecords) LogLines.Add(line);
        }
    }
}
