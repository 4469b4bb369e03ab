/*
 * Drives the two truck levels, 7 and 8, frame by frame and checks the steering, the loading stops,
 * the arrival and what each level does at its end. A run goes from the drive-in to the first stop,
 * where three cartons must be put on the bed, to the second stop with three more, and on to the
 * end point. HoldWheelUntil, LoadPacks and DriveThrough play these parts by pointer, and many
 * tests build on them. Some tests call the level scripts' handlers directly instead, to repeat a
 * step or cut it short.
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
/// The level scripts keep static state such as truckPoint, and xUnit runs the classes of one
/// collection one after another, so two of these games do not write it at once.
/// </summary>
[Collection("games")]
public class TruckLevelTests
{
    private const float F = Play.Frame;
    /// <summary>
    /// About 0.0333 units, the way the truck goes in one frame at 2 units a second.
    /// </summary>
    private const float Step = TruckDrive.Speed * F;

    /// <summary>
    /// X0 is where the truck stands after driving in and X1 where the last drive ends; a level
    /// other than 7 is taken as 8.
    /// </summary>
    private static (float X0, float X1) Ends(int level) => level == 7 ? (scene9.X0, scene9.X1) : (scene10.X0, scene10.X1);
    private static TruckLevels.Route RouteOf(int level) => level == 7 ? TruckLevels.First : TruckLevels.Last;

    private static SceneObject Truck(HeadlessGame g) => g.Find("truck");
    private static float TruckX(HeadlessGame g) => Truck(g).Position.X;
    private static LoadingRound Round(HeadlessGame g) => g.Script<LoadingRound>();
    private static bool Steerable(HeadlessGame g) => g.Find(TruckDrive.SteeringWheel).GetComponent<PressButton>()!.Enabled;
    private static float TyreAngle(HeadlessGame g) => g.Find("tyr1").LocalRotation.Z;

    /// <summary>
    /// Looks the wheel up anew for each press, since it rides with the truck, and leaves the
    /// pointer down after the one frame that handles the press.
    /// </summary>
    private static void PressWheel(HeadlessGame g)
    {
        g.PointerDown(g.Find(TruckDrive.SteeringWheel).Position.XY());
        g.Frames(1);
    }

    private static void Release(HeadlessGame g)
    {
        g.PointerUp();
        g.Frames(1);
    }

    /// <summary>Holds the steering wheel down until the condition holds (or the time runs out), then lets go.</summary>
    private static void HoldWheelUntil(HeadlessGame g, Func<bool> done, float seconds = 20f)
    {
        PressWheel(g);
        // The condition is tested before each frame, so the hold ends in the first frame that
        // meets it. The default 20 seconds allow about 1200 frames. The pointer needs no moving,
        // as camera and wheel travel together with the truck.
        for (int i = 0; i < seconds / F && !done(); i++) g.Frames(1);
        Assert.True(done(), "the drive got there");
        Release(g);
    }

    /// <summary>Drags each of the stop's three packs from where it stands onto the bed, each by its middle.</summary>
    private static void LoadPacks(HeadlessGame g, int first)
    {
        for (int i = first; i < first + 3; i++)
        {
            // All three are let go over the same point, worked out from where the truck stands;
            // the loading round then gives each a bed slot of its own.
            var onBed = Truck(g).Position.XY() + new Vector2(-1.15f, 1.8f);
            g.DragTo("pack" + i, onBed);
            Assert.Same(Truck(g), g.Find("pack" + i).Parent);
        }
    }

    /// <summary>
    /// A truck level logs nothing: the packs' drags have no arrow and find no glue station, so a grab ends
    /// quietly after taking its offset and a release at once, leaving the pack where it is.
    /// </summary>
    private static void NothingLogged(HeadlessGame g) => Assert.Empty(g.LogLines);

    /// <summary>Plays a truck level from its start to its arrival by pointer only: drive, load, drive, load, drive.</summary>
    private static void DriveThrough(HeadlessGame g)
    {
        g.Run(2f);
        Assert.True(Steerable(g));
        // Stage 1 means loading at the first stop and 3 at the second. Both lock the steering, and
        // the third carton placed gives it back.
        HoldWheelUntil(g, () => Round(g).Stage == 1);
        Assert.False(Steerable(g));
        LoadPacks(g, 1);
        Assert.True(Steerable(g));
        HoldWheelUntil(g, () => Round(g).Stage == 3);
        LoadPacks(g, 4);
        Assert.True(Steerable(g));
        float x1 = Ends(g.Level).X1;
        // Waits for the exact end value and for the move to be over, so the checks that follow see
        // a finished drive.
        HoldWheelUntil(g, () => TruckX(g) == x1 && !g.World.Tweens.IsRunning(Truck(g), TweenKind.Move));
    }

    [Fact]
    public void Level_7_is_driven_and_loaded_by_pointer_and_its_Next_loads_level_8()
    {
        using var g = HeadlessGame.Start(7);
        DriveThrough(g);
        NothingLogged(g);
        Assert.True(g.Script<scene9>().isFinal);
        Assert.Equal(1, g.Sounds.Count(s => s == GuidedSteps.LevelCompleteSound));
        Assert.Equal(1, g.Plays(GuidedSteps.EndParticles));
        g.Run(1f);
        var next = g.Find("btnNext");
        Assert.Equal(new Vector3(9.14f, -2.21f, 0f), next.Position);
        var (min, max) = g.World.MainCamera.ViewRect;
        Assert.True(next.Position.X - 0.75f > min.X && next.Position.X + 0.75f < max.X, "Next is in view");
        // All six cartons rode along on the bed.
        for (int i = 1; i <= 6; i++) Assert.Same(Truck(g), g.Find("pack" + i).Parent);
        g.Tap("btnNext");
        Assert.Equal(8, g.Level);
        Assert.Empty(g.Interstitials);
    }

    [Fact]
    public void Level_8_is_driven_to_the_shop_by_pointer_ends_with_its_advert_and_buttons_and_Home_leads_to_the_menu()
    {
        using var g = HeadlessGame.Start(8);
        DriveThrough(g);
        NothingLogged(g);
        // Unlike level 7, the arrival here asks for an advert, takes the wheel away and plays no
        // level-complete sound.
        Assert.Equal(new[] { 2 }, g.Interstitials);
        Assert.Null(g.TryFind(TruckDrive.SteeringWheel));
        Assert.Equal(1, g.Plays(GuidedSteps.EndParticles));
        Assert.DoesNotContain(GuidedSteps.LevelCompleteSound, g.Sounds);
        g.Run(1f);
        var (min, max) = g.World.MainCamera.ViewRect;
        foreach (var (name, y) in new[] { ("Home", 1.66f), ("Replay", 0f), ("RateUs", -1.66f) })
        {
            var b = g.Find(name).Position;
            Assert.Equal(new Vector3(12.91f, y, 0f), b);
            Assert.True(b.X - 0.75f > min.X && b.X + 0.75f < max.X && b.Y - 0.75f > min.Y && b.Y + 0.75f < max.Y, $"{name} is in view");
        }
        g.Tap("RateUs");
        Assert.Equal(new[] { GameSettings.StorePageAddress }, g.OpenedAddresses);
        g.Tap("Home");
        Assert.Equal(0, g.Level);
    }

    [Fact]
    public void Replay_at_the_end_of_the_game_loads_the_first_station()
    {
        using var g = HeadlessGame.Start(8);
        DriveThrough(g);
        g.Run(1f);
        g.Tap("Replay");
        Assert.Equal(1, g.Level);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void The_truck_drives_in_stops_and_then_drives_at_2_units_a_second_while_the_wheel_is_held(int level)
    {
        using var g = HeadlessGame.Start(level);
        var (x0, _) = Ends(level);
        var truck = Truck(g);
        var cam = g.Find(TruckDrive.CameraName);
        Assert.Equal(TruckLevels.TruckStartX, truck.Position.X);
        g.RunTo(2f);
        Assert.Equal(x0, truck.Position.X, 4);
        // The camera and the wheel ride with the truck from here on.
        Assert.Same(truck, cam.Parent);
        Assert.Same(truck, g.Find(TruckDrive.SteeringWheel).Parent);
        // Parenting keeps the camera's world position: it still stands at 0 although the truck is
        // at X0.
        Assert.Equal(new Vector3(0f, 0f, -10f), cam.Position);
        float tyre = TyreAngle(g);
        g.Run(1f);
        Assert.Equal(x0, truck.Position.X, 4);
        Assert.Equal(tyre, TyreAngle(g));

        PressWheel(g);
        // The press frame asks for the drive; it rolls from the next frame on, 2/60 a frame.
        Assert.Equal(x0, truck.Position.X, 4);
        for (int i = 1; i <= 20; i++)
        {
            g.Frames(1);
            Assert.Equal(x0 + i * Step, truck.Position.X, 4);
        }
        Assert.NotEqual(tyre, TyreAngle(g));
        // The camera stood at 0 while the truck stood at x0, so both have gone the same 20 steps,
        // about 0.667 units.
        Assert.Equal(x0 + 20 * Step, cam.Position.X + x0, 4);

        // Let go: truck and tyres freeze in that very frame.
        g.PointerUp();
        g.Frames(1);
        float stoppedAt = truck.Position.X;
        Assert.Equal(x0 + 20 * Step, stoppedAt, 4);
        tyre = TyreAngle(g);
        g.Run(1f);
        Assert.Equal(stoppedAt, truck.Position.X);
        Assert.Equal(tyre, TyreAngle(g));

        // A new press takes up the paused drive where it stands, already in the press frame, at the same speed.
        PressWheel(g);
        for (int i = 1; i <= 10; i++)
        {
            Assert.Equal(stoppedAt + i * Step, truck.Position.X, 4);
            g.Frames(1);
        }
        Release(g);
        Assert.Contains(TruckDrive.SteeringWheel, g.Sounds);
    }

    [Fact]
    public void The_drive_ends_exactly_at_the_end_point_however_often_it_is_stopped_on_the_way()
    {
        using var g = HeadlessGame.Start(7);
        g.Run(2f);
        var level = g.Script<scene9>();
        // Caps the loop at 200 rounds, so a truck that never arrives fails the checks below and
        // does not hang the run.
        float pauses = 0;
        // Drive in short stretches straight through (the loading round gives the steering back at once here).
        while (TruckX(g) < scene9.X1 && pauses < 200)
        {
            // Calls the script's press and release handlers directly, past the pointer and the
            // wheel's button. Seven frames held cover at most 7 steps, about 0.233 units, before
            // the next pause.
            level.btnStarigPress();
            g.Frames(7);
            level.btnStaringUp();
            g.Frames(3);
            // At a loading stop this gives the steering back with no carton loaded, so the loop
            // can drive on.
            if (Round(g).Stage is 1 or 3) level.btnStringturnOn();
            pauses++;
        }
        Assert.Equal(scene9.X1, TruckX(g));
        Assert.True(level.isFinal);
    }

    [Fact]
    public void The_wheel_does_nothing_before_the_truck_has_driven_in()
    {
        using var g = HeadlessGame.Start(7);
        // After one second the truck is still rolling in. The press is made and released before 2
        // seconds, by when the truck stands, and it must be dropped, not kept for later.
        g.Run(1f);
        PressWheel(g);
        g.Run(0.5f);
        Release(g);
        g.RunTo(3f);
        Assert.Equal(scene9.X0, TruckX(g), 4);
        Assert.DoesNotContain(TruckDrive.SteeringWheel, g.Sounds);
    }

    [Fact]
    public void Sliding_off_the_wheel_sends_no_release_so_the_truck_drives_on_to_the_loading_place()
    {
        using var g = HeadlessGame.Start(8);
        g.Run(2f);
        PressWheel(g);
        g.Frames(5);
        // The target is given relative to the camera, which has moved with the truck, so it is
        // clear of the wheel wherever the truck has got to.
        g.PointerMove(new Vector2(-5f, 3f) + g.World.MainCamera.Object.Position.XY());
        g.Frames(2);
        g.PointerUp();
        g.Frames(10);
        float x = TruckX(g);
        g.Frames(10);
        Assert.Equal(x + 10 * Step, TruckX(g), 4);
        // It only stops where the first loading place is.
        g.Run(2f);
        Assert.Equal(1, Round(g).Stage);
        // The stop is noticed on a whole frame, so the truck may pass it by up to one step; 1e-4
        // allows for rounding.
        Assert.InRange(TruckX(g), TruckLevels.Last.Stop1, TruckLevels.Last.Stop1 + Step + 1e-4f);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void A_loading_stop_takes_the_steering_away_until_all_three_cartons_are_on_the_bed(int level)
    {
        using var g = HeadlessGame.Start(level);
        var route = RouteOf(level);
        var arrow = g.Find("arrow");
        Assert.Equal(Color4.Clear, arrow.GetChild(0).GetComponent<SpriteRenderer>()!.Color);
        g.Run(2f);
        HoldWheelUntil(g, () => Round(g).Stage == 1);
        Assert.Equal(Color4.White, arrow.GetChild(0).GetComponent<SpriteRenderer>()!.Color);
        Assert.True(Play.ArrowShown(arrow));
        // Only the cartons of the current stop carry a Drag, so those for the second stop cannot
        // be picked up yet.
        for (int i = 1; i <= 3; i++) Assert.NotNull(g.Find("pack" + i).GetComponent<Drag>());
        for (int i = 4; i <= 6; i++) Assert.Null(g.Find("pack" + i).GetComponent<Drag>());
        Assert.Equal(LoadingRound.Locked, g.SpriteOf(TruckDrive.SteeringWheel).Color);

        // A carton let go beside the road stays exactly there and does not count.
        var aside = new Vector2(route.Arrow.X + 0.5f, 2.5f);
        g.DragTo("pack1", aside);
        Play.Near(new Vector3(aside, 0f), g.Find("pack1").Position);
        Assert.Null(g.Find("pack1").Parent);
        Assert.Equal(1, g.Sounds.Count(s => s == GuidedSteps.ClickSound));
        // Let go under the steering wheel, it can still be picked up from there.
        var wheel = g.Find(TruckDrive.SteeringWheel).Position.XY();
        g.DragTo("pack2", wheel);
        Play.Near(new Vector3(wheel, 0f), g.Find("pack2").Position);
        // This drop and the next are 2.3 units apart and both count: the bed takes cartons over a
        // wide area, not at one point.
        g.DragTo("pack2", Truck(g).Position.XY() + new Vector2(-2f, 1.6f));
        Assert.Same(Truck(g), g.Find("pack2").Parent);
        g.DragTo("pack3", Truck(g).Position.XY() + new Vector2(0.3f, 2.9f));
        // Two cartons are on the bed and pack1 lies beside the road, so the wheel must still
        // ignore a press.
        Assert.False(Steerable(g));
        float x = TruckX(g);
        PressWheel(g);
        g.Frames(10);
        Release(g);
        Assert.Equal(x, TruckX(g));

        // The third carton on the bed gives the steering back; the arrow goes and the cartons stay put.
        g.DragTo("pack1", Truck(g).Position.XY() + new Vector2(-1f, 1.5f));
        Assert.True(Steerable(g));
        Assert.Equal(Color4.Clear, arrow.GetChild(0).GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(Color4.White, g.SpriteOf(TruckDrive.SteeringWheel).Color);
        // Positions are local to the truck. The cartons were loaded in the order 2, 3, 1, so the
        // test asks only for three different places among the first three slots, not for which
        // carton has which.
        var slots = new[] { "pack1", "pack2", "pack3" }.Select(n => g.Find(n).LocalPosition.XY()).ToArray();
        Assert.Equal(3, slots.Distinct().Count());
        Assert.All(slots, s => Assert.Contains(s, TruckLevels.BedSlots.Take(3)));
        for (int i = 1; i <= 3; i++) Assert.Null(g.Find("pack" + i).GetComponent<Drag>());
        // Five drags were made but only three ended on the bed, and only those sound.
        Assert.Equal(3, g.Sounds.Count(s => s == "loadingRound"));

        // They ride with the truck to the second stop, where the arrow's sprite moves to the pallet.
        HoldWheelUntil(g, () => Round(g).Stage == 3);
        for (int i = 1; i <= 3; i++) Assert.Equal(slots[i - 1], g.Find("pack" + i).LocalPosition.XY());
        Assert.Equal(new Vector3(10.45f, -0.59f, 0f), arrow.GetChild(0).LocalPosition);
        var tip = arrow.GetChild(0).Position;
        Assert.Equal(route.Dock2X, tip.X, 3);
        Assert.False(Steerable(g));
        for (int i = 4; i <= 6; i++) Assert.NotNull(g.Find("pack" + i).GetComponent<Drag>());
    }

    [Fact]
    public void Level_7s_finale_runs_once_however_often_it_is_called_and_leaves_the_tyres_turning()
    {
        using var g = HeadlessGame.Start(7);
        DriveThrough(g);
        var level = g.Script<scene9>();
        // DriveThrough has already run the finale once; these calls must add no second sound or
        // particle burst.
        for (int i = 0; i < 3; i++) level.final();
        // A press after the arrival (once the wheel's last press is over) leads to the finale again, which does nothing.
        g.Run(0.4f);
        PressWheel(g);
        g.Frames(5);
        float tyre = TyreAngle(g);
        g.Frames(5);
        Assert.NotEqual(tyre, TyreAngle(g));
        Release(g);
        Assert.Equal(1, g.Sounds.Count(s => s == GuidedSteps.LevelCompleteSound));
        Assert.Equal(1, g.Plays(GuidedSteps.EndParticles));
        Assert.Equal(scene9.X1, TruckX(g));
        tyre = TyreAngle(g);
        g.Frames(5);
        Assert.Equal(tyre, TyreAngle(g));
    }

    [Fact]
    public void Level_8_asks_for_its_advert_before_the_buttons_move_and_after_the_arrival_the_wheel_is_gone()
    {
        // Starts as true so that the test also fails if no advert is ever asked for and the
        // callback never runs.
        bool movedBeforeAdvert = true;
        HeadlessGame? game = null;
        using var g = HeadlessGame.Start(8, new HeadlessOptions
        {
            OnInterstitial = _ => movedBeforeAdvert = game!.World.Tweens.IsRunning(game.Find("Home")),
        });
        game = g;
        DriveThrough(g);
        Assert.False(movedBeforeAdvert);
        // Nothing pauses the tyres any more; a late StopTyre ends at the wheel's lookup, pausing nothing.
        float tyre = TyreAngle(g);
        g.Frames(5);
        Assert.NotEqual(tyre, TyreAngle(g));
        var level = g.Script<scene10>();
        // A failure in a handler called by message ends up in the log under type and method name,
        // not as an exception in the test.
        g.World.SendMessage(level.Object, nameof(scene10.StopTyre));
        g.World.SendMessage(level.Object, nameof(scene10.btnStringturnOn));
        g.Frames(5);
        Assert.NotEqual(tyre, TyreAngle(g));
        Assert.Contains(g.LogLines, l => l.StartsWith("scene10.StopTyre", StringComparison.Ordinal) && l.Contains("staring", StringComparison.Ordinal));
        Assert.Contains(g.LogLines, l => l.StartsWith("scene10.btnStringturnOn", StringComparison.Ordinal));
    }

    [Fact]
    public void Level_8s_own_final_stops_the_truck_and_brings_in_Next_to_its_place()
    {
        using var g = HeadlessGame.Start(8);
        g.Run(2f);
        PressWheel(g);
        g.Frames(10);
        var level = g.Script<scene10>();
        // Called in mid-drive with the wheel still held, so the truck must stop where it is, not
        // at X1.
        level.final();
        float x = TruckX(g);
        g.Run(1f);
        Assert.Equal(x, TruckX(g));
        Assert.True(level.isFinal);
        Assert.Equal(new Vector3(13.54f, -2.21f, 0f), g.Find("btnNext").Position);
        Assert.Equal(1, g.Plays(GuidedSteps.EndParticles));
        Release(g);
        // Next from this script leads to level 2, whereas Replay after the normal arrival leads to
        // level 1.
        level.btnNext();
        g.Frames(1);
        Assert.Equal(2, g.Level);
    }

    [Fact]
    public void The_engine_purrs_while_the_truck_rolls_and_not_while_it_stands()
    {
        using var g = HeadlessGame.Start(7);
        var purr = Truck(g).GetComponent<EnginePurr>()!;
        // The truck is still driving in at 1 second and purrs without the wheel; at 2.5 seconds it
        // stands and is silent.
        g.Run(1f);
        Assert.True(purr.Purring);
        g.Run(1.5f);
        Assert.False(purr.Purring);
        PressWheel(g);
        g.Frames(3);
        Assert.True(purr.Purring);
        Assert.Contains(g.SoundRequests, r => r.Clip == "truck" && r.Loop);
        Release(g);
        g.Frames(2);
        Assert.False(purr.Purring);
    }

    [Fact]
    public void The_far_hills_slide_by_more_slowly_than_the_near_scenery()
    {
        using var g = HeadlessGame.Start(8);
        g.Run(2f);
        var far = g.Find("farHills").Position.X;
        var cam = g.Find(TruckDrive.CameraName).Position.X;
        HoldWheelUntil(g, () => Round(g).Stage == 1);
        g.Frames(1);
        float moved = g.Find(TruckDrive.CameraName).Position.X - cam;
        Assert.True(moved > 1f);
        // The hills follow the camera at half its pace, so on screen they seem to move half as
        // fast as scenery that stands still in the world.
        Assert.Equal(moved * 0.5f, g.Find("farHills").Position.X - far, 2);
    }

    [Fact]
    public void Every_start_of_a_truck_level_sets_its_drive_stage_to_1()
    {
        using var g = HeadlessGame.Start(0);
        Assert.Equal(0, scene9.truckPoint);
        Assert.Equal(0, scene10.truckPoint);
        // truckPoint is static and outlives a level load, so the level must set it on each start.
        // Otherwise the 3 written below would still be there after the reload.
        g.World.LoadLevelNow(7);
        Assert.Equal(1, scene9.truckPoint);
        scene9.truckPoint = 3;
        g.World.LoadLevelNow(7);
        Assert.Equal(1, scene9.truckPoint);
        g.World.LoadLevelNow(8);
        Assert.Equal(1, scene10.truckPoint);
    }

    [Fact]
    public void The_next_level_is_seen_through_the_games_camera_again()
    {
        using var g = HeadlessGame.Start(7);
        DriveThrough(g);
        g.Run(1f);
        g.Tap("btnNext");
        // Level 8 brings its own camera, at the start of the road.
        Assert.Equal(0f, g.World.MainCamera.Object.Position.X);
        g.World.LoadLevelNow(1);
        Assert.Equal("Main Camera", g.World.MainCamera.Object.Name);
        Assert.Equal(new Vector3(0f, 0f, -10f), g.World.MainCamera.Object.Position);
    }
}
