using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Levels;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

/// <summary>Ways to drive a headless game by pointer, frame-exactly.</summary>
internal static class Play
{
    public const float Frame = HeadlessGame.FrameTime;

    private static readonly SpriteLibrary Sprites = GameSetup.LoadSprites();

    /// <summary>A game whose level 0 is the given content, built with the game's own sprites.</summary>
    public static HeadlessGame Fixture(Action<LevelKit> build, int seed = 1)
    {
        var levels = new LevelCatalogue();
        levels.Add(0, w => build(new LevelKit(w)));
        return HeadlessGame.Start(0, new HeadlessOptions { Levels = levels, Sprites = Sprites, Seed = seed });
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);

    /// <summary>Runs whole frames until the game's time reaches <paramref name="time"/>.</summary>
    public static void RunTo(this HeadlessGame g, float time)
    {
        int frames = (int)MathF.Round((time - g.Time) / Frame);
        Assert.True(frames >= 0, $"time {time} has already passed ({g.Time})");
        g.Frames(frames);
    }

    /// <summary>
    /// Places the object exactly at a world point, grabs it in its middle and holds it still for a
    /// frame. A held object goes to the pointer plus the grab offset; holding still brings it back
    /// to exactly where it stood (the pointer's trip through screen pixels cancels out), so the
    /// drop test sees exactly that point, edges included.
    /// </summary>
    public static void HoldStillAt(this HeadlessGame g, string name, Vector2 at)
    {
        var o = g.Find(name);
        o.Position = new Vector3(at, 0f);
        g.PointerDown(at);
        g.Frames(2);
    }

    /// <summary>
    /// Puts the pointer down in the middle of the object and moves it, in one frame, to
    /// <paramref name="to"/>. The pointer stays down; the game's time after the move frame is returned.
    /// </summary>
    public static float GrabAndMove(this HeadlessGame g, string name, Vector2 to)
    {
        g.PointerDown(g.Find(name).Position.XY());
        g.Frames(1);
        g.PointerMove(to);
        g.Frames(1);
        return g.Time;
    }

    /// <summary>Within a millionth or so of a unit: what the pointer's trip through screen pixels leaves.</summary>
    public static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>Drags the object to a point in one move and lets go; returns the time of the move frame (where a drop happens).</summary>
    public static float DropAt(this HeadlessGame g, string name, Vector2 to)
    {
        float t = g.GrabAndMove(name, to);
        g.PointerUp();
        g.Frames(1);
        return t;
    }

    /// <summary>Presses a step button and lets go over it; returns the time of the frame whose handler disabled it.</summary>
    public static float Press(this HeadlessGame g, string button)
    {
        var b = g.Find(button).GetComponent<PressButton>()!;
        Assert.True(b.Enabled, $"{button} is locked");
        g.PointerDown(g.Find(button).Position.XY());
        g.Frames(6);
        g.PointerUp();
        for (int i = 0; i < 30 && b.Enabled; i++) g.Frames(1);
        Assert.False(b.Enabled, $"{button} did not take the press");
        return g.Time;
    }

    public static bool Unlocked(this HeadlessGame g, string button) => g.Find(button).GetComponent<PressButton>()!.Enabled;

    public static SpriteRenderer SpriteOf(this HeadlessGame g, string name) => g.Find(name).GetComponent<SpriteRenderer>()!;

    public static int Plays(this HeadlessGame g, string particles) => g.Find(particles).GetComponent<ParticleSystem>()!.PlayCount;

    /// <summary>The hint arrow is shown: active, and its first child's sprite opaque.</summary>
    public static bool ArrowShown(SceneObject arrow) =>
        arrow.ActiveInHierarchy && arrow.GetChild(0).GetComponent<SpriteRenderer>()!.Color == Color4.White;
}
