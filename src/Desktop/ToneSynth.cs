namespace GloopWorks.Desktop;

/// <summary>Small synthetic clips (mono, 16-bit, 44100 Hz) for trying the sound path before the real sounds exist.</summary>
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

    /// <summary>Three rising notes (C6, E6, G6), a friendly "blip-blip-bloop" of about 0.4 s.</summary>
    public static short[] Chime()
    {
        float[] notes = [1046.5f, 1318.5f, 1568f];
        var step = (int)(0.09f * SoundOut.SampleRate);
        var mix = new float[step * (notes.Length - 1) + (int)(0.22f * SoundOut.SampleRate)];
        for (var k = 0; k < notes.Length; k++)
        {
            var tone = Tone(notes[k], 0.22f, 0.3f);
            for (var i = 0; i < tone.Length && k * step + i < mix.Length; i++)
                mix[k * step + i] += tone[i];
        }
        return Array.ConvertAll(mix, v => (short)Math.Clamp(v, short.MinValue, short.MaxValue));
    }
}
