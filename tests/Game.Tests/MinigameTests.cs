using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Levels;
using GloopWorks.Game.Minigame;
using GloopWorks.Game.Stations;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public class MinigameTests
{
    private const float F = Play.Frame;

    /// <summary>An item the spawner made, with the game time of the frame that made it.</summary>
    private sealed record Spawn(SceneObject Item, float At, float FallTime, float NextWait);

    /// <summary>Runs frames one by one and notes every item the spawner makes, with the pace it left behind.</summary>
    private static void Watch(HeadlessGame g, int frames, List<Spawn> into, Action? everyFrame = null)
    {
        var level = g.Script<minigame>();
        for (int i = 0; i < frames; i++)
        {
            everyFrame?.Invoke();
            var before = level.Clone;
            g.Frames(1);
            if (level.Clone != null && level.Clone != before) into.Add(new Spawn(level.Clone, g.Time, level.time, level.timeforWait));
        }
    }

    /// <summary>A level with only the spawner and eighteen plain templates: nothing is ever caught or missed.</summary>
    private static HeadlessGame SpawnerOnly(float firstWait = 0f, int seed = 1) => Play.Fixture(k =>
    {
        var holder = k.Obj("templates", 0f, 0f);
        holder.Active = false;
        var items = new SceneObject[18];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = k.Sprite("t" + i, "catch", "slime_round", 0f, 0f, 20, holder);
            items[i].Tag = "t" + i; // a copy keeps its template's tag
        }
        var level = k.Controller<minigame>("minigame");
        level.items = items;
        level.timeforWait = firstWait;
    }, seed);

    private static CollisionScript Zone(HeadlessGame g, string name) => g.Find(name).GetComponent<CollisionScript>()!;
    private static string Score(HeadlessGame g) => g.Find("score").GetComponent<TextMesh>()!.Text;
    private static float HeartScale(HeadlessGame g, int n) => g.Find("hart" + n).LocalScale.X;

    // ---- the pace ------------------------------------------------------------------------------

    [Fact]
    public void The_pace_quickens_in_32_bit_steps_down_to_floors_just_below_one_second()
    {
        using var g = SpawnerOnly();
        var spawns = new List<Spawn>();
        Watch(g, 1, spawns);
        Assert.Single(spawns); // the level leaves the first wait at 0: the first item comes at once
        Watch(g, 60 * 130, spawns);
        Assert.True(spawns.Count > 60, $"{spawns.Count} items");

        // The same sums in 32-bit floats as the spawner: each item lowers the fall time by 0.1 and
        // the wait by 0.05 while they are at least 1.
        float fall = 6f, wait = 3f;
        int fallSteps = 0, waitSteps = 0;
        for (int k = 0; k < spawns.Count; k++)
        {
            float waited = k == 0 ? 0f : spawns[k].At - spawns[k - 1].At;
            Assert.True(MathF.Abs(waited - wait * (k == 0 ? 0 : 1)) <= F + 1e-4f, $"item {k + 1} came {waited} s after the one before, not {wait}");
            if (fall >= 1f) { fall -= 0.1f; fallSteps++; }
            if (wait >= 1f) { wait -= 0.05f; waitSteps++; }
            Assert.Equal(fall, spawns[k].FallTime);
            Assert.Equal(wait, spawns[k].NextWait);
        }
        Assert.Equal((51, 41), (fallSteps, waitSteps));

        Assert.Equal(5.9f, spawns[0].FallTime);
        Assert.InRange(spawns[1].At - spawns[0].At, 2.95f - F, 2.95f + F);
        // The floors: the fall time is last lowered by the 51st item, the wait before the 42nd.
        Assert.True(spawns[49].FallTime >= 1f && spawns[50].FallTime < 1f, $"{spawns[49].FallTime}, {spawns[50].FallTime}");
        Assert.Equal(0.9f, spawns[50].FallTime, 4);
        Assert.Equal(spawns[50].FallTime, spawns[^1].FallTime);
        Assert.True(spawns[39].NextWait >= 1f && spawns[40].NextWait < 1f, $"{spawns[39].NextWait}, {spawns[40].NextWait}");
        Assert.Equal(0.95f, spawns[40].NextWait, 4);
        Assert.InRange(spawns[41].At - spawns[40].At, 0.95f - F, 0.95f + F);
    }

    [Fact]
    public void Every_item_starts_at_the_top_in_the_drop_band_and_falls_to_the_floor_in_its_own_time()
    {
        using var g = SpawnerOnly(seed: 7);
        var spawns = new List<Spawn>();
        Watch(g, 60 * 40, spawns);
        foreach (var s in spawns)
        {
            Assert.Equal("new0", s.Item.Name);
            Assert.InRange(s.Item.Position.X, -3.77f, 3.77f);
            Assert.Equal(Vector3.Zero, s.Item.Rotation);
        }

        using var first = SpawnerOnly();
        var one = new List<Spawn>();
        Watch(first, 1, one);
        var item = one[0].Item;
        Assert.Equal(4.27f, item.Position.Y, 5);
        first.Run(5.9f - 2 * F);
        Assert.True(item.Position.Y > -3.87f, "still falling just before 5.9 s");
        first.Frames(2);
        Assert.Equal(-3.87f, item.Position.Y, 5);
    }

    [Fact]
    public void Copies_made_ahead_sleep_beside_their_templates_until_spawned_and_then_fall_as_new_copies_do()
    {
        using var g = SpawnerOnly(seed: 3);
        var holder = g.Find("templates");
        int asleep = holder.ChildCount;
        Assert.True(asleep > 18, "copies wait beside the templates");
        var spawns = new List<Spawn>();
        Watch(g, 60 * 400, spawns); // long enough that some templates run out of copies made ahead
        Assert.All(spawns, s =>
        {
            Assert.Null(s.Item.Parent);
            Assert.True(s.Item.ActiveInHierarchy);
            Assert.False(s.Item.Removed);
        });
        Assert.Equal(spawns.Count, spawns.Select(s => s.Item).Distinct().Count());
        Assert.False(holder.ActiveInHierarchy);
        int used = asleep - holder.ChildCount;
        Assert.InRange(used, 1, spawns.Count);
    }

    [Fact]
    public void A_first_wait_set_in_the_level_serves_once_then_the_pace_starts_from_3()
    {
        using var g = SpawnerOnly(firstWait: 1.5f);
        var spawns = new List<Spawn>();
        Watch(g, 60 * 6, spawns);
        Assert.InRange(spawns[0].At, 1.5f - F, 1.5f + F);
        Assert.InRange(spawns[1].At - spawns[0].At, 2.95f - F, 2.95f + F);
    }

    [Fact]
    public void The_seeded_dice_picks_all_eighteen_templates_and_repeats_with_the_seed()
    {
        List<Spawn> Play(int seed)
        {
            using var g = SpawnerOnly(seed: seed);
            var spawns = new List<Spawn>();
            Watch(g, 60 * 120, spawns);
            return spawns;
        }
        var first = Play(11);
        Assert.Equal(18, first.Select(s => s.Item.Tag).Distinct().Count());
        var again = Play(11);
        Assert.Equal(first.Select(s => (s.Item.Tag, s.Item.Position.X)), again.Select(s => (s.Item.Tag, s.Item.Position.X)));
    }

    // ---- catch and miss ------------------------------------------------------------------------

    /// <summary>A test object with a body, placed above a zone and dropped into it in one frame.</summary>
    private static SceneObject DropInto(HeadlessGame g, string zone, string tag)
    {
        var o = g.World.CreateObject("probe");
        o.Tag = tag;
        o.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.4f, 0.2f) });
        o.AddComponent<Body>();
        var at = g.Find(zone).Position;
        o.Position = at + new Vector3(0f, 3f, 0f);
        g.Frames(1);
        o.Position = at;
        g.Frames(1);
        return o;
    }

    [Theory]
    // zone, tag of what enters, score shown, misses counted, entering object removed
    [InlineData("Cart2", "jally", "1", 0, true)]
    [InlineData("Cart2", "Untagged", "0", 0, false)]
    [InlineData("Cart2", "color", "0", 0, false)]
    [InlineData("slide", "jally", "0", 1, false)]
    [InlineData("slide", "Untagged", "0", 1, false)]
    public void Only_slime_is_caught_and_whatever_reaches_the_ground_is_a_miss(string zone, string tag, string score, int misses, bool removed)
    {
        using var g = HeadlessGame.Start(6, new HeadlessOptions { Seed = 5 });
        var probe = DropInto(g, zone, tag);
        Assert.Equal(score, Score(g));
        Assert.Equal(misses, Zone(g, "slide").misCounter);
        Assert.Equal(removed, probe.Removed);
        Assert.Equal(new[] { "Trigger " + zone, "Trigger probe" }, g.LogLines.Where(l => l.StartsWith("Trigger ", StringComparison.Ordinal)).Take(2));
        if (score == "1")
        {
            Assert.Equal(1, g.Plays("catchBurst"));
            Assert.Contains("correct", g.Sounds);
        }
        if (misses == 1)
        {
            g.Run(1f);
            Assert.Equal(0f, HeartScale(g, 1), 4);
            Assert.Equal(1f, HeartScale(g, 2));
            Assert.Contains("slide", g.Sounds); // the thud of a landing
        }
    }

    [Theory]
    // misses counted before the game starts (as the level may set them), misses until the end (0: none ends it)
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 0)] // the count runs past 3 (and finds no "hart4"): the game goes on
    public void The_game_ends_when_the_miss_count_reaches_exactly_3(int counted, int missesToEnd)
    {
        using var g = HeadlessGame.Start(6, new HeadlessOptions { Seed = 5 });
        Zone(g, "slide").misCounter = counted;
        int last = missesToEnd > 0 ? missesToEnd : 3;
        for (int miss = 1; miss <= last; miss++)
        {
            DropInto(g, "slide", "Untagged");
            Assert.Equal(miss == missesToEnd, minigame.isGameOver);
        }
        Assert.Equal(missesToEnd > 0, g.Sounds.Contains(GuidedSteps.LevelCompleteSound));
    }

    [Fact]
    public void The_third_miss_ends_the_game_and_exactly_one_more_item_follows()
    {
        using var g = HeadlessGame.Start(6, new HeadlessOptions { Seed = 3 });
        var level = g.Script<minigame>();
        var slide = Zone(g, "slide");
        var spawns = new List<Spawn>();
        // Nobody plays: slime that misses the resting cart lands in the grass.
        while (slide.misCounter < 3 && g.Time < 120f) Watch(g, 1, spawns);
        Assert.Equal(3, slide.misCounter);
        Assert.True(minigame.isGameOver);
        int atEnd = spawns.Count;

        Assert.Contains(GuidedSteps.LevelCompleteSound, g.Sounds);
        Assert.Equal(1, g.Plays("endparticles3"));
        g.Frames(1);
        Assert.Null(g.Find("cart").GetComponent<DragForMiniGame>());

        Watch(g, 60 * 30, spawns);
        Assert.Equal(atEnd + 1, spawns.Count);
        Assert.True(level.isGameOn); // nothing clears it; the cycle simply stops
        Assert.Equal(new Vector3(4f, MinigameLevel.NextStart.Y, 0f), g.Find("btnNext").LocalPosition);
        Assert.All(new[] { 1, 2, 3 }, n => Assert.Equal(0f, HeartScale(g, n), 4));
        Assert.Empty(g.Interstitials);

        // The missed slimes stay in the grass, but the one that made the third miss is gone.
        // (Slime still in the air at the end lands there too, uncounted.)
        var slime = spawns.Take(atEnd).Where(s => s.Item.Tag == "jally").ToList();
        Assert.Equal(int.Parse(Score(g)) + 1, slime.Count(s => s.Item.Removed));
        Assert.True(slime.Count(s => !s.Item.Removed && s.Item.Position.Y == -3.87f) >= 2);
        Assert.Equal(3, slide.misCounter);
    }

    [Fact]
    public void After_the_game_is_over_catches_still_count_but_misses_do_not()
    {
        using var g = HeadlessGame.Start(6, new HeadlessOptions { Seed = 3 });
        var slide = Zone(g, "slide");
        while (!minigame.isGameOver && g.Time < 120f) g.Frames(1);
        g.Run(2f);
        string before = Score(g);
        var cart = g.Find("cart").Position;

        // A slime that still falls into the cart scores; the cart itself no longer follows the pointer.
        var template = g.Script<minigame>().items![0];
        Assert.Equal("jally", template.Tag);
        var late = g.World.Copy(template, new Vector3(cart.X, 3f, 0f));
        g.World.Tweens.Add(late, TweenRequest.MoveY(-3.87f).Over(1f).With(Ease.Linear));
        g.Run(1.1f);
        Assert.Equal((int.Parse(before) + 1).ToString(), Score(g));
        Assert.True(late.Removed);

        g.PointerDown(cart.XY());
        g.Frames(2);
        g.PointerMove(new Vector2(cart.X + 2f, cart.Y));
        g.Frames(5);
        g.PointerUp();
        g.Frames(1);
        Assert.Equal(cart, g.Find("cart").Position);

        // A slime that lands in the grass now is no longer a miss.
        var beside = g.World.Copy(template, new Vector3(cart.X > 0 ? cart.X - 3f : cart.X + 3f, 3f, 0f));
        g.World.Tweens.Add(beside, TweenRequest.MoveY(-3.87f).Over(1f).With(Ease.Linear));
        g.Run(1.1f);
        Assert.Equal(3, slide.misCounter);
        Assert.False(beside.Removed);
    }

    [Fact]
    public void Replay_starts_the_game_afresh_game_over_flag_included()
    {
        using var g = HeadlessGame.Start(6, new HeadlessOptions { Seed = 3 });
        while (!minigame.isGameOver && g.Time < 120f) g.Frames(1);
        Assert.True(minigame.isGameOver);
        g.Run(1.5f);
        g.Tap("btnReplay");
        Assert.Equal(new[] { 6, 6 }, g.LevelLoads);
        Assert.False(minigame.isGameOver);
        Assert.Equal(0, Zone(g, "slide").misCounter);
        Assert.Equal("0", Score(g));
        Assert.All(new[] { 1, 2, 3 }, n => Assert.Equal(1f, HeartScale(g, n)));
        Assert.NotNull(g.Find("cart").GetComponent<DragForMiniGame>());
        Assert.Equal(MinigameLevel.NextStart.X, g.Find("btnNext").Position.X);
        // The first item came at once again, and the pace starts over.
        var level = g.Script<minigame>();
        Assert.NotNull(level.Clone);
        Assert.Equal((5.9f, 2.95f), (level.time, level.timeforWait));
        Assert.Empty(g.Interstitials);
    }

    // ---- a whole game ----------------------------------------------------------------------------

    /// <summary>The lowest slime still above the cart, the next one to reach it.</summary>
    private static SceneObject? NextSlime(HeadlessGame g, SceneObject cart)
    {
        SceneObject? target = null;
        foreach (var o in g.Objects)
            if (o.Tag == "jally" && o.Parent == null && !o.Removed && o.Position.Y > cart.Position.Y && (target == null || o.Position.Y < target.Position.Y))
                target = o;
        return target;
    }

    /// <summary>
    /// Plays by pointer, frame by frame while <paramref name="playing"/> holds: the pointer carries
    /// the cart under the next slime, or, when <paramref name="catching"/> says no, to the far side from it.
    /// The pointer goes down on the cart first and stays down.
    /// </summary>
    private static void PlayByPointer(HeadlessGame g, Func<bool> playing, Func<bool> catching, List<float>? cartYs = null)
    {
        var cart = g.Find("cart");
        g.PointerDown(cart.Position.XY());
        g.Frames(1);
        while (playing() && g.Time < 600f)
        {
            var target = NextSlime(g, cart);
            float x = target == null ? cart.Position.X : catching() ? target.Position.X : (target.Position.X > 0f ? -3.9f : 3.9f);
            g.PointerMove(new Vector2(Math.Clamp(x, -3.95f, 3.95f), -2.23f));
            g.Frames(1);
            cartYs?.Add(cart.Position.Y);
        }
    }

    [Fact]
    public void A_child_catches_twelve_slimes_by_pointer_lets_the_rest_go_and_the_third_miss_ends_the_game()
    {
        using var g = HeadlessGame.Start(6, new HeadlessOptions { Seed = 42 });
        var slide = Zone(g, "slide");
        var cartYs = new List<float>();
        PlayByPointer(g, () => !minigame.isGameOver, () => int.Parse(Score(g)) < 12, cartYs);
        g.PointerUp();
        g.Frames(1);

        Assert.True(minigame.isGameOver);
        Assert.Equal("12", Score(g));
        Assert.Equal(3, slide.misCounter);
        Assert.All(cartYs, y => Assert.Equal(-2.23f, y));
        Assert.Equal(12, g.Sounds.Count(s => s == "correct"));
        Assert.Equal(12, g.Plays("catchBurst"));
        Assert.Contains("click", g.Sounds); // picking up the cart clicks
        Assert.Contains(GuidedSteps.LevelCompleteSound, g.Sounds);

        // Things that are not slime were let go and cost nothing: they lie on the floor.
        var things = g.Objects.Where(o => o.Name == "new0" && o.Tag != "jally").ToList();
        Assert.NotEmpty(things);
        Assert.All(things, t => Assert.True(t.Position.Y > -3.87f - 1e-4f));

        g.Run(1.5f);
        Assert.Equal(4f, g.Find("btnNext").LocalPosition.X);
        g.Tap("btnNext");
        Assert.Equal(5, g.Level);
        Assert.Empty(g.Interstitials);
    }

    [Fact]
    public void A_steady_player_reaches_the_floor_pace_without_losing_a_heart()
    {
        using var g = HeadlessGame.Start(6, new HeadlessOptions { Seed = 9 });
        var level = g.Script<minigame>();
        float floorReached = float.MaxValue;
        PlayByPointer(g, () =>
        {
            if (level.time < 1f && floorReached == float.MaxValue) floorReached = g.Time;
            return g.Time < floorReached + 10f;
        }, () => true);
        Assert.InRange(floorReached, 80f, 100f);
        Assert.Equal(0, Zone(g, "slide").misCounter);
        Assert.False(minigame.isGameOver);
        Assert.True(int.Parse(Score(g)) > 20, Score(g));
    }
}
