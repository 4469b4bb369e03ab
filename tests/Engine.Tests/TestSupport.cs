/*
 * Gives the tests their worlds and the scripts that watch them. TestLevels turns callbacks into
 * levels and starts a headless world at level 0. The scripts note what reaches them in public
 * fields, which tests read after sending messages or running frames, so the strings they record
 * are part of what the assertions compare.
 */
using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Testing;

namespace GloopWorks.Engine.Tests;

/// <summary>Small levels built by the tests themselves.</summary>
internal static class TestLevels
{
    /// <summary>
    /// Level 1 is always registered, empty unless given, so a test can load it without describing
    /// it. A callback runs again each time its level is loaded.
    /// </summary>
    public static HeadlessWorld Start(Action<World> level0, Action<World>? level1 = null, int seed = 1)
    {
        var levels = new LevelCatalogue();
        levels.Add(0, level0);
        levels.Add(1, level1 ?? (_ => { }));
        return new HeadlessWorld(0, new HeadlessOptions { Levels = levels, Seed = seed });
    }

    public static SceneObject Box(World w, string name, Vector2 at, Vector2 size, float z = 0f)
    {
        var o = w.CreateObject(name);
        o.LocalPosition = new Vector3(at, z);
        o.AddComponent(new BoxCollider { Size = new Vector3(size, 0.2f) });
        return o;
    }
}

/// <summary>A script that writes down what happens to it.</summary>
public sealed class Recorder : Script
{
    public readonly List<string> Calls = new();
    public int Number;

    protected override void Awake() => Calls.Add("awake");
    protected override void Start() => Calls.Add("start");
    protected override void OnPointerDown() => Calls.Add("down");
    protected override void OnPointerHeld() => Calls.Add("held");
    protected override void OnPointerUp() => Calls.Add("up");
    protected override void OnTriggerEnter(SceneObject other) => Calls.Add("trigger " + other.Name);

    public void ping() => Calls.Add("ping@" + Time.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
    public void numbered(int n) { Number = n; Calls.Add("numbered " + n); }
    public void lookForMissing()
    {
        Calls.Add("before");
        Find("nowhere");
        Calls.Add("after");
    }
    public void removeSelfThenWork()
    {
        Remove(Object);
        Calls.Add("still running, removed=" + Object.Removed);
    }
    public void loadNext()
    {
        LoadLevel(1);
        Calls.Add("after load call, level " + LoadedLevel);
    }
    public void scheduleBoth()
    {
        // Started at time 0, the ping is due at 1 s, while Steps records "seq 0" at once, "seq 1"
        // at 0.5 s and "seq 2" at 5.5 s.
        Invoke(nameof(ping), 1f);
        StartSequence(Steps());
    }

    private IEnumerator<Wait> Steps()
    {
        Calls.Add("seq 0");
        yield return Wait.ForSeconds(0.5f);
        Calls.Add("seq 1");
        yield return Wait.ForSeconds(5f);
        Calls.Add("seq 2");
    }
}

/// <summary>Throws from every entry point it has; the frame loop must carry on.</summary>
public sealed class Thrower : Script
{
    public int Frames;
    protected override void Update()
    {
        Frames++;
        throw new InvalidOperationException("boom in a frame");
    }

    protected override void Start() => StartSequence(Failing());

    private IEnumerator<Wait> Failing()
    {
        // Waiting a frame moves the failure out of Start and into the frame loop.
        yield return Wait.NextFrame;
        string? nothing = null;
        _ = nothing!.Length;
    }
}

/// <summary>Takes itself off its object in the middle of a drag, as a drop does.</summary>
public sealed class SelfRemover : Script
{
    public readonly List<string> Calls = new();
    protected override void OnPointerDown() => Calls.Add("down");
    protected override void OnPointerHeld()
    {
        Calls.Add("held");
        Remove(this);
        // Reached only if removal lets the running handler finish.
        Calls.Add("held ran to its end");
    }
    protected override void OnPointerUp() => Calls.Add("up");
}

public sealed class Other : Script
{
    public int Pings;
    /// <summary>
    /// Has no parameter, yet is also called when the message carries a number.
    /// </summary>
    public void ping() => Pings++;
}
