using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace GloopWorks.Game.Audio;

/// <summary>A looping sound made as it plays: mono 16-bit PCM at <see cref="SoundBank.SampleRate"/>, round and round.</summary>
public interface ISampleLoop
{
    /// <summary>Samples in one turn of the loop.</summary>
    int Length { get; }

    /// <summary>Where the next sample read comes from, 0 .. <see cref="Length"/> - 1.</summary>
    int Position { get; }

    /// <summary>Fills <paramref name="into"/> with the next samples, running on from the end of the loop into its start.</summary>
    void Read(Span<short> into);

    /// <summary>Back to the first sample of the loop.</summary>
    void Rewind();
}

/// <summary>
/// The background tune, synthesized a few thousand samples at a time as it is read. It adds up the
/// same notes in the same order with the same arithmetic as <see cref="Tune.Render"/>, so what comes
/// out is sample for sample what <see cref="SoundBank.Render"/>("music") holds, join included, while
/// holding only the notes' running state instead of 20 seconds of samples.
/// </summary>
/// <remarks>
/// Two things about the whole turn have to be known before the first sample: how loud its loudest
/// moment is (the tune is scaled to peak at <see cref="Peak"/> of full scale), and the quiet zero
/// crossing it starts on. Both are found once per process by running the tune through once, a
/// chunk at a time, and shared by every stream after.
/// </remarks>
internal sealed class TuneStream : ISampleLoop
{
    /// <summary>The tune's loudest sample, as a fraction of 16-bit full scale.</summary>
    public const double Peak = 0.6;

    // Samples made per step; the reads are cut into pieces no longer than this.
    private const int Chunk = 2048;

    private static readonly Lazy<Turn> Measured = new(Turn.Measure);

    private readonly Turn turn;
    private readonly NoteState[] notes;
    private readonly double[] mix = new double[Chunk];
    private int position;

    public TuneStream()
        : this(Measured.Value)
    {
    }

    private TuneStream(Turn turn)
    {
        this.turn = turn;
        notes = new NoteState[turn.Notes.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            notes[i] = new NoteState(turn.Notes[i]);
        }
    }

    public int Length => turn.Length;

    public int Position => position;

    public void Rewind()
    {
        position = 0;
        foreach (NoteState note in notes)
        {
            note.Restart();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Read(Span<short> into)
    {
        int n = turn.Length;
        double scale = turn.Scale;
        while (!into.IsEmpty)
        {
            // The output starts at the quiet crossing, so output sample p is sample p + Join of the mix.
            int from = position + turn.Join;
            if (from >= n)
            {
                from -= n;
            }

            int count = Math.Min(Math.Min(into.Length, Chunk), n - from);
            Span<double> piece = mix.AsSpan(0, count);
            Mix(piece, from);
            for (int i = 0; i < count; i++)
            {
                into[i] = Wave.ToSample(piece[i], scale);
            }

            into = into[count..];
            position += count;
            if (position >= n)
            {
                position -= n;
            }
        }
    }

    /// <summary>Samples <paramref name="from"/> .. from + length of the unscaled, unturned mix, which must not run past its end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Mix(Span<double> into, int from)
    {
        into.Clear();
        int to = from + into.Length;
        foreach (NoteState note in notes)
        {
            Note shape = note.Shape;

            // The tail of a note rung near the end of the previous turn, folded round to the start.
            int tail = shape.Total - shape.Inside;
            if (tail > 0 && from < tail)
            {
                note.AddTo(into, from, Math.Min(to, tail), shape.Inside, from);
            }

            // The note itself.
            int start = Math.Max(from, shape.First);
            int end = Math.Min(to, shape.First + shape.Inside);
            if (start < end)
            {
                note.AddTo(into, start, end, -shape.First, from);
            }
        }
    }

    /// <summary>One note of the turn, placed: its partials' starting state, where it lands and how it is shaped.</summary>
    private sealed class Note
    {
        public required int First { get; init; }

        public required int Attack { get; init; }

        public required int ReleaseAt { get; init; }

        public required int Total { get; init; }

        /// <summary>How much of the note fits before the end of the turn; the rest folds round to the start.</summary>
        public required int Inside { get; init; }

        public required double ReleaseStep { get; init; }

        /// <summary>Per sounding partial, 32 values: its samples -16..-1 and 0..15.</summary>
        public required double[][] Lanes { get; init; }

        public required double[] C1 { get; init; }

        public required double[] C2 { get; init; }
    }

    /// <summary>
    /// A note's running state as the tune is read: its partials' recurrences and the sixteen tone
    /// samples last made. The recurrence runs only forwards, as the mix is read; reading from
    /// further back (a rewind) starts it again from the top.
    /// </summary>
    private sealed class NoteState
    {
        private readonly double[][] lanes;
        private readonly double[] tone = new double[16];

        // The block (of sixteen samples) the recurrences stand at, and the block whose samples are in tone.
        private int at;
        private int made;

        public NoteState(Note shape)
        {
            Shape = shape;
            lanes = new double[shape.Lanes.Length][];
            for (int p = 0; p < lanes.Length; p++)
            {
                lanes[p] = new double[32];
            }

            Restart();
        }

        public Note Shape { get; }

        public void Restart()
        {
            for (int p = 0; p < lanes.Length; p++)
            {
                Shape.Lanes[p].CopyTo(lanes[p], 0);
            }

            at = 0;
            made = -1;
        }

        /// <summary>Adds the note's samples for mix positions start .. end (tone sample = position + offset) to a piece that begins at <paramref name="pieceFrom"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AddTo(Span<double> piece, int start, int end, int offset, int pieceFrom)
        {
            for (int pos = start; pos < end; pos++)
            {
                int k = pos + offset;
                int block = k >> 4;
                if (block != made)
                {
                    Make(block);
                }

                piece[pos - pieceFrom] += tone[k & 15];
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Make(int block)
        {
            if (block < at)
            {
                Restart();
            }

            while (at < block)
            {
                Advance();
            }

            // Partials add up in the timbre's order, onto silence, then the attack and release shape the sum.
            Note s = Shape;
            Array.Clear(tone);
            foreach (double[] l in lanes)
            {
                ref double from = ref l[16];
                ref double to = ref tone[0];
                for (nuint j = 0; j < 16; j += 4)
                {
                    (Vector256.LoadUnsafe(ref to, j) + Vector256.LoadUnsafe(ref from, j)).StoreUnsafe(ref to, j);
                }
            }

            int first = block << 4;
            int last = Math.Min(16, s.Total - first);
            for (int j = 0; j < last; j++)
            {
                int k = first + j;
                if (k < s.Attack)
                {
                    tone[j] *= Det.Ramp(k / (double)s.Attack);
                }

                if (k >= s.ReleaseAt)
                {
                    tone[j] *= Det.Ramp((s.Total - k) * s.ReleaseStep);
                }
            }

            made = block;
            Advance();
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Advance()
        {
            for (int p = 0; p < lanes.Length; p++)
            {
                ref double l = ref lanes[p][0];
                var c1 = Vector256.Create(Shape.C1[p]);
                var c2 = Vector256.Create(Shape.C2[p]);
                for (nuint j = 0; j < 16; j += 4)
                {
                    var before = Vector256.LoadUnsafe(ref l, j);
                    var now = Vector256.LoadUnsafe(ref l, j + 16);
                    (c1 * now - c2 * before).StoreUnsafe(ref l, j + 16);
                    now.StoreUnsafe(ref l, j);
                }
            }

            at++;
        }
    }

    /// <summary>What is known of the whole turn: its notes, its length, its loudest moment and where it joins.</summary>
    private sealed class Turn
    {
        public required Note[] Notes { get; init; }

        public required int Length { get; init; }

        /// <summary>The mix sample the output starts on (the quiet crossing <see cref="Wave.RotateToQuietCrossing"/> finds).</summary>
        public int Join { get; private set; }

        public double Scale { get; private set; }

        public static Turn Measure()
        {
            int n = Tune.Length;
            var notes = new List<Note>();
            foreach (Strike s in Tune.Notes)
            {
                var (first, attack, releaseAt, total) = Wave.Place(n, s.Start, s.Hold, s.Timbre, wrap: true);
                var lanes = new List<double[]>();
                var c1 = new List<double>();
                var c2 = new List<double>();
                foreach (Partial partial in s.Timbre.Partials)
                {
                    var start = new double[32];
                    if (Wave.RingStart(partial, s.Freq, s.Gain, start, out double a, out double b))
                    {
                        lanes.Add(start);
                        c1.Add(a);
                        c2.Add(b);
                    }
                }

                notes.Add(new Note
                {
                    First = first,
                    Attack = attack,
                    ReleaseAt = releaseAt,
                    Total = total,
                    Inside = Math.Min(total, n - first),
                    ReleaseStep = 1.0 / (total - releaseAt),
                    Lanes = [.. lanes],
                    C1 = [.. c1],
                    C2 = [.. c2],
                });
            }

            var turn = new Turn { Notes = [.. notes], Length = n };

            // Run the tune through once for its loudest sample and the few samples either side of the join.
            int reach = Math.Min(n / 2, Wave.Samples(Tune.JoinWindow));
            var head = new double[reach + 1];
            var end = new double[reach + 1];
            var probe = new TuneStream(turn);
            double loudest = 0;
            for (int from = 0; from < n; from += Chunk)
            {
                int count = Math.Min(Chunk, n - from);
                Span<double> piece = probe.mix.AsSpan(0, count);
                probe.Mix(piece, from);
                for (int i = 0; i < count; i++)
                {
                    int at = from + i;
                    double x = piece[i];
                    loudest = Math.Max(loudest, Math.Abs(x));
                    if (at <= reach)
                    {
                        head[at] = x;
                    }
                    else if (at >= n - reach - 1)
                    {
                        end[at - (n - reach - 1)] = x;
                    }
                }
            }

            turn.Join = Wave.QuietCrossing(n, reach, i => i <= reach ? head[i] : end[i - (n - reach - 1)]);
            turn.Scale = Wave.PcmScale(loudest, Peak);
            return turn;
        }
    }
}
