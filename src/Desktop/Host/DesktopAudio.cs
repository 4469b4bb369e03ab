using GloopWorks.Engine;
using GloopWorks.Game.Audio;

namespace GloopWorks.Desktop.Host;

/// <summary>
/// Plays the game's sounds through MonoGame. The sound device opens in the background at start-up;
/// a loop asked for before that (the menu music) starts as soon as it is ready, one-shots are dropped.
/// </summary>
internal sealed class DesktopAudio : IAudioOutput
{
    private readonly Task<SoundOut> _start;
    // A sound played on the open device is known by the device's own handle (positive). A loop asked for
    // before the device opened gets a negative handle, which keeps pointing at the loop once it starts.
    private readonly List<(int Handle, SoundRequest Request)> _waiting = new();
    private readonly Dictionary<int, SoundHandle> _startedLate = new();
    private int _nextWaiting = -1;

    private SoundOut? _out;

    public DesktopAudio(Task<SoundOut> start) => _start = start;

    /// <summary>
    /// Runs once, on the game's thread, when the device has opened and before anything plays on it: the place
    /// to set the saved volumes, so music switched off never sounds for the first frame.
    /// </summary>
    public Action<SoundOut>? Opened { get; init; }

    /// <summary>
    /// While true the device is left alone, as if it had not opened yet: loops asked for wait and one-shots are
    /// dropped. The first level is built off the game's thread with this set, so only the game's thread ever
    /// plays on the device.
    /// </summary>
    public bool Deferred { get; set; }

    public SoundOut? Out
    {
        get
        {
            if (Deferred)
                return null;
            if (_out is null && _start.IsCompletedSuccessfully)
            {
                _out = _start.Result;
                Opened?.Invoke(_out);
            }
            return _out;
        }
    }

    /// <summary>Renders the sound bank into a fresh output (run off the main thread).</summary>
    public static SoundOut CreateOutput()
    {
        var sound = new SoundOut(Log.Info);
        if (!sound.IsAvailable) return sound;
        foreach (var clip in SoundBank.ClipNames)
        {
            // The music is made as it plays; making its first stream here runs the tune through once for its loudness.
            if (SoundBank.IsMusic(clip))
                sound.AddStream(clip, SoundBank.StreamMusic, SoundBus.Music);
            else
                sound.AddClip(clip, SoundBank.RenderBytes(clip), SoundBank.Loops(clip), SoundBus.Effects);
        }
        sound.Prime();
        // OpenAL holds its own copy of every effect now. What rendering them left behind (each clip's samples as
        // doubles, and the bytes) is let go of at once, so the level being built reuses that memory rather than
        // adding to it.
        GC.Collect();
        return sound;
    }

    public int Play(in SoundRequest request)
    {
        if (Out is { } o) return o.Play(request.Clip, request.Volume).Id;
        if (!request.Loop) return SoundHandle.None.Id;
        int id = _nextWaiting--;
        _waiting.Add((id, request));
        return id;
    }

    public void Stop(int handle)
    {
        if (handle >= 0)
        {
            Out?.Stop(new SoundHandle(handle));
            return;
        }
        for (int i = _waiting.Count - 1; i >= 0; i--)
            if (_waiting[i].Handle == handle) _waiting.RemoveAt(i);
        if (_startedLate.Remove(handle, out var h)) Out?.Stop(h);
    }

    public bool IsPlaying(int handle)
    {
        if (handle >= 0) return Out?.IsPlaying(new SoundHandle(handle)) == true;
        foreach (var w in _waiting)
            if (w.Handle == handle) return true;
        return _startedLate.TryGetValue(handle, out var h) && Out?.IsPlaying(h) == true;
    }

    /// <summary>Once a frame: starts waiting loops when the device is ready, and lets finished voices go.</summary>
    public void Update()
    {
        var o = Out;
        if (o == null) return;
        if (_waiting.Count > 0)
        {
            foreach (var (id, req) in _waiting) _startedLate[id] = o.Play(req.Clip, req.Volume);
            _waiting.Clear();
        }
        o.Update();
    }
}
