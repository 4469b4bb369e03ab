using System.Numerics;

namespace GloopWorks.Engine;

/// <summary>
/// A game script on a scene object. The engine calls the entry points below; public void methods
/// are handlers that timed calls, messages, tweens and the drag components call by name.
/// </summary>
public abstract class Script : Component
{
    // ---- entry points ------------------------------------------------------------------

    /// <summary>Once, when the object first exists in an active level (before any Start).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the script becomes live (switched on, object active).</summary>
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Once, before the script's first frame.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame while live.</summary>
    protected internal virtual void Update() { }
    /// <summary>The pointer went down on this object's collider (the nearest under the pointer).</summary>
    protected internal virtual void OnPointerDown() { }
    /// <summary>Every frame after the down while that pointer stays down, wherever it is.</summary>
    protected internal virtual void OnPointerHeld() { }
    /// <summary>That pointer went up, wherever it is.</summary>
    protected internal virtual void OnPointerUp() { }
    /// <summary>A trigger collider and a moving body started to overlap; <paramref name="other"/> is the other object.</summary>
    protected internal virtual void OnTriggerEnter(SceneObject other) { }

    // ---- what a script may use -------------------------------------------------------

    public float Time => World.Time;
    public float DeltaTime => World.DeltaTime;
    public float RealDeltaTime => World.RealDeltaTime;
    public IRandomSource Random => World.Platform.Random;
    public ISettingsStore Settings => World.Platform.Settings;
    public IDevice Device => World.Platform.Device;
    public IAdvertising Ads => World.Platform.Ads;
    public TweenSystem Tweens => World.Tweens;

    /// <summary>The live object of that name in the level, or a lookup failure that the dispatcher reports.</summary>
    public SceneObject Find(string name) => World.Find(name);
    public SceneObject? TryFind(string name) => World.TryFind(name);

    /// <summary>A field that the level content must have set.</summary>
    protected static T Need<T>(T? value, string field) where T : class =>
        value ?? throw new UnsetFieldException(field);

    /// <summary>Calls a handler of this script by name after a delay in seconds. Never cancelled; a level load discards it.</summary>
    public void Invoke(string handler, float delay) => World.Timers.Schedule(this, handler, delay);

    /// <summary>Runs a timed sequence. It runs to its first wait at once.</summary>
    public void StartSequence(IEnumerator<Wait> sequence) => World.Sequences.Start(this, sequence);

    public void Tween(SceneObject target, in TweenRequest request) => World.Tweens.Add(target, request);

    public void SendMessage(SceneObject target, string handler) => World.SendMessage(target, handler);
    public void SendMessage(SceneObject target, string handler, int number) => World.SendMessage(target, handler, number);

    public void LoadLevel(int index) => World.LoadLevel(index);
    public int LoadedLevel => World.LoadedLevel;

    public void Log(string line) => World.Platform.Log.Write(line);

    /// <summary>One log line made of two parts, such as "Trigger " and a name: the same line, with no string made for it.</summary>
    public void Log(string start, string rest) => World.Platform.Log.Write(start, rest);

    public void Remove(SceneObject obj) => World.Remove(obj);
    public void Remove(Component component) => World.Remove(component);

    public SceneObject Copy(SceneObject template, Vector3 position, SceneObject? parent = null) =>
        World.Copy(template, position, parent);
}
