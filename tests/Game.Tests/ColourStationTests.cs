/*
 * Plays level 2 headlessly through simulated pointer input: three bottles poured at the funnel,
 * then a chain of six step buttons, then the button that leads to level 3. Exact delays are
 * checked by taking the time of a drop or press, running to one frame before the due moment to see
 * that nothing has happened, then stepping one more frame. The station's busy flag,
 * sence2.isItemWorking, is static, so the class shares the "games" collection, whose classes xUnit
 * does not run in parallel with each other.
 */
using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Levels;
using GloopWorks.Game.Stations;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public class ColourStationTests
{
    /// <summary>
    /// Subtracted from a due time to stop one frame short of it.
    /// </summary>
    private const float F = Play.Frame;
    private static readonly Vector2 Funnel = new(-3.3f, 0.4f);

    private static SceneObject Step(HeadlessGame g, int n) => g.Find("step" + n);

    [Fact]
    public void A_child_pours_three_colours_runs_six_steps_and_goes_on_to_level_3()
    {
        using var g = HeadlessGame.Start(2);
        foreach (var bottle in new[] { "Color1", "Color2", "Color3" })
        {
            g.DragTo(bottle, Funnel);
            Assert.True(sence2.isItemWorking, $"{bottle} was dropped");
            // A pour has to run its 9 s before the next bottle is dropped, because a busy station
            // holds the other bottles still.
            g.Run(9.1f);
            Assert.Equal(-6f, g.Find(bottle).Position.X, 3);
        }
        Assert.Equal(1, g.Plays("particalBlue"));
        Assert.Equal(1, g.Plays("particalRed"));
        Assert.Equal(1, g.Plays("particalGreen"));

        // Each wait is 0.1 s longer than the delay it covers: 2.5 s becomes 2.6 s, and the last, 2
        // s to the completion sound, becomes 2.1 s.
        float[] waits = { 2.6f, 3.6f, 2.6f, 5.1f, 5.1f, 2.1f };
        for (int i = 1; i <= 6; i++)
        {
            Assert.True(g.Unlocked("step" + i), $"step {i} unlocked");
            g.Tap("step" + i);
            g.Run(waits[i - 1]);
        }
        Assert.Contains("machine222", g.Sounds);
        Assert.False(g.Find("machineButtonOff").Active);
        Assert.True(g.Find("machineButtonOn").Active);
        Assert.Equal(1f, g.Find("slime").LocalScale.Y);
        Assert.All(new[] { "machine", "press", "light1", "light2" }, n => Assert.True(g.Find(n).GetComponent<Animator>()!.Enabled));
        Assert.Contains(GuidedSteps.LevelCompleteSound, g.Sounds);

        g.Run(1f);
        // The button's slide starts with the completion sound, so about 1.1 s of it has passed
        // here and it must be at rest before the tap.
        Assert.Equal(new Vector3(4f, ColourStationLevel.NextStart.Y, 0f), g.Find("btnNext").Position);
        g.Tap("btnNext");
        Assert.Equal(3, g.Level);
        Assert.Empty(g.Interstitials);
    }

    [Fact]
    public void The_third_colour_unlocks_the_first_step_9_s_after_its_drop_and_each_step_unlocks_the_next_on_time()
    {
        using var g = HeadlessGame.Start(2);
        var arrow = g.Find("arrow");
        float t = 0f;
        foreach (var bottle in new[] { "Color2", "Color3", "Color1" })
        {
            t = g.DropAt(bottle, Funnel);
            g.RunTo(t + 9f - F);
            Assert.False(g.Unlocked("step1"));
            g.Frames(1);
        }
        Assert.True(g.Unlocked("step1"));
        // The log is compared exactly, spelling included, so a changed message in the game has to
        // be changed here too.
        Assert.Equal(new[] { "wokring1", "wokring2", "wokring3", "current button0" }, g.LogLines);
        Assert.True(Play.ArrowShown(arrow));
        Assert.Equal(new Vector3(-2.2f, -3.1f, 0f), arrow.Position);

        // step pressed, the step it unlocks, and after how long
        var table = new (int Step, float After)[] { (1, 2.5f), (2, 3.5f), (3, 2.5f), (4, 5f), (5, 5f) };
        // Each round relies on the one before: the step it presses was unlocked by the previous
        // round's last frame.
        foreach (var (step, after) in table)
        {
            float p = g.Press("step" + step);
            var pressed = Step(g, step).Position;
            g.RunTo(p + after - F);
            Assert.False(g.Unlocked("step" + (step + 1)));
            if (step == 2)
            {
                // The second step leaves the arrow shown over its own button until the next unlock.
                Assert.True(Play.ArrowShown(arrow));
                Assert.Equal(new Vector3(pressed.X, pressed.Y + 0.7f, 0f), arrow.Position);
            }
            else
            {
                // The arrow is hidden by making its first child's sprite transparent while the
                // object stays active, so Active alone does not tell whether it shows.
                Assert.True(arrow.Active);
                Assert.Equal(Color4.Clear, arrow.GetChild(0).GetComponent<SpriteRenderer>()!.Color);
            }
            g.Frames(1);
            Assert.True(g.Unlocked("step" + (step + 1)));
            var next = Step(g, step + 1).Position;
            Assert.Equal(new Vector3(next.X, next.Y + 0.7f, 0f), arrow.Position);
            Assert.True(Play.ArrowShown(arrow));
        }
        Assert.Equal("current button5", g.LogLines[^1]);

        float p6 = g.Press("step6");
        // The sixth step has no successor; its 2 s lead to the completion sound, the end particles
        // and the sliding button, all in one frame.
        g.RunTo(p6 + 2f - F);
        Assert.DoesNotContain(GuidedSteps.LevelCompleteSound, g.Sounds);
        g.Frames(1);
        Assert.Equal(GuidedSteps.LevelCompleteSound, g.Sounds[^1]);
        Assert.Equal(1, g.Plays(GuidedSteps.EndParticles));
        Assert.True(g.World.Tweens.IsRunning(g.Find("btnNext"), TweenKind.Move));
        Assert.Empty(g.Interstitials);
    }

    [Fact]
    public void A_bottle_with_another_name_pours_without_a_spray_and_still_counts()
    {
        using var g = HeadlessGame.Start(2);
        // The spray goes by the object's name, so renaming the bottle leaves the pour without one.
        g.Find("Color2").Name = "Purple";
        var purple = g.Find("Purple");
        float t = g.DropAt("Purple", Funnel);
        g.RunTo(t + 1f);
        // The angle reads within a full turn: a tilt of -70.65 degrees comes back as 289.35.
        Assert.Equal(360f - 70.65f, purple.Rotation.Z, 2);
        g.RunTo(t + 5f);
        Assert.Equal(0f, purple.Rotation.Z, 2);
        g.RunTo(t + 9f);
        Assert.Equal(-6f, purple.Position.X, 3);
        Assert.Equal(0, g.Plays("particalRed") + g.Plays("particalBlue") + g.Plays("particalGreen"));

        foreach (var bottle in new[] { "Color1", "Color3" })
        {
            t = g.DropAt(bottle, Funnel);
            g.RunTo(t + 9f);
        }
        // Only two bottles with known names were poured after the renamed one, so the unlock
        // proves that it counted as the third.
        Assert.True(g.Unlocked("step1"));
        Assert.Equal(1, g.Plays("particalBlue"));
        Assert.Equal(1, g.Plays("particalGreen"));
        Assert.Equal(0, g.Plays("particalRed"));
    }

    [Fact]
    public void While_a_colour_is_poured_the_others_stay_put_until_it_is_moved_aside()
    {
        using var g = HeadlessGame.Start(2);
        float t = g.DropAt("Color1", Funnel);
        var other = g.Find("Color3");
        var start = other.Position;
        g.RunTo(t + 1f);
        g.GrabAndMove("Color3", new Vector2(-1f, 1f));
        // One frame before the station is freed, the held bottle must still be at its start
        // although the pointer has moved.
        g.RunTo(t + 6.5f - F);
        Assert.Equal(start, other.Position);
        // The clear stage, 6.5 s after the drop, frees the station; the held bottle follows from then on.
        g.Frames(2);
        Assert.False(sence2.isItemWorking);
        Play.Near(new Vector3(-1f, 1f, 0f), other.Position);
        g.PointerUp();
        g.Frames(1);
        // The point (-1, 1) lies outside the drop place, so the release sends the bottle home.
        Assert.Equal(start, other.Position);
    }

    [Fact]
    public void A_step_button_pressed_a_second_time_does_nothing()
    {
        using var g = HeadlessGame.Start(2);
        foreach (var bottle in new[] { "Color1", "Color2", "Color3" })
        {
            float t = g.DropAt(bottle, Funnel);
            g.RunTo(t + 9f);
        }
        g.Tap("step1");
        g.Tap("step1");
        var s = g.Script<sence2>();
        // Three pours and one accepted press give 4; a second accepted press would show in this
        // count or in a repeated sound.
        Assert.Equal(4, s.colorCounter);
        Assert.Single(g.Sounds, n => n == "machine222");
        Assert.Single(g.Sounds, n => n == "step1");
        Assert.False(g.Unlocked("step2"));
    }
}
