using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Stations;

namespace GloopWorks.Game.Guidance;

/// <summary>
/// What every level says, without words, about what can be done now. Locked buttons are drawn dimmed
/// (with a small lock until their first unlock) and pop in the frame they unlock. A tap on something
/// that cannot act yet (a locked button, an ingredient while another pours, a carton that waits its
/// turn) wobbles it (a locked button darkens too while it wobbles), plays a soft "not yet" and bobs the
/// hint arrow. When nothing has been touched for
/// <see cref="idleDelay"/> seconds while the level waits for the child, a hand shows the next action
/// in place: a tap, a drag to the drop place, or a press held on the truck's wheel, whose ring pulses
/// while it waits and fills while it is held.
/// </summary>
/// <remarks>
/// It only looks: it sends no message, calls no handler and writes nothing a level script reads. It
/// moves a tapped object's z rotation, a popping button's scale and an arrow's y scale for a moment
/// and gives each back exactly, and it lets go of any of them the moment something else moves it.
/// Its own objects (the hand, the locks, the ring) carry no collider, so they never take a tap.
/// </remarks>
public sealed class PlayGuide : Script
{
    /// <summary>
    /// The level's buttons, in the order the hand offers them (the first unlocked one in view); they wear the
    /// locked look. Next comes first: once it is in view it is the way on, whatever else is still unlocked.
    /// </summary>
    public SceneObject[] buttons = Array.Empty<SceneObject>();
    /// <summary>What can be dragged, in the order the hand offers it, while it carries its drag component.</summary>
    public SceneObject[] items = Array.Empty<SceneObject>();
    /// <summary>Things that answer "not yet" while they carry no drag component (cartons waiting their turn).</summary>
    public SceneObject[] waiting = Array.Empty<SceneObject>();
    /// <summary>The hint arrows that bob on a "not yet" while they are shown.</summary>
    public SceneObject[] arrows = Array.Empty<SceneObject>();
    /// <summary>While any of these is in view (a popup, a dialog), the hand keeps away.</summary>
    public SceneObject[] blockers = Array.Empty<SceneObject>();
    /// <summary>Where a drag ends: <see cref="dropOn"/>'s position plus <see cref="dropAt"/>, or dropAt in the world.</summary>
    public SceneObject? dropOn;
    public Vector2 dropAt;
    /// <summary>The truck's steering wheel: held, it drives; its ring says so.</summary>
    public SceneObject? wheel;
    public SceneObject? ring;
    public SceneObject? ringFill;
    /// <summary>The hand, whose sprite has its fingertip at the object's origin and points up.</summary>
    public SceneObject? hand;
    /// <summary>One lock per button, or none.</summary>
    public SceneObject?[] locks = Array.Empty<SceneObject?>();
    public float idleDelay = 6f;
    /// <summary>
    /// The arrow over the drop place, which the drag components show while an item is held and hide when it
    /// is let go: after <see cref="dropHintDelay"/> quiet seconds it comes back while an item can be dragged.
    /// </summary>
    public SceneObject? dropHint;
    public float dropHintDelay = 1.5f;
    /// <summary>Props that take a tap but never act (the packing table's tape dispenser): they answer nothing.</summary>
    public SceneObject[] scenery = Array.Empty<SceneObject>();

    public static readonly Color4 Locked = new(0.6f, 0.64f, 0.7f, 1f);
    /// <summary>A locked button darkens a little, warmer, while it answers "not yet".</summary>
    public static readonly Color4 NotYet = new(0.5f, 0.42f, 0.48f, 1f);

    private const float WobbleTime = 0.36f, WobbleDegrees = 11f, PopTime = 0.3f, PopScale = 0.22f, BobTime = 0.4f;
    private const float HandFade = 0.25f;

    // A "not yet" wobble under way: the object, its z rotation before it, the angle last written.
    private SceneObject? _wobbling;
    private float _wobbleBase, _wobbleWritten, _wobbleT;
    // A pop per button: time left (negative: none), the scale before it, the scale last written.
    private float[] _popT = Array.Empty<float>();
    private Vector3[] _popBase = Array.Empty<Vector3>();
    private Vector3[] _popWritten = Array.Empty<Vector3>();
    private bool[] _wasEnabled = Array.Empty<bool>();
    private bool[] _everEnabled = Array.Empty<bool>();
    // The arrows' bob: time left, and per arrow the y scale before it and the one last written.
    private float _bobT = -1f;
    private float[] _bobBase = Array.Empty<float>();
    private float[] _bobWritten = Array.Empty<float>();
    private bool[] _bobbing = Array.Empty<bool>();

    private float _quiet;
    private float _handT;
    private float _ringT;
    private AudioSource? _notYet;

    /// <summary>What the hand shows, when it shows.</summary>
    public enum Hint { None, Tap, Drag, Hold }

    /// <summary>What the hand shows now (None while it is away).</summary>
    public Hint Showing { get; private set; }

    /// <summary>How many "not yet" answers have been given since the level started.</summary>
    public int NotYetCount { get; private set; }

    protected override void Start()
    {
        Normalise();
        int n = buttons.Length;
        _popT = new float[n];
        _popBase = new Vector3[n];
        _popWritten = new Vector3[n];
        _wasEnabled = new bool[n];
        _everEnabled = new bool[n];
        for (int i = 0; i < n; i++)
        {
            _popT[i] = -1f;
            _wasEnabled[i] = _everEnabled[i] = IsEnabled(buttons[i]);
        }
        _bobBase = new float[arrows.Length];
        _bobWritten = new float[arrows.Length];
        _bobbing = new bool[arrows.Length];
        _notYet = Object.GetComponent<AudioSource>();
        HideHand();
    }

    // A list the level left unset is an empty one: a level without buttons or items is still guided by the rest.
    private void Normalise()
    {
        buttons ??= Array.Empty<SceneObject>();
        items ??= Array.Empty<SceneObject>();
        waiting ??= Array.Empty<SceneObject>();
        arrows ??= Array.Empty<SceneObject>();
        blockers ??= Array.Empty<SceneObject>();
        scenery ??= Array.Empty<SceneObject>();
        locks ??= Array.Empty<SceneObject?>();
    }

    protected override void Update()
    {
        Normalise();
        var input = World.Input;
        bool touched = input.PointerPressed || input.PointerHeld || input.IsKeyHeld(Key.Escape);
        // A press starts this frame: any pop gives the button its scale back before the press takes it as its own.
        if (input.PointerPressed) EndPops();
        if (input.PointerPressed) Answer(input.PointerPosition);

        Looks();
        Wobble();
        Bob();
        Ring(input.PointerHeld);

        if (touched) _quiet = 0f;
        else _quiet += DeltaTime;
        DropHint();
        IdleHand();
    }

    // ---- "not yet" -------------------------------------------------------------------------------

    private void Answer(Vector2 screen)
    {
        var hits = World.RaycastAll(World.MainCamera.ScreenPointToRay(screen));
        if (hits.Count == 0) return;
        var o = hits[0].Object;
        if (!CannotActNow(o)) return;
        NotYetCount++;
        _notYet?.Play();
        StartWobble(o);
        StartBob();
    }

    /// <summary>True for a locked button, an ingredient while another pours, and a waiting thing without a drag.</summary>
    public bool CannotActNow(SceneObject o)
    {
        if (Array.IndexOf(scenery, o) >= 0) return false;
        if (o.GetComponent<PressButton>() is { } button) return !button.Enabled;
        if (o.GetComponent<Drag>() is { Enabled: true } drag) return drag.arrow != null && scene1.isItemWorking;
        if (o.GetComponent<Drag2>() is { Enabled: true }) return sence2.isItemWorking;
        if (o.GetComponent<Drag8>() is { Enabled: true }) return false;
        return Array.IndexOf(waiting, o) >= 0;
    }

    private void StartWobble(SceneObject o)
    {
        if (_wobbling != null && _wobbling != o) EndWobble();
        // Something already turns it (a spinning step button): the sound and the arrow answer alone.
        if (Tweens.IsRunning(o, TweenKind.Rotate) && _wobbling != o) return;
        if (_wobbling == null)
        {
            _wobbling = o;
            _wobbleBase = _wobbleWritten = o.LocalRotation.Z;
        }
        _wobbleT = 0f;
    }

    private void Wobble()
    {
        var o = _wobbling;
        if (o == null) return;
        // Taken over (removed, turned by someone else, or unlocked mid-wobble): let go at once.
        if (o.Removed || o.LocalRotation.Z != _wobbleWritten || o.GetComponent<PressButton>() is { Enabled: true })
        {
            if (!o.Removed && o.LocalRotation.Z == _wobbleWritten) SetZ(o, _wobbleBase);
            _wobbling = null;
            return;
        }
        _wobbleT += DeltaTime;
        if (_wobbleT >= WobbleTime)
        {
            EndWobble();
            return;
        }
        float k = _wobbleT / WobbleTime;
        SetZ(o, _wobbleBase + WobbleDegrees * MathF.Sin(k * MathF.PI * 5f) * (1f - k));
        // Angles read back in 0..360: what counts as ours is what the object now reports.
        _wobbleWritten = o.LocalRotation.Z;
    }

    private void EndWobble()
    {
        if (_wobbling is { Removed: false } o && o.LocalRotation.Z == _wobbleWritten) SetZ(o, _wobbleBase);
        _wobbling = null;
    }

    private static void SetZ(SceneObject o, float z)
    {
        var r = o.LocalRotation;
        o.LocalRotation = new Vector3(r.X, r.Y, z);
    }

    private void StartBob()
    {
        if (_bobT < 0f)
        {
            for (int i = 0; i < arrows.Length && i < _bobbing.Length; i++)
            {
                var a = arrows[i];
                _bobbing[i] = a is { Removed: false } && Shown(a);
                if (!_bobbing[i]) continue;
                _bobBase[i] = _bobWritten[i] = a!.LocalScale.Y;
            }
        }
        _bobT = 0f;
    }

    private void Bob()
    {
        if (_bobT < 0f) return;
        _bobT += DeltaTime;
        bool done = _bobT >= BobTime;
        float s = done ? 1f : 1f + 0.28f * MathF.Sin(_bobT / BobTime * MathF.PI);
        for (int i = 0; i < arrows.Length && i < _bobbing.Length; i++)
        {
            if (!_bobbing[i]) continue;
            var a = arrows[i];
            if (a.Removed || a.LocalScale.Y != _bobWritten[i]) { _bobbing[i] = false; continue; }
            _bobWritten[i] = _bobBase[i] * s;
            var l = a.LocalScale;
            a.LocalScale = new Vector3(l.X, _bobWritten[i], l.Z);
        }
        if (done) _bobT = -1f;
    }

    /// <summary>An arrow is shown while it is active and its sprite is not transparent.</summary>
    private static bool Shown(SceneObject arrow) => HintArrow.IsShown(arrow);

    // ---- the locked look and the pop ---------------------------------------------------------------

    private void Looks()
    {
        for (int i = 0; i < buttons.Length && i < _popT.Length; i++)
        {
            var b = buttons[i];
            if (b == null || b.Removed) continue;
            bool on = IsEnabled(b);
            if (on && !_wasEnabled[i]) StartPop(i);
            _wasEnabled[i] = on;
            _everEnabled[i] |= on;
            // Only a colour the look itself wears is changed: a script that hides a button (alpha 0) keeps it hidden.
            if (b.GetComponent<SpriteRenderer>() is { } sprite && (sprite.Color == Color4.White || sprite.Color == Locked || sprite.Color == NotYet))
                sprite.Color = on ? Color4.White : b == _wobbling ? NotYet : Locked;
            if (i < locks.Length && locks[i] is { } padlock) Padlock(padlock, b, !_everEnabled[i]);
            Pop(i);
        }
    }

    private void Padlock(SceneObject padlock, SceneObject button, bool show)
    {
        padlock.Active = show && button.ActiveInHierarchy;
        if (!padlock.Active) return;
        var p = button.Position;
        var size = button.GetComponent<SpriteRenderer>()?.Size ?? Vector2.One;
        padlock.Position = new Vector3(p.X + size.X * 0.34f, p.Y - size.Y * 0.3f, 0f);
    }

    private void StartPop(int i)
    {
        var b = buttons[i];
        if (Tweens.IsRunning(b, TweenKind.Scale) || IsBusy(b)) return;
        _popBase[i] = _popWritten[i] = b.LocalScale;
        _popT[i] = 0f;
    }

    private void Pop(int i)
    {
        if (_popT[i] < 0f) return;
        var b = buttons[i];
        if (b.LocalScale != _popWritten[i]) { _popT[i] = -1f; return; }
        _popT[i] += DeltaTime;
        float k = _popT[i] / PopTime;
        float s = k >= 1f ? 1f : 1f + PopScale * MathF.Sin(k * MathF.PI);
        if (k >= 1f) _popT[i] = -1f;
        _popWritten[i] = _popBase[i] * s;
        b.LocalScale = _popWritten[i];
    }

    private void EndPops()
    {
        for (int i = 0; i < _popT.Length; i++)
        {
            if (_popT[i] < 0f) continue;
            if (!buttons[i].Removed && buttons[i].LocalScale == _popWritten[i]) buttons[i].LocalScale = _popBase[i];
            _popT[i] = -1f;
        }
    }

    private static bool IsEnabled(SceneObject b) => b.GetComponent<PressButton>() is { Enabled: true };
    private static bool IsBusy(SceneObject b) => b.GetComponent<PressButton>() is { IsBusy: true };

    // ---- the wheel's ring --------------------------------------------------------------------------

    private void Ring(bool pointerHeld)
    {
        if (ring == null || wheel == null) return;
        var button = wheel.Removed ? null : wheel.GetComponent<PressButton>();
        bool held = button is { IsBusy: true } && pointerHeld;
        // Once the way on (Next, the end buttons) is in view, the wheel stops calling.
        bool waits = button is { Enabled: true } && !held && !ButtonInView();
        _ringT = held ? _ringT + DeltaTime : waits ? _ringT + DeltaTime : 0f;
        var sprite = ring.GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            float pulse = 0.5f + 0.5f * MathF.Sin(_ringT * MathF.PI * 2f / 1.1f);
            sprite.Color = held ? Color4.White : waits ? new Color4(1f, 1f, 1f, 0.45f + 0.55f * pulse) : Color4.Clear;
            float s = held ? 1f : 1f + 0.08f * pulse;
            ring.LocalScale = new Vector3(s, s, 1f);
        }
        if (ringFill?.GetComponent<SpriteRenderer>() is { } fill)
        {
            // While held the disc behind the wheel fills out to the ring and stays full.
            float f = held ? MathF.Min(1f, _ringT / 0.6f) : 0f;
            fill.Color = held ? Color4.White : Color4.Clear;
            ringFill.LocalScale = new Vector3(f, f, 1f);
        }
        if (!held && !waits) _ringT = 0f;
    }

    // ---- the drop place's arrow -------------------------------------------------------------------

    private void DropHint()
    {
        if (dropHint is not { Removed: false, Active: false } hint || _quiet < dropHintDelay) return;
        foreach (var item in items)
        {
            if (item.Removed || !item.ActiveInHierarchy || !Draggable(item)) continue;
            hint.Active = true;
            return;
        }
    }

    // ---- the idle hand -----------------------------------------------------------------------------

    private void IdleHand()
    {
        if (hand == null) return;
        if (_quiet < idleDelay || Blocked() || !NextAction(out var kind, out var from, out var to, out float reach))
        {
            if (Showing != Hint.None) HideHand();
            return;
        }
        if (Showing != kind) _handT = 0f;
        Showing = kind;
        _handT += DeltaTime;
        Place(kind, from, to, reach);
    }

    private bool Blocked()
    {
        foreach (var b in blockers)
            if (b is { Removed: false, ActiveInHierarchy: true } && InView(b.Position, 0f)) return true;
        return false;
    }

    private bool ButtonInView()
    {
        foreach (var b in buttons)
            if (b is { Removed: false, ActiveInHierarchy: true } && IsEnabled(b) && InView(Middle(b, out float reach), reach * 0.5f)) return true;
        return false;
    }

    /// <summary>The action the level waits for: the first unlocked button in view, a drag, or the wheel.</summary>
    private bool NextAction(out Hint kind, out Vector3 from, out Vector3 to, out float reach)
    {
        foreach (var b in buttons)
        {
            if (b.Removed || !b.ActiveInHierarchy || !IsEnabled(b) || IsBusy(b)) continue;
            var c = Middle(b, out reach);
            if (!InView(c, reach * 0.5f)) continue;
            kind = Hint.Tap;
            from = to = c;
            return true;
        }
        foreach (var item in items)
        {
            // A carton already on the truck's bed has been put where it goes.
            if (item.Removed || !item.ActiveInHierarchy || !Draggable(item) || (dropOn != null && item.Parent == dropOn)) continue;
            var c = Middle(item, out reach);
            if (!InView(c, 0f)) continue;
            kind = Hint.Drag;
            from = c;
            var d = dropOn is { Removed: false } on ? on.Position : Vector3.Zero;
            to = new Vector3(d.X + dropAt.X, d.Y + dropAt.Y, 0f);
            return true;
        }
        if (wheel is { Removed: false } w && w.GetComponent<PressButton>() is { Enabled: true, IsBusy: false } && w.LocalScale.X > 0.5f)
        {
            kind = Hint.Hold;
            from = to = Middle(w, out reach);
            return true;
        }
        kind = Hint.None;
        from = to = default;
        reach = 0f;
        return false;
    }

    private bool Draggable(SceneObject item)
    {
        if (item.GetComponent<Drag>() is { Enabled: true } drag) return !(drag.arrow != null && scene1.isItemWorking);
        if (item.GetComponent<Drag2>() is { Enabled: true }) return !sence2.isItemWorking;
        return item.GetComponent<Drag8>() is { Enabled: true } || item.GetComponent<DragForMiniGame>() is { Enabled: true };
    }

    /// <summary>The middle of what takes the tap (its collider, else its sprite) and half its smaller side.</summary>
    private static Vector3 Middle(SceneObject o, out float reach)
    {
        var scale = o.LocalScale;
        var p = o.Position;
        if (o.GetComponent<BoxCollider>() is { } box)
        {
            reach = 0.5f * MathF.Min(box.Size.X * MathF.Abs(scale.X), box.Size.Y * MathF.Abs(scale.Y));
            return new Vector3(p.X + box.Center.X * scale.X, p.Y + box.Center.Y * scale.Y, 0f);
        }
        var size = o.GetComponent<SpriteRenderer>()?.Size ?? Vector2.One;
        reach = 0.5f * MathF.Min(size.X * MathF.Abs(scale.X), size.Y * MathF.Abs(scale.Y));
        return new Vector3(p.X, p.Y, 0f);
    }

    private bool InView(Vector3 p, float margin)
    {
        var (min, max) = World.MainCamera.ViewRect;
        return p.X > min.X + margin && p.X < max.X - margin && p.Y > min.Y + margin && p.Y < max.Y - margin;
    }

    /// <summary>
    /// The fingertip rests on the target's rim on the side that faces the middle of the view, the hand
    /// lying beyond it, so it never covers what it points at. A tap dips in twice a cycle, a drag glides
    /// to the drop place and starts again, a hold presses in and stays.
    /// </summary>
    private void Place(Hint kind, Vector3 from, Vector3 to, float reach)
    {
        var h = hand!;
        var (min, max) = World.MainCamera.ViewRect;
        var centre = new Vector2((min.X + max.X) / 2f, (min.Y + max.Y) / 2f - 1f);
        var away = centre - new Vector2(from.X, from.Y);
        if (kind == Hint.Drag) away = new Vector2(to.X - from.X, to.Y - from.Y);
        away = away.LengthSquared() < 0.01f ? new Vector2(0.7071f, -0.7071f) : Vector2.Normalize(away);
        // Never straight up or down: the hand reads best leaning.
        if (MathF.Abs(away.X) < 0.35f) away = Vector2.Normalize(new Vector2(away.X < 0f ? -0.35f : 0.35f, away.Y));

        const float cycle = 1.6f;
        float t = _handT % cycle;
        float dip = 0f;
        var at = new Vector2(from.X, from.Y) + away * (reach * 0.85f);
        switch (kind)
        {
            case Hint.Tap:
                dip = MathF.Max(0f, MathF.Sin(t / cycle * MathF.PI * 4f)) * 0.18f;
                break;
            case Hint.Hold:
                dip = MathF.Min(1f, _handT / 0.5f) * 0.22f;
                break;
            case Hint.Drag:
            {
                float k = Math.Clamp((t - 0.35f) / 0.9f, 0f, 1f);
                k = k * k * (3f - 2f * k);
                at = Vector2.Lerp(at, new Vector2(to.X, to.Y) + away * 0.15f, k);
                break;
            }
        }
        at -= away * dip;
        float fadeIn = MathF.Min(1f, _handT / HandFade);
        float alpha = kind == Hint.Drag && t > cycle - 0.2f ? fadeIn * (cycle - t) / 0.2f : fadeIn;
        h.Active = true;
        h.Position = new Vector3(at.X, at.Y, -0.5f);
        // The art points up; turn it so the finger points back along -away, at the target.
        float angle = MathF.Atan2(-away.Y, -away.X) * 180f / MathF.PI - 90f;
        h.LocalRotation = new Vector3(0f, 0f, angle);
        float press = 1f - dip * 0.4f;
        h.LocalScale = new Vector3(press, press, 1f);
        if (h.GetComponent<SpriteRenderer>() is { } s) s.Color = new Color4(1f, 1f, 1f, alpha);
    }

    private void HideHand()
    {
        Showing = Hint.None;
        _handT = 0f;
        if (hand == null) return;
        hand.Active = false;
    }
}
