/*
 * Plays level 4 without a screen and checks the order and timing of its steps. Each of four bowls
 * takes three presses: btn1 brings the bowl to the middle, btn2 turns the crank and btn3 sends a
 * cup out, after which the next bowl slides in. Tests that depend on exact timing keep the time
 * returned by Press and go to a moment counted from it with RunTo. The scene4 script's BowlInPlay
 * and CupsSent show how far the level has come.
 */
using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Levels;
using GloopWorks.Game.Stations;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public class BowlCupStationTests
{
    /// <summary>
    /// One frame. Stopping at an expected moment minus F and then stepping a single frame proves
    /// that a change comes neither early nor late.
    /// </summary>
    private const float F = Play.Frame;
    // -720.65 degrees, as the engine reports angles (0 to 360).
    private const float CrankTurned = 360f - 0.65f;

    private static float X(HeadlessGame g, string name) => g.Find(name).Position.X;

    /// <summary>Runs the three steps of one bowl, each as soon as it unlocks; returns the time of the third press.</summary>
    private static float OneBowl(HeadlessGame g)
    {
        // Expects btn1 to be unlocked already. It returns right at the third press, so the caller
        // still has to wait the 3 s until the next bowl.
        g.Press("btn1");
        g.Run(1f);
        g.Press("btn2");
        g.Run(1f);
        return g.Press("btn3");
    }

    [Fact]
    public void A_child_sends_four_bowls_through_and_their_cups_out_and_goes_on_to_level_6()
    {
        using var g = HeadlessGame.Start(4);
        var arrow = g.Find("arrow");
        Assert.True(Play.ArrowShown(arrow));
        for (int n = 1; n <= 4; n++)
        {
            g.Run(1f);
            Assert.Equal(-3.55f, X(g, "bowl" + n), 4);
            // The waits match the unlocks: a second after btn1 and btn2, and three after btn3.
            foreach (var (button, after) in new[] { ("btn1", 1f), ("btn2", 1f), ("btn3", 3f) })
            {
                Assert.True(g.Unlocked(button), $"{button} is unlocked for bowl {n}");
                var b = g.Find(button).Position;
                Assert.Equal(new Vector3(b.X, b.Y + 0.7f, 0f), arrow.Position);
                Assert.True(Play.ArrowShown(arrow));
                g.Tap(button);
                g.Run(after);
            }
            Assert.Equal(0f, X(g, "bowl" + n), 4);
            Assert.Equal(6f, X(g, "cup" + n), 4);
        }
        Assert.Null(g.TryFind("arrow"));
        // This is 6 s after the last press: the finale starts at 5 s, and Next needs the remaining
        // second to slide in.
        g.Run(3f);
        Assert.Equal(new[] { 1 }, g.Interstitials);
        var next = g.Find("btnNext");
        Assert.Equal(new Vector3(4f, BowlCupLevel.NextStart.Y, 0f), next.LocalPosition);
        var (min, max) = g.World.MainCamera.ViewRect;
        var half = next.GetComponent<SpriteRenderer>()!.Size / 2f;
        Assert.True(next.Position.X + half.X < max.X && next.Position.Y + half.Y < max.Y && next.Position.X - half.X > min.X,
            $"Next at {next.Position} is fully in view");
        var s = g.Script<scene4>();
        // The number has moved past the last bowl although there are only four; four cups are out.
        Assert.Equal(5, s.BowlInPlay);
        Assert.Equal(4, s.CupsSent);
        Assert.Empty(g.LogLines);
        g.Tap("btnNext");
        // Next leads from level 4 straight to 6, and the advert count below shows that leaving
        // adds no second one.
        Assert.Equal(6, g.Level);
        Assert.Equal(new[] { 4, 6 }, g.LevelLoads);
        Assert.Equal(new[] { 1 }, g.Interstitials);
    }

    [Fact]
    public void The_first_bowl_slides_in_at_the_start_and_the_belt_button_takes_a_press_while_it_still_moves()
    {
        using var g = HeadlessGame.Start(4);
        Assert.True(g.World.Tweens.IsRunning(g.Find("bowl1"), TweenKind.Move));
        // The other bowls wait at their starting place until their turn.
        Assert.All(new[] { "bowl2", "bowl3", "bowl4" }, b => Assert.Equal(BowlCupLevel.BowlStartX, X(g, b)));
        Assert.True(g.Unlocked("btn1"));
        Assert.False(g.Unlocked("btn2"));
        Assert.False(g.Unlocked("btn3"));
        float p = g.Press("btn1");
        Assert.True(p < 0.5f, "pressed while the bowl slides in");
        Assert.InRange(X(g, "bowl1"), BowlCupLevel.BowlStartX, -3.55f);
        g.RunTo(p + 1f);
        // The press replaces the unfinished slide with the move to the middle, and the bowl still
        // arrives one second after the press.
        Assert.Equal(0f, X(g, "bowl1"), 4);
    }

    [Fact]
    public void Each_step_unlocks_the_next_1_s_after_its_press_and_the_next_bowl_comes_3_s_after_the_cup_leaves()
    {
        using var g = HeadlessGame.Start(4);
        var arrow = g.Find("arrow");
        g.Run(1f);
        // Stops at the third bowl because the checks look for bowl n + 1, and there are four.
        for (int n = 1; n <= 3; n++)
        {
            foreach (var (button, next) in new[] { ("btn1", "btn2"), ("btn2", "btn3") })
            {
                float p = g.Press(button);
                // The arrow is hidden by making its sprite transparent, not by removing the
                // object.
                Assert.Equal(Color4.Clear, arrow.GetChild(0).GetComponent<SpriteRenderer>()!.Color);
                g.RunTo(p + 1f - F);
                Assert.False(g.Unlocked(next));
                g.Frames(1);
                Assert.True(g.Unlocked(next));
                Assert.True(Play.ArrowShown(arrow));
            }
            float p3 = g.Press("btn3");
            g.RunTo(p3 + 3f - F);
            Assert.False(g.Unlocked("btn1"));
            Assert.Equal(BowlCupLevel.BowlStartX, X(g, "bowl" + (n + 1)));
            g.Frames(1);
            Assert.True(g.Unlocked("btn1"));
            // The unlock and the start of the next slide fall on the same frame, so btn1 can be
            // pressed while the bowl is still coming in.
            Assert.True(g.World.Tweens.IsRunning(g.Find("bowl" + (n + 1)), TweenKind.Move));
            var b = g.Find("btn1").Position;
            Assert.Equal(new Vector3(b.X, b.Y + 0.7f, 0f), arrow.Position);
            g.Run(1f);
            Assert.Equal(-3.55f, X(g, "bowl" + (n + 1)), 4);
        }
    }

    [Fact]
    public void The_crank_is_asked_to_turn_to_minus_720_65_degrees_on_every_bowl()
    {
        using var g = HeadlessGame.Start(4);
        var crank = g.Find("btn2");
        for (int n = 1; n <= 4; n++)
        {
            g.Press("btn1");
            g.Run(1f);
            float p = g.Press("btn2");
            var turn = g.World.Tweens.Running(crank, TweenKind.Rotate);
            Assert.NotNull(turn);
            // The running tween reports the target as it was asked for, before it is wrapped
            // towards the crank's present angle.
            Assert.Equal(-720.65f, turn.Value.Target.Z);
            Assert.Equal(1f, turn.Value.Duration);
            g.RunTo(p + 1f);
            // -720.65 plus three turns is 359.35. Later bowls find the crank already at this
            // angle, and the same target must bring it there again.
            Assert.Equal(CrankTurned, crank.Rotation.Z, 2);
            g.Press("btn3");
            g.Run(3f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_cup_that_leaves_is_the_one_numbered_like_the_bowl(int bowl)
    {
        using var g = HeadlessGame.Start(4);
        for (int n = 1; n < bowl; n++)
        {
            OneBowl(g);
            g.Run(3f);
        }
        g.Press("btn1");
        g.Run(1f);
        g.Press("btn2");
        g.Run(1f);
        float p = g.Press("btn3");
        g.RunTo(p + 1f);
        // Cups up to the current number have gone to 6 and the rest have not moved, so a wrong
        // number would show on either side.
        for (int c = 1; c <= 4; c++)
            Assert.Equal(c <= bowl ? 6f : BowlCupLevel.CupStartX, X(g, "cup" + c), 4);
        Assert.Equal(bowl, g.Script<scene4>().CupsSent);
    }

    [Fact]
    public void After_the_fourth_bowl_the_arrow_is_removed_the_finale_comes_5_s_after_the_press_and_the_orphan_unlock_is_harmless()
    {
        using var g = HeadlessGame.Start(4);
        for (int n = 1; n <= 3; n++)
        {
            OneBowl(g);
            g.Run(3f);
        }
        float p = OneBowl(g);
        g.RunTo(p + 3f - F);
        Assert.NotNull(g.TryFind("arrow"));
        Assert.False(g.Unlocked("btn1"));
        g.Frames(1);
        // No fifth bowl is looked for; the arrow is gone for good; the pending unlock still enabled the belt button.
        Assert.Null(g.TryFind("arrow"));
        Assert.True(g.Unlocked("btn1"));
        Assert.Equal(5, g.Script<scene4>().BowlInPlay);
        // Taken after the last bowl has reached its place, to prove later that tapping the belt
        // button moves none of them.
        var bowls = Enumerable.Range(1, 4).Select(n => g.Find("bowl" + n).Position).ToArray();

        // The finale is timed from the third press, 2 s after the arrow goes.
        g.RunTo(p + 5f - F);
        Assert.DoesNotContain(GuidedSteps.LevelCompleteSound, g.Sounds);
        Assert.Empty(g.Interstitials);
        g.Frames(1);
        Assert.Equal(GuidedSteps.LevelCompleteSound, g.Sounds[^1]);
        Assert.Equal(new[] { 1 }, g.Interstitials);
        Assert.Equal(1, g.Plays(GuidedSteps.EndParticles));
        var move = g.World.Tweens.Running(g.Find("btnNext"), TweenKind.Move);
        Assert.NotNull(move);
        Assert.True(move.Value.Local);

        // A press of the belt button now does nothing: no bowl moves, nothing is logged, the game goes on.
        g.Tap("btn1");
        g.Tap("btn1");
        g.Run(1f);
        Assert.Equal(bowls, Enumerable.Range(1, 4).Select(n => g.Find("bowl" + n).Position));
        Assert.True(g.Unlocked("btn1"));
        // Since the press starts no step, it does not lock btn1 or unlock btn2.
        Assert.False(g.Unlocked("btn2"));
        Assert.Empty(g.LogLines);
        Assert.Equal(4, g.Level);
        Assert.Equal(new[] { 1 }, g.Interstitials);
    }

    [Fact]
    public void Each_step_button_works_once_per_bowl()
    {
        using var g = HeadlessGame.Start(4);
        // The crank is still locked at the start, so this tap must not turn it.
        g.Tap("btn2");
        Assert.Null(g.World.Tweens.Running(g.Find("btn2"), TweenKind.Rotate));
        g.Tap("btn1");
        g.Tap("btn1");
        g.Run(1f);
        Assert.Single(g.Sounds, s => s == "btn1");
        g.Tap("btn2");
        g.Tap("btn2");
        // btn3 is tapped too early, before btn2's second has passed. This tap must not count, or
        // the single sound and single cup below would come from the wrong moment.
        g.Tap("btn3");
        g.Run(1f);
        g.Tap("btn3");
        g.Tap("btn3");
        Assert.Single(g.Sounds, s => s == "btn2");
        Assert.Single(g.Sounds, s => s == "btn3");
        Assert.Equal(1, g.Script<scene4>().CupsSent);
        // The second tap on btn3 did not send the next cup.
        Assert.Equal(BowlCupLevel.CupStartX, X(g, "cup2"));
    }
}
