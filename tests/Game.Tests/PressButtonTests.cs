/*
 * Checks when PressButton sends its down and up messages, and when it sends none. Make builds a
 * one-button level whose target writes down each message with the frame it came in. The tests then
 * move the pointer and step frames, and compare the recorded calls and the button's scale. Timing
 * matters throughout: a press scales up, scales back after release and only then sends its up
 * message, and a short pressed pose holds off the next press.
 */
using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public class PressButtonTests
{
    /// <summary>
    /// PressButton calls these methods by the names given in TouchDown and TouchUp, so renaming one
    /// means changing the strings in the tests too.
    /// </summary>
    public sealed class Target : Script
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The frame is read at the moment of the call, giving entries such as "up@8".
        /// </summary>
        private string At => $"@{World.Frame}";
        public void down() => Calls.Add("down" + At);
        public void up() => Calls.Add("up" + At);
        public void upWithNumber(int n) => Calls.Add($"up {n}" + At);
    }

    private sealed record Rig(HeadlessGame Game, PressButton Button, Target Target)
    {
        /// <summary>
        /// The button's collider is 2 by 2 around the origin, so it spans -1 to 1 each way: On is
        /// its centre, and Off lies well outside.
        /// </summary>
        public Vector2 On => new(0f, 0f);
        public Vector2 Off => new(5f, 3f);
    }

    /// <summary>
    /// With number 0 the plain up() is called; any test that passes another number needs a touchUp
    /// method that takes an int.
    /// </summary>
    private static Rig Make(string touchDown = "", string touchUp = "up", float targetScale = 1.1f, int number = 0, bool blocker = false)
    {
        PressButton? button = null;
        Target? target = null;
        var levels = new LevelCatalogue();
        // The level's builder runs inside HeadlessGame.Start and fills the two captured variables,
        // which is why they can be taken as non-null afterwards.
        levels.Add(0, w =>
        {
            target = w.CreateObject("target").AddComponent<Target>();
            var b = w.CreateObject("button");
            b.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 0.2f) });
            button = b.AddComponent(new PressButton { targetObject = target.Object, TouchDown = touchDown, TouchUp = touchUp, targetScale = targetScale, ObjectNumber = number });
            if (blocker)
            {
                var front = w.CreateObject("panel");
                // The panel covers the whole button and its box ends at z = -0.4, in front of the
                // button's face at -0.1.
                front.LocalPosition = new Vector3(0, 0, -0.5f);
                front.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 0.2f) });
            }
        });
        var g = HeadlessGame.Start(0, new HeadlessOptions { Levels = levels, Sprites = new SpriteLibrary() });
        return new Rig(g, button!, target!);
    }

    [Fact]
    public void A_completed_press_sends_touch_up_after_the_scale_back_and_a_slide_off_sends_nothing()
    {
        var r = Make();
        // The pointer is seen by the next frame to run, hence the + 1.
        long pressFrame = r.Game.World.Frame + 1;
        r.Game.PointerDown(r.On);
        r.Game.Frames(1);
        r.Game.Frames(3); // 0.05 s scale-up in whole frames
        Assert.Equal(1.1f, r.Button.Object.LocalScale.X, 4);
        r.Game.PointerUp();
        r.Game.Frames(5);
        // Single also proves that exactly one message came; [3..] cuts off "up@" and leaves the
        // frame number.
        long upFrame = long.Parse(r.Target.Calls.Single()[3..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(1f, r.Button.Object.LocalScale.X, 4);
        Assert.InRange(upFrame - pressFrame, 4 + 3, 4 + 4); // released after 4 frames, then the 3-frame scale-back

        var s = Make();
        s.Game.PointerDown(s.On);
        s.Game.Frames(5);
        s.Game.PointerMove(s.Off);
        s.Game.Frames(5);
        s.Game.PointerUp();
        s.Game.Run(1f);
        // The slide off still scales the button back, but the full second that has passed brought
        // no message.
        Assert.Empty(s.Target.Calls);
        Assert.Equal(1f, s.Button.Object.LocalScale.X, 4);
    }

    [Fact]
    public void Touch_down_goes_once_even_after_sliding_off_and_back_and_touch_up_only_when_let_go_over_it()
    {
        var r = Make(touchDown: "down");
        r.Game.PointerDown(r.On);
        r.Game.Frames(5);
        Assert.Single(r.Target.Calls, c => c.StartsWith("down", StringComparison.Ordinal));
        r.Game.PointerMove(r.Off);
        r.Game.Frames(5);
        r.Game.PointerMove(r.On);
        r.Game.Frames(5);
        r.Game.PointerUp();
        r.Game.Frames(10);
        // The frame stamp is cut off at the '@', so only the names and their order are compared.
        Assert.Equal(new[] { "down", "up" }, r.Target.Calls.Select(c => c[..c.IndexOf('@', StringComparison.Ordinal)]));

        var off = Make(touchDown: "down");
        off.Game.PointerDown(off.On);
        off.Game.Frames(5);
        off.Game.PointerMove(off.Off);
        off.Game.Frames(5);
        off.Game.PointerUp();
        off.Game.Frames(10);
        Assert.Equal(new[] { "down" }, off.Target.Calls.Select(c => c[..c.IndexOf('@', StringComparison.Ordinal)]));
    }

    [Fact]
    public void Disabling_a_held_button_does_not_cut_its_press_but_a_disabled_one_starts_none()
    {
        var r = Make();
        r.Game.PointerDown(r.On);
        r.Game.Frames(2);
        // The press is two frames old here, still in its scale-up, and must run to its end without
        // the button being enabled.
        r.Button.Enabled = false;
        r.Game.Frames(2);
        r.Game.PointerUp();
        r.Game.Frames(10);
        Assert.Single(r.Target.Calls);

        // Waits out the pressed pose, so that the next tap can fail only because the button is
        // disabled.
        r.Game.Run(1f);
        r.Game.Tap("button");
        r.Game.Run(1f);
        Assert.Single(r.Target.Calls);
    }

    [Fact]
    public void No_second_press_starts_during_the_pressed_pose()
    {
        var r = Make();
        r.Game.Tap("button"); // ends 0.1 s after release, inside the 0.3 s pressed pose
        r.Game.Tap("button");
        Assert.Single(r.Target.Calls);
        // Outlasts the 0.3 s pose, after which a tap counts again.
        r.Game.Run(0.5f);
        r.Game.Tap("button");
        Assert.Equal(2, r.Target.Calls.Count);
    }

    [Fact]
    public void A_nearer_collider_in_front_blocks_the_press()
    {
        // With a down message set as well, even a press that began and was never completed would
        // leave a call.
        var r = Make(touchDown: "down", blocker: true);
        r.Game.Tap("button");
        r.Game.Run(0.5f);
        Assert.Empty(r.Target.Calls);
    }

    [Fact]
    public void Without_a_scale_change_the_down_message_goes_in_the_press_frame_and_the_number_goes_with_the_up()
    {
        var r = Make(touchDown: "down", touchUp: "upWithNumber", targetScale: 1f, number: 3);
        r.Game.PointerDown(r.On);
        r.Game.Frames(1);
        // With no scaling to wait for, the message carries the number of the one frame just run.
        Assert.Equal($"down@{r.Game.World.Frame}", Assert.Single(r.Target.Calls));
        Assert.Equal(1f, r.Button.Object.LocalScale.X);
        r.Game.PointerUp();
        r.Game.Frames(1);
        Assert.Equal($"up 3@{r.Game.World.Frame}", r.Target.Calls[1]);
    }
}
