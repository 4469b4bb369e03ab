using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace GloopWorks.Game.Audio;

/// <summary>
/// Sine and exp from plain arithmetic. Math.Sin and Math.Exp come from the platform's C library and
/// may differ in the last bit from machine to machine; these cannot, so every clip renders to the
/// same samples everywhere. They are accurate far beyond what 16-bit audio can hear.
/// </summary>
/// <remarks>
/// The sounds are made once, at start-up, before the tiered JIT would get round to optimizing
/// anything; so the per-sample code here is marked to be compiled fully optimized straight away.
/// </remarks>
internal static class Det
{
    public const double Pi = Math.PI;
    public const double TwoPi = 2.0 * Math.PI;
    public const double HalfPi = 0.5 * Math.PI;
    private const double Ln2 = 0.69314718055994530942;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Sin(double x)
    {
        // Bring x into [-pi/2, pi/2], then a Taylor series that is good to about 1e-11 there.
        double r = x - Math.Round(x * (1.0 / TwoPi)) * TwoPi;
        if (r > HalfPi)
        {
            r = Pi - r;
        }
        else if (r < -HalfPi)
        {
            r = -Pi - r;
        }

        double r2 = r * r;
        double p = -1.0 / 1307674368000.0;
        p = p * r2 + 1.0 / 6227020800.0;
        p = p * r2 - 1.0 / 39916800.0;
        p = p * r2 + 1.0 / 362880.0;
        p = p * r2 - 1.0 / 5040.0;
        p = p * r2 + 1.0 / 120.0;
        p = p * r2 - 1.0 / 6.0;
        return r + r * r2 * p;
    }

    public static double Cos(double x) => Sin(x + HalfPi);

    public static double Tan(double x) => Sin(x) / Cos(x);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Exp(double x)
    {
        // e^x = 2^k * e^r with |r| <= ln2 / 2; ScaleB is exact.
        double k = Math.Round(x * (1.0 / Ln2));
        double r = x - k * Ln2;
        double p = 1.0 / 6227020800.0;
        p = p * r + 1.0 / 479001600.0;
        p = p * r + 1.0 / 39916800.0;
        p = p * r + 1.0 / 3628800.0;
        p = p * r + 1.0 / 362880.0;
        p = p * r + 1.0 / 40320.0;
        p = p * r + 1.0 / 5040.0;
        p = p * r + 1.0 / 720.0;
        p = p * r + 1.0 / 120.0;
        p = p * r + 1.0 / 24.0;
        p = p * r + 1.0 / 6.0;
        p = p * r + 0.5;
        p = p * r + 1.0;
        p = p * r + 1.0;
        return Math.ScaleB(p, (int)k);
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double NoteHz(double note) => 440.0 * Exp((note - 69.0) * (Ln2 / 12.0));

    /// <summary>Smooth 0..1 ramp (smoothstep) for fades and envelopes; clamps outside [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Ramp(double x) => x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3.0 - 2.0 * x);
}

/// <summary>Tiny xorshift noise: the same stream for the same seed, on every machine.</summary>
internal sealed class Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>White noise in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Next()
    {
        uint s = state;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        state = s;
        return unchecked((int)s) * (1.0 / 2147483648.0);
    }

    public double Range(double low, double high) => low + (high - low) * (0.5 + 0.5 * Next());
}

/// <summary>State-variable filter (trapezoidal form): stays well-behaved while its cutoff sweeps.</summary>
internal sealed class Svf
{
    private double k, a1, a2, a3, ic1, ic2;

    public Svf(double cutoff, double q) => Tune(cutoff, q);

    public double Low { get; private set; }

    public double Band { get; private set; }

    public void Tune(double cutoff, double q)
    {
        double g = Det.Tan(Det.Pi * Math.Min(cutoff, 0.45 * SoundBank.SampleRate) / SoundBank.SampleRate);
        k = 1.0 / q;
        a1 = 1.0 / (1.0 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Tick(double x)
    {
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2.0 * v1 - ic1;
        ic2 = 2.0 * v2 - ic2;
        Low = v2;
        Band = k * v1;
    }
}

/// <summary>One-pole low-pass, for taking the edge off.</summary>
internal sealed class OnePole(double cutoff)
{
    private readonly double a = 1.0 - Det.Exp(-Det.TwoPi * cutoff / SoundBank.SampleRate);
    private double y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Low(double x) => y += a * (x - y);
}

/// <summary>One ringing overtone of a struck tone: frequency ratio, level, and decay time constant in seconds.</summary>
internal readonly record struct Partial(double Ratio, double Gain, double Decay);

/// <summary>A struck or plucked voice: its ringing partials, a soft attack and a release (seconds).</summary>
internal sealed record Timbre(Partial[] Partials, double Attack, double Release);

/// <summary>Buffer-level helpers shared by the clip recipes. Buffers are doubles at full scale 1.0.</summary>
internal static class Wave
{
    private const int Rate = SoundBank.SampleRate;

    // Where AddTone builds each note before mixing it in; one per thread, so rendering on
    // several threads at once is safe.
    [ThreadStatic]
    private static double[]? scratch;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double[] Make(double seconds) => new double[Samples(seconds)];

    /// <summary>
    /// Adds one struck tone starting at <paramref name="start"/> seconds. It holds for
    /// <paramref name="hold"/> seconds and then releases over the timbre's release time. With
    /// <paramref name="wrap"/> the tail folds round to the start of the buffer, which is how looping
    /// clips stay seamless: the buffer sounds like one turn of a loop that has been playing forever.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddTone(double[] mix, double start, double hold, double freq, double gain, Timbre timbre, bool wrap)
    {
        int length = mix.Length;
        var (first, attack, releaseAt, total) = Place(length, start, hold, timbre, wrap);

        int padded = (total + 15) & ~15;
        if (scratch is null || scratch.Length < padded)
        {
            scratch = new double[Math.Max(padded, 1 << 16)];
        }

        Span<double> tone = scratch.AsSpan(0, padded);
        tone.Clear();
        foreach (Partial partial in timbre.Partials)
        {
            Ring(tone, partial, freq, gain);
        }

        for (int k = 0; k < attack && k < total; k++)
        {
            tone[k] *= Det.Ramp(k / (double)attack);
        }

        double releaseStep = 1.0 / (total - releaseAt);
        for (int k = releaseAt; k < total; k++)
        {
            tone[k] *= Det.Ramp((total - k) * releaseStep);
        }

        int inside = Math.Min(total, length - first);
        if (inside > 0)
        {
            Accumulate(mix.AsSpan(first, inside), tone[..inside]);
        }

        if (wrap && inside < total)
        {
            Accumulate(mix.AsSpan(0, total - inside), tone[inside..total]);
        }
    }

    /// <summary>
    /// Where a tone lands in a buffer of <paramref name="length"/> samples: its first sample, where
    /// its attack ends and its release begins, and how many samples it lasts in all.
    /// </summary>
    internal static (int First, int Attack, int ReleaseAt, int Total) Place(int length, double start, double hold, Timbre timbre, bool wrap)
    {
        int first = Samples(start);
        if (wrap)
        {
            first %= length;
        }

        int attack = Math.Max(1, Samples(timbre.Attack));
        int releaseAt = Math.Max(attack, Samples(hold));
        int total = releaseAt + Math.Max(1, Samples(timbre.Release));
        if (wrap)
        {
            total = Math.Min(total, length);
        }

        return (first, attack, releaseAt, total);
    }

    /// <summary>
    /// The starting point of one partial's recurrence: its samples -16..15 straight from the formula
    /// into <paramref name="lanes"/> (32 values: the step before the first, then the first), and the
    /// two multipliers that carry all sixteen lanes on by sixteen samples at a time. False when the
    /// partial is too high to sound at this rate and is left out.
    /// </summary>
    internal static bool RingStart(Partial partial, double freq, double gain, Span<double> lanes, out double c1, out double c2)
    {
        c1 = c2 = 0;
        double f = freq * partial.Ratio;
        if (f >= 0.45 * Rate)
        {
            return false;
        }

        double perSample = -1.0 / (partial.Decay * Rate);
        double w = Det.TwoPi * f / Rate;
        double g = gain * partial.Gain;
        for (int k = -16; k < 16; k++)
        {
            lanes[k + 16] = g * Det.Exp(perSample * k) * Det.Sin(w * k);
        }

        double r16 = Det.Exp(16 * perSample);
        c1 = 2.0 * r16 * Det.Cos(16 * w);
        c2 = r16 * r16;
        return true;
    }

    /// <summary>
    /// Adds one partial, g r^k sin(k w), to a tone whose length is a multiple of 16. It steps
    /// sixteen samples at a time as four vectors of four neighbours, each advanced with
    /// y[k+16] = 2 r^16 cos(16w) y[k] - r^32 y[k-16]: four independent chains that keep the
    /// multiplier busy, and the same arithmetic on every machine.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Ring(Span<double> tone, Partial partial, double freq, double gain)
    {
        Span<double> lanes = stackalloc double[32];
        if (!RingStart(partial, freq, gain, lanes, out double c1, out double c2))
        {
            return;
        }

        Step(
            tone,
            Vector256.Create(c1),
            Vector256.Create(c2),
            Vector256.Create(lanes[0..4]),
            Vector256.Create(lanes[4..8]),
            Vector256.Create(lanes[8..12]),
            Vector256.Create(lanes[12..16]),
            Vector256.Create(lanes[16..20]),
            Vector256.Create(lanes[20..24]),
            Vector256.Create(lanes[24..28]),
            Vector256.Create(lanes[28..32]));
    }

    // The hot loop on its own, with no calls around it, so the JIT keeps every vector in a register.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Step(
        Span<double> tone,
        Vector256<double> c1,
        Vector256<double> c2,
        Vector256<double> before0,
        Vector256<double> before1,
        Vector256<double> before2,
        Vector256<double> before3,
        Vector256<double> now0,
        Vector256<double> now1,
        Vector256<double> now2,
        Vector256<double> now3)
    {
        ref double origin = ref MemoryMarshal.GetReference(tone);
        for (int k = 0; k < tone.Length; k += 16)
        {
            nuint at = (nuint)k;
            (Vector256.LoadUnsafe(ref origin, at) + now0).StoreUnsafe(ref origin, at);
            (Vector256.LoadUnsafe(ref origin, at + 4) + now1).StoreUnsafe(ref origin, at + 4);
            (Vector256.LoadUnsafe(ref origin, at + 8) + now2).StoreUnsafe(ref origin, at + 8);
            (Vector256.LoadUnsafe(ref origin, at + 12) + now3).StoreUnsafe(ref origin, at + 12);
            var next0 = c1 * now0 - c2 * before0;
            var next1 = c1 * now1 - c2 * before1;
            var next2 = c1 * now2 - c2 * before2;
            var next3 = c1 * now3 - c2 * before3;
            before0 = now0;
            before1 = now1;
            before2 = now2;
            before3 = now3;
            now0 = next0;
            now1 = next1;
            now2 = next2;
            now3 = next3;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Accumulate(Span<double> target, ReadOnlySpan<double> source)
    {
        ref double to = ref MemoryMarshal.GetReference(target);
        ref double from = ref MemoryMarshal.GetReference(source);
        int count = Math.Min(target.Length, source.Length);
        int i = 0;
        for (; i + 4 <= count; i += 4)
        {
            nuint at = (nuint)i;
            (Vector256.LoadUnsafe(ref to, at) + Vector256.LoadUnsafe(ref from, at)).StoreUnsafe(ref to, at);
        }

        for (; i < count; i++)
        {
            target[i] += source[i];
        }
    }

    /// <summary>Adds a steady sine, starting at phase zero, across the whole buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddSine(double[] mix, double freq, double gain)
    {
        double w = Det.TwoPi * freq / Rate;
        double c1 = 2.0 * Det.Cos(w);
        double a = 0, b = gain * Det.Sin(w);
        for (int k = 0; k < mix.Length; k++)
        {
            mix[k] += a;
            double next = c1 * b - a;
            a = b;
            b = next;
        }
    }

    /// <summary>Smooth fade-in and fade-out so a one-shot clip starts and ends on exactly zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <summary>
    /// A soft clip (tanh) against the clip's own loudest sample: the peak stays where it is and the body of the sound
    /// comes up, so a short effect carries without a louder peak. <paramref name="drive"/> 0 leaves it as it is.
    /// </summary>
    public static void Saturate(double[] b, double drive)
    {
        if (drive <= 0) return;
        double loudest = 0;
        foreach (var x in b) loudest = Math.Max(loudest, Math.Abs(x));
        if (loudest == 0) return;
        double norm = Math.Tanh(drive);
        for (int i = 0; i < b.Length; i++) b[i] = Math.Tanh(drive * b[i] / loudest) / norm * loudest;
    }

    public static void FadeEdges(double[] b, double fadeIn, double fadeOut)
    {
        int fin = Math.Min(b.Length, Math.Max(1, Samples(fadeIn)));
        int fout = Math.Min(b.Length, Math.Max(1, Samples(fadeOut)));
        for (int i = 0; i < fin; i++)
        {
            b[i] *= Det.Ramp(i / (double)fin);
        }

        for (int i = 0; i < fout; i++)
        {
            b[b.Length - 1 - i] *= Det.Ramp(i / (double)fout);
        }
    }

    /// <summary>
    /// Turns a loop so it begins at the quietest zero crossing within <paramref name="window"/>
    /// seconds of its start. Rotating a seamless loop keeps it seamless, and the first play then
    /// starts from silence instead of mid-wave.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RotateToQuietCrossing(double[] b, double window)
    {
        int n = b.Length;
        int best = QuietCrossing(n, Samples(window), i => b[i]);
        if (best == 0)
        {
            return;
        }

        if (best <= n / 2)
        {
            var head = b[..best];
            Array.Copy(b, best, b, 0, n - best);
            head.CopyTo(b, n - best);
        }
        else
        {
            var tail = b[best..];
            Array.Copy(b, 0, b, n - best, best);
            tail.CopyTo(b, 0);
        }
    }

    /// <summary>
    /// The quietest zero crossing of a loop of <paramref name="n"/> samples within
    /// <paramref name="reach"/> samples of its start, 0 when there is none; <paramref name="at"/>
    /// reads the loop's samples.
    /// </summary>
    internal static int QuietCrossing(int n, int reach, Func<int, double> at)
    {
        reach = Math.Min(n / 2, reach);
        int best = 0;
        double bestLevel = double.MaxValue;
        for (int offset = -reach; offset <= reach; offset++)
        {
            int i = (offset + n) % n;
            double prev = at((i + n - 1) % n);
            double cur = at(i);
            bool crosses = (prev < 0 && cur >= 0) || (prev > 0 && cur <= 0);
            double level = Math.Abs(prev) + Math.Abs(cur);
            if (crosses && level < bestLevel)
            {
                bestLevel = level;
                best = i;
            }
        }

        return best;
    }

    /// <summary>Scales a buffer so its loudest sample sits at <paramref name="peak"/> of full scale, as 16-bit PCM.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] ToPcm(double[] b, double peak)
    {
        double scale = PcmScale(Loudest(b), peak);
        var pcm = new short[b.Length];
        for (int i = 0; i < b.Length; i++)
        {
            pcm[i] = ToSample(b[i], scale);
        }

        return pcm;
    }

    /// <summary>
    /// The same samples as <see cref="ToPcm"/>, written straight as 16-bit little-endian bytes,
    /// the form a sound device takes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] ToPcmBytes(double[] b, double peak)
    {
        double scale = PcmScale(Loudest(b), peak);
        var bytes = new byte[b.Length * 2];
        for (int i = 0; i < b.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i, 2), ToSample(b[i], scale));
        }

        return bytes;
    }

    /// <summary>The multiplier that takes a buffer whose loudest sample is <paramref name="loudest"/> to <paramref name="peak"/> of 16-bit full scale.</summary>
    internal static double PcmScale(double loudest, double peak) => loudest > 0 ? peak * short.MaxValue / loudest : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static short ToSample(double x, double scale) => (short)Math.Round(x * scale);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Loudest(double[] b)
    {
        double max = 0;
        foreach (double x in b)
        {
            double level = Math.Abs(x);
            if (level > max)
            {
                max = level;
            }
        }

        return max;
    }
}
