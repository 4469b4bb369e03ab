/*
 * Turns touches and pointer presses into button presses, each played out by one sequence. Start
 * first secures what hit testing and sound rely on: a camera, a collider, sprite ids and an audio
 * source. Update then polls the input and, on a hit, starts Press, which follows that one finger
 * or the pointer until it is let go. The buttonDown flag joins the two: Press holds it from start
 * to finish, and Update takes no input while it is set.
 */
using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// The button of every on-screen button: a short scale-up while held, optional sprite swaps and
/// sounds, and two messages to a target: TouchDown when it goes down, TouchUp when it is let go
/// over the button. Timing is in real time. A switched-off button starts no new press, but a press
/// under way runs to its end. It also raises the events declared in Unplaced/PressButton.Events.cs.
/// </summary>
public sealed partial class PressButton : Script
{
    public Camera? viewCamera;
    public int ObjectNumber;
    public string buttonDownSprite = string.Empty;
    public string buttonUpSprite = string.Empty;
    public string buttonPressedSprite = string.Empty;
    /// <summary>
    /// The three ids are cached from the names above by UpdateSpriteIds; -1 means no swap for that
    /// state. A name changed after Start has no effect until that method runs again.
    /// </summary>
    private int buttonDownSpriteId = -1;
    private int buttonUpSpriteId = -1;
    private int buttonPressedSpriteId = -1;
    public string? buttonDownSound;
    public string? buttonUpSound;
    public string? buttonPressedSound;
    public SceneObject? targetObject;
    public string TouchDown = string.Empty;
    public string TouchUp = string.Empty;
    private SpriteRenderer? sprite;
    private bool buttonDown;
    public float targetScale = 1.1f;
    public float scaleTime = 0.05f;
    public float pressedWaitTime = 0.3f;

    /// <summary>A press is being handled (held, slid off, or in its pressed pose).</summary>
    public bool IsBusy => buttonDown;

    protected override void OnEnable() => buttonDown = false;

    protected override void Start()
    {
        if (viewCamera == null)
        {
            // The nearest camera wins, starting with the button's own object and climbing its
            // parents; the main camera is only the fallback.
            for (var o = Object; o != null && viewCamera == null; o = o.Parent) viewCamera = o.GetComponent<Camera>();
            viewCamera ??= World.MainCamera;
        }
        sprite = Object.GetComponent<SpriteRenderer>();
        if (sprite != null) UpdateSpriteIds();
        if (Object.GetComponent<Collider>() == null)
        {
            // Both hit tests fail without a collider, so one is made to fit the sprite, or a unit
            // square when there is none. A minimum of (-0.5, -0.5) and a size of (1, 1) give the
            // centre (0, 0).
            var (min, size) = sprite?.LocalRect ?? (new Vector2(-0.5f, -0.5f), Vector2.One);
            Object.AddComponent(new BoxCollider { Center = new Vector3(min + size / 2f, 0f), Size = new Vector3(size, 0.2f) });
        }
        // Decided once, from the clips set by now: a clip assigned later to an object without an
        // audio source stays silent.
        if ((HasSound(buttonDownSound) || HasSound(buttonUpSound) || HasSound(buttonPressedSound)) && Object.GetComponent<AudioSource>() == null)
            Object.AddComponent(new AudioSource { PlayOnAwake = false });
    }

    private static bool HasSound(string? clip) => !string.IsNullOrEmpty(clip);

    public void UpdateSpriteIds()
    {
        var col = sprite?.Collection;
        buttonDownSpriteId = IdOf(col, buttonDownSprite);
        buttonUpSpriteId = IdOf(col, buttonUpSprite);
        buttonPressedSpriteId = IdOf(col, buttonPressedSprite);
    }

    private static int IdOf(SpriteCollection? col, string name) =>
        col == null || string.IsNullOrEmpty(name) ? -1 : col.GetSpriteIdByName(name);

    public void PlaySound(string? clip)
    {
        if (!HasSound(clip)) return;
        Object.GetComponent<AudioSource>()?.Play(clip!);
    }

    protected override void Update()
    {
        if (buttonDown) return;
        var input = World.Input;
        if (input.MultiTouchEnabled)
        {
            foreach (var t in input.Touches)
            {
                if (t.Phase != TouchPhase.Began || !HitsFirst(t.Position)) continue;
                StartSequence(Press(t.FingerId));
                // Leaving here keeps the pointer check below from starting a second press in the
                // same frame.
                return;
            }
        }
        // Finger -1 stands for the pointer; TryPointer treats any negative number so.
        if (input.PointerPressed && HitsFirst(input.PointerPosition))
            StartSequence(Press(-1));
    }

    /// <summary>The ray hits this button and no other collider lies more than 0.01 nearer.</summary>
    private bool HitsFirst(Vector2 screen)
    {
        var own = Object.GetComponent<Collider>();
        if (own == null || viewCamera == null) return false;
        var ray = viewCamera.ScreenPointToRay(screen);
        var d = own.Raycast(ray, 100000000f);
        if (d == null) return false;
        foreach (var hit in World.RaycastAll(ray, 100000000f))
        {
            if (hit.Collider == own) continue;
            // With this button at distance 10, a collider at 9.98 blocks the press, while one at
            // 9.995 counts as level with it and does not.
            if (hit.Distance < d.Value - 0.01f) return false;
        }
        return true;
    }

    /// <summary>
    /// Unlike HitsFirst, this ignores whatever lies in front, so a press under way is not broken by
    /// something covering the button.
    /// </summary>
    private bool HitsOwn(Vector2 screen)
    {
        var own = Object.GetComponent<Collider>();
        return own != null && viewCamera != null && own.Raycast(viewCamera.ScreenPointToRay(screen), 100000000f) != null;
    }

    private IEnumerator<Wait> Press(int finger)
    {
        buttonDown = true;
        bool held = true;
        // Taken before any scaling, so every later scale is computed from it and rounding or
        // repeated slides cannot add up.
        var defaultScale = Object.LocalScale;

        // The pointer is not looked at while scaling, so a tap shorter than scaleTime still sends
        // TouchDown and then counts as a full press.
        if (targetScale != 1f)
            foreach (var w in ScaleOver(defaultScale, 1f, targetScale)) yield return w;
        DownEffects();
        if (!string.IsNullOrEmpty(TouchDown))
        {
            if (targetObject != null) SendMessage(targetObject, TouchDown);
            else Log($"button \"{Object.Name}\" has no target for {TouchDown}");
        }
        ButtonDownEvent?.Invoke(this);

        while (true)
        {
            yield return Wait.NextFrame;
            // The release position is not tested: held keeps its value from the last frame the
            // pointer was down, and that decides whether TouchUp is sent.
            if (!TryPointer(finger, out var at)) break;
            bool hit = HitsOwn(at);
            if (held && !hit)
            {
                if (targetScale != 1f)
                    foreach (var w in ScaleOver(defaultScale, targetScale, 1f)) yield return w;
                PlaySound(buttonUpSound);
                if (buttonUpSpriteId != -1) sprite?.SetSprite(buttonUpSpriteId);
                ButtonUpEvent?.Invoke(this);
                held = false;
            }
            else if (!held && hit)
            {
                // Sliding back on repeats the effects and the event but not the TouchDown message,
                // which is sent once per press.
                if (targetScale != 1f)
                    foreach (var w in ScaleOver(defaultScale, 1f, targetScale)) yield return w;
                DownEffects();
                ButtonDownEvent?.Invoke(this);
                held = true;
            }
            if (held) ButtonAutoFireEvent?.Invoke(this);
        }

        if (held)
        {
            if (targetScale != 1f)
                foreach (var w in ScaleOver(defaultScale, targetScale, 1f)) yield return w;
            PlaySound(buttonPressedSound);
            if (buttonPressedSpriteId != -1) sprite?.SetSprite(buttonPressedSpriteId);
            if (targetObject != null && !string.IsNullOrEmpty(TouchUp))
            {
                // Zero means no argument: with 3 the handler receives 3, with 0 it is called
                // without one.
                if (ObjectNumber != 0) SendMessage(targetObject, TouchUp, ObjectNumber);
                else SendMessage(targetObject, TouchUp);
            }
            ButtonUpEvent?.Invoke(this);
            ButtonPressedEvent?.Invoke(this);
            // The handlers above may have switched the object off; then the pose is not held and
            // the reset follows at once. Otherwise the button stays busy during this wait.
            if (Object.ActiveInHierarchy) yield return Wait.ForRealSeconds(pressedWaitTime);
            if (buttonUpSpriteId != -1) sprite?.SetSprite(buttonUpSpriteId);
        }
        buttonDown = false;
    }

    private void DownEffects()
    {
        PlaySound(buttonDownSound);
        if (buttonDownSpriteId != -1) sprite?.SetSprite(buttonDownSpriteId);
    }

    /// <summary>
    /// False once the finger has ended, was cancelled or is no longer listed.
    /// </summary>
    private bool TryPointer(int finger, out Vector2 at)
    {
        var input = World.Input;
        if (finger < 0)
        {
            at = input.PointerPosition;
            return input.PointerHeld;
        }
        foreach (var t in input.Touches)
        {
            if (t.FingerId != finger) continue;
            at = t.Position;
            return t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        at = default;
        return false;
    }

    /// <summary>Scales from one factor of the default scale to another over scaleTime, in whole frames of real time.</summary>
    private IEnumerable<Wait> ScaleOver(Vector3 defaultScale, float from, float to)
    {
        float t = 0f;
        while (true)
        {
            yield return Wait.NextFrame;
            t += RealDeltaTime;
            // With scaleTime 0.05 and 0.02 s elapsed, k is 0.4, so going from 1 to 1.1 gives 1.04.
            // A scaleTime of zero or less finishes after one frame without dividing.
            float k = scaleTime <= 0f ? 1f : MathF.Min(1f, t / scaleTime);
            Object.LocalScale = defaultScale * (from + (to - from) * k);
            if (k >= 1f) yield break;
        }
    }
}
