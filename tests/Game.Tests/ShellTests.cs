/*
 * Taps the menu and level buttons in a headless game and checks what the game records: levels
 * loaded, adverts requested, addresses opened and sounds played. Tests on the real levels start
 * with the consent already given, since the privacy panel would otherwise keep Play from being
 * tapped. The finale and hint arrow tests instead build a small level of their own in a
 * LevelCatalogue, so that the GuidedSteps helpers run without a real station around them.
 */
using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Levels;
using GloopWorks.Game.Stations;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public class ShellTests
{
    [Theory]
    // level, button, level it loads
    [InlineData(0, "btnPlay", 1)]
    [InlineData(1, "btnNext", 2)]
    [InlineData(2, "btnNext", 3)]
    [InlineData(3, "btnNext", 4)]
    [InlineData(4, "btnNext", 6)]
    [InlineData(6, "btnNext", 5)]
    [InlineData(6, "btnReplay", 6)]
    [InlineData(5, "btnNext", 7)]
    [InlineData(7, "btnNext", 8)]
    [InlineData(8, "Home", 0)]
    [InlineData(8, "Replay", 1)]
    [InlineData(8, "btnNext", 2)]
    public void Every_transition_loads_its_level_and_asks_for_no_advert(int level, string button, int loads)
    {
        using var g = HeadlessGame.Start(level, Consent.Accepted);
        g.Tap(button);
        Assert.Equal(loads, g.Level);
        // The list begins with the starting level, which is what proves a replay: for btnReplay on
        // level 6 the current level is 6 with or without a reload, but only a reload gives 6, 6.
        Assert.Equal(new[] { level, loads }, g.LevelLoads);
        Assert.Empty(g.Interstitials);
    }

    public static TheoryData<int> LevelIndices() => [.. GameLevels.All.Select(l => l.Index)];

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void The_level_table_names_each_level_s_controller_and_script(int index)
    {
        var level = GameLevels.At(index);
        // A level's place in the table must equal its index, even though play visits 6 before 5.
        Assert.Equal(index, GameLevels.All.ToList().IndexOf(level));
        using var g = HeadlessGame.Start(index, Consent.Accepted);
        Assert.Equal(index, g.Level);
        // The type must match exactly; a script derived from the listed one would not count.
        Assert.Contains(g.Find(level.Controller).Components, c => c.GetType() == level.Script);
    }

    [Fact]
    public void Play_and_next_walk_the_whole_chain_in_the_slime_order()
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        g.Tap("btnPlay");
        // Seven taps after Play lead 1, 2, 3, 4, 6, 5, 7, 8, so with the menu there are nine
        // loads.
        for (int i = 0; i < 7; i++) g.Tap("btnNext");
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 6, 5, 7, 8 }, g.LevelLoads);
    }

    [Theory]
    [InlineData("btnAd1", 0)]
    [InlineData("btnAd2", 1)]
    [InlineData("btnAd3", 2)]
    public void Advert_buttons_ask_for_their_placement_every_time_and_change_nothing_else(string button, int placement)
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        for (int i = 0; i < 3; i++)
        {
            g.Tap(button);
            g.Run(0.5f);
        }
        // Taps half a second apart each get their own request: no pause between adverts holds one
        // back.
        Assert.Equal(new[] { placement, placement, placement }, g.Interstitials);
        Assert.Equal(0, g.Level);
        Assert.Empty(g.OpenedAddresses);
    }

    [Fact]
    public void Rate_us_and_privacy_open_their_addresses()
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        g.Tap("btnRateUs");
        g.Run(0.5f);
        g.Tap("btnPrivacy");
        Assert.Equal(new[] { GameSettings.StorePageAddress, GameSettings.PrivacyPageAddress }, g.OpenedAddresses);
        Assert.StartsWith("market://details?id=", GameSettings.StorePageAddress, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_visit_to_the_menu_initialises_the_adverts_with_consent_and_the_music_carries_on()
    {
        using var g = HeadlessGame.Start(8, Consent.Accepted);
        // A start away from the menu initialises nothing; the first entry comes with the visit
        // through Home.
        Assert.Empty(g.AdInitialisations);
        g.Tap("Home");
        Assert.Equal(new[] { true }, g.AdInitialisations);
        g.Tap("btnPlay");
        g.World.LoadLevel(0);
        g.Frames(1);
        Assert.Equal(new[] { true, true }, g.AdInitialisations);
        // After two visits to the menu there is still one music object and one music request, so
        // the second visit did not start the track again.
        Assert.Single(g.Objects, o => o.Name == "bgMusic");
        Assert.Single(g.SoundRequests, s => s.Music);
    }

    [Fact]
    public void Every_button_answers_a_tap_with_a_click()
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        g.Tap("btnAd2");
        // The click is recorded under the button's own name, so that name is looked for and not a
        // clip's.
        Assert.Contains("btnAd2", g.Sounds);
    }

    /// <summary>A level of its own that ends with the finale of a station with an advert.</summary>
    public sealed class FinaleStation : Script
    {
        public readonly List<string> Order = new();
        public void finalSound()
        {
            // The frame number lets the test tell in which frame the sound came, not just that it
            // came.
            Order.Add("sound@" + World.Frame);
            GuidedSteps.PlaySound(this, GuidedSteps.LevelCompleteSound);
        }

        /// <summary>
        /// Slides Next along X only, to x 4 in world space, and asks for advert placement 0;
        /// finalSound is handed over as the callback that plays the sound.
        /// </summary>
        public void final() => GuidedSteps.Finale(this, finalSound, 0, new Vector2(4f, 0f), Axes.X, local: false);
    }

    [Fact]
    public void The_finale_plays_the_sound_then_asks_for_the_advert_and_starts_particles_and_the_next_slide_in_the_same_frame()
    {
        // Filled in by the build callback below, which has run by the time Start returns.
        FinaleStation? station = null;
        var levels = new LevelCatalogue();
        var sprites = GameSetup.LoadSprites();
        levels.Add(0, w =>
        {
            var k = new LevelKit(w);
            station = k.Controller<FinaleStation>("station");
            k.StationSounds();
            k.Confetti();
            k.NextButton(station.Object, 11f, -3.6f);
        });
        // The advert callback needs the game that Start has yet to return, so it reads this
        // variable, which must be set before the finale is invoked.
        HeadlessGame? game = null;
        string? atAdvert = null;
        using var g = HeadlessGame.Start(0, new HeadlessOptions
        {
            Levels = levels,
            Sprites = sprites,
            // What stands at the moment of the request: the sound played, particles and the slide not yet.
            OnInterstitial = _ => atAdvert =
                $"sound {game!.Sounds.Contains(GuidedSteps.LevelCompleteSound)}, " +
                $"particles {game.Find(GuidedSteps.EndParticles).GetComponent<ParticleSystem>()!.PlayCount}, " +
                $"moving {game.World.Tweens.IsRunning(game.Find(GuidedSteps.NextButton), TweenKind.Move)}",
        });
        game = g;
        // The delay and the run are both 2 seconds, so the finale falls in the run's last frame
        // and the slide has only just begun when the checks read it.
        station!.Invoke(nameof(FinaleStation.final), 2f);
        g.Run(2f);
        long frame = g.World.Frame;
        Assert.Equal(new[] { "sound@" + frame }, station.Order);
        Assert.Equal(new[] { 0 }, g.Interstitials);
        // Taken during the request, this fixes the order: sound first, then the advert, then
        // particles and slide.
        Assert.Equal("sound True, particles 0, moving False", atAdvert);
        Assert.Equal(GuidedSteps.LevelCompleteSound, g.Sounds[^1]);
        Assert.Equal(1, g.Find(GuidedSteps.EndParticles).GetComponent<ParticleSystem>()!.PlayCount);
        var next = g.Find(GuidedSteps.NextButton);
        Assert.True(g.World.Tweens.IsRunning(next, TweenKind.Move));
        g.Run(1f);
        // Next started at x 11, y -3.6; the slide changed x to 4 and left y alone.
        Assert.Equal(new Vector3(4f, -3.6f, 0f), next.Position);
        g.Tap(GuidedSteps.NextButton);
        // Leaving by Next adds no second request to the finale's own.
        Assert.Equal(new[] { 0 }, g.Interstitials);
    }

    [Fact]
    public void The_hint_arrow_hides_by_alpha_stays_active_and_sits_0_7_above_its_button()
    {
        var levels = new LevelCatalogue();
        levels.Add(0, w =>
        {
            var k = new LevelKit(w);
            // The depth of 5 is deliberate input: the position check after Unlock expects it to be
            // replaced by the button's 0.
            k.HintArrow("arrow", -2f, 1f, shown: true).LocalPosition = new Vector3(-2, 1, 5f);
            k.Button("step", "ui", "step_power", 3f, -2f, k.Obj("level", 0, 0), "go", enabled: false);
        });
        using var g = HeadlessGame.Start(0, new HeadlessOptions { Levels = levels, Sprites = GameSetup.LoadSprites() });
        var arrow = g.Find("arrow");
        GuidedSteps.HideArrow(arrow);
        Assert.True(arrow.Active);
        // Hiding clears the colour of the arrow's first child, not of the arrow object, which
        // stays active.
        Assert.Equal(Color4.Clear, arrow.GetChild(0).GetComponent<SpriteRenderer>()!.Color);
        GuidedSteps.Unlock(arrow, g.Find("step"));
        Assert.Equal(Color4.White, arrow.GetChild(0).GetComponent<SpriteRenderer>()!.Color);
        // The button stands at (3, -2), so the arrow's y is -2 + 0.7 = -1.3.
        Assert.Equal(new Vector3(3f, -1.3f, 0f), arrow.Position);
        Assert.True(g.Find("step").GetComponent<Components.PressButton>()!.Enabled);
    }
}
