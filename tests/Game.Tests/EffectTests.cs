/*
 * Checks the scripts that animate a sprite on their own: five that put one endless tween on their
 * object, and one that blinks a sprite's colour. WithEffect builds a game with a single sprite
 * carrying the effect; a test then steps the game by frames or seconds and reads the transform,
 * the colour or the running tween request. Time stands still between those steps, so values can be
 * checked at exact moments. Whoever calls WithEffect owns the returned game and has to dispose it.
 */
using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public class EffectTests
{
    private static (HeadlessGame Game, SceneObject Obj) WithEffect<T>(Vector3 position, Vector3 scale) where T : Script, new()
    {
        // Filled inside the fixture callback, which has to run before Fixture returns; the
        // null-forgiving return relies on that.
        SceneObject? obj = null;
        var g = Play.Fixture(k =>
        {
            obj = k.Sprite("thing", "ui", "hint_arrow", position.X, position.Y, 10);
            // The sprite call takes only x and y, so z arrives here. Place and size are set before
            // the component is added, so the effect finds them when it starts.
            obj.LocalPosition = position;
            obj.LocalScale = scale;
            obj.AddComponent<T>();
        });
        return (g, obj!);
    }

    [Fact]
    public void Each_tween_effect_asks_for_its_one_endless_request()
    {
        var start = new Vector3(1f, 2f, 5f);
        // The cases hold factories, so a game is built only at its turn and disposed at the end of
        // that pass, before the next one starts. Targets follow from the start (1, 2, 5): the down
        // arrow goes to y 2 - 0.2 = 1.8, the left arrow to x 1 + 0.2 = 1.2, both with z 0.
        var cases = new (Func<(HeadlessGame, SceneObject)> Make, TweenKind Kind, Vector3 Target, Axes Axes, float Duration, float Speed, Ease Ease)[]
        {
            (() => WithEffect<ArrowEffect>(start, Vector3.One), TweenKind.Scale, new(0.98f, 0f, 0f), Axes.X, 1f, 0.1f, Ease.Linear),
            (() => WithEffect<DownArrowEffect>(start, Vector3.One), TweenKind.Move, new(1f, 1.8f, 0f), Axes.XYZ, 0.5f, 0f, Ease.OutSine),
            (() => WithEffect<LeftArrowEffect>(start, Vector3.One), TweenKind.Move, new(1.2f, 2f, 0f), Axes.XYZ, 0.5f, 0f, Ease.OutSine),
            (() => WithEffect<ButtonEffect>(start, Vector3.One), TweenKind.Rotate, new(0f, 0f, -5f), Axes.Z, 1f, 45f, Ease.Linear),
            (() => WithEffect<ScaleBtnEffect>(start, Vector3.One), TweenKind.Scale, new(1.1f, 1.1f, 0f), Axes.XY, 0.5f, 0f, Ease.OutElastic),
        };
        foreach (var (make, kind, target, axes, duration, speed, ease) in cases)
        {
            var (g, obj) = make();
            using var _ = g;
            var r = g.World.Tweens.Running(obj, kind);
            Assert.NotNull(r);
            var req = r.Value;
            Assert.Equal(target.X, req.Target.X, 4);
            Assert.Equal(target.Y, req.Target.Y, 4);
            Assert.Equal(target.Z, req.Target.Z, 4);
            Assert.Equal((axes, speed, ease, TweenLoop.PingPong, false, 0f), (req.Axes, req.Speed, req.Ease, req.Loop, req.Local, req.Delay));
            // A request with a speed takes its time from the distance, so the duration column
            // counts only where speed is 0.
            if (speed == 0f) Assert.Equal(duration, req.Duration);
            Assert.Null(req.OnComplete);
            Assert.Equal(1, g.World.Tweens.Count);
        }
    }

    [Fact]
    public void The_arrow_narrows_to_0_98_in_0_2_s_and_widens_back_keeping_its_height()
    {
        var (g, obj) = WithEffect<ArrowEffect>(Vector3.Zero, new Vector3(1f, 1.5f, 1f));
        using var _ = g;
        // From 1 to 0.98 at 0.1 a second takes 0.2 s, which is 12 frames at 60 a second.
        g.Frames(12);
        Assert.Equal(0.98f, obj.LocalScale.X, 4);
        Assert.Equal(1.5f, obj.LocalScale.Y);
        g.Frames(12);
        Assert.Equal(1f, obj.LocalScale.X, 4);
    }

    [Fact]
    public void A_bobbing_arrow_keeps_the_ends_it_took_at_start_and_its_low_end_is_at_z_0()
    {
        var (g, obj) = WithEffect<DownArrowEffect>(new Vector3(1f, 2f, 5f), Vector3.One);
        using var _ = g;
        g.Run(0.25f);
        // Pushes the object away halfway. The tween writes places between its stored ends, so the
        // push must leave no trace at the low end.
        obj.Position = new Vector3(-4f, -4f, 0f);
        g.Run(0.25f);
        AssertNear(new Vector3(1f, 1.8f, 0f), obj.Position);
        g.Run(0.5f);
        AssertNear(new Vector3(1f, 2f, 5f), obj.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_button_turns_plus_5_at_once_then_swings_towards_minus_5_at_45_degrees_a_second()
    {
        var (g, obj) = WithEffect<ButtonEffect>(Vector3.Zero, Vector3.One);
        using var _ = g;
        Assert.Equal(5f, obj.Rotation.Z, 3);
        g.Frames(12);
        // 0.2 s at 45 degrees a second: 9 of the 10 degrees to -5.
        Assert.Equal(360f - 4f, obj.Rotation.Z, 2);
    }

    [Fact]
    public void The_pulse_swells_x_and_y_to_1_1_and_leaves_z_alone()
    {
        var (g, obj) = WithEffect<ScaleBtnEffect>(Vector3.Zero, new Vector3(1f, 1f, 3f));
        using var _ = g;
        g.Run(0.5f);
        // The request's target has z 0, but its axes are X and Y only; a starting z of 3 would
        // show any write to it.
        AssertNear(new Vector3(1.1f, 1.1f, 3f), obj.LocalScale);
    }

    [Fact]
    public void Blinking_draws_every_spell_anew_between_0_and_1_s_and_never_stops()
    {
        SpriteRenderer? sprite = null;
        using var g = Play.Fixture(k =>
        {
            var o = k.Sprite("lamp", "ui", "hint_arrow", 0f, 0f, 10);
            sprite = o.GetComponent<SpriteRenderer>();
            // Red is neither of the blink colours, so finding the sprite clear below proves that
            // the effect set it.
            sprite!.Color = new Color4(1f, 0f, 0f, 1f);
            o.AddComponent<BlinkEffect>();
        }, seed: 7);
        Assert.Equal(Color4.Clear, sprite!.Color);
        var hidden = new List<int>();
        var shown = new List<int>();
        var last = sprite.Color;
        int run = 0;
        for (int f = 0; f < 60 * 30; f++)
        {
            g.Frames(1);
            // Counts the frames of the current spell, including the one in which the colour
            // changes.
            run++;
            if (sprite.Color == last) continue;
            Assert.True(sprite.Color == Color4.White || sprite.Color == Color4.Clear, "only opaque or transparent white");
            (last == Color4.Clear ? hidden : shown).Add(run);
            last = sprite.Color;
            run = 0;
        }
        // Thirty seconds of spells that last at most a second each (plus the frame that ends it).
        Assert.True(hidden.Count >= 15 && shown.Count >= 15, $"{hidden.Count} hidden and {shown.Count} shown spells");
        Assert.All(hidden.Concat(shown), frames => Assert.InRange(frames, 1, 61));
        Assert.True(hidden.Distinct().Count() >= 8, "hidden spells vary");
        Assert.True(shown.Distinct().Count() >= 8, "shown spells vary");
        // Compares the first eight lengths in order, so hidden and shown spells cannot be sharing
        // one drawn series.
        Assert.NotEqual(hidden.Take(8), shown.Take(8));
    }
}
