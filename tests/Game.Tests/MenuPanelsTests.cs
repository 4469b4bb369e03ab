using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Shell;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

/// <summary>What the menu's two panels block and show: the consent popup only where it lies, the exit dialog's veil nothing.</summary>
[Collection("games")]
public class MenuPanelsTests
{
    private static float Alpha(HeadlessGame g, string name) => g.Find(name).GetComponent<SpriteRenderer>()!.Color.A;

    [Fact]
    public void The_exit_veil_follows_the_slide_blocks_nothing_and_the_card_shows_only_when_out()
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        g.Run(0.2f);
        Assert.Equal((0f, 0f), (Alpha(g, "exitVeil"), Alpha(g, "exitCard")));
        Assert.Null(g.Find("exitVeil").GetComponent<BoxCollider>());

        g.HoldKey(Key.Escape, 1);
        g.Frames(9);                                        // half-way through the 0.3 s slide
        var half = Alpha(g, "exitVeil");
        Assert.InRange(half, 0.05f, DialogVeil.Full - 0.05f);
        g.Run(0.4f);
        Assert.Equal((DialogVeil.Full, 1f), (Alpha(g, "exitVeil"), Alpha(g, "exitCard")));

        // Under the veil the offer and Privacy buttons answer; Play and Rate us stay locked by the dialog.
        g.Tap("btnAd1");
        g.Tap("btnPrivacy");
        g.Tap("btnPlay");
        Assert.Equal([0], g.Interstitials);
        Assert.Equal([GameSettings.PrivacyPageAddress], g.OpenedAddresses);
        Assert.Equal(0, g.Level);

        g.Tap("btnNo");
        g.Run(0.5f);
        Assert.Equal((0f, 0f), (Alpha(g, "exitVeil"), Alpha(g, "exitCard")));
    }

    [Fact]
    public void The_consent_popup_has_words_and_blocks_only_what_lies_under_its_panel()
    {
        using var g = HeadlessGame.Start(0);
        g.Run(0.2f);
        Assert.Contains(g.Objects, o => o.GetComponent<TextMesh>()?.Text == "GloopWorks sends nothing anywhere.");
        Assert.Contains(g.Objects, o => o.GetComponent<TextMesh>()?.Text == "OK");
        // A tap on the panel's plain middle reaches nothing under it; the buttons around the panel answer.
        g.PointerDown(new Vector2(0f, -0.4f));
        g.Run(0.1f);
        g.PointerUp();
        g.Run(0.1f);
        g.Tap("btnPrivacy");
        g.Tap("btnAd3");
        Assert.Equal(0, g.Level);
        Assert.Equal([GameSettings.PrivacyPageAddress], g.OpenedAddresses);
        Assert.Equal([2], g.Interstitials);
    }
}
