using GloopWorks.Game.Audio;

namespace GloopWorks.Game.Tests;

/// <summary>
/// The music is made as it plays, a piece at a time. Whatever the size of the pieces read, what comes
/// out must be the held tune exactly, round the join and on into the next turn.
/// </summary>
public class TuneStreamTests
{
    private static readonly Lazy<short[]> Held = new(() => SoundBank.Render("music"));

    // Piece sizes the sound device might ask for: one sample at a time across the recurrences'
    // sixteen-sample steps, odd sizes that land anywhere against the join, and whole seconds.
    public static TheoryData<int[]> Pieces => new()
    {
        { [1, 15, 16, 17, 31, 33] },
        { [4410] },
        { [2205, 2048, 4097] },
        { [44100 * 3] },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Streams_the_held_tune_sample_for_sample_through_the_join_and_on(int[] pieces)
    {
        short[] held = Held.Value;
        int n = held.Length;
        ISampleLoop stream = SoundBank.StreamMusic();
        Assert.Equal(n, stream.Length);

        // A turn and a half: the whole tune, the join, and the start of the second turn.
        int total = n + n / 2;
        var got = new short[total];
        int at = 0;
        for (int p = 0; at < total; p++)
        {
            int count = Math.Min(pieces[p % pieces.Length], total - at);
            stream.Read(got.AsSpan(at, count));
            at += count;
        }

        int worst = 0, differ = 0, firstDiffer = -1;
        for (int i = 0; i < total; i++)
        {
            int d = Math.Abs(got[i] - held[i % n]);
            if (d > 0)
            {
                differ++;
                firstDiffer = firstDiffer < 0 ? i : firstDiffer;
            }

            worst = Math.Max(worst, d);
        }

        Assert.True(worst <= 1, $"the stream is {worst} off the held tune, first at sample {firstDiffer}");
        // Same notes, same order, same arithmetic: not even the rounding to 16 bits may come out differently.
        Assert.True(differ == 0, $"{differ} samples are off by one, first at {firstDiffer}");
        Assert.Equal(total - n, stream.Position);
    }

    [Fact]
    public void Rewinding_starts_the_tune_again_from_its_first_sample()
    {
        short[] held = Held.Value;
        ISampleLoop stream = SoundBank.StreamMusic();
        var skip = new short[held.Length - 1000];
        stream.Read(skip);

        stream.Rewind();
        var again = new short[3000];
        stream.Read(again);

        Assert.Equal(0, stream.Position - again.Length);
        Assert.Equal(held.AsSpan(0, again.Length).ToArray(), again);
    }

    [Fact]
    public void Two_streams_run_on_their_own()
    {
        short[] held = Held.Value;
        ISampleLoop a = SoundBank.StreamMusic(), b = SoundBank.StreamMusic();
        var one = new short[5000];
        var two = new short[5000];
        a.Read(one);
        a.Read(one);
        b.Read(two);

        Assert.Equal(held.AsSpan(5000, 5000).ToArray(), one);
        Assert.Equal(held.AsSpan(0, 5000).ToArray(), two);
    }
}
