/*
 * Checks the state that outlives a level: the GameManager record and the background music object,
 * both reached through a static Instance. A level load has to keep them, while a new program start
 * has to replace the record. The tests hold on to a reference and compare identity, because a
 * fresh object with equal values would otherwise pass for the kept one.
 */
using System.Numerics;
using System.Reflection;
using GloopWorks.Engine;
using GloopWorks.Game.Shell;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public class GameStateTests
{
    [Fact]
    public void The_record_is_made_once_with_its_first_values_and_a_program_start_makes_a_fresh_one()
    {
        using (HeadlessGame.Start(0, new HeadlessOptions { Levels = new LevelCatalogue() }))
        {
            var first = GameManager.Instance;
            Assert.Same(first, GameManager.Instance);
            var fields = typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance);
            // Pins the number of public fields, so adding one fails here until its first value has
            // been considered.
            Assert.Equal(52, fields.Length);
            // Lists only the fields whose first value differs from the default of their type. The
            // string is here because its default would be null, not empty.
            var notDefault = new Dictionary<string, object>
            {
                [nameof(GameManager.i_TruckNo)] = 1,
                [nameof(GameManager.i_TruckColorNo)] = 3,
                [nameof(GameManager.i_SelectedCar)] = 1,
                [nameof(GameManager.i_SelectedColor)] = 1,
                [nameof(GameManager.i_SelectedTyre)] = 1,
                [nameof(GameManager.s_DialogObjectName)] = string.Empty,
            };
            foreach (var f in fields)
            {
                // A named value wins, then the zero of the field's type. An unlisted type throws,
                // so it cannot slip through unchecked.
                object? expected = notDefault.TryGetValue(f.Name, out var v) ? v
                    : f.FieldType == typeof(bool) ? false
                    : f.FieldType == typeof(int) ? 0
                    : f.FieldType == typeof(float) ? 0f
                    : f.FieldType == typeof(Vector3) ? Vector3.Zero
                    : f.FieldType == typeof(SceneObject) ? null
                    : throw new Xunit.Sdk.XunitException($"{f.Name} has an unexpected type {f.FieldType.Name}");
                // The values are boxed, and a boxed int 0 does not equal a boxed float 0, which is
                // why the zeros above are chosen by type.
                Assert.True(Equals(expected, f.GetValue(first)), $"{f.Name} is {f.GetValue(first)}, not {expected}");
            }
            // Leaves a mark on the record, which the second start in the same process must not
            // show.
            first.b_ExitDialogEnable = true;
        }
        using (HeadlessGame.Start(0, new HeadlessOptions { Levels = new LevelCatalogue() }))
            Assert.False(GameManager.Instance.b_ExitDialogEnable);
    }

    [Fact]
    public void Level_loads_keep_the_record()
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        var record = GameManager.Instance;
        g.Tap("btnPlay");
        g.Tap("btnNext");
        Assert.Equal(2, g.Level);
        Assert.Same(record, GameManager.Instance);
    }

    [Fact]
    public void Going_home_from_the_last_level_keeps_the_first_music_object_playing_without_a_restart()
    {
        using var g = HeadlessGame.Start(0, Consent.Accepted);
        var music = g.Find("bgMusic");
        var source = music.GetComponent<AudioSource>()!;
        var controller = music.GetComponent<BgSoundController>()!;
        Assert.Same(controller, BgSoundController.Instance);
        Assert.True(music.Persistent);
        g.Tap("btnPlay");
        // The glue station has no music object of its own: the menu's plays on.
        Assert.Same(music, Assert.Single(g.Objects, o => o.Name == "bgMusic"));
        Assert.True(source.IsPlaying);
        // Through every level to the end-of-game Home, as a child plays them.
        foreach (var level in GamePaths.Order.Skip(1))
            LevelPath.Play(g, GamePaths.For(level)!);
        // Gives the reloaded menu time to wake its own music object and remove it.
        g.Run(1f);
        // The path is not in number order: level 6 is played before 5, and the closing 0 is the
        // way home.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 6, 5, 7, 8, 0 }, g.LevelLoads);

        // The menu's second copy removed itself as it woke, before it could play.
        Assert.Same(music, Assert.Single(g.Objects, o => o.Name == "bgMusic"));
        Assert.False(music.Removed);
        Assert.Same(controller, BgSoundController.Instance);
        // Playing alone would not reveal a restart; a play count of 1 does.
        Assert.Equal(1, source.PlayCount);
        Assert.True(source.IsPlaying);
        var played = Assert.Single(g.SoundRequests, s => s.Music);
        Assert.Equal(("music", "bgMusic", true), (played.Clip, played.SourceName, played.Loop));

        // And again: Play and Home by way of a level load, as many times as the player likes.
        g.Tap("btnPlay");
        // Returns to the menu by a direct load instead of the Home button, which must treat the
        // music the same way.
        g.World.LoadLevel(0);
        g.Frames(1);
        Assert.Same(music, Assert.Single(g.Objects, o => o.Name == "bgMusic"));
        Assert.Single(g.SoundRequests, s => s.Music);
    }
}
