using System.Numerics;
using GloopWorks.Desktop.Host;
using GloopWorks.Engine;

namespace GloopWorks.Desktop.Tests;

/// <summary>Who gets the pointer and Escape, frame by frame, for the mouse and key states a player makes.</summary>
public class PointerRouterTests
{
    /// <summary>
    /// This and Middle must stay above Cases: static fields are set in the order they are written,
    /// and the table's frames are built from both.
    /// </summary>
    private static readonly Letterbox Box = Letterbox.Fit(1280, 720);
    private static readonly Vector2 Middle = new(640, 360);

    /// <summary>What the game's input holds after a frame was routed (then polled, as the world's step does).</summary>
    internal readonly record struct Seen(PointerRoute Route, bool Pressed = false, bool Held = false, bool Released = false, bool Escape = false);

    /// <summary>
    /// A frame states the button now and in the frame before; down now but not before is a press.
    /// Nothing links the frames of a case, so wasDown has to be set by hand to match the frame
    /// before it.
    /// </summary>
    private static PointerFrame Up(Vector2 at, bool wasDown = false) => new(at, Down: false, WasDown: wasDown);
    private static PointerFrame Down(Vector2 at, bool wasDown = false, bool inView = true) => new(at, Down: true, WasDown: wasDown, InView: inView);
    /// <summary>
    /// EscapeDown is true in both forms; pressed tells the frame in which the key goes down from
    /// those in which it is merely still held.
    /// </summary>
    private static PointerFrame Escape(bool pressed) => new(Middle, false, false, EscapeDown: true, EscapePressed: pressed);

    /// <summary>
    /// World to view pixels: the world's origin is the middle of the view and its y points up, so y
    /// is subtracted. One unit up gives a y smaller by PixelsPerUnit.
    /// </summary>
    private static Vector2 Toggle(Vector2 world) =>
        new(Box.Viewport.Width / 2f + world.X * Box.PixelsPerUnit, Box.Viewport.Height / 2f - world.Y * Box.PixelsPerUnit);

    /// <summary>The scene a case starts in: "level", "menu", "card" (an advert card up) or "gate" (the parents' gate up).</summary>
    private static readonly Dictionary<string, (string Scene, PointerFrame[] Frames, Seen[] Expected)> Cases = new()
    {
        ["a click in the view is a press, then a release"] = ("level",
            [Down(Middle), Down(Middle, wasDown: true), Up(Middle, wasDown: true)],
            [new(PointerRoute.Game, Pressed: true, Held: true), new(PointerRoute.Game, Held: true), new(PointerRoute.Game, Released: true)]),
        ["a press on the bars is no press"] = ("level",
            [Down(Middle, inView: false), Up(Middle, wasDown: true)],
            [new(PointerRoute.Game), new(PointerRoute.Game)]),
        ["the menu's toggle takes the click and the game never sees it"] = ("menu",
            [Down(Toggle(SoundControls.MusicAt)), Up(Toggle(SoundControls.MusicAt), wasDown: true)],
            [new(PointerRoute.SoundToggle), new(PointerRoute.Game)]),
        ["in a level the toggles' corner is the game's"] = ("level",
            [Down(Toggle(SoundControls.MusicAt))],
            [new(PointerRoute.Game, Pressed: true, Held: true)]),
        ["a card takes the pointer; a button held when it showed does not close it, a whole click does"] = ("card",
            [Down(Middle, wasDown: true), Up(Middle, wasDown: true), Down(Middle), Up(Middle, wasDown: true), Down(Middle)],
            [new(PointerRoute.Card), new(PointerRoute.Card), new(PointerRoute.Card), new(PointerRoute.Card),
             new(PointerRoute.Game, Pressed: true, Held: true)]),
        ["the gate takes clicks and Escape, and Escape stays the gate's until it is let go"] = ("gate",
            [Down(Middle), Escape(pressed: true), Escape(pressed: false), Up(Middle), Escape(pressed: true)],
            [new(PointerRoute.Gate), new(PointerRoute.Gate), new(PointerRoute.Game), new(PointerRoute.Game),
             new(PointerRoute.Game, Escape: true)]),
    };

    /// <summary>
    /// Only the names are handed to xUnit; the theory looks the rest up in Cases, so a new row
    /// there becomes a test by itself.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Routes_each_frame_to_whoever_is_in_front(string name)
    {
        var (scene, frames, expected) = Cases[name];
        var input = new DesktopInput();
        var gate = new ParentsGate(enabled: true, _ => { }, new Random(7));
        var ads = new AdvertStandIn(showCards: true);
        var toggled = new List<SoundControls.Channel>();
        var router = new PointerRouter(input, gate, ads, toggled.Add);
        // "level" and "menu" need nothing put up; the menu differs only in the onMenu flag given
        // to Route.
        if (scene == "gate") gate.Ask("open a page", () => { });
        if (scene == "card") ads.ShowInterstitial(3);

        var state = new InputState();
        for (int i = 0; i < frames.Length; i++)
        {
            var route = router.Route(frames[i], Box, onMenu: scene == "menu", realSeconds: 1 / 60.0);
            // Read after Route and before Poll, so it shows what this frame's routing left. Fields
            // a row leaves out are expected to be false, since the records are compared whole.
            var seen = new Seen(route, input.Pressed, input.Held, input.Released, input.Escape);
            Assert.True(expected[i] == seen, $"{name}, frame {i}: expected {expected[i]}, got {seen}");
            input.Poll(state);
        }
        // The menu row has a press and a release but may toggle only once; other rows must not
        // toggle at all.
        Assert.Equal(scene == "menu" ? [SoundControls.Channel.Music] : [], toggled);
        // The card and gate rows must also end with theirs closed, by the whole click and by
        // Escape.
        if (scene == "card") Assert.Null(ads.Showing);
        if (scene == "gate") Assert.False(gate.Showing);
    }

    [Fact]
    public void A_drag_under_a_card_that_shows_is_let_go_and_the_gate_gets_the_typed_digits()
    {
        var input = new DesktopInput();
        var gate = new ParentsGate(enabled: true, _ => { }, new Random(7));
        var ads = new AdvertStandIn(showCards: true);
        var router = new PointerRouter(input, gate, ads, _ => { });

        // Starts the drag that the card then interrupts.
        router.Route(Down(Middle), Box, onMenu: false, 1 / 60.0);
        Assert.True(input.Held);
        ads.ShowInterstitial(1);
        Assert.Equal(PointerRoute.Card, router.Route(Down(Middle, wasDown: true), Box, onMenu: false, 1 / 60.0));
        // The button is still down, yet the game must see its drag end; otherwise it would go on
        // holding something under the card.
        Assert.False(input.Held);
        Assert.True(input.Released);

        // The card is put away first, leaving the gate alone in front for the typing.
        ads.Close();
        gate.Ask("open a page", () => { });
        // One character a frame, with the pointer up; both must reach the gate, in order.
        router.Route(new PointerFrame(Middle, false, false, Typed: '4'), Box, onMenu: false, 1 / 60.0);
        router.Route(new PointerFrame(Middle, false, false, Typed: '2'), Box, onMenu: false, 1 / 60.0);
        Assert.Equal("42", gate.Typed);
    }
}
