namespace GloopWorks.Desktop.Tests;

/// <summary>Small synthetic clips (mono, 16-bit, 44100 Hz) of known length, for testing the sound path.</summary>
public static class ToneSynth
{
    /// <summary>A sine tone with a 5 ms attack and an exponential fade, so it starts and ends without a click.</summary>
    public static short[] Tone(float hz, float seconds, float volume = 0.5f)
    {
        var n = Math.Max(1, (int)(seconds * SoundOut.SampleRate));
        var samples = new short[n];
        var attack = 0.005f * SoundOut.SampleRate;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SoundOut.SampleRate;
            var envelope = MathF.Min(1f, i / attack) * MathF.Exp(-4f * i / n) * MathF.Min(1f, (n - i) / attack);
            samples[i] = (short)(MathF.Sin(2f * MathF.PI * hz * t) * envelope * volume * short.MaxValue);
        }
        return samples;
    }
}
