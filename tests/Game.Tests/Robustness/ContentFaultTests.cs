using System.Reflection;
using GloopWorks.Engine;
using GloopWorks.Testing;
using Xunit.Abstractions;

namespace GloopWorks.Game.Tests.Robustness;

/// <summary>
/// Level content with a piece missing: for each level, every object that its scripts look up by name is
/// taken out in turn, and every field that the level sets on a script is cleared in turn. The level is then
/// played along its path. Nothing may escape a frame, whatever stops must be reported as the missing
/// object or field by name (never as a null reference), and afterwards the game must still lead on.
/// </summary>
[Collection("games")]
public sealed class ContentFaultTests(ITestOutputHelper output)
{
    private static readonly SpriteLibrary Sprites = GameSetup.LoadSprites();

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        foreach (var level in GamePaths.Order)
            if (GamePaths.For(level) is not null) data.Add(level);
        return data;
    }

    private sealed record Field(string Object, Script Script, FieldInfo Info)
    {
        public override string ToString() => $"{Object}.{Script.GetType().Name}.{Info.Name}";
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_missing_object_and_unset_field_is_reported_and_survived(int level)
    {
        var path = GamePaths.For(level)!;

        // A clean run first: it must need nothing it lacks, and it tells what the scripts look up.
        var looked = new SortedSet<string>(StringComparer.Ordinal);
        var fields = new List<(string Object, Type Script, string Field)>();
        using (var clean = Start(level, w =>
               {
                   foreach (var f in SceneFields(w)) fields.Add((f.Object, f.Script.GetType(), f.Info.Name));
                   w.LookupObserver = name => looked.Add(name);
               }))
        {
            LevelPath.Play(clean, path);
            Assert.Empty(Stopped(clean));
            Assert.NotEqual(level, clean.Level);
        }

        int injected = 0;
        foreach (var name in looked)
        {
            injected++;
            var gone = new List<string>();
            using var g = Start(level, w => TakeOut(w, name, gone));
            Survive(g, level, path, $"object \"{name}\"", [.. gone.Select(n => $"\"{n}\"")]);
        }
        foreach (var (obj, type, field) in fields)
        {
            injected++;
            using var g = Start(level, w =>
            {
                var f = SceneFields(w).First(f => f.Object == obj && f.Script.GetType() == type && f.Info.Name == field);
                f.Info.SetValue(f.Script, null);
            });
            Survive(g, level, path, $"field {obj}.{type.Name}.{field}", [field]);
        }
        output.WriteLine($"level {level}: {looked.Count} looked-up objects and {fields.Count} scene-set fields, {injected} faults injected and survived");
    }

    /// <param name="named">What a report of the fault names: the field, or the object or one of the children that went with it.</param>
    private static void Survive(HeadlessGame g, int level, IReadOnlyList<PathStep> path, string fault, string[] named)
    {
        // An exception that escapes a frame fails the test right here.
        LevelPath.Play(g, path, strict: false);
        g.Run(2f);
        var stopped = Stopped(g);
        Assert.All(stopped, l => Assert.DoesNotContain("NullReferenceException", l, StringComparison.Ordinal));
        if (stopped.Count > 0)
            Assert.True(stopped.Any(l => named.Any(n => l.Contains(n, StringComparison.Ordinal))),
                $"level {level} without {fault}: the log does not name it: {string.Join(" | ", stopped)}");

        // Whatever became of the level, the game still leads on: Home and Play again.
        if (level == 0)
            return; // the menu is the way Home; without its Play there is nowhere else to go
        if (g.Level == level)
            g.World.LoadLevel(0);
        g.Frames(2);
        if (g.Level == 0)
        {
            LevelPath.Play(g, GamePaths.For(0)!);
            Assert.Equal(1, g.Level);
        }
    }

    private static List<string> Stopped(HeadlessGame g) =>
        g.LogLines.Where(l => l.Contains(" stopped:", StringComparison.Ordinal) || l.Contains("could not be built", StringComparison.Ordinal)).ToList();

    /// <summary>A game at that level whose content gets the fault after it is built and before it wakes.</summary>
    private static HeadlessGame Start(int level, Action<World> fault)
    {
        var levels = GameSetup.CreateLevels(Sprites);
        Assert.True(levels.TryGet(level, out var build));
        levels.Add(level, w =>
        {
            build(w);
            fault(w);
        });
        return HeadlessGame.Start(level, new HeadlessOptions { Levels = levels, Sprites = Sprites, Seed = 7 });
    }

    /// <summary>
    /// The object goes, with its children, as if the level never had it: no names, never woken, removed
    /// once the level is up. <paramref name="gone"/> gets the names that went.
    /// </summary>
    private static void TakeOut(World w, string name, List<string> gone)
    {
        foreach (var o in w.Objects.ToList())
        {
            if (o.Removed || o.Name != name) continue;
            Unname(o, gone);
            o.Active = false;
            w.Remove(o);
        }
    }

    private static void Unname(SceneObject o, List<string> gone)
    {
        gone.Add(o.Name);
        o.Name = "";
        foreach (var c in o.Children) Unname(c, gone);
    }

    /// <summary>The reference fields that the level content set on the game's scripts.</summary>
    private static List<Field> SceneFields(World w)
    {
        var list = new List<Field>();
        foreach (var o in w.Objects)
            foreach (var c in o.Components)
            {
                if (c is not Script s || s.GetType().Assembly != typeof(GameSetup).Assembly) continue;
                foreach (var f in s.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && f.GetValue(s) is not null)
                        list.Add(new Field(o.Name, s, f));
            }
        return list;
    }
}
