using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace GloopWorks.Desktop;

public enum SoundBus
{
    Effects,
    Music,
}

/// <summary>A playing sound. The default value is "nothing" and is safe to stop.</summary>
public readonly record struct SoundHandle(int Id)
{
    public static readonly SoundHandle None = default;

    public bool IsNone => Id == 0;
}

/// <summary>
/// Sound through MonoGame's OpenAL. Clips are mono 16-bit PCM at 44100 Hz, registered once by name; each one
/// says whether it loops and whether it belongs to the music or the effects volume. One-shots may overlap
/// freely. When the machine has no sound device the first clip says so in one log line and from then on
/// every call quietly does nothing, so the game never has to care.
/// </summary>
public sealed class SoundOut : IDisposable
{
    public const int SampleRate = 44100;

    private sealed class Clip(SoundEffect effect, bool loop, SoundBus bus)
    {
        public SoundEffect Effect { get; } = effect;
        public bool Loop { get; } = loop;
        public SoundBus Bus { get; } = bus;
    }

    private sealed class Voice(SoundEffectInstance instance, Clip clip, float volume)
    {
        public SoundEffectInstance Instance { get; } = instance;
        public Clip Clip { get; } = clip;
        public SoundBus Bus => Clip.Bus;
        public bool Loop => Clip.Loop;
        public float Volume { get; } = volume;
        public bool HeldByPause { get; set; }
    }

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _finished = [];
    private readonly Action<string> _log;
    private int _nextId = 1;
    private float _musicVolume = 1f, _effectsVolume = 1f;
    private bool _muted;

    public SoundOut(Action<string>? log = null) => _log = log ?? (static _ => { });

    /// <summary>False once it is known there is no sound device (or the audio library could not start).</summary>
    public bool IsAvailable { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public float MusicVolume
    {
        get => _musicVolume;
        set { _musicVolume = Math.Clamp(value, 0f, 1f); ApplyVolumes(); }
    }

    public float EffectsVolume
    {
        get => _effectsVolume;
        set { _effectsVolume = Math.Clamp(value, 0f, 1f); ApplyVolumes(); }
    }

    public bool Muted
    {
        get => _muted;
        set { _muted = value; ApplyVolumes(); }
    }

    /// <summary>Number of sounds still playing or paused (finished one-shots are counted until the next <see cref="Update"/>).</summary>
    public int ActiveCount => _voices.Count;

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Registers (or replaces) a clip. The samples are copied.</summary>
    public void AddClip(string name, ReadOnlySpan<short> samples, bool loop, SoundBus bus)
    {
        if (!IsAvailable || samples.IsEmpty)
            return;
        var bytes = new byte[samples.Length * 2];
        if (BitConverter.IsLittleEndian)
        {
            MemoryMarshal.AsBytes(samples).CopyTo(bytes);
        }
        else
        {
            for (var i = 0; i < samples.Length; i++)
                System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        }

        SoundEffect effect;
        try
        {
            effect = new SoundEffect(bytes, SampleRate, AudioChannels.Mono) { Name = name };
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                      or InvalidOperationException or EntryPointNotFoundException)
        {
            GoSilent(e);
            return;
        }

        if (_clips.Remove(name, out var old))
        {
            StopAllOf(old);
            old.Effect.Dispose();
        }
        _clips[name] = new Clip(effect, loop, bus);
    }

    /// <summary>
    /// Starts a clip. <paramref name="volume"/> is 0..1 on top of its bus volume, <paramref name="pitch"/> is in
    /// octaves (-1..1), <paramref name="pan"/> is -1 (left) .. 1 (right). While paused, the sound starts paused.
    /// </summary>
    public SoundHandle Play(string name, float volume = 1f, float pitch = 0f, float pan = 0f)
    {
        if (!IsAvailable || !_clips.TryGetValue(name, out var clip))
            return SoundHandle.None;
        SoundEffectInstance instance;
        try
        {
            instance = clip.Effect.CreateInstance();
            instance.IsLooped = clip.Loop;
            instance.Pitch = Math.Clamp(pitch, -1f, 1f);
            instance.Pan = Math.Clamp(pan, -1f, 1f);
        }
        catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException)
        {
            return SoundHandle.None;      // too many voices: dropping one blip is better than failing
        }

        var voice = new Voice(instance, clip, Math.Clamp(volume, 0f, 1f));
        instance.Volume = EffectiveVolume(voice);
        var id = _nextId++;
        if (_nextId == int.MaxValue)
            _nextId = 1;
        _voices[id] = voice;
        if (IsPaused)
        {
            voice.HeldByPause = true;
        }
        else
        {
            try
            {
                instance.Play();
            }
            catch (InstancePlayLimitException)
            {
                _voices.Remove(id);
                instance.Dispose();
                return SoundHandle.None;
            }
        }
        return new SoundHandle(id);
    }

    public bool IsPlaying(SoundHandle handle) =>
        _voices.TryGetValue(handle.Id, out var v) && (v.HeldByPause || v.Instance.State != SoundState.Stopped);

    public void Stop(SoundHandle handle)
    {
        if (_voices.Remove(handle.Id, out var voice))
            Release(voice);
    }

    public void StopAll()
    {
        foreach (var voice in _voices.Values)
            Release(voice);
        _voices.Clear();
    }

    /// <summary>Holds every sound where it is (the window lost focus). New sounds start held too.</summary>
    public void PauseAll()
    {
        if (IsPaused)
            return;
        IsPaused = true;
        foreach (var voice in _voices.Values)
        {
            if (voice.Instance.State == SoundState.Playing)
            {
                voice.Instance.Pause();
                voice.HeldByPause = true;
            }
        }
    }

    /// <summary>Lets go of everything <see cref="PauseAll"/> held, and of sounds started while paused.</summary>
    public void ResumeAll()
    {
        if (!IsPaused)
            return;
        IsPaused = false;
        foreach (var voice in _voices.Values)
        {
            if (!voice.HeldByPause)
                continue;
            voice.HeldByPause = false;
            if (voice.Instance.State == SoundState.Paused)
                voice.Instance.Resume();
            else if (voice.Instance.State == SoundState.Stopped)
                voice.Instance.Play();
        }
    }

    /// <summary>Frees finished one-shots; call once a frame.</summary>
    public void Update()
    {
        foreach (var (id, voice) in _voices)
        {
            if (!voice.HeldByPause && !voice.Loop && voice.Instance.State == SoundState.Stopped)
                _finished.Add(id);
        }
        foreach (var id in _finished)
        {
            if (_voices.Remove(id, out var voice))
                voice.Instance.Dispose();
        }
        _finished.Clear();
    }

    private float EffectiveVolume(Voice v) =>
        _muted ? 0f : v.Volume * (v.Bus == SoundBus.Music ? _musicVolume : _effectsVolume);

    private void ApplyVolumes()
    {
        foreach (var voice in _voices.Values)
            voice.Instance.Volume = EffectiveVolume(voice);
    }

    private void StopAllOf(Clip clip)
    {
        foreach (var (id, voice) in _voices)
        {
            if (voice.Clip == clip)
                _finished.Add(id);
        }
        foreach (var id in _finished)
        {
            if (_voices.Remove(id, out var voice))
                Release(voice);
        }
        _finished.Clear();
    }

    private static void Release(Voice voice)
    {
        voice.Instance.Stop();
        voice.Instance.Dispose();
    }

    private void GoSilent(Exception e)
    {
        IsAvailable = false;
        _log($"sound: no audio device ({e.GetType().Name}: {e.Message}); running silent");
    }

    public void Dispose()
    {
        StopAll();
        foreach (var clip in _clips.Values)
            clip.Effect.Dispose();
        _clips.Clear();
    }
}
