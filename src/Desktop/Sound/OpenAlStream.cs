using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace GloopWorks.Desktop;

/// <summary>
/// A streamed loop on an OpenAL source driven directly, fed from a fixed set of buffers that are filled, queued, played
/// and taken back over and over. MonoGame's DynamicSoundEffectInstance makes a new buffer object (and an array to
/// take played ones back) for every piece it is given, ten times a second for the music; this makes nothing once it
/// is set up. It talks to the OpenAL library MonoGame loaded, in the context MonoGame made current, and is only
/// used when that library is found and its context is current (<see cref="TryCreate"/> gives null otherwise, and
/// the stream goes through MonoGame as before). Every call here reads OpenAL's error afterwards, so no error of
/// ours is left for MonoGame's own checks to find.
/// </summary>
internal sealed unsafe class OpenAlStream : IDisposable
{
    private const int Gain = 0x100A, Pitch = 0x1003, Position = 0x1004, SourceRelative = 0x202, Looping = 0x1007, Buffer = 0x1009;
    private const int SourceState = 0x1010, Stopped = 0x1014, BuffersProcessed = 0x1016, Mono16 = 0x1101;

    private readonly DynamicSoundEffectInstance _holder;
    private readonly uint _source;
    private readonly uint[] _buffers;
    private readonly uint[] _free;
    private int _freeCount;

    private OpenAlStream(DynamicSoundEffectInstance holder, uint source, uint[] buffers)
    {
        _holder = holder;
        _source = source;
        _buffers = buffers;
        _free = (uint[])buffers.Clone();
        _freeCount = buffers.Length;
    }

    /// <summary>Playing, paused or stopped, as the game asked (a source run dry for a moment still counts as playing).</summary>
    public SoundState State { get; private set; } = SoundState.Stopped;

    /// <summary>Pieces queued and not yet played (played ones are taken back first).</summary>
    public int PendingBufferCount
    {
        get
        {
            Reclaim();
            return _buffers.Length - _freeCount;
        }
    }

    /// <summary>
    /// A source and <paramref name="buffers"/> buffers, or null where OpenAL cannot be reached this way. MonoGame
    /// takes every source the device has into its own pool at start, so the source is borrowed from that pool through
    /// a MonoGame instance that is never played itself and gives it back when this is disposed.
    /// </summary>
    public static OpenAlStream? TryCreate(int buffers, int sampleRate)
    {
        if (Al.Api is not { } al || al.GetCurrentContext() == IntPtr.Zero || SourceIdField is not { } field)
            return null;
        var holder = new DynamicSoundEffectInstance(sampleRate, AudioChannels.Mono);
        if (field.GetValue(holder) is not int id || id <= 0)
        {
            holder.Dispose();
            return null;
        }
        var source = (uint)id;
        al.GetError();
        var ids = new uint[buffers];
        fixed (uint* p = ids)
            al.GenBuffers(buffers, p);
        if (al.GetError() != 0)
        {
            holder.Dispose();
            return null;
        }
        // As MonoGame's own streamed instance plays: at the listener (as loud on both sides), not looping, at its own
        // pitch and full gain.
        // Rewound rather than stopped: a source left stopped by its last sound would count whatever is queued on it
        // as played at once.
        al.SourceRewindPtr(source);
        al.Sourcei(source, Buffer, 0);
        al.Sourcei(source, SourceRelative, 1);
        al.Sourcei(source, Looping, 0);
        al.Source3f(source, Position, 0f, 0f, 0f);
        al.Sourcef(source, Pitch, 1f);
        al.Sourcef(source, Gain, 1f);
        al.GetError();
        return new OpenAlStream(holder, source, ids);
    }

    /// <summary>The OpenAL source a MonoGame instance holds (not public in MonoGame; null if it is not found).</summary>
    private static readonly System.Reflection.FieldInfo? SourceIdField = typeof(SoundEffectInstance).GetField("SourceId",
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public) is { FieldType: var t } f
        && t == typeof(int) ? f : null;

    public float Volume
    {
        set
        {
            Al.Api!.Sourcef(_source, Gain, value);
            Al.Api.GetError();
        }
    }

    /// <summary>In octaves, -1..1, as SoundEffectInstance.Pitch.</summary>
    public float PitchOctaves
    {
        set
        {
            Al.Api!.Sourcef(_source, Pitch, MathF.Pow(2f, value));
            Al.Api.GetError();
        }
    }

    /// <summary>-1 (left) .. 1 (right), as SoundEffectInstance.Pan.</summary>
    public float Pan
    {
        set
        {
            Al.Api!.Source3f(_source, Position, value, 0f, 0f);
            Al.Api.GetError();
        }
    }

    /// <summary>Queues one piece of 16-bit mono samples; OpenAL copies them before this returns.</summary>
    public void SubmitBuffer(byte[] piece, int sampleRate)
    {
        Reclaim();
        if (_freeCount == 0)
            throw new InvalidOperationException("every buffer of the stream is queued already");
        var al = Al.Api!;
        var buffer = _free[--_freeCount];
        fixed (byte* p = piece)
            al.BufferData(buffer, Mono16, p, piece.Length, sampleRate);
        al.SourceQueueBuffers(_source, 1, &buffer);
        if (al.GetError() != 0)
        {
            _free[_freeCount++] = buffer;
            throw new InvalidOperationException("OpenAL did not take the stream's next piece");
        }
        // A source that ran dry stopped by itself: it goes on with the new piece.
        if (State == SoundState.Playing && SourceInt(SourceState) == Stopped)
            Run(Al.Api!.SourcePlayPtr);
    }

    public void Play()
    {
        Run(Al.Api!.SourcePlayPtr);
        State = SoundState.Playing;
    }

    public void Pause()
    {
        if (State != SoundState.Playing) return;
        Run(Al.Api!.SourcePausePtr);
        State = SoundState.Paused;
    }

    public void Resume()
    {
        if (State != SoundState.Paused) return;
        Run(Al.Api!.SourcePlayPtr);
        State = SoundState.Playing;
    }

    /// <summary>Stops at once and lets go of everything queued.</summary>
    public void Stop()
    {
        var al = Al.Api!;
        al.SourceStop(_source);
        al.Sourcei(_source, Buffer, 0);
        al.GetError();
        _buffers.CopyTo(_free, 0);
        _freeCount = _buffers.Length;
        State = SoundState.Stopped;
    }

    public void Dispose()
    {
        Stop();
        var al = Al.Api!;
        fixed (uint* p = _buffers)
            al.DeleteBuffers(_buffers.Length, p);
        al.GetError();
        // The source goes back to MonoGame's pool, stopped and with nothing queued.
        _holder.Dispose();
    }

    /// <summary>Takes back the buffers the source has played.</summary>
    private void Reclaim()
    {
        var al = Al.Api!;
        var played = SourceInt(BuffersProcessed);
        for (var i = 0; i < played; i++)
        {
            uint buffer;
            al.SourceUnqueueBuffers(_source, 1, &buffer);
            if (al.GetError() != 0) break;
            _free[_freeCount++] = buffer;
        }
    }

    private int SourceInt(int what)
    {
        int value = 0;
        Al.Api!.GetSourcei(_source, what, &value);
        Al.Api.GetError();
        return value;
    }

    private void Run(delegate* unmanaged[Cdecl]<uint, void> call)
    {
        call(_source);
        Al.Api!.GetError();
    }

    /// <summary>The few OpenAL entry points a stream needs, from the library MonoGame loaded.</summary>
    private sealed class Al
    {
        public static readonly Al? Api = Load();

        public delegate* unmanaged[Cdecl]<IntPtr> GetCurrentContextPtr;
        public delegate* unmanaged[Cdecl]<int> GetErrorPtr;
        public delegate* unmanaged[Cdecl]<int, uint*, void> GenBuffers, DeleteBuffers;
        public delegate* unmanaged[Cdecl]<uint, int, void*, int, int, void> BufferData;
        public delegate* unmanaged[Cdecl]<uint, int, uint*, void> SourceQueueBuffers, SourceUnqueueBuffers;
        public delegate* unmanaged[Cdecl]<uint, int, int*, void> GetSourcei;
        public delegate* unmanaged[Cdecl]<uint, int, int, void> Sourcei;
        public delegate* unmanaged[Cdecl]<uint, int, float, void> Sourcef;
        public delegate* unmanaged[Cdecl]<uint, int, float, float, float, void> Source3f;
        public delegate* unmanaged[Cdecl]<uint, void> SourcePlayPtr, SourcePausePtr, SourceStopPtr, SourceRewindPtr;

        public IntPtr GetCurrentContext() => GetCurrentContextPtr();
        public int GetError() => GetErrorPtr();
        public void SourceStop(uint s) => SourceStopPtr(s);

        /// <summary>
        /// The copy MonoGame ships with the program (beside it, or in runtimes/RID/native for a build for no one
        /// system), by the names it loads on each system. Any other copy would have no current context, and is then
        /// not used.
        /// </summary>
        private static Al? Load()
        {
            string[] names = OperatingSystem.IsWindows() ? ["soft_oal.dll"]
                : OperatingSystem.IsMacOS() ? ["libopenal.1.dylib", "libopenal.dylib"]
                : ["libopenal.so", "libopenal.so.1"];
            var os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
            var arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
            string[] folders = [AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "runtimes", $"{os}-{arch}", "native"),
                Path.Combine(AppContext.BaseDirectory, "runtimes", os, "native")];
            foreach (var folder in folders)
            {
                foreach (var name in names)
                {
                    var path = Path.Combine(folder, name);
                    if (File.Exists(path) && NativeLibrary.TryLoad(path, out var lib) && From(lib) is { } al)
                        return al;
                }
            }
            return null;
        }

        private static Al? From(IntPtr lib)
        {
            var al = new Al();
            bool ok = true;
            IntPtr F(string name)
            {
                if (NativeLibrary.TryGetExport(lib, name, out var f)) return f;
                ok = false;
                return IntPtr.Zero;
            }
            al.GetCurrentContextPtr = (delegate* unmanaged[Cdecl]<IntPtr>)F("alcGetCurrentContext");
            al.GetErrorPtr = (delegate* unmanaged[Cdecl]<int>)F("alGetError");
            al.GenBuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("alGenBuffers");
            al.DeleteBuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("alDeleteBuffers");
            al.BufferData = (delegate* unmanaged[Cdecl]<uint, int, void*, int, int, void>)F("alBufferData");
            al.SourceQueueBuffers = (delegate* unmanaged[Cdecl]<uint, int, uint*, void>)F("alSourceQueueBuffers");
            al.SourceUnqueueBuffers = (delegate* unmanaged[Cdecl]<uint, int, uint*, void>)F("alSourceUnqueueBuffers");
            al.GetSourcei = (delegate* unmanaged[Cdecl]<uint, int, int*, void>)F("alGetSourcei");
            al.Sourcei = (delegate* unmanaged[Cdecl]<uint, int, int, void>)F("alSourcei");
            al.Sourcef = (delegate* unmanaged[Cdecl]<uint, int, float, void>)F("alSourcef");
            al.Source3f = (delegate* unmanaged[Cdecl]<uint, int, float, float, float, void>)F("alSource3f");
            al.SourcePlayPtr = (delegate* unmanaged[Cdecl]<uint, void>)F("alSourcePlay");
            al.SourcePausePtr = (delegate* unmanaged[Cdecl]<uint, void>)F("alSourcePause");
            al.SourceStopPtr = (delegate* unmanaged[Cdecl]<uint, void>)F("alSourceStop");
            al.SourceRewindPtr = (delegate* unmanaged[Cdecl]<uint, void>)F("alSourceRewind");
            return ok ? al : null;
        }
    }
}
