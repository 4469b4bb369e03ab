/*
 * Plays level 1, the glue station. Four ingredients are dropped on the funnel one at a time, and
 * the static flag scene1.isItemWorking stays true while one pours and keeps the others from
 * moving. The fourth pour unlocks btnPipe1, which leads to btnMachine, btnPipe2 and the finale
 * with its sound, advert, confetti and Next button. DropAt and Press return the time of the
 * action; the timing tests run to one frame before a deadline, check that nothing has happened,
 * then step one frame and check that it has.
 */
using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Levels;
using GloopWorks.Game.Stations;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public class GlueStationTests
{
    /// <summary>
    /// Subtracted from a deadline to stop on the last frame before it.
    /// </summary>
    private const float F = Play.Frame;
    private static readonly Vector2 Funnel = new(0.7f, 0.2f);
    /// <summary>
    /// The first four layers are filled by the pours; the last, waterLayer, is filled by btnPipe1,
    /// hence the Take(4) further down.
    /// </summary>
    private static readonly string[] Layers = { "cleanLayer", "powederLayer", "foamLayer", "glueLayer", "waterLayer" };

    /// <summary>
    /// The vertical scale is the fill level: 0.05 before a pour and 1 when full.
    /// </summary>
    private static float LayerHeight(HeadlessGame g, string layer) => g.Find(layer).LocalScale.Y;

    /// <summary>Pours the four ingredients one after another, each as soon as the station is free.</summary>
    private static void PourAll(HeadlessGame g)
    {
        foreach (var item in new[] { "clean", "foam", "washingPowder", "Glue" })
        {
            // The drop must have raised the flag by the time it returns, or the wait would end at
            // once and the next item would be dropped during this pour.
            g.DropAt(item, Funnel);
            while (scene1.isItemWorking) g.Frames(1);
        }
    }

    [Fact]
    public void A_child_pours_all_four_works_the_machine_and_goes_on_to_level_2()
    {
        using var g = HeadlessGame.Start(1);
        var arrow = g.Find("arrow");
        Assert.False(arrow.Active);
        string[] items = { "Glue", "washingPowder", "foam", "clean" };
        for (int i = 0; i < items.Length; i++)
        {
            // Checked ahead of every drop, so it also shows that three finished pours are not
            // enough to unlock the button.
            Assert.False(g.Unlocked("btnPipe1"));
            g.DragTo(items[i], Funnel);
            Assert.True(scene1.isItemWorking, $"{items[i]} was dropped");
            // Just over the longest pour of 7 s; foam needs only 4.1 s.
            g.Run(7.1f);
            Assert.False(scene1.isItemWorking);
            Assert.True(g.Find(items[i]).Position.X >= 15f - 1e-3f, $"{items[i]} slid out of view");
        }
        Assert.All(Layers.Take(4), l => Assert.Equal(1f, LayerHeight(g, l)));
        Assert.True(g.Unlocked("btnPipe1"));
        Assert.True(Play.ArrowShown(arrow));

        g.Tap("btnPipe1");
        g.Run(2.1f);
        Assert.Equal(1f, LayerHeight(g, "waterLayer"));
        g.Tap("btnMachine");
        Assert.True(g.Find("mixer").GetComponent<Animator>()!.Enabled);
        Assert.True(g.Find("mixtureLayers").GetComponent<Animator>()!.Enabled);
        g.Run(3.1f);
        g.Tap("btnPipe2");
        // Covers the 2 s before the finale and the 1 s in which Next slides in.
        g.Run(3.1f);

        Assert.Equal(new[] { 0 }, g.Interstitials);
        var next = g.Find("btnNext");
        Assert.Equal(new Vector3(4f, GlueStationLevel.NextStart.Y, 0f), next.Position);
        var (min, max) = g.World.MainCamera.ViewRect;
        // Half the sprite's size is added on each side, so the whole button has to be in view and
        // not just its centre.
        var half = next.GetComponent<SpriteRenderer>()!.Size / 2f;
        Assert.True(next.Position.X - half.X > min.X && next.Position.X + half.X < max.X
            && next.Position.Y - half.Y > min.Y && next.Position.Y + half.Y < max.Y, "Next is fully in view");
        // Nothing was missing from the level and nothing stopped on the way.
        Assert.All(g.LogLines, l => Assert.Equal("working....", l));
        g.Tap("btnNext");
        Assert.Equal(2, g.Level);
        Assert.Equal(new[] { 1, 2 }, g.LevelLoads);
        // Still the finale's single advert: going on to level 2 asks for no other.
        Assert.Equal(new[] { 0 }, g.Interstitials);
    }

    /// <summary>
    /// The layer names do not follow the item names: Glue fills cleanLayer and clean fills
    /// glueLayer. Foam is not tipped, so it sprays after 0.1 s and is done at 4.1 s, while the
    /// others spray at 2 s and end at 7 s.
    /// </summary>
    [Theory]
    // item, its spray, the layer it fills, tipped angle (0..360), spray after, pour ends after
    [InlineData("Glue", "glueParticals", "cleanLayer", 90f, 2f, 7f)]
    [InlineData("washingPowder", "powderParticals", "powederLayer", 360f - 78.47f, 2f, 7f)]
    [InlineData("foam", "foamParticals", "foamLayer", 0f, 0.1f, 4.1f)]
    [InlineData("clean", "cleanParticals", "glueLayer", 270f, 2f, 7f)]
    public void Each_pour_tips_sprays_fills_its_own_layer_and_frees_the_station_on_time(
        string item, string spray, string layer, float tipped, float sprayAfter, float total)
    {
        using var g = HeadlessGame.Start(1);
        float t = g.DropAt(item, Funnel);
        var o = g.Find(item);

        g.RunTo(t + sprayAfter - F);
        Assert.Equal(0, g.Plays(spray));
        g.Frames(1);
        Assert.Equal(1, g.Plays(spray));
        Assert.Contains(spray, g.Sounds);
        // The tip has to be complete in the frame the spray starts. Rotation reads back as a
        // positive angle, so a tilt of -78.47 is expected as 281.53.
        Assert.Equal(tipped % 360f, o.Rotation.Z, 2);

        g.RunTo(t + total - F);
        Assert.True(scene1.isItemWorking);
        g.Frames(1);
        Assert.False(scene1.isItemWorking);
        Assert.Equal(new[] { "working...." }, g.LogLines.Where(l => l.StartsWith("working", StringComparison.Ordinal)));
        // When the flag falls, the item has already slid out to x 15 and stands upright again.
        Assert.Equal(15f, o.Position.X, 3);
        Assert.Equal(0f, o.Rotation.Z, 2);
        // Only the item's own layer may be full; the other four must still be at their starting
        // 0.05.
        foreach (var other in Layers) Assert.Equal(other == layer ? 1f : 0.05f, LayerHeight(g, other), 4);
        // One pour unlocks nothing.
        Assert.False(g.Unlocked("btnPipe1"));
        Assert.False(g.Find("arrow").Active);
    }

    [Fact]
    public void While_one_pours_another_clicks_but_stays_put_and_it_moves_again_once_the_pour_is_over()
    {
        using var g = HeadlessGame.Start(1);
        float t = g.DropAt("Glue", Funnel);
        var powder = g.Find("washingPowder");
        var start = powder.Position;
        g.RunTo(t + 1f);
        int clicks = g.Sounds.Count(s => s == "click");
        g.GrabAndMove("washingPowder", new Vector2(-2f, 1f));
        g.Frames(10);
        // The grab is heard even though it is refused: exactly one more click, but no movement.
        Assert.Equal(clicks + 1, g.Sounds.Count(s => s == "click"));
        Assert.Equal(start, powder.Position);
        g.PointerUp();
        g.Frames(1);
        // Letting go must not move the item either.
        Assert.Equal(start, powder.Position);

        g.RunTo(t + 7f);
        Assert.False(scene1.isItemWorking);
        // The same grab as before now moves the item, so the running pour was what held it.
        g.GrabAndMove("washingPowder", new Vector2(-2f, 1f));
        Play.Near(new Vector3(-2f, 1f, 0f), powder.Position);
    }

    [Fact]
    public void The_steps_unlock_one_by_one_on_their_timers_and_the_finale_asks_for_its_advert()
    {
        using var g = HeadlessGame.Start(1);
        var arrow = g.Find("arrow");
        // Glue is left for last here, unlike in the play-through, where it goes first; the unlock
        // depends on the count of pours and not on their order.
        foreach (var item in new[] { "foam", "clean", "washingPowder" })
        {
            g.DropAt(item, Funnel);
            while (scene1.isItemWorking) g.Frames(1);
            Assert.False(g.Unlocked("btnPipe1"));
            Assert.False(arrow.Active);
        }
        float t = g.DropAt("Glue", Funnel);
        g.RunTo(t + 7f - F);
        Assert.False(g.Unlocked("btnPipe1"));
        g.Frames(1);
        Assert.True(g.Unlocked("btnPipe1"));
        Assert.True(Play.ArrowShown(arrow));
        // The one arrow is moved and turned to point at whichever button has just been unlocked.
        Assert.Equal(new Vector3(-3.85f, 2.01f, 0f), arrow.LocalPosition);
        Assert.Equal(90f, arrow.Rotation.Z, 3);

        float t1 = g.Press("btnPipe1");
        Assert.True(arrow.Active);
        // After a press the arrow object stays active and only its child sprite turns clear, so
        // Active alone does not tell whether it can be seen.
        Assert.Equal(Color4.Clear, arrow.GetChild(0).GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(1, g.Plays("waterParticals"));
        g.RunTo(t1 + 0.5f);
        Assert.True(g.World.Tweens.IsRunning(g.Find("btnPipe1"), TweenKind.Rotate));
        g.RunTo(t1 + 2f - F);
        Assert.False(g.Unlocked("btnMachine"));
        g.Frames(1);
        Assert.True(g.Unlocked("btnMachine"));
        Assert.True(Play.ArrowShown(arrow));
        Assert.Equal(new Vector3(-0.09f, 2.07f, 0f), arrow.LocalPosition);
        Assert.Equal(90f, arrow.Rotation.Z, 3);

        float t2 = g.Press("btnMachine");
        Assert.Equal(Color4.Clear, arrow.GetChild(0).GetComponent<SpriteRenderer>()!.Color);
        Assert.Contains("mixer", g.Sounds);
        g.RunTo(t2 + 3f - F);
        Assert.False(g.Unlocked("btnPipe2"));
        g.Frames(1);
        Assert.True(g.Unlocked("btnPipe2"));
        Assert.True(Play.ArrowShown(arrow));
        Assert.Equal(new Vector3(3.97f, 0.92f, 0f), arrow.LocalPosition);
        Assert.Equal(0f, arrow.Rotation.Z, 3);

        float t3 = g.Press("btnPipe2");
        g.RunTo(t3 + 2f - F);
        // One frame early there must be no sound, advert or confetti, which ties all of them to
        // the frame that follows.
        Assert.DoesNotContain(GuidedSteps.LevelCompleteSound, g.Sounds);
        Assert.Empty(g.Interstitials);
        Assert.Equal(0, g.Plays(GuidedSteps.EndParticles));
        g.Frames(1);
        // Sound, advert, confetti and the Next slide all in the finale's frame.
        Assert.Equal(GuidedSteps.LevelCompleteSound, g.Sounds[^1]);
        Assert.Equal(new[] { 0 }, g.Interstitials);
        Assert.Equal(1, g.Plays(GuidedSteps.EndParticles));
        var next = g.Find("btnNext");
        Assert.True(g.World.Tweens.IsRunning(next, TweenKind.Move));
        g.Run(1f);
        // The slide began in the finale's frame and takes 1 s.
        Assert.Equal(new Vector3(4f, GlueStationLevel.NextStart.Y, 0f), next.Position);
    }

    [Fact]
    public void A_step_button_takes_one_press_and_only_once_it_is_unlocked()
    {
        using var g = HeadlessGame.Start(1);
        PourAll(g);
        var mixer = g.Find("mixer").GetComponent<Animator>()!;
        // All four pours are done, but btnPipe1 has not been pressed, so the machine must ignore
        // this tap.
        g.Tap("btnMachine");
        Assert.False(mixer.Enabled);

        g.Tap("btnPipe1");
        // The first press locks the button again, so this tap must add neither water nor sound.
        g.Tap("btnPipe1");
        g.Tap("btnMachine");
        Assert.Equal(1, g.Plays("waterParticals"));
        Assert.Single(g.Sounds, s => s == "btnPipe1");
        Assert.False(mixer.Enabled);
        // A refused press stays silent as well, so the sound list shows only presses that counted.
        Assert.DoesNotContain("btnMachine", g.Sounds);

        // The 2 s after btnPipe1 unlock the machine, and the same tap then works once.
        g.Run(2f);
        g.Tap("btnMachine");
        Assert.True(mixer.Enabled);
        g.Tap("btnMachine");
        Assert.Single(g.Sounds, s => s == "btnMachine");
    }
}
