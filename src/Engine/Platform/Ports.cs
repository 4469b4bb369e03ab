using System.Numerics;

namespace GloopWorks.Engine;

public enum Key
{
    Escape = 27,
    Enter = 13,
    Space = 32,
    M = 77,
    S = 83,
    F11 = 122,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct TouchPoint(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>What the pointer, the touches and the keys did this frame. The host fills it before each frame.</summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[256];

    /// <summary>Pointer position in pixels of the game's view (origin top left, y down).</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    /// <summary>The primary button went down during this frame (latched by the host so short clicks are not lost).</summary>
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public List<TouchPoint> Touches { get; } = new();
    public bool MultiTouchEnabled { get; set; }

    public bool IsKeyHeld(Key key) => _keys[(int)key & 0xFF];
    public void SetKey(Key key, bool held) => _keys[(int)key & 0xFF] = held;
    public void ClearKeys() => Array.Clear(_keys);
}

/// <summary>The host's input, polled once at the start of every frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

public readonly record struct SoundRequest(string Clip, string SourceName, float Volume, bool Loop, bool Music);

public interface IAudioOutput
{
    /// <summary>Starts a clip; returns a handle (any int) for Stop and IsPlaying.</summary>
    int Play(in SoundRequest request);
    void Stop(int handle);
    bool IsPlaying(int handle);
}

/// <summary>A small persistent store of integers by key.</summary>
public interface ISettingsStore
{
    /// <summary>The stored value, or <paramref name="fallback"/> when the key is absent.</summary>
    int GetInt(string key, int fallback = 0);
    void SetInt(string key, int value);
}

public interface IDevice
{
    /// <summary>Opens an address with the system's opener; one that cannot be opened has no effect.</summary>
    void OpenAddress(string address);
    void Quit();
}

public interface IAdvertising
{
    void Initialise(bool consent);
    void ShowInterstitial(int placement);
}

public interface ILog
{
    void Write(string line);

    /// <summary>
    /// A line given in two parts (a fixed start and a name), written as one line. A host that can write it without
    /// joining the parts into a new string does so; by default they are joined.
    /// </summary>
    void Write(string start, string rest) => Write(start + rest);
}

/// <summary>Uniform random numbers from a seeded source.</summary>
public interface IRandomSource
{
    /// <summary>0 to 1, both ends included.</summary>
    float Value();
    /// <summary>min to max, both ends included.</summary>
    float Range(float min, float max);
    /// <summary>min included, max excluded.</summary>
    int Range(int min, int max);
}

/// <summary>The time a frame covers: game time (stops when the game pauses) and real time.</summary>
public interface IClock
{
    float DeltaTime { get; }
    float RealDeltaTime { get; }
}

/// <summary>Everything the engine needs from outside.</summary>
public sealed class Platform
{
    public required IInputSource Input { get; init; }
    public required IAudioOutput Audio { get; init; }
    public required ISettingsStore Settings { get; init; }
    public required IDevice Device { get; init; }
    public required IAdvertising Ads { get; init; }
    public required ILog Log { get; init; }
    public required IRandomSource Random { get; init; }
    public required IClock Clock { get; init; }
    /// <summary>Size of the game's view in pixels (16:9).</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);
}
