/*
 * Plays level 3 without a screen. Eight buttons are pressed in the order of Steps: four mini
 * machines fill the bottom layers of four bowls, then the view and the bowls move over and four
 * pots fill the top layers of the same bowls. Each press unlocks the next button 4 s later, and
 * the eighth leads to the finale after 6 s. The tests press, run to a time counted from the press
 * and compare layers, positions, sounds and log lines.
 */
using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Levels;
using GloopWorks.Game.Stations;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public class BowlFillingStationTests
{
    private const float F = Play.Frame;

    /// <summary>The eight step buttons in pressing order.</summary>
    private static readonly string[] Steps =
        { "miniMachine1", "miniMachine2", "miniMachine3", "miniMachine4", "pot1", "pot2", "pot3", "pot4" };

    /// <summary>
    /// Child 0 of a bowl is its bottom layer and child 1 its top layer, so the tests depend on the
    /// order of the children.
    /// </summary>
    private static SceneObject Layer(HeadlessGame g, int bowl, int child) => g.Find("bowl" + bowl).GetChild(child);

    /// <summary>
    /// A layer fills by growing, and it is full when both scales are exactly 1. A fill that stopped
    /// slightly short would not pass.
    /// </summary>
    private static bool Full(SceneObject layer) => layer.LocalScale.X == 1f && layer.LocalScale.Y == 1f;

    private static SceneObject Camera(HeadlessGame g) => g.Find(scene3.CameraName);

    /// <summary>
    /// The object needs a SpriteRenderer, whose size is halved to reach its edges from the centre.
    /// Touching the border of the view already counts as outside. The size is taken as upright, so
    /// a turned object would not be measured correctly.
    /// </summary>
    private static void AssertFullyInView(HeadlessGame g, SceneObject o)
    {
        var (min, max) = g.World.MainCamera.ViewRect;
        var half = o.GetComponent<SpriteRenderer>()!.Size / 2f;
        var p = o.Position;
        Assert.True(p.X - half.X > min.X && p.X + half.X < max.X && p.Y - half.Y > min.Y && p.Y + half.Y < max.Y,
            $"{o.Name} at {p} is fully in the view {min}..{max}");
    }

    [Fact]
    public void A_child_runs_the_eight_machines_fills_four_bowls_twice_and_goes_on_to_level_4()
    {
        using var g = HeadlessGame.Start(3);
        var arrow = g.Find("arrow");
        Assert.True(Play.ArrowShown(arrow));
        for (int i = 0; i < 8; i++)
        {
            Assert.True(g.Unlocked(Steps[i]), $"{Steps[i]} is unlocked");
            var b = g.Find(Steps[i]).Position;
            Assert.Equal(new Vector3(b.X, b.Y + 0.7f, 0f), arrow.Position);
            // Exactly one button may be open at a time: the seven others are checked as locked
            // before each tap.
            Assert.All(Steps.Where((_, j) => j != i), s => Assert.False(g.Unlocked(s), $"{s} is locked while {Steps[i]} waits"));
            g.Tap(Steps[i]);
            // Four seconds bring the next unlock. After the last pot there is none, and six
            // seconds reach the finale.
            g.Run(i < 7 ? 4f : 6f);
        }
        for (int n = 1; n <= 4; n++)
        {
            Assert.True(Full(Layer(g, n, 0)), $"bowl{n}'s bottom layer is full");
            Assert.True(Full(Layer(g, n, 1)), $"bowl{n}'s top layer is full");
            Assert.Equal(BowlFillingLevel.PotBowlX[n - 1], g.Find("bowl" + n).Position.X, 4);
        }
        // The view stays at the pots after the last step and does not travel back within the
        // level.
        Assert.Equal(4.8f, Camera(g).Position.X, 4);
        Assert.Equal(new[] { 2 }, g.Interstitials);

        // Next takes a second to slide in. Its target of 8.5 lies further right than in a level
        // whose view stays home, because the view has moved to 4.8.
        g.Run(1f);
        var next = g.Find("btnNext");
        Assert.Equal(new Vector3(8.5f, BowlFillingLevel.NextStart.Y, 0f), next.LocalPosition);
        AssertFullyInView(g, next);
        // Nothing was missing from the level and nothing stopped on the way.
        Assert.Equal(Enumerable.Range(1, 7).Select(n => "current button" + n), g.LogLines);
        g.Tap("btnNext");
        Assert.Equal(4, g.Level);
        Assert.Equal(new[] { 3, 4 }, g.LevelLoads);
        Assert.Equal(new[] { 2 }, g.Interstitials);
        // The next level starts with the view back at its home place.
        Assert.Equal(new Vector3(0f, 0f, -10f), g.World.MainCamera.Object.Position);
    }

    [Fact]
    public void Each_machine_unlocks_the_next_4_s_after_its_press_with_the_arrow_over_it()
    {
        using var g = HeadlessGame.Start(3);
        var arrow = g.Find("arrow");
        // Goes to the seventh button, since every round checks the button that follows.
        for (int i = 0; i < 7; i++)
        {
            float p = g.Press(Steps[i]);
            // The arrow object stays active during the wait and only its sprite turns transparent,
            // so the same arrow can be moved and shown again.
            Assert.True(arrow.Active);
            Assert.Equal(Color4.Clear, arrow.GetChild(0).GetComponent<SpriteRenderer>()!.Color);
            g.RunTo(p + 4f - F);
            Assert.False(g.Unlocked(Steps[i + 1]));
            g.Frames(1);
            Assert.True(g.Unlocked(Steps[i + 1]));
            Assert.True(Play.ArrowShown(arrow));
            var b = g.Find(Steps[i + 1]).Position;
            Assert.Equal(new Vector3(b.X, b.Y + 0.7f, 0f), arrow.Position);
            // The log counts unlocks: the press of button i + 1 leads to the line with that
            // number.
            Assert.Equal("current button" + (i + 1), g.LogLines[^1]);
        }
    }

    [Fact]
    public void A_mini_machine_runs_lights_its_lamp_sprays_and_fills_its_bowls_bottom_layer_over_3_s()
    {
        using var g = HeadlessGame.Start(3);
        var machine = g.Find("miniMachine1");
        // The lamp is the machine's fifth child, so the order of its children matters here.
        var lamp = machine.GetChild(4);
        Assert.False(lamp.Active);
        Assert.False(machine.GetComponent<Animator>()!.Enabled);
        float p = g.Press("miniMachine1");
        Assert.True(machine.GetComponent<Animator>()!.Enabled);
        Assert.True(lamp.Active);
        Assert.Equal(1, g.Plays("miniSpray1"));
        Assert.Contains("machine", g.Sounds);
        var bottom = Layer(g, 1, 0);
        g.RunTo(p + 1.5f);
        // Half of the 3 s fill gives a scale near 0.5; the range leaves room for the exact start
        // and pace.
        Assert.InRange(bottom.LocalScale.Y, 0.4f, 0.6f);
        g.RunTo(p + 3f);
        Assert.True(Full(bottom));
        // One machine fills one layer of one bowl: its top layer and the second bowl's bottom stay
        // unfilled.
        Assert.False(Full(Layer(g, 1, 1)));
        Assert.False(Full(Layer(g, 2, 0)));
        // The running machine visibly moves: its gear turns.
        var gear = g.Find("gear");
        float before = gear.LocalRotation.Z;
        g.Frames(10);
        Assert.NotEqual(before, gear.LocalRotation.Z);
    }

    [Fact]
    public void A_machine_takes_one_press_and_a_locked_one_none()
    {
        using var g = HeadlessGame.Start(3);
        g.Tap("miniMachine2");
        Assert.False(g.Find("miniMachine2").GetComponent<Animator>()!.Enabled);
        Assert.Equal(0, g.Plays("miniSpray2"));
        g.Tap("miniMachine1");
        g.Tap("miniMachine1");
        Assert.Equal(1, g.Plays("miniSpray1"));
        // A press plays two sounds, the button's own name and the shared machine sound. The second
        // tap must add neither.
        Assert.Single(g.Sounds, s => s == "machine");
        Assert.Single(g.Sounds, s => s == "miniMachine1");
        Assert.Equal(0, g.Plays("miniSpray2"));
    }

    [Fact]
    public void At_the_fifth_unlock_the_arrow_goes_over_the_first_pot_then_the_view_and_the_bowls_move_for_1_s()
    {
        using var g = HeadlessGame.Start(3);
        var arrow = g.Find("arrow");
        for (int i = 0; i < 3; i++)
        {
            g.Tap(Steps[i]);
            g.Run(4f);
        }
        // The fourth machine's unlock is the fifth step, the one that also moves the view.
        float p = g.Press("miniMachine4");
        g.RunTo(p + 4f - F);
        Assert.Equal(0f, Camera(g).Position.X);
        g.Frames(1);
        Assert.True(g.Unlocked("pot1"));
        var pot = g.Find("pot1").Position;
        // Measured when the pot unlocks and compared again during and after the camera's move, to
        // show that the arrow does not travel with it.
        var over = new Vector3(pot.X, pot.Y + 0.7f, 0f);
        Assert.Equal(over, arrow.Position);
        Assert.True(g.World.Tweens.IsRunning(Camera(g), TweenKind.Move));
        for (int n = 1; n <= 4; n++) Assert.True(g.World.Tweens.IsRunning(g.Find("bowl" + n), TweenKind.Move));

        g.RunTo(p + 4.5f);
        // Halfway through the one-second move from 0 to 4.8 the camera is near 2.4.
        Assert.InRange(Camera(g).Position.X, 2f, 2.8f);
        // The arrow stands in the world: it stays over the pot while the view moves.
        Assert.Equal(over, arrow.Position);
        g.RunTo(p + 5f);
        Assert.Equal(new Vector3(4.8f, 0f, -10f), Camera(g).Position);
        for (int n = 1; n <= 4; n++)
        {
            var bowl = g.Find("bowl" + n).Position;
            Assert.Equal(new Vector3(BowlFillingLevel.PotBowlX[n - 1], BowlFillingLevel.BeltY, 0f), bowl);
        }
        Assert.Equal(over, arrow.Position);
        AssertFullyInView(g, g.Find("pot1"));
    }

    [Fact]
    public void The_pots_tip_over_and_fill_the_top_layers_of_the_same_bowls_in_the_same_order()
    {
        using var g = HeadlessGame.Start(3);
        // The bottom layers have to be filled first, as the pots unlock only after the four
        // machines.
        for (int i = 0; i < 4; i++)
        {
            g.Tap(Steps[i]);
            g.Run(4f);
        }
        for (int n = 1; n <= 4; n++)
        {
            var pot = g.Find("pot" + n);
            float p = g.Press("pot" + n);
            Assert.Equal(1, g.Plays("potSpray" + n));
            g.RunTo(p + 1f);
            // The pot turns to -70.65 degrees, which is reported as 289.35.
            Assert.Equal(360f - 70.65f, pot.Rotation.Z, 2);
            g.RunTo(p + 3f);
            for (int m = 1; m <= 4; m++)
            {
                Assert.True(Full(Layer(g, m, 0)));
                // After pot n the top layers of bowls 1 to n are full and the later ones are not,
                // which ties each pot to the bowl of its own number.
                Assert.Equal(m <= n, Full(Layer(g, m, 1)));
            }
            g.RunTo(p + 4f);
        }
        Assert.Equal(new[] { "machine" }, g.Sounds.Where(s => s == "machine").Distinct());
        // The four machines and the four pots share one sound, which makes eight.
        Assert.Equal(8, g.Sounds.Count(s => s == "machine"));
    }

    [Fact]
    public void After_the_eighth_press_nothing_unlocks_and_the_finale_starts_6_s_later_with_its_advert()
    {
        using var g = HeadlessGame.Start(3);
        for (int i = 0; i < 7; i++)
        {
            g.Tap(Steps[i]);
            g.Run(4f);
        }
        float p = g.Press("pot4");
        g.RunTo(p + 6f - F);
        Assert.All(Steps, s => Assert.False(g.Unlocked(s)));
        Assert.DoesNotContain(GuidedSteps.LevelCompleteSound, g.Sounds);
        Assert.Empty(g.Interstitials);
        Assert.Equal(0, g.Plays(GuidedSteps.EndParticles));
        Assert.Equal("current button7", g.LogLines[^1]);
        // Remembers where the finale's sounds begin. The check below then looks at the first new
        // sound, whatever may follow it in the same frame.
        int sounds = g.Sounds.Count;
        g.Frames(1);
        Assert.Equal(GuidedSteps.LevelCompleteSound, g.Sounds[sounds]);
        Assert.Equal(new[] { 2 }, g.Interstitials);
        Assert.Equal(1, g.Plays(GuidedSteps.EndParticles));
        var next = g.Find("btnNext");
        var move = g.World.Tweens.Running(next, TweenKind.Move);
        Assert.NotNull(move);
        Assert.True(move.Value.Local);
        Assert.Equal(Axes.X, move.Value.Axes);
        // Seven is still the last number: the eighth press logs no further unlock, not even once
        // the finale has begun.
        Assert.Equal("current button7", g.LogLines[^1]);
    }
}
