/*
 * Plays level 5, the packing station, in a headless game and checks how the turn passes from
 * carton to carton. A drop in the box moves the carton from the row "packs" to "scene8", the row
 * slides on for a second, and only then does the next carton get its Drag8. The fourth carton
 * unlocks the lid, and tapping the lid runs the finale. Each test starts its own game, and a test
 * that drags must first let the row come to rest.
 */
using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Delivery;
using GloopWorks.Game.Levels;
using GloopWorks.Game.Stations;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that read static state such
/// as minigame.isGameOver do not overlap with these.
/// </summary>
[Collection("games")]
public class PackingStationTests
{
    private const float F = Play.Frame;
    /// <summary>Inside the shipping box's drop place.</summary>
    private static readonly Vector2 Box = new(1.4f, -0.9f);

    private static float RowX(HeadlessGame g) => g.Find("packs").Position.X;
    /// <summary>
    /// A carton has its turn when it carries a Drag8 component, so this looks for the component and
    /// not for a flag.
    /// </summary>
    private static bool Draggable(HeadlessGame g, int n) => g.Find("pack" + n).GetComponent<Drag8>() != null;
    private static SpriteRenderer ArrowSprite(HeadlessGame g) => g.Find("arrow").GetChild(0).GetComponent<SpriteRenderer>()!;

    /// <summary>Drags the carton into the box and waits until the row has stopped again.</summary>
    private static void Pack(HeadlessGame g, int n)
    {
        // Checked first so that a carton out of turn fails here by name; the later parent check
        // would not tell why.
        Assert.True(Draggable(g, n), $"pack{n} can be dragged");
        g.DragTo("pack" + n, Box);
        Assert.Same(g.Find("scene8"), g.Find("pack" + n).Parent);
        // The row moves for 1 s after the drop; the extra 0.05 s covers whole-frame rounding.
        g.Run(1.05f);
    }

    [Fact]
    public void A_child_packs_the_four_cartons_closes_the_box_and_goes_on_to_level_7()
    {
        using var g = HeadlessGame.Start(5);
        var arrow = g.Find("arrow");
        Assert.Equal(Color4.White, ArrowSprite(g).Color);
        Assert.Equal(new Vector3(-1.7f, 0.15f, 0f), arrow.LocalPosition);
        g.Run(0.6f);
        Assert.Equal(scene8.RowStart, RowX(g), 4);
        for (int n = 1; n <= 4; n++)
        {
            Assert.False(g.Unlocked("lid"));
            // The carton waiting under the arrow is the one that can be dragged.
            Assert.Equal(-1.7f, g.Find("pack" + n).Position.X, 3);
            Pack(g, n);
        }
        Assert.Equal(4, g.Sounds.Count(s => s == "boxFront"));
        Assert.True(g.Unlocked("lid"));
        Assert.Equal(Color4.White, ArrowSprite(g).Color);
        Assert.Equal(new Vector3(1.42f, -0.19f, 0f), arrow.LocalPosition);
        // The lid is already unlocked here but still fully transparent: it takes the tap unseen
        // and turns white only in the finale.
        Assert.Equal(Color4.Clear, g.SpriteOf("lid").Color);

        g.Tap("lid");
        // The filter skips the "lid" sound, so the check holds whichever of the two sounds comes
        // last.
        Assert.Equal(GuidedSteps.LevelCompleteSound, g.Sounds.Last(s => s != "lid"));
        Assert.Equal(Color4.White, g.SpriteOf("lid").Color);
        Assert.Equal(Color4.Clear, g.SpriteOf("flapLeft").Color);
        Assert.Equal(Color4.Clear, g.SpriteOf("flapRight").Color);
        Assert.Equal(Color4.Clear, ArrowSprite(g).Color);
        g.Run(1f);
        Assert.Equal(new Vector3(4f, -2.21f, 0f), g.Find("btnNext").Position);
        // Keeps the button's centre at least 0.75 inside the left and right edges of the camera's
        // view.
        var (min, max) = g.World.MainCamera.ViewRect;
        Assert.InRange(4f, min.X + 0.75f, max.X - 0.75f);
        Assert.Null(g.TryFind(GuidedSteps.EndParticles));
        Assert.Empty(g.LogLines);

        g.Tap("btnNext");
        Assert.Equal(7, g.Level);
        Assert.Empty(g.Interstitials);
    }

    [Fact]
    public void Each_drop_sinks_the_carton_to_a_random_place_on_the_box_floor_and_moves_the_row_on_by_one()
    {
        // Where the row rests after each drop, 1.5 further right each time: -5.32 + 1.5 = -3.82.
        // That step brings the next carton to x = -1.7, under the arrow.
        float[] rows = { -5.32f, -3.82f, -2.32f, -0.82f };
        var settled = new List<float>();
        // A fixed seed makes the drawn places the same in every run, so the check for differing
        // places cannot fail by chance.
        using var g = HeadlessGame.Start(5, new HeadlessOptions { Seed = 11 });
        g.Run(0.6f);
        for (int n = 1; n <= 4; n++)
        {
            // The time returned is that of the drop, from which the row's one second is counted.
            float t = g.GrabAndMove("pack" + n, Box);
            var pack = g.Find("pack" + n);
            // In the drop frame it is put at its place in "scene8"; the sinking starts with the next frame.
            Assert.Equal(new Vector3(1.352094f, -0.5493587f, 0f), pack.LocalPosition);
            // The place was checked with the pointer still down: reaching the box drops the
            // carton, not letting go.
            g.PointerUp();
            Assert.Equal(7, g.SpriteOf("pack" + n).SortingOrder);
            Assert.Null(pack.GetComponent<BoxCollider>());
            // No carton can be picked up while the row moves; the next gets its drag when the row stops.
            g.RunTo(t + 1f - F);
            // For n = 4 the test on n stops the expression before "pack5" is looked up.
            Assert.False(n < 4 && Draggable(g, n + 1));
            g.Frames(1);
            Assert.Equal(rows[n - 1], RowX(g), 4);
            Assert.Equal(-1.5f, pack.Position.Y, 4);
            Assert.InRange(pack.Position.X, 0.8f, 1.86f);
            settled.Add(pack.Position.X);
            if (n < 4) Assert.True(Draggable(g, n + 1));
        }
        Assert.True(settled.Distinct().Count() > 1, "the places are drawn anew for each carton");
        // After the fourth no "pack5" is looked up: nothing stopped on the way.
        Assert.Empty(g.LogLines);
    }

    [Fact]
    public void A_carton_let_go_outside_the_box_goes_back_to_the_row_and_can_be_picked_up_again()
    {
        using var g = HeadlessGame.Start(5);
        g.Run(0.6f);
        var pack = g.Find("pack1");
        var home = pack.LocalPosition;
        for (int i = 0; i < 3; i++)
        {
            g.DropAt("pack1", new Vector2(-4f, 2.5f));
            Assert.Equal(home, pack.LocalPosition);
            Assert.Equal(new Vector3(-1.7f, 0.15f, 0f), g.Find("arrow").LocalPosition);
        }
        Assert.Equal(3, g.Sounds.Count(s => s == GuidedSteps.ClickSound));
        // Longer than a row move takes, so a row set going by a failed drop would show in the next
        // check.
        g.Run(1.5f);
        Assert.Equal(scene8.RowStart, RowX(g), 4);
        Assert.False(Draggable(g, 2));
        Pack(g, 1);
        // The row's first stop, -5.32, shows that the three failed drops did not count as steps.
        Assert.Equal(-5.32f, RowX(g), 4);
    }

    [Fact]
    public void A_carton_in_the_row_that_is_not_yet_its_turn_stays_where_it_is()
    {
        using var g = HeadlessGame.Start(5);
        g.Run(0.6f);
        var second = g.Find("pack2");
        var at = second.Position;
        g.DropAt("pack2", Box);
        Assert.Equal(at, second.Position);
        Assert.Same(g.Find("packs"), second.Parent);
        // Picking up a carton clicks, so silence shows that this one was never picked up.
        Assert.DoesNotContain(GuidedSteps.ClickSound, g.Sounds);
    }

    [Fact]
    public void The_finale_plays_whenever_it_is_called_and_final_and_showArrow_repeat_the_same_effect()
    {
        using var g = HeadlessGame.Start(5);
        g.Run(0.6f);
        var level = g.Script<scene8>();
        // Called directly with no carton packed: the finale does not depend on the count, and a
        // second call plays the sound again.
        level.btn();
        level.btn();
        Assert.Equal(2, g.Sounds.Count(s => s == GuidedSteps.LevelCompleteSound));
        Assert.Equal(Color4.White, g.SpriteOf("lid").Color);
        g.Run(1f);
        Assert.Equal(new Vector3(4f, -2.21f, 0f), g.Find("btnNext").Position);

        Assert.False(g.Unlocked("btnpack"));
        for (int i = 0; i < 3; i++)
        {
            level.final();
            level.showArrow();
            Assert.True(g.Unlocked("btnpack"));
            Assert.Equal(Color4.White, ArrowSprite(g).Color);
        }
        Assert.Empty(g.LogLines);
    }
}
