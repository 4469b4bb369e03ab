using System.Runtime.InteropServices;
using GloopWorks.Game.Audio;
using Microsoft.Xna.Framework;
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
/// <remarks>
/// A clip is either held (its samples handed to OpenAL once) or streamed: a loop made as it plays, a tenth of a
/// second at a time, into a few buffers kept queued ahead. A streamed loop is fed from <see cref="Update"/> and
/// otherwise behaves just like a held one: it pauses, resumes, stops and follows its bus volume the same way. It
/// plays on a source driven directly through a fixed set of buffers (<see cref="OpenAlStream"/>), which allocates
/// nothing as it is fed; MonoGame's DynamicSoundEffectInstance, used where that cannot be set up, makes garbage with
/// every piece.
/// </remarks>
public sealed class SoundOut : IDisposable
{
    public const int SampleRate = 44100;

    /// <summary>Samples in each buffer a streamed loop is fed in: a tenth of a second.</summary>
    public const int StreamPiece = SampleRate / 10;

    /// <summary>
    /// Buffers a streamed loop keeps queued: 0.8 s ahead, so a slow frame (a level being built) never lets the
    /// device run dry, while holding a few kilobytes instead of the whole loop.
    /// </summary>
    public const int StreamQueue = 8;

    /// <summary>A held clip has its samples on the device; a streamed one has a way to make them.</summary>
    private sealed class Clip(SoundEffect? effect, Func<ISampleLoop>? open, bool loop, SoundBus bus)
    {
        public SoundEffect? Effect { get; } = effect;
        public Func<ISampleLoop>? Open { get; } = open;
        public bool Loop { get; } = loop;
        public SoundBus Bus { get; } = bus;

        /// <summary>A stream at its start, ready for the next play (one left by a voice that stopped is used again).</summary>
        public ISampleLoop? Spare { get; set; }

        public ISampleLoop TakeStream()
        {
            var stream = Spare ?? Open!();
            Spare = null;
            return stream;
        }

        public void GiveBack(ISampleLoop stream)
        {
            stream.Rewind();
            Spare = stream;
        }

        // Instances of a held clip that have played out and were stopped: a stopped instance is as good as a new one
        // (it holds no source, and every play sets its loop, pitch, pan and volume afresh), so a clip played again
        // makes nothing. There are only ever as many as the clip has played at once.
        private readonly List<SoundEffectInstance> _spareInstances = [];

        public SoundEffectInstance TakeInstance()
        {
            if (_spareInstances.Count == 0)
                return Effect!.CreateInstance();
            var instance = _spareInstances[^1];
            _spareInstances.RemoveAt(_spareInstances.Count - 1);
            return instance;
        }

        /// <summary>Keeps a stopped instance of this clip for its next play.</summary>
        public void GiveBack(SoundEffectInstance instance) => _spareInstances.Add(instance);

        public void Dispose()
        {
            foreach (var instance in _spareInstances)
                instance.Dispose();
            _spareInstances.Clear();
            Effect?.Dispose();
        }
    }

    /// <summary>
    /// A playing clip: a MonoGame instance, or for a streamed loop where OpenAL can be reached directly, a source of
    /// its own (<see cref="OpenAlStream"/>, which allocates nothing as it is fed). Voices that have ended wait to be
    /// used again (<see cref="Begin"/> sets every field afresh), so a frame that starts a sound makes no new one.
    /// </summary>
    private sealed class Voice
    {
        public SoundEffectInstance? Instance { get; private set; }
        public OpenAlStream? Direct { get; private set; }
        public Clip Clip { get; private set; } = null!;
        public SoundBus Bus => Clip.Bus;
        public bool Loop => Clip.Loop;
        public float Volume { get; private set; }
        public bool HeldByPause { get; set; }

        /// <summary>Where a streamed voice's samples come from; null for a held clip.</summary>
        public ISampleLoop? Stream { get; private set; }

        public void Begin(SoundEffectInstance? instance, OpenAlStream? direct, Clip clip, float volume, ISampleLoop? stream)
        {
            Instance = instance;
            Direct = direct;
            Clip = clip;
            Volume = volume;
            Stream = stream;
            HeldByPause = false;
        }

        /// <summary>Lets go of what it played through, for the voice to wait for its next sound.</summary>
        public void Clear()
        {
            Instance = null;
            Direct = null;
            Clip = null!;
            Stream = null;
            HeldByPause = false;
        }

        public SoundState State => Direct?.State ?? Instance!.State;

        public void SetVolume(float volume)
        {
            if (Direct is { } d) d.Volume = volume;
            else Instance!.Volume = volume;
        }

        public void Play()
        {
            if (Direct is { } d) d.Play();
            else Instance!.Play();
        }

        public void Pause()
        {
            if (Direct is { } d) d.Pause();
            else Instance!.Pause();
        }

        public void Resume()
        {
            if (Direct is { } d) d.Resume();
            else Instance!.Resume();
        }

        public void Stop()
        {
            if (Direct is { } d) d.Stop();
            else Instance!.Stop();
        }

        public void Dispose()
        {
            Direct?.Dispose();
            Instance?.Dispose();
        }
    }

    /// <summary>Room made at the start for this many sounds at once, so the first frames that play them make nothing.</summary>
    private const int VoicesAhead = 32;

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _voices = new(VoicesAhead);
    private readonly List<int> _finished = new(VoicesAhead);
    private readonly Stack<Voice> _spareVoices = new(VoicesAhead);
    private readonly Action<string> _log;
    private byte[]? _piece;
    private int _streaming;
    private bool _feedFailed;
    private int _nextId = 1;
    private float _musicVolume = 1f, _effectsVolume = 1f;
    private bool _muted;

    public SoundOut(Action<string>? log = null)
    {
        _log = log ?? (static _ => { });
        for (var i = 0; i < VoicesAhead / 2; i++)
            _spareVoices.Push(new Voice());
        AlsaNoise.Quiet(); // before OpenAL first looks for a device
    }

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

    /// <summary>
    /// Plays <paramref name="voices"/> silent instances at once and stops them, where the device is opened (off the
    /// game's thread). The sound library makes its own lists and helpers the first time anything plays, stops or
    /// ends, and its list of sources in use grows with the most that ever played at once: done here, the sounds of
    /// the first level make none of that in its frames. Nothing is heard: every instance plays at volume 0.
    /// </summary>
    public void Prime(int voices = VoicesAhead / 2)
    {
        if (!IsAvailable)
            return;
        var instances = new List<SoundEffectInstance>(voices);
        SoundEffect? silence = null;
        try
        {
            silence = new SoundEffect(new byte[2 * SampleRate / 100], SampleRate, AudioChannels.Mono);
            for (var i = 0; i < voices; i++)
            {
                var instance = silence.CreateInstance();
                instances.Add(instance);
                instance.Volume = 0f;
                instance.Pitch = 0f;
                instance.Pan = 0f;
                instance.IsLooped = false;
                instance.Play();
            }
            foreach (var instance in instances)
            {
                _ = instance.State;
                instance.Stop();
            }
        }
        catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException)
        {
            // Fewer sources than asked for: what could be played is primed.
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                      or EntryPointNotFoundException)
        {
            GoSilent(e);
        }
        finally
        {
            // The instances first, so that no source still holds the samples when they go.
            foreach (var instance in instances)
                instance.Dispose();
            silence?.Dispose();
        }
    }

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
        AddClip(name, bytes, loop, bus);
    }

    /// <summary>
    /// Registers (or replaces) a held clip from 16-bit little-endian samples, which are handed to the device as they
    /// are: no copy is made, and the array is not used again after this returns.
    /// </summary>
    public void AddClip(string name, byte[] pcm16, bool loop, SoundBus bus)
    {
        if (!IsAvailable || pcm16.Length == 0)
            return;
        SoundEffect effect;
        try
        {
            effect = new SoundEffect(pcm16, SampleRate, AudioChannels.Mono) { Name = name };
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                      or InvalidOperationException or EntryPointNotFoundException)
        {
            GoSilent(e);
            return;
        }
        var clip = new Clip(effect, null, loop, bus);
        // One instance is made with the clip (where the sound bank is made, off the game's thread), so even its first
        // play in a level makes nothing; a second one is made only when the clip plays twice at once.
        clip.GiveBack(effect.CreateInstance());
        Register(name, clip);
    }

    /// <summary>
    /// Registers (or replaces) a looping clip that is made as it plays. <paramref name="open"/> makes a fresh stream
    /// at the loop's start; it is called once now (on the calling thread, so any set-up cost is paid here) and
    /// again only when the loop plays twice at once.
    /// </summary>
    public void AddStream(string name, Func<ISampleLoop> open, SoundBus bus)
    {
        if (!IsAvailable)
            return;
        Register(name, new Clip(null, open, loop: true, bus) { Spare = open() });
    }

    private void Register(string name, Clip clip)
    {
        if (_clips.Remove(name, out var old))
        {
            StopAllOf(old);
            old.Dispose();
        }
        _clips[name] = clip;
    }

    /// <summary>
    /// Starts a clip. <paramref name="volume"/> is 0..1 on top of its bus volume, <paramref name="pitch"/> is in
    /// octaves (-1..1), <paramref name="pan"/> is -1 (left) .. 1 (right). While paused, the sound starts paused.
    /// </summary>
    public SoundHandle Play(string name, float volume = 1f, float pitch = 0f, float pan = 0f)
    {
        if (!IsAvailable || !_clips.TryGetValue(name, out var clip))
            return SoundHandle.None;
        SoundEffectInstance? instance = null;
        OpenAlStream? direct = null;
        ISampleLoop? stream = null;
        try
        {
            if (clip.Effect is not null)
            {
                instance = clip.TakeInstance();
                instance.IsLooped = clip.Loop;
            }
            else
            {
                stream = clip.TakeStream();
                direct = OpenAlStream.TryCreate(StreamQueue, SampleRate);
                if (direct is null)
                    instance = new DynamicSoundEffectInstance(SampleRate, AudioChannels.Mono);
            }
            if (direct is not null)
            {
                direct.PitchOctaves = Math.Clamp(pitch, -1f, 1f);
                direct.Pan = Math.Clamp(pan, -1f, 1f);
            }
            else
            {
                instance!.Pitch = Math.Clamp(pitch, -1f, 1f);
                instance.Pan = Math.Clamp(pan, -1f, 1f);
            }
        }
        catch (Exception e) when (e is InstancePlayLimitException or InvalidOperationException)
        {
            Drop(clip, instance, direct, stream);
            return SoundHandle.None;      // too many voices: dropping one blip is better than failing
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                      or EntryPointNotFoundException)
        {
            Drop(clip, instance, direct, stream);
            GoSilent(e);
            return SoundHandle.None;
        }

        var voice = _spareVoices.Count > 0 ? _spareVoices.Pop() : new Voice();
        voice.Begin(instance, direct, clip, Math.Clamp(volume, 0f, 1f), stream);
        voice.SetVolume(EffectiveVolume(voice));
        if (stream != null)
        {
            if (instance is not null) _streaming++;
            Feed(voice);                  // queued up ahead, so it starts (now or on resume) with samples waiting
        }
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
                voice.Play();
            }
            catch (InstancePlayLimitException)
            {
                _voices.Remove(id);
                Release(voice);
                return SoundHandle.None;
            }
        }
        return new SoundHandle(id);
    }

    public bool IsPlaying(SoundHandle handle) =>
        _voices.TryGetValue(handle.Id, out var v) && (v.HeldByPause || v.State != SoundState.Stopped);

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
            if (voice.State == SoundState.Playing)
            {
                voice.Pause();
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
            if (voice.State == SoundState.Paused)
                voice.Resume();
            else if (voice.State == SoundState.Stopped)
                voice.Play();
        }
    }

    /// <summary>Frees finished one-shots and tops up streamed loops; call once a frame.</summary>
    public void Update()
    {
        // MonoGame counts a streamed voice's played buffers off in its dispatcher. A running Game calls that each
        // frame already; calling it here too keeps the count right wherever this runs, and a second call in a
        // frame finds nothing more to do.
        if (_streaming > 0)
            FrameworkDispatcher.Update();
        foreach (var (id, voice) in _voices)
        {
            if (voice.Stream != null && voice.State == SoundState.Playing)
                Feed(voice);
            else if (!voice.HeldByPause && !voice.Loop && voice.State == SoundState.Stopped)
                _finished.Add(id);
        }
        foreach (var id in _finished)
        {
            if (_voices.Remove(id, out var voice))
                Release(voice);
        }
        _finished.Clear();
    }

    /// <summary>Makes a streamed voice's next pieces and queues them until it is <see cref="StreamQueue"/> buffers ahead.</summary>
    private void Feed(Voice voice)
    {
        if (voice.Stream is not { } stream)
            return;
        var direct = voice.Direct;
        var dynamic = voice.Instance as DynamicSoundEffectInstance;
        if (direct is null && dynamic is null)
            return;
        var piece = _piece ??= new byte[StreamPiece * 2];
        var samples = MemoryMarshal.Cast<byte, short>(piece.AsSpan());
        try
        {
            // At most a queue's worth a frame, whatever the device says it has played.
            for (var n = 0; n < StreamQueue && (direct?.PendingBufferCount ?? dynamic!.PendingBufferCount) < StreamQueue; n++)
            {
                stream.Read(samples);
                if (!BitConverter.IsLittleEndian)
                {
                    for (var i = 0; i < samples.Length; i++)
                        samples[i] = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(samples[i]);
                }
                // OpenAL copies the samples before this returns, so the one piece is filled again for the next buffer.
                if (direct is not null)
                    direct.SubmitBuffer(piece, SampleRate);
                else
                    dynamic!.SubmitBuffer(piece, 0, piece.Length);
            }
        }
        catch (InvalidOperationException e)
        {
            // Tried again next frame; said once.
            if (!_feedFailed)
                _log($"sound: could not queue more of a streamed loop ({e.Message})");
            _feedFailed = true;
        }
    }

    /// <summary>Lets go of what a play that failed half-way had taken.</summary>
    private static void Drop(Clip clip, SoundEffectInstance? instance, OpenAlStream? direct, ISampleLoop? stream)
    {
        instance?.Dispose();
        direct?.Dispose();
        if (stream != null)
            clip.GiveBack(stream);
    }

    private float EffectiveVolume(Voice v) =>
        _muted ? 0f : v.Volume * (v.Bus == SoundBus.Music ? _musicVolume : _effectsVolume);

    private void ApplyVolumes()
    {
        foreach (var voice in _voices.Values)
            voice.SetVolume(EffectiveVolume(voice));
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

    /// <summary>
    /// Stops a voice that has left the list and lets go of what it played through: a held clip's instance is kept
    /// by its clip for the next play, a stream's source is given back; the voice waits for its next sound.
    /// </summary>
    private void Release(Voice voice)
    {
        voice.Stop();
        if (voice.Stream is { } stream)
        {
            voice.Dispose();
            if (voice.Instance is not null) _streaming--;
            voice.Clip.GiveBack(stream);
        }
        else if (voice.Instance is { } instance)
        {
            voice.Clip.GiveBack(instance);
        }
        voice.Clear();
        _spareVoices.Push(voice);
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
            clip.Dispose();
        _clips.Clear();
    }
}
