namespace GloopWorks.Game.Audio;

/// <summary>
/// The background tune: eight bars of C major at 96 bpm (exactly 20 seconds), a marimba melody over
/// a music-box broken chord and a soft bass. The chords run C, Am, F, G, C, Am, Dm, G, and that
/// last G leads straight back into the first bar. Notes still ringing at the end are folded round
/// to the start, so the loop joins as if it had always been playing.
/// </summary>
internal static class Tune
{
    private const double Bpm = 96;
    private const int Bars = 8;
    private const int BeatsPerBar = 4;
    private const double Beat = 60.0 / Bpm;

    private static readonly Timbre marimba = new(
        [new(1.0, 1.0, 0.5), new(2.0, 0.12, 0.2), new(4.0, 0.1, 0.05), new(9.9, 0.02, 0.015)],
        Attack: 0.008,
        Release: 0.15);

    private static readonly Timbre musicBox = new(
        [new(1.0, 1.0, 0.45), new(2.0, 0.2, 0.2), new(3.0, 0.06, 0.08)],
        Attack: 0.012,
        Release: 0.2);

    private static readonly Timbre bass = new(
        [new(1.0, 1.0, 0.9), new(2.0, 0.35, 0.45), new(3.0, 0.12, 0.2)],
        Attack: 0.015,
        Release: 0.2);

    // One chord per bar, voiced close together around middle C.
    private static readonly int[][] chords =
    [
        [60, 64, 67], [57, 60, 64], [57, 60, 65], [55, 59, 62],
        [60, 64, 67], [57, 60, 64], [57, 62, 65], [55, 59, 62],
    ];

    // Bass: the root on beat one, the fifth below on beat three.
    private static readonly int[] roots = [48, 45, 41, 43, 48, 45, 50, 43];

    // Broken-chord pattern in eighth notes: low, middle, high, middle, twice a bar.
    private static readonly int[] pattern = [0, 1, 2, 1, 0, 1, 2, 1];

    // The melody as (beat from the top, length in beats, MIDI note).
    private static readonly (double At, double Beats, int Note)[] melody =
    [
        (0, 1, 76), (1, 1, 79), (2, 0.5, 76), (2.5, 0.5, 74), (3, 1, 72),
        (4, 1, 72), (5, 0.5, 76), (5.5, 0.5, 74), (6, 1, 72), (7, 1, 69),
        (8, 0.5, 69), (8.5, 0.5, 72), (9, 1, 77), (10, 0.5, 76), (10.5, 0.5, 74), (11, 1, 72),
        (12, 1.5, 74), (13.5, 0.5, 71), (14, 2, 67),
        (16, 1, 76), (17, 1, 79), (18, 0.5, 81), (18.5, 0.5, 79), (19, 1, 76),
        (20, 1, 81), (21, 0.5, 79), (21.5, 0.5, 76), (22, 1, 72), (23, 1, 76),
        (24, 1, 77), (25, 0.5, 76), (25.5, 0.5, 74), (26, 1, 69), (27, 1, 74),
        (28, 1, 71), (29, 1, 74), (30, 1, 79), (31, 0.5, 77), (31.5, 0.5, 74),
    ];

    /// <summary>Samples in one turn of the tune.</summary>
    public static int Length { get; } = Wave.Samples(Seconds);

    /// <summary>How far from the top of the turn the quietest join may be looked for, in seconds.</summary>
    public const double JoinWindow = 0.005;

    private const double Seconds = Bars * BeatsPerBar * Beat;

    /// <summary>
    /// Every note of one turn, in the order they are mixed. The order matters to the last bit: the
    /// streamed tune adds its notes up in this same order, so it comes out sample for sample equal.
    /// </summary>
    internal static IReadOnlyList<Strike> Notes { get; } = Score();

    public static double[] Render()
    {
        double[] mix = new double[Length];
        foreach (Strike s in Notes)
        {
            Wave.AddTone(mix, s.Start, s.Hold, s.Freq, s.Gain, s.Timbre, wrap: true);
        }

        Wave.RotateToQuietCrossing(mix, JoinWindow);
        return mix;
    }

    private static Strike[] Score()
    {
        var notes = new List<Strike>();
        foreach (var (at, beats, note) in melody)
        {
            // Notes on the beat speak a little louder than the ones between.
            double accent = at % 1.0 == 0 ? 1.0 : 0.85;
            notes.Add(new(at * Beat, beats * Beat, Det.NoteHz(note), 0.5 * accent, marimba));
        }

        for (int bar = 0; bar < Bars; bar++)
        {
            double barStart = bar * BeatsPerBar * Beat;
            for (int step = 0; step < pattern.Length; step++)
            {
                double accent = step % 2 == 0 ? 1.0 : 0.8;
                int note = chords[bar][pattern[step]];
                notes.Add(new(barStart + step * 0.5 * Beat, 0.5 * Beat, Det.NoteHz(note), 0.28 * accent, musicBox));
            }

            int root = roots[bar];
            notes.Add(new(barStart, 2 * Beat, Det.NoteHz(root), 0.45, bass));
            notes.Add(new(barStart + 2 * Beat, 2 * Beat, Det.NoteHz(root - 5), 0.4, bass));
        }

        return [.. notes];
    }
}

/// <summary>One struck note of a looping clip: when it starts and how long it holds (seconds), its pitch, level and voice.</summary>
internal readonly record struct Strike(double Start, double Hold, double Freq, double Gain, Timbre Timbre);
