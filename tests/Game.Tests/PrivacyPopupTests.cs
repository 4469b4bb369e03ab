/*
 * Runs the headless game from level 0 against a settings file and checks when the privacy panel
 * covers the menu. The stored "popup" number decides: a missing, unreadable or zero value shows
 * the panel, and any other keeps it away. Tapping btnAccept stores 100 and removes the panel,
 * while btnPopupPrivacy only opens an address. Two games started in turn on the same settings
 * options stand for two runs of the program.
 */
using System.Numerics;
using GloopWorks.Game.Levels;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public class PrivacyPopupTests
{
    /// <summary>
    /// Existence alone is not enough: accepting removes the panel, but a start with a stored answer
    /// leaves it in the scene, parked at PopupHidden. Only a panel at the origin counts as shown.
    /// </summary>
    private static bool PopupShown(HeadlessGame g) => g.TryFind("privacyPopup") is { } p && p.LocalPosition == Vector3.Zero;

    [Fact]
    public void On_a_fresh_settings_file_the_popup_shows_and_after_accept_a_new_run_on_the_same_file_does_not()
    {
        using var settings = new SettingsFile();
        using (var first = HeadlessGame.Start(0, settings.Options))
        {
            Assert.True(PopupShown(first));
            // Play, under the panel, cannot be tapped until it is accepted; Rate us, beside it, answers as usual.
            first.Tap("btnPlay");
            first.Tap("btnRateUs");
            // The 0 is the load made by the start itself, so the tap on Play got through to
            // nothing.
            Assert.Equal(new[] { 0 }, first.LevelLoads);
            Assert.Equal([GameSettings.StorePageAddress], first.OpenedAddresses);

            first.Tap("btnAccept");
            first.Frames(1);
            Assert.Null(first.TryFind("privacyPopup"));
            Assert.Null(first.TryFind("btnAccept"));
            // The whole text is compared, so accepting may write this one key and nothing else.
            Assert.Equal("popup=100\n", settings.Text);
            first.Tap("btnPlay");
            Assert.Equal(1, first.Level);
        }

        // The first game is already disposed here; what the second knows of the answer comes from
        // the file.
        using var second = HeadlessGame.Start(0, settings.Options);
        second.Run(0.5f);
        Assert.Equal(MainMenuLevel.PopupHidden, second.Find("privacyPopup").LocalPosition);
        second.Tap("btnPlay");
        Assert.Equal(1, second.Level);
    }

    [Theory]
    // what the settings file holds, whether the popup shows
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("popup=0\n", true)]
    [InlineData("musicOn=0\n", true)]
    [InlineData("popup=100\n", false)]
    [InlineData("popup=1\n", false)]
    [InlineData("popup=-1\n", false)]
    [InlineData("popup=2147483647\n", false)]
    [InlineData("popup=-2147483648\n", false)]
    [InlineData("popup=banana\n", true)]        // a damaged file reads as empty
    public void Any_stored_value_but_zero_counts_as_accepted(string? file, bool shows)
    {
        using var settings = new SettingsFile(file);
        using var g = HeadlessGame.Start(0, settings.Options);
        g.Frames(2);
        Assert.Equal(shows, PopupShown(g));
        if (!shows) Assert.Equal(MainMenuLevel.PopupHidden, g.Find("privacyPopup").LocalPosition);
    }

    [Fact]
    public void Privacy_opens_the_popups_own_address_every_time_and_the_panel_stays()
    {
        using var settings = new SettingsFile();
        using var g = HeadlessGame.Start(0, settings.Options);
        for (int i = 0; i < 3; i++)
        {
            g.Tap("btnPopupPrivacy");
            g.Run(0.4f);
        }
        Assert.Equal(Enumerable.Repeat(MainMenuLevel.PopupPrivacyAddress, 3), g.OpenedAddresses);
        Assert.NotEqual(GameSettings.PrivacyPageAddress, MainMenuLevel.PopupPrivacyAddress);
        Assert.True(PopupShown(g));
        // Reading the policy is not accepting it: three visits leave the settings unwritten.
        Assert.Equal("", settings.Text);
    }

    [Fact]
    public void Accepting_changes_nothing_for_the_adverts_and_the_menu_loaded_again_keeps_the_popup_away()
    {
        using var g = HeadlessGame.Start(0);
        Assert.Equal(new[] { true }, g.AdInitialisations);
        g.Tap("btnAccept");
        g.Tap("btnPlay");
        g.World.LoadLevel(0);
        g.Frames(2);
        // One entry for the start on the menu and one for loading it again; the accept between
        // them adds none.
        Assert.Equal(new[] { true, true }, g.AdInitialisations);
        Assert.False(PopupShown(g));
        Assert.Equal(100, g.World.Platform.Settings.GetInt("popup"));
    }
}
