using System.Runtime.CompilerServices;

namespace GloopWorks.Game.Audio;

/// <summary>
/// Every sound the factory makes. Nothing ships as a sound file: each clip is synthesized here at
/// start-up as mono 16-bit PCM. Rendering uses no clock and no shared Random, only fixed-seed noise
/// and plain arithmetic, so a clip comes out sample for sample the same on every run and machine.
/// </summary>
/// <remarks>
/// Nothing is loud or sudden for small ears: effects peak at most at 0.9 of full scale, the
/// tune sits well below them, and every clip starts and ends on silence so nothing clicks. The
/// looping clips ("music", "hum", "truck") are one exact turn of a repeating sound, so their end
/// runs straight into their start.
/// </remarks>
public static class SoundBank
{
    public const int SampleRate = 44100;

    private static readonly string[] names =
        ["click", "complete", "hum", "spray", "pour", "pop", "thud", "truck", "whoosh", "notyet", "music"];

    public static IReadOnlyList<string> ClipNames { get; } = Array.AsReadOnly(names);

    public static bool IsMusic(string clip) => clip == "music";

    public static bool Loops(string clip) => clip is "music" or "hum" or "truck";

    /// <summary>Synthesizes a clip as mono 16-bit PCM at <see cref="SampleRate"/>. Each call returns a fresh array.</summary>
    /// <exception cref="ArgumentException">There is no clip by that name.</exception>
    public static short[] Render(string clip)
    {
        var (samples, peak) = Make(clip);
        return Wave.ToPcm(samples, peak);
    }

    /// <summary>
    /// The same samples as <see cref="Render"/>, as 16-bit little-endian bytes: the form a sound
    /// device takes, made without a 16-bit copy in between.
    /// </summary>
    /// <exception cref="ArgumentException">There is no clip by that name.</exception>
    public static byte[] RenderBytes(string clip)
    {
        var (samples, peak) = Make(clip);
        return Wave.ToPcmBytes(samples, peak);
    }

    /// <summary>
    /// The music made as it plays, a little at a time, instead of all 20 seconds at once: a fresh
    /// stream at the start of the tune that runs round and round it, sample for sample equal to
    /// <see cref="Render"/>("music").
    /// </summary>
    public static ISampleLoop StreamMusic() => new TuneStream();

    // A clip's samples at full scale 1.0 and the peak, as a fraction of 16-bit full scale, they are brought to.
    private readonly record struct Take(double[] Samples, double Peak);

    /// <summary>
    /// The mix. Every effect is brought up from the level it was made at and softly clipped against its own peak, so the game sounds about as loud as players expect of a children's game (about
    /// -18 LUFS over a level) while no effect peaks above 0.9 of full scale; the tune stays clearly under them.
    /// </summary>
    public const double EffectsGain = 2.0, EffectsDrive = 3.0;

    /// <summary>
    /// How much a clip is brought up from the level it is made at. The level-complete jingle rings on for a second
    /// and the machine hum for as long as the machine runs: pushed like the short effects they would stand out by far,
    /// so they come up less.
    /// </summary>
    public static double GainOf(string clip) => clip switch
    {
        "complete" => 0.85,
        "hum" => 1.2,
        _ => EffectsGain,
    };

    private static Take Make(string clip)
    {
        var take = MakeAtLevel(clip);
        if (IsMusic(clip)) return take;
        // "Not yet" stays round and soft: it answers a tap that cannot act now, and must not sound like a mistake.
        Wave.Saturate(take.Samples, clip == "notyet" ? 0 : EffectsDrive);
        // The soft clip lifts the quiet samples at the edges too: a one-shot fades in and out again, briefly.
        if (!Loops(clip)) Wave.FadeEdges(take.Samples, 0.002, 0.004);
        return take with { Peak = take.Peak * GainOf(clip) };
    }

    private static Take MakeAtLevel(string clip) => clip switch
    {
        "click" => Click(),
        "complete" => Complete(),
        "hum" => Hum(),
        "spray" => Spray(),
        "pour" => Pour(),
        "pop" => Pop(),
        "thud" => Thud(),
        "truck" => Truck(),
        "whoosh" => Whoosh(),
        "notyet" => NotYet(),
        "music" => new(Tune.Render(), TuneStream.Peak),
        _ => throw new ArgumentException($"There is no sound called '{clip}'.", nameof(clip)),
    };

    private static double Seconds(int sample) => sample / (double)SampleRate;

    /// <summary>Buttons and pick-ups: a tiny wooden knock with a bubble's upward lilt.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Take Click()
    {
        double[] b = Wave.Make(0.06);
        var noise = new Noise(0x5EED0001u);
        var soften = new OnePole(3000);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = Seconds(i);
            double f = 900 + 450 * (1 - Det.Exp(-t / 0.012));
            phase += Det.TwoPi * f / SampleRate;
            double body = Det.Sin(phase) * Det.Exp(-t / 0.013);
            double knock = 0.3 * Det.Sin(2.76 * phase) * Det.Exp(-t / 0.004);
            double tick = 0.3 * soften.Low(noise.Next()) * Det.Exp(-t / 0.002);
            b[i] = body + knock + tick;
        }

        Wave.FadeEdges(b, 0.0015, 0.012);
        return new(b, 0.42);
    }

    /// <summary>Level complete: a rising C major arpeggio on little bells, with a sprinkle of sparkles on top.</summary>
    private static Take Complete()
    {
        double[] b = Wave.Make(1.4);
        var bell = new Timbre(
            [new(1.0, 1.0, 0.7), new(2.0, 0.3, 0.35), new(3.0, 0.1, 0.15), new(4.2, 0.06, 0.05)],
            Attack: 0.003,
            Release: 0.25);
        var lastBell = bell with { Release = 0.35 };
        var twinkle = new Timbre([new(1.0, 1.0, 0.06), new(2.0, 0.25, 0.03)], Attack: 0.002, Release: 0.05);

        int[] rising = [72, 76, 79, 84];
        for (int i = 0; i < rising.Length; i++)
        {
            Wave.AddTone(b, 0.11 * i, 0.3, Det.NoteHz(rising[i]), 0.8, bell, wrap: false);
        }

        // The top note rings out over the octave below it, then settles by the end of the clip.
        Wave.AddTone(b, 0.44, 0.6, Det.NoteHz(88), 1.0, lastBell, wrap: false);
        Wave.AddTone(b, 0.44, 0.6, Det.NoteHz(84), 0.45, lastBell, wrap: false);

        var sparkle = new Noise(0x5EED0002u);
        int[] high = [96, 100, 103, 108];
        double at = 0.5;
        while (at < 1.0)
        {
            int note = high[(int)sparkle.Range(0, high.Length)];
            Wave.AddTone(b, at, 0.04, Det.NoteHz(note), sparkle.Range(0.08, 0.16), twinkle, wrap: false);
            at += sparkle.Range(0.05, 0.11);
        }

        Wave.FadeEdges(b, 0.002, 0.02);
        return new(b, 0.45);
    }

    /// <summary>
    /// The machines idling: a low hum whose second harmonic beats against a near twin for a slow
    /// wobble. Every part repeats a whole number of times in two seconds, so the loop is exact.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Take Hum()
    {
        double[] b = Wave.Make(2.0);
        Wave.AddSine(b, 55.0, 1.0);
        Wave.AddSine(b, 110.0, 0.5);
        Wave.AddSine(b, 110.5, 0.3);
        Wave.AddSine(b, 165.0, 0.18);
        Wave.AddSine(b, 220.0, 0.08);
        Wave.AddSine(b, 275.0, 0.05);
        Wave.AddSine(b, 330.0, 0.03);
        for (int i = 0; i < b.Length; i++)
        {
            b[i] *= 1.0 + 0.15 * Det.Sin(Det.TwoPi * 0.5 * Seconds(i));
        }

        Wave.RotateToQuietCrossing(b, 0.01);
        return new(b, 0.22);
    }

    /// <summary>The sprayer: a soft hiss that eases in, holds, and trails away.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Take Spray()
    {
        double[] b = Wave.Make(0.9);
        double length = Seconds(b.Length);
        var noise = new Noise(0x5EED0003u);
        var hiss = new Svf(3600, 0.9);
        var soften = new OnePole(6000);
        for (int i = 0; i < b.Length; i++)
        {
            double t = Seconds(i);
            if ((i & 31) == 0)
            {
                hiss.Tune(3600 - 1000 * t / length, 0.9);
            }

            hiss.Tick(noise.Next());
            double env = Det.Ramp(t / 0.08) * (t < 0.3 ? 1.0 : Det.Ramp((length - t) / (length - 0.3)));
            b[i] = soften.Low(hiss.Band) * env;
        }

        Wave.FadeEdges(b, 0.005, 0.01);
        return new(b, 0.3);
    }

    /// <summary>Slime pouring: a burbling stream with little bubbles popping up through it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Take Pour()
    {
        double[] b = Wave.Make(1.2);
        double length = Seconds(b.Length);
        var noise = new Noise(0x5EED0004u);
        var stream = new Svf(700, 1.5);
        var body = new Svf(280, 0.7);
        for (int i = 0; i < b.Length; i++)
        {
            double t = Seconds(i);
            double x = noise.Next();
            stream.Tick(x);
            body.Tick(x);
            double gurgle = 0.65 + 0.35 * Det.Sin(Det.TwoPi * 6.3 * t) * Det.Sin(Det.TwoPi * 2.1 * t + 1.0);
            b[i] = (0.25 * stream.Band + 0.5 * body.Low) * gurgle;
        }

        // Bubbles: short upward chirps, each opening and closing smoothly.
        var rng = new Noise(0x5EED0005u);
        double at = 0.04;
        while (at < 1.0)
        {
            double f0 = rng.Range(380, 950);
            double span = rng.Range(0.025, 0.06);
            double level = rng.Range(0.15, 0.35);
            int first = Wave.Samples(at);
            int count = Wave.Samples(span);
            double phase = 0;
            for (int k = 0; k < count && first + k < b.Length; k++)
            {
                double u = k / (double)count;
                phase += Det.TwoPi * f0 * (1.0 + 0.8 * u) / SampleRate;
                b[first + k] += level * Det.Sin(Det.Pi * u) * Det.Exp(-2.5 * u) * Det.Sin(phase);
            }

            at += rng.Range(0.03, 0.08);
        }

        var soften = new OnePole(5000);
        for (int i = 0; i < b.Length; i++)
        {
            double t = Seconds(i);
            double env = Det.Ramp(t / 0.06) * (t < 0.8 ? 1.0 : Det.Ramp((length - t) / (length - 0.8)));
            b[i] = soften.Low(b[i]) * env;
        }

        Wave.FadeEdges(b, 0.005, 0.01);
        return new(b, 0.4);
    }

    /// <summary>A catch: a bright, quick pop that leaps up in pitch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Take Pop()
    {
        double[] b = Wave.Make(0.12);
        var noise = new Noise(0x5EED0006u);
        var snap = new Svf(3000, 1.0);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = Seconds(i);
            double f = 420 + 900 * (1 - Det.Exp(-t / 0.018));
            phase += Det.TwoPi * f / SampleRate;
            double tone = Det.Sin(phase) + 0.35 * Det.Sin(2 * phase) + 0.12 * Det.Sin(3 * phase);
            snap.Tick(noise.Next());
            b[i] = tone * Det.Exp(-t / 0.03) + 0.5 * snap.Band * Det.Exp(-t / 0.003);
        }

        Wave.FadeEdges(b, 0.002, 0.02);
        return new(b, 0.45);
    }

    /// <summary>
    /// "Not yet": two soft, round notes stepping down (a gentle "uh-uh"), quieter than a click, so a tap on
    /// something that cannot act now is answered without sounding like a mistake.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Take NotYet()
    {
        double[] b = Wave.Make(0.3);
        double high = 0, low = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = Seconds(i);
            high += Det.TwoPi * 494 / SampleRate;
            low += Det.TwoPi * 392 / SampleRate;
            // Each note swells in over 20 ms and dies away; the first fades out as the second swells in.
            double first = Swell(t, 0.02) * Det.Exp(-t / 0.06) * (1 - Swell(t - 0.12, 0.03));
            double second = Swell(t - 0.13, 0.02) * Det.Exp(-Math.Max(0, t - 0.13) / 0.06);
            b[i] = first * (Det.Sin(high) + 0.2 * Det.Sin(2 * high)) + second * (Det.Sin(low) + 0.2 * Det.Sin(2 * low));
        }

        Wave.FadeEdges(b, 0.002, 0.03);
        return new(b, 0.3);
    }

    /// <summary>0 before t = 0, rising along half a cosine to 1 at t = <paramref name="length"/>, then 1.</summary>
    private static double Swell(double t, double length) =>
        t <= 0 ? 0 : t >= length ? 1 : 0.5 - 0.5 * Det.Cos(Math.PI * t / length);

    /// <summary>A miss: a soft, low bump, like a jelly landing on the floor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Take Thud()
    {
        double[] b = Wave.Make(0.2);
        var noise = new Noise(0x5EED0007u);
        var dull = new Svf(350, 0.7);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = Seconds(i);
            double f = 55 + 100 * Det.Exp(-t / 0.03);
            phase += Det.TwoPi * f / SampleRate;
            double tone = Det.Sin(phase) * Det.Exp(-t / 0.06) + 0.25 * Det.Sin(2 * phase) * Det.Exp(-t / 0.03);
            dull.Tick(noise.Next());
            b[i] = tone + 0.6 * dull.Low * Det.Exp(-t / 0.012);
        }

        Wave.FadeEdges(b, 0.004, 0.03);
        return new(b, 0.45);
    }

    /// <summary>
    /// The delivery truck idling: soft engine firings 24 times a second, the four cylinders a
    /// touch uneven, over a low rumble. One second holds whole cycles of everything.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Take Truck()
    {
        double[] b = Wave.Make(1.0);
        int n = b.Length;
        var firing = new Timbre([new(1.0, 1.0, 0.018), new(2.0, 0.4, 0.01), new(3.1, 0.1, 0.006)], Attack: 0.003, Release: 0.02);
        double[] cylinders = [1.0, 0.8, 0.92, 0.74];
        for (int k = 0; k < 24; k++)
        {
            Wave.AddTone(b, k / 24.0, 0.03, 62.0, cylinders[k % 4], firing, wrap: true);
        }

        Wave.AddSine(b, 24.0, 0.15);
        Wave.AddSine(b, 48.0, 0.25);

        // Rumble: noise that repeats with the loop, filtered round the loop twice so the filter's
        // state at the end matches its state at the start.
        var noise = new Noise(0x5EED0008u);
        var raw = new double[n];
        for (int i = 0; i < n; i++)
        {
            raw[i] = noise.Next();
        }

        var rumble = new Svf(300, 0.8);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                rumble.Tick(raw[i]);
                if (pass == 1)
                {
                    b[i] += 0.6 * rumble.Low * (0.6 + 0.4 * Det.Sin(Det.TwoPi * 24.0 * Seconds(i)));
                }
            }
        }

        // The firings all push the same way; take out the offset so the loop sits round zero.
        double offset = 0;
        foreach (double x in b)
        {
            offset += x;
        }

        offset /= n;
        for (int i = 0; i < n; i++)
        {
            b[i] -= offset;
        }

        var soften = new OnePole(1200);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                double y = soften.Low(b[i]);
                if (pass == 1)
                {
                    b[i] = y;
                }
            }
        }

        Wave.RotateToQuietCrossing(b, 0.01);
        return new(b, 0.3);
    }

    /// <summary>Something sliding in: a breath of air that swells and brightens, then fades.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Take Whoosh()
    {
        double[] b = Wave.Make(0.5);
        double length = Seconds(b.Length);
        var noise = new Noise(0x5EED0009u);
        var air = new Svf(350, 1.2);
        for (int i = 0; i < b.Length; i++)
        {
            double u = Seconds(i) / length;
            double swell = u < 0.4 ? Det.Ramp(u / 0.4) : Det.Ramp((1 - u) / 0.6);
            if ((i & 15) == 0)
            {
                air.Tune(350 + 1400 * swell, 1.2);
            }

            air.Tick(noise.Next());
            b[i] = (air.Band + 0.3 * air.Low) * swell;
        }

        Wave.FadeEdges(b, 0.005, 0.01);
        return new(b, 0.32);
    }
}
