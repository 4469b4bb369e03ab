/*
 * Covers the exit dialog that the Escape key opens over the menu. Opening it slides the panel from
 * x 10 to 0, locks btnPlay and btnRateUs and raises b_ExitDialogEnable; No undoes all three, and
 * Yes quits. The tests drive this with key holds, taps and one direct message, then compare panel
 * position, locks and flag, since the locks and the flag change without waiting for the slide to
 * end. The last tests cover a level that lacks one of the buttons and the panel's fit in the
 * camera's view.
 */
using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Shell;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public class ExitDialogTests
{
    private static readonly Vector3 Shown = Vector3.Zero, Hidden = new(10f, 0f, 0f);

    private static Vector3 Panel(HeadlessGame g) => g.Find("exitDialog").Position;

    /// <summary>
    /// Reads both locks as one pair, because the dialog is expected to lock and free the two
    /// buttons together.
    /// </summary>
    private static (bool Play, bool RateUs) Unlocked(HeadlessGame g) => (g.Unlocked("btnPlay"), g.Unlocked("btnRateUs"));

    [Fact]
    public void The_menu_starts_with_the_dialog_hidden_and_the_buttons_free()
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        g.Run(0.5f);
        Assert.Equal(Hidden, Panel(g));
        Assert.Equal((true, true), Unlocked(g));
        Assert.False(GameManager.Instance.b_ExitDialogEnable);
    }

    [Fact]
    public void A_held_back_key_slides_the_dialog_in_over_0_3_s_locks_play_and_rate_us_and_releasing_changes_nothing()
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        g.HoldKey(Key.Escape, 12);                           // 0.2 s held, then one frame let go
        // 13 frames have passed, fewer than the 18 that a 0.3 s slide needs, so the panel must be
        // strictly between its two ends.
        Assert.True(Panel(g).X is > 0f and < 10f, $"the panel is at {Panel(g)} after 0.22 s");
        Assert.Equal((false, false), Unlocked(g));
        Assert.True(GameManager.Instance.b_ExitDialogEnable);

        // Held frames repeat the same slide without starting it over: it ends 0.3 s after the first one (the tween
        // takes its first step in the frame after the request).
        g.Frames(6);
        // 12 frames held, 1 let go and 6 more make 19: one before the tween's first step and 18
        // for the 0.3 s. A slide started over by each held frame would still be under way here.
        Assert.Equal(Shown, Panel(g));
        // A second, longer hold on the open dialog must not close it, so the key only opens.
        g.HoldKey(Key.Escape, 40);
        g.Run(2f);
        Assert.Equal(Shown, Panel(g));
        Assert.Equal((false, false), Unlocked(g));
        Assert.True(GameManager.Instance.b_ExitDialogEnable);
    }

    [Fact]
    public void While_the_dialog_shows_play_and_rate_us_do_nothing_and_the_other_menu_buttons_still_work()
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        g.HoldKey(Key.Escape, 1);
        g.Run(0.5f);
        foreach (var button in new[] { "btnPlay", "btnRateUs", "btnPrivacy", "btnAd1", "btnAd2", "btnAd3" })
        {
            g.Tap(button);
            g.Run(0.4f);
        }
        // The list begins with the load that started the game, so a lone 0 means that Play loaded
        // nothing.
        Assert.Equal(new[] { 0 }, g.LevelLoads);
        // A working btnRateUs would have added the store page ahead of this address.
        Assert.Equal(new[] { GameSettings.PrivacyPageAddress }, g.OpenedAddresses);
        Assert.Equal(new[] { 0, 1, 2 }, g.Interstitials);
        Assert.Equal(Shown, Panel(g));
    }

    [Fact]
    public void No_slides_it_out_over_0_3_s_and_unlocks_and_the_back_key_brings_it_back()
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        g.HoldKey(Key.Escape, 1);
        g.Run(0.5f);
        g.Tap("btnNo");
        // Flag and locks are checked before the 0.3 s of the slide out are run; only the panel's
        // position has to wait for it.
        Assert.False(GameManager.Instance.b_ExitDialogEnable);
        Assert.Equal((true, true), Unlocked(g));
        g.Run(0.3f);
        Assert.Equal(Hidden, Panel(g));
        Assert.False(g.QuitRequested);

        g.HoldKey(Key.Escape, 1);
        Assert.Equal((false, false), Unlocked(g));
        // HoldKey has already run the pressed frame and the released one, which covers the frame
        // before the tween's first step.
        g.Run(0.3f);
        Assert.Equal(Shown, Panel(g));

        // The buttons work again once it is closed.
        g.Tap("btnNo");
        g.Run(0.5f);
        g.Tap("btnRateUs");
        Assert.Equal(new[] { GameSettings.StorePageAddress }, g.OpenedAddresses);
        g.Tap("btnPlay");
        Assert.Equal(1, g.Level);
    }

    [Fact]
    public void No_while_the_slide_in_is_under_way_turns_it_back()
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        g.HoldKey(Key.Escape, 1);
        g.Run(0.15f);
        // Calls the handler by name, so the test does not depend on a tap landing while the panel
        // is moving.
        g.World.SendMessage(g.Find("exitDialog"), nameof(ExitDialog.BtnNo));
        g.Run(0.35f);
        // The slide out has to replace the slide in; if the first one went on, the panel would not
        // rest at its hidden place.
        Assert.Equal(Hidden, Panel(g));
        Assert.Equal((true, true), Unlocked(g));
    }

    [Fact]
    public void Yes_quits_and_nothing_else_happens_first()
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        g.HoldKey(Key.Escape, 1);
        g.Run(0.5f);
        g.Tap("btnYes");
        Assert.True(g.QuitRequested);
        Assert.Equal(new[] { 0 }, g.LevelLoads);
        Assert.Empty(g.OpenedAddresses);
    }

    [Fact]
    public void Over_the_consent_popup_the_dialog_lies_in_front_and_its_buttons_answer()
    {
        // These settings hold no consent answer, so the popup stands at the centre, as the next
        // assertion confirms. The taps on No and Yes then have to reach the dialog through the
        // same spot.
        using var settings = new SettingsFile();
        using var g = HeadlessGame.Start(0, settings.Options);
        Assert.Equal(Vector3.Zero, g.Find("privacyPopup").LocalPosition);
        g.HoldKey(Key.Escape, 1);
        g.Run(0.5f);
        g.Tap("btnNo");
        g.Run(0.5f);
        Assert.Equal(Hidden, Panel(g));
        g.HoldKey(Key.Escape, 1);
        g.Run(0.5f);
        g.Tap("btnYes");
        Assert.True(g.QuitRequested);
    }

    [Fact]
    public void A_level_without_the_menu_buttons_stops_the_dialog_at_the_lookup_after_the_slide_and_the_flag()
    {
        using var g = Play.Fixture(k =>
        {
            // The fixture has btnPlay but no btnRateUs, so the steps of opening show their order:
            // slide, flag and the Play lock have taken effect, and the missing button is then
            // reported in the log.
            k.Sprite("panel", "ui", "exit_card", 10f, 0f, 300).AddComponent<ExitDialog>();
            k.Button("btnPlay", "ui", "btn_play", 0f, 0f, k.Obj("menu", 0, 0), "btnPlay");
        });
        g.HoldKey(Key.Escape, 1);
        g.Run(0.5f);
        Assert.Equal(Vector3.Zero, g.Find("panel").Position);
        Assert.True(GameManager.Instance.b_ExitDialogEnable);
        Assert.False(g.Unlocked("btnPlay"));
        Assert.Contains(g.LogLines, l => l.Contains("btnRateUs", StringComparison.Ordinal));
    }

    [Fact]
    public void The_dialog_waits_out_of_view_and_comes_fully_into_it()
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        var (min, max) = g.World.MainCamera.ViewRect;
        var sprite = g.Find("exitDialog").GetComponent<SpriteRenderer>()!;
        var (local, size) = sprite.LocalRect;
        // The local rectangle starts at the sprite's left edge relative to its object, so adding
        // the hidden x of 10 gives that edge in the world.
        Assert.True(Hidden.X + local.X > max.X, $"the hidden panel's left edge {Hidden.X + local.X} is inside the view (right edge {max.X})");
        // Shown, the panel sits at the origin, so its local rectangle can be compared with the
        // view directly.
        Assert.True(local.X >= min.X && local.X + size.X <= max.X && local.Y >= min.Y && local.Y + size.Y <= max.Y);
    }
}
