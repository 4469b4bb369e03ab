/*
 * Renders the sound bank's clips and judges the samples as numbers, with no game or audio device.
 * The Clips table drives most tests: each row gives a clip's name, its length limits and whether
 * it loops, and a theory takes the whole row even where it uses only the name. The first test ties
 * the table to the bank, so a clip added to one side alone fails there. Loops and one-shots are
 * held to different rules at their ends, because a loop's end is followed by its own start.
 */
using GloopWorks.Game.Audio;

namespace GloopWorks.Game.Tests;

public class SoundBankTests
{
    private const double FullScale = short.MaxValue;

    // Every clip: shortest and longest sensible length in seconds, and whether it loops.
    public static TheoryData<string, double, double, bool> Clips => new()
    {
        { "click", 0.04, 0.09, false },
        { "complete", 1.2, 1.7, false },
        { "hum", 1.8, 2.2, true },
        { "spray", 0.7, 1.1, false },
        { "pour", 1.0, 1.4, false },
        { "pop", 0.09, 0.16, false },
        { "thud", 0.15, 0.26, false },
        { "truck", 0.9, 1.1, true },
        { "whoosh", 0.4, 0.6, false },
        { "notyet", 0.25, 0.35, false },
        { "music", 16.0, 20.5, true },
    };

    [Fact]
    public void The_bank_offers_exactly_the_clips_in_the_table_with_the_right_flags()
    {
        // Cells are read by position, 0 for the name and 3 for the loop flag, so reordering the
        // table's columns breaks this.
        var rows = Clips.Select(row => (Name: (string)row[0], Loops: (bool)row[3])).ToList();

        Assert.Equal(rows.Select(r => r.Name).Order(), SoundBank.ClipNames.Order());
        Assert.All(rows, r => Assert.Equal(r.Loops, SoundBank.Loops(r.Name)));
        Assert.All(rows, r => Assert.Equal(r.Name == "music", SoundBank.IsMusic(r.Name)));
    }

    [Theory]
    [InlineData("kazoo")]
    [InlineData("")]
    public void An_unknown_clip_is_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => SoundBank.Render(name));
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Renders_the_same_samples_every_time_into_a_fresh_array(string name, double shortest, double longest, bool loops)
    {
        short[] first = SoundBank.Render(name);
        short[] second = SoundBank.Render(name);

        // Equal content is not enough: a shared cached array would let one caller's changes reach
        // the next.
        Assert.NotSame(first, second);
        Assert.Equal(first, second);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Is_the_expected_length(string name, double shortest, double longest, bool loops)
    {
        double seconds = SoundBank.Render(name).Length / (double)SoundBank.SampleRate;

        Assert.InRange(seconds, shortest, longest);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Is_soft_but_audible(string name, double shortest, double longest, bool loops)
    {
        short[] samples = SoundBank.Render(name);
        double limit = SoundBank.IsMusic(name) ? 0.3 : 0.55;

        Assert.InRange(Peak(samples), 0, limit);
        Assert.True(Rms(samples) > 0.01, $"{name} is nearly silent (RMS {Rms(samples):F4})");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Ends_join_without_a_click(string name, double shortest, double longest, bool loops)
    {
        short[] s = SoundBank.Render(name);

        if (!loops)
        {
            // One-shots fade in from silence and fade back out to it.
            for (int i = 0; i < 4; i++)
            {
                // Checks the first and last four samples; 0.01 of full scale is about 327 in
                // sample units.
                Assert.InRange(Math.Abs(s[i] / FullScale), 0, 0.01);
                Assert.InRange(Math.Abs(s[^(i + 1)] / FullScale), 0, 0.01);
            }

            return;
        }

        // A loop's last sample runs straight into its first: that step must be small.
        Assert.InRange(Math.Abs(s[^1] - s[0]) / FullScale, 0, 0.02);
        // The loop must also start near zero, as its first pass follows silence and not its own
        // end.
        Assert.InRange(Math.Abs(s[0] / FullScale), 0, 0.02);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Has_no_click_anywhere(string name, double shortest, double longest, bool loops)
    {
        // A click is a kink far sharper than anything around it: a second difference many times
        // the largest one nearby. For a loop the clip is read round in a circle, across the join,
        // so a loop whose length is not a whole number of its periods is caught wherever it jumps.
        short[] s = SoundBank.Render(name);
        int n = s.Length;
        // The remainder of a negative index is negative in C#, hence the added n: with n = 100,
        // index -1 becomes 99. A one-shot reads as silence beyond its ends.
        int Sample(int i) => loops ? s[((i % n) + n) % n] : i >= 0 && i < n ? s[i] : 0;
        // A steady ramp such as 10, 20, 30 gives 0, while a step 0, 0, 100 gives 100.
        double Kink(int i) => Math.Abs(Sample(i + 1) - 2.0 * Sample(i) + Sample(i - 1));

        const int Reach = 32;
        // The padding of 32 on each side keeps the window below inside the array; entry i belongs
        // to sample i - 32.
        var kinks = new double[n + 2 * Reach];
        for (int i = 0; i < kinks.Length; i++)
        {
            kinks[i] = Kink(i - Reach);
        }

        // About 66 sample units. Without it, the faintest kink beside pure silence would count as
        // a click.
        double floor = 0.002 * FullScale;
        for (int i = Reach; i < n + Reach; i++)
        {
            if (kinks[i] <= floor)
            {
                continue;
            }

            double nearby = 0;
            for (int j = i - Reach; j <= i + Reach; j++)
            {
                // One stray sample bends its neighbours too: an error of 1000 gives kinks of 1000,
                // 2000, 1000. Counting those neighbours would raise the limit to about 8066 and
                // let the click excuse itself.
                if (Math.Abs(j - i) > 2)
                {
                    nearby = Math.Max(nearby, kinks[j]);
                }
            }

            double allowed = 8 * nearby + floor;
            Assert.True(kinks[i] <= allowed, $"{name} clicks at sample {i - Reach} ({kinks[i]:F0} against {nearby:F0} nearby)");
        }
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void The_device_bytes_are_the_same_samples(string name, double shortest, double longest, bool loops)
    {
        short[] samples = SoundBank.Render(name);
        byte[] bytes = SoundBank.RenderBytes(name);

        // Two bytes a sample and nothing else, so a header would fail here.
        Assert.Equal(samples.Length * 2, bytes.Length);
        for (int i = 0; i < samples.Length; i++)
        {
            Assert.Equal(samples[i], System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(2 * i)));
        }
    }

    [Fact]
    public void The_music_sits_quieter_than_the_effects()
    {
        // RMS is compared and not the peak, as it reflects the level over the whole clip.
        double music = Rms(SoundBank.Render("music"));

        Assert.True(music < Rms(SoundBank.Render("click")), "music is as loud as the click");
        Assert.True(music < Rms(SoundBank.Render("complete")), "music is as loud as the level-complete jingle");
    }

    /// <summary>
    /// Widened to int first, because Math.Abs on the short -32768 throws. An empty clip throws as
    /// well, in Max here and in Average below.
    /// </summary>
    private static double Peak(short[] samples) => samples.Max(x => Math.Abs((int)x)) / FullScale;

    private static double Rms(short[] samples) => Math.Sqrt(samples.Average(x => (double)x * x)) / FullScale;
}
