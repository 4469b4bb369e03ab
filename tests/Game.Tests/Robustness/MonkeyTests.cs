using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Testing;
using Xunit.Abstractions;

namespace GloopWorks.Game.Tests.Robustness;

/// <summary>
/// A seeded monkey on every level for ten minutes of game time: taps, double taps, drags that end
/// anywhere, drags that slide off the screen, releases with nothing held, the back key held, the view
/// resized between. Nothing may escape a frame, the level's objects and the memory may not keep
/// growing, and afterwards a child can still finish the level.
/// </summary>
[Collection("games")]
public sealed class MonkeyTests(ITestOutputHelper output)
{
    private const float Minutes = 10f;

    // The window's view is always letterboxed to 16:9; what a resize changes is its size in pixels.
    private static readonly Vector2[] Screens = [new(1280, 720), new(640, 360), new(1920, 1080), new(3840, 2160), new(854, 480)];

    public static TheoryData<int> Levels() => ContentFaultTests.Levels();

    [Theory]
    [MemberData(nameof(Levels))]
    public void Ten_minutes_of_wild_input_leave_a_level_that_still_plays_through(int level)
    {
        using var g = HeadlessGame.Start(level, new HeadlessOptions { Seed = 11 + level });
        var rnd = new Random(1000 + level);
        int inputs = 0, reloads = 0, quits = 0;
        int objectsAtTwo = 0, objectsMax = 0;
        long memoryAtTwo = 0;
        var colliders = new List<BoxCollider>();

        while (g.Time < Minutes * 60f)
        {
            inputs++;
            Act(g, rnd, colliders);
            // Yes on the exit dialog asks the program to end (the request is kept; the monkey plays on).
            if (g.QuitRequested && quits == 0) quits++;
            // The monkey stays on its level: a Next or a Home takes it back.
            if (g.Level != level)
            {
                reloads++;
                g.World.LoadLevel(level);
                g.Frames(2);
            }
            if (objectsAtTwo == 0 && g.Time >= 120f)
            {
                objectsAtTwo = g.Objects.Count;
                memoryAtTwo = Settled();
            }
            if (g.Time >= 120f) objectsMax = Math.Max(objectsMax, g.Objects.Count);
        }
        long memoryAtEnd = Settled();
        output.WriteLine($"level {level}: {inputs} inputs in {Minutes} min, {reloads} times back to the level, {(quits > 0 ? "quit asked for" : "no quit")}, " +
                         $"objects {objectsAtTwo} at 2 min and at most {objectsMax} after, managed memory {memoryAtTwo / 1024} KiB at 2 min and {memoryAtEnd / 1024} KiB at the end");

        Assert.True(objectsMax <= objectsAtTwo + 40, $"objects keep growing: {objectsAtTwo} at 2 min, {objectsMax} later");
        Assert.True(memoryAtEnd < memoryAtTwo + 8 * 1024 * 1024, $"memory keeps growing: {memoryAtTwo} then {memoryAtEnd}");
        Assert.DoesNotContain(g.LogLines, l => l.Contains("Exception", StringComparison.Ordinal) && !l.Contains("missing", StringComparison.Ordinal));

        // A fresh start of the level after all that: a child plays it through (the program's state is not
        // left broken), and the monkey's own level, given its path, leads on too where it still can.
        g.World.Platform.ScreenSize = Screens[0];
        g.World.LoadLevel(level);
        g.Frames(2);
        LevelPath.Play(g, GamePaths.For(level)!);
        Assert.NotEqual(level, g.Level);
    }

    private static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static void Act(HeadlessGame g, Random rnd, List<BoxCollider> colliders)
    {
        var (min, max) = g.World.MainCamera.ViewRect;
        // A press starts inside the window, as a real one does; a drag may end or slide well outside it.
        Vector2 InView() => new(Lerp(min.X, max.X, rnd.NextSingle()), Lerp(min.Y, max.Y, rnd.NextSingle()));
        Vector2 Anywhere() => new(Lerp(min.X - 1f, max.X + 1f, rnd.NextSingle()), Lerp(min.Y - 1f, max.Y + 1f, rnd.NextSingle()));
        Vector2 Target()
        {
            // Mostly at something in view that takes input, sometimes anywhere in view.
            colliders.Clear();
            foreach (var o in g.Objects)
                if (!o.Removed && o.ActiveInHierarchy && o.GetComponent<BoxCollider>() is { } c &&
                    o.Position.X > min.X && o.Position.X < max.X && o.Position.Y > min.Y && o.Position.Y < max.Y)
                    colliders.Add(c);
            if (colliders.Count == 0 || rnd.Next(4) == 0) return InView();
            var p = colliders[rnd.Next(colliders.Count)].Object.Position;
            return new Vector2(p.X, p.Y);
        }

        switch (rnd.Next(10))
        {
            case 0 or 1 or 2: // tap
                g.PointerDown(Target());
                g.Frames(rnd.Next(1, 12));
                g.PointerUp();
                g.Frames(1);
                break;
            case 3: // double tap
                var at = Target();
                for (int i = 0; i < 2; i++)
                {
                    g.PointerDown(at);
                    g.Frames(2);
                    g.PointerUp();
                    g.Frames(3);
                }
                break;
            case 4 or 5: // drag, let go anywhere
            case 6: // drag that slides off the screen
                var from = Target();
                var to = rnd.Next(10) < 6 ? Target() : Anywhere();
                if (rnd.Next(3) == 0) to = new Vector2(to.X * 3f, to.Y * 3f);
                g.PointerDown(from);
                int frames = rnd.Next(2, 40);
                for (int i = 1; i <= frames; i++)
                {
                    g.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
                    g.Frames(1);
                }
                g.PointerUp();
                g.Frames(1);
                break;
            case 7: // a release with nothing held, and a move with no button
                g.PointerMove(Anywhere());
                g.PointerUp();
                g.Frames(1);
                break;
            case 8: // the back key held, now and then
                if (rnd.Next(3) == 0) g.HoldKey(Key.Escape, rnd.Next(1, 90));
                else g.Frames(rnd.Next(1, 30));
                break;
            default: // a pause, now and then a new window size
                if (rnd.Next(4) == 0) g.World.Platform.ScreenSize = Screens[rnd.Next(Screens.Length)];
                g.Frames(rnd.Next(1, 120));
                break;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
