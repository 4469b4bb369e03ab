using System.Runtime.InteropServices;
using GloopWorks.Game.Audio;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// Points OpenAL Soft at its "wave" output for this test process, so the mixed sound lands in a file in real
/// time instead of on a speaker, whatever hardware the machine has. It must happen before anything in the
/// process opens OpenAL, which is why all sound tests live in this one class.
/// </summary>
public sealed partial class SoundRecording : IDisposable
{
    public SoundRecording()
    {
        Folder = new TempDir("gw-sound");
        WavPath = Folder["out.wav"];
        var conf = Folder["alsoft.conf"];
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {WavPath}\n");
        Configured = OperatingSystem.IsLinux() && setenv("ALSOFT_CONF", conf, 1) == 0;
    }

    internal TempDir Folder { get; }

    public string WavPath { get; }

    public bool Configured { get; }

    public const string NeedsLinux = "sound tests need Linux (OpenAL Soft's wave output)";

    // The runtime keeps its own copy of the environment; OpenAL reads the C library's.
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public void Dispose() => Folder.Dispose();
}

public class SoundOutTests(SoundRecording recording, ITestOutputHelper output) : IClassFixture<SoundRecording>
{
    [SkippableFact]
    public void PlaysOverlapsLoopsPausesAndStops()
    {
        Skip.IfNot(recording.Configured, SoundRecording.NeedsLinux);

        var log = new List<string>();
        using var sound = new SoundOut(log.Add);
        sound.AddClip("blip", ToneSynth.Tone(880, 0.15f, 0.8f), loop: false, SoundBus.Effects);
        sound.AddClip("hum", ToneSynth.Tone(220, 0.5f, 0.8f), loop: true, SoundBus.Music);
        Assert.True(sound.IsAvailable, string.Join("; ", log));
        Assert.True(File.Exists(recording.WavPath), "OpenAL did not open the wave output");

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var t0 = Now();

        // Two one-shots at once, then they end by themselves and Update lets them go.
        var a = sound.Play("blip");
        var b = sound.Play("blip", 0.5f, pitch: 0.5f);
        Assert.NotEqual(a, b);
        Assert.True(sound.IsPlaying(a) && sound.IsPlaying(b));
        // They end on the mixer's clock, which on a busy machine may run behind the wall's: wait until it has mixed
        // 0.45 s past their start, longer than either lasts.
        Thread.Sleep(450);
        MixedUntil(t0 + 0.45);
        sound.Update();
        Assert.False(sound.IsPlaying(a));
        Assert.Equal(0, sound.ActiveCount);

        // A loop keeps going past its own length, holds while paused, and goes on after.
        var hum = sound.Play("hum");
        var loudFrom = Now();
        Thread.Sleep(800);
        sound.Update();
        Assert.True(sound.IsPlaying(hum));
        var loudTo = Now();
        sound.PauseAll();
        var quietFrom = Now();
        var held = sound.Play("blip");                       // started while paused: waits too
        Thread.Sleep(500);
        sound.Update();
        Assert.True(sound.IsPlaying(hum) && sound.IsPlaying(held));
        var quietTo = Now();
        sound.ResumeAll();
        Thread.Sleep(300);
        sound.Muted = true;
        var mutedFrom = Now();
        Thread.Sleep(400);
        var mutedTo = Now();
        sound.Muted = false;
        sound.Stop(hum);
        Assert.False(sound.IsPlaying(hum));
        var stoppedFrom = Now();
        Thread.Sleep(400);
        var stoppedTo = Now();
        sound.Stop(SoundHandle.None);                        // harmless
        sound.Stop(hum);                                     // twice is harmless too

        var wav = WaveFile.Read(recording.WavPath);
        output.WriteLine($"wave: {wav.Channels} ch, {wav.SampleRate} Hz, {wav.Bits}-bit {(wav.IsFloat ? "float" : "int")}, {wav.Seconds:0.00} s after {clock.ElapsedMilliseconds} ms");

        // The file's own clock: skip 80 ms at each edge for OpenAL's buffering.
        double Loudness(double from, double to) => wav.Rms(from + 0.08, to - 0.08);
        var blips = wav.PeakRms(t0, t0 + 0.45);
        var loud = Loudness(loudFrom, loudTo);
        var paused = Loudness(quietFrom, quietTo);
        var muted = Loudness(mutedFrom, mutedTo);
        var stopped = Loudness(stoppedFrom, stoppedTo);
        output.WriteLine($"rms: blips {blips:0.000}, loop {loud:0.000}, paused {paused:0.000}, muted {muted:0.000}, stopped {stopped:0.000}");

        Assert.True(blips > 0.05, $"the one-shots made no sound ({blips})");
        Assert.True(loud > 0.05, $"the loop made no sound past its own length ({loud})");
        Assert.True(paused < 0.005, $"sound went on while paused ({paused})");
        Assert.True(muted < 0.005, $"sound went on while muted ({muted})");
        Assert.True(stopped < 0.005, $"sound went on after stop ({stopped})");

        double Now() => WaveFile.Read(recording.WavPath).Seconds;
        void MixedUntil(double seconds)
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (Now() < seconds && waited.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(20);
        }
    }

    [SkippableFact]
    public void AStreamedLoopIsFedAsItPlaysAndPausesResumesMutesAndStopsLikeAHeldOne()
    {
        Skip.IfNot(recording.Configured, SoundRecording.NeedsLinux);

        var log = new List<string>();
        using var sound = new SoundOut(log.Add);
        var opened = new List<SineLoop>();
        sound.AddStream("tune", () => { var s = new SineLoop(); opened.Add(s); return s; }, SoundBus.Music);
        Assert.True(sound.IsAvailable, string.Join("; ", log));
        var loop = Assert.Single(opened);                     // made once, when registered

        // Frames at about 60 a second, each with its Update, as the game runs them.
        void Frames(double seconds)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                sound.Update();
                Thread.Sleep(16);
            }
        }

        var tune = sound.Play("tune");
        Assert.True(sound.IsPlaying(tune));
        Assert.Equal(SoundOut.StreamPiece * SoundOut.StreamQueue, loop.Made);   // queued ahead before it starts
        var loudFrom = Now();
        Frames(1.6);                                          // twice as long as what was queued at the start
        var loudTo = Now();
        Assert.True(sound.IsPlaying(tune));
        Assert.True(loop.Made >= SoundOut.SampleRate * 1.6, $"only {loop.Made} samples were made in 1.6 s of play");

        // Fed from buffers of its own, taken back and filled again: a second of frames allocates nothing (measured
        // after a second of the same, once the runtime has settled on its code for them).
        UpdateFrames(sound, 60);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        UpdateFrames(sound, 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
        var loudTo2 = Now();

        sound.PauseAll();
        var readAtPause = loop.Made;
        var pausedFrom = Now();
        Frames(0.5);
        var pausedTo = Now();
        Assert.True(sound.IsPlaying(tune));
        Assert.Equal(readAtPause, loop.Made);                 // held where it was: nothing more made
        sound.ResumeAll();
        var resumedFrom = Now();
        Frames(0.5);
        var resumedTo = Now();

        sound.MusicVolume = 0f;                               // the music bus off, as the M key does
        var mutedFrom = Now();
        Frames(0.5);
        var mutedTo = Now();
        sound.MusicVolume = 1f;
        Assert.True(sound.IsPlaying(tune));

        sound.Stop(tune);
        Assert.False(sound.IsPlaying(tune));
        Assert.Equal(0, sound.ActiveCount);
        var stoppedFrom = Now();
        Frames(0.5);
        var stoppedTo = Now();
        sound.Stop(tune);                                     // twice is harmless

        // Played again, it starts over from the top, on the same stream; started while paused, it waits.
        sound.PauseAll();
        var again = sound.Play("tune");
        Assert.True(sound.IsPlaying(again));
        Assert.Same(loop, Assert.Single(opened));
        Assert.Equal(SoundOut.StreamPiece * SoundOut.StreamQueue, loop.Made - loop.MadeBeforeRewind);
        var heldFrom = Now();
        Frames(0.4);
        var heldTo = Now();
        sound.ResumeAll();
        var againFrom = Now();
        Frames(0.5);
        var againTo = Now();
        Assert.True(sound.IsPlaying(again));
        sound.StopAll();

        var wav = WaveFile.Read(recording.WavPath);
        double Loudness(double from, double to) => wav.Rms(from + 0.08, to - 0.08);

        // The quietest 50 ms of a stretch: a device run dry for even a moment shows up here as a hole.
        double Quietest(double from, double to)
        {
            double quietest = double.MaxValue;
            for (var t = from + 0.08; t + 0.05 <= to - 0.08; t += 0.01)
                quietest = Math.Min(quietest, wav.Rms(t, t + 0.05));
            return quietest;
        }

        var loud = Math.Min(Quietest(loudFrom, loudTo), Quietest(loudTo, loudTo2));
        var paused = Loudness(pausedFrom, pausedTo);
        var resumed = Quietest(resumedFrom, resumedTo);
        var muted = Loudness(mutedFrom, mutedTo);
        var stopped = Loudness(stoppedFrom, stoppedTo);
        var held = Loudness(heldFrom, heldTo);
        var replayed = Quietest(againFrom, againTo);
        output.WriteLine($"rms: quietest 50 ms playing {loud:0.000} (its first 0.8 s were queued at the start), paused {paused:0.000}, quietest resumed {resumed:0.000}, "
                         + $"music bus off {muted:0.000}, stopped {stopped:0.000}, started while paused {held:0.000}, quietest then resumed {replayed:0.000}");
        // A steady sine at 0.4 of full scale comes out at about 0.17 on each channel.
        Assert.True(loud > 0.12, $"the streamed loop did not play on steadily ({loud})");
        Assert.True(resumed > 0.12, $"the streamed loop did not go on steadily after the pause ({resumed})");
        Assert.True(replayed > 0.12, $"the streamed loop did not start steadily when let go of ({replayed})");
        Assert.True(paused < 0.005, $"sound went on while paused ({paused})");
        Assert.True(muted < 0.005, $"sound went on with the music bus off ({muted})");
        Assert.True(stopped < 0.005, $"sound went on after stop ({stopped})");
        Assert.True(held < 0.005, $"a loop started while paused sounded ({held})");

        double Now() => WaveFile.Read(recording.WavPath).Seconds;
    }

    /// <summary>A 441 Hz sine at 0.4 of full scale, exactly 100 samples a turn; counts what is read of it.</summary>
    private static void UpdateFrames(SoundOut sound, int frames)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            sound.Update();
            Thread.Sleep(16);
        }
    }

    private sealed class SineLoop : ISampleLoop
    {
        public int Length => 100;

        public int Position { get; private set; }

        public long Made { get; private set; }

        public long MadeBeforeRewind { get; private set; }

        public void Read(Span<short> into)
        {
            foreach (ref var s in into)
            {
                s = (short)Math.Round(0.4 * short.MaxValue * Math.Sin(2 * Math.PI * Position / Length));
                Position = (Position + 1) % Length;
            }
            Made += into.Length;
        }

        public void Rewind()
        {
            Position = 0;
            MadeBeforeRewind = Made;
        }
    }

    [SkippableFact]
    public void OneShotsThatHavePlayedOutArePlayedAgainWithoutAllocatingAndAreHeard()
    {
        Skip.IfNot(recording.Configured, SoundRecording.NeedsLinux);

        var log = new List<string>();
        using var sound = new SoundOut(log.Add);
        sound.AddClip("tick", ToneSynth.Tone(1320, 0.08f, 0.8f), loop: false, SoundBus.Effects);
        Assert.True(sound.IsAvailable, string.Join("; ", log));
        sound.Prime();

        // Two at once, at their own pitch, volume and side, each round played out and let go by Update (the clock is
        // read without making a stopwatch, so that the round itself is all that is measured).
        void Round()
        {
            sound.Play("tick");
            sound.Play("tick", 0.6f, pitch: 0.4f, pan: -0.5f);
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (sound.ActiveCount > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < 10)
            {
                Thread.Sleep(10);
                sound.Update();
            }
        }

        // Twice first: the second instance of the clip is made in the first round, and the runtime settles on its code.
        // Then three rounds measured, of which the least counts: the runtime may still compile code of its own (with
        // garbage of its own) in the middle of one, while a round that made a voice or an instance would make it in
        // every round.
        Round();
        Round();
        Assert.Equal(0, sound.ActiveCount);
        var from = Now();
        var allocated = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            Round();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
        }
        Assert.Equal(0, sound.ActiveCount);
        Thread.Sleep(150);
        var heard = WaveFile.Read(recording.WavPath).PeakRms(from, Now());
        output.WriteLine($"least of three rounds: {allocated} bytes, peak rms {heard:0.000}");
        Assert.Equal(0, allocated);
        Assert.True(heard > 0.05, $"the one-shots played again made no sound ({heard})");

        double Now() => WaveFile.Read(recording.WavPath).Seconds;
    }

    [SkippableFact]
    public void VolumesAreClampedAndUnknownClipsDoNothing()
    {
        Skip.IfNot(recording.Configured, SoundRecording.NeedsLinux);
        using var sound = new SoundOut();
        sound.MusicVolume = 3f;
        sound.EffectsVolume = -1f;
        Assert.Equal((1f, 0f), (sound.MusicVolume, sound.EffectsVolume));
        Assert.Equal(SoundHandle.None, sound.Play("no such clip"));
        Assert.False(sound.IsPlaying(SoundHandle.None));
    }
}
