using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Levels;
using GloopWorks.Game.Stations;

namespace GloopWorks.Game.Delivery;

/// <summary>
/// The packing station (level 5). A row of four packs stands on the belt; one at a time can be
/// dragged into the shipping box, where it sinks to a random place on the box floor while the row
/// moves on by one pack. After the fourth, the box's lid button unlocks under the hint arrow; its
/// press is the finale, and Next loads level 7.
/// </summary>
public sealed class scene8 : Script
{
    // The pack that can be dragged now (1 to 4); 5 once all four are packed.
    private int packcounter;
    // The world x the row of packs is moved to.
    private float pos;

    /// <summary>The box's closed lid: a sprite and a press button, unlocked after the fourth pack and shown by the finale.</summary>
    public SceneObject? Button;
    /// <summary>The box's open flaps, hidden by the finale.</summary>
    public SceneObject? Button1;
    public SceneObject? Button2;

    /// <summary>Where the row of packs stands when the level starts.</summary>
    public const float RowStart = -6.82f;
    /// <summary>How far the row moves on for each pack packed.</summary>
    public const float RowStep = 1.5f;

    protected override void Start()
    {
        packcounter = 1;
        pos = RowStart;
        Tween(Find("packs"), Linear(TweenRequest.MoveX(RowStart).Over(0.5f)));
    }

    private static TweenRequest Linear(in TweenRequest r) => r.With(Ease.Linear);

    // ---- the packs ----------------------------------------------------------------------------

    public void btnClick() => GuidedSteps.PlaySound(this, GuidedSteps.ClickSound);

    /// <summary>A pack is in the box: it sinks to the box floor and the row brings up the next one.</summary>
    public void moveNext()
    {
        int n = packcounter;
        packcounter = n + 1;
        pos += RowStep;
        float r = Random.Range(0.8f, 1.86f);
        Tween(Find("pack" + n), Linear(TweenRequest.Move(new Vector3(r, -1.5f, 0f), Axes.XY).Over(1f)));
        Tween(Find("packs"), Linear(TweenRequest.MoveX(pos).Over(1f)).Then(nameof(addDragOnPack), Object));
    }

    /// <summary>The row has stopped: the next pack can be dragged, or after the fourth the lid unlocks.</summary>
    public void addDragOnPack()
    {
        if (packcounter > 4)
        {
            showArrow();
            GuidedSteps.Enable(Need(Button, nameof(Button)));
            Find("arrow").LocalPosition = new Vector3(PackingLevel.ArrowOverBox, 0f);
            return;
        }
        Find("pack" + packcounter).AddComponent<Drag8>();
        showArrow();
        Find("arrow").LocalPosition = new Vector3(PackingLevel.ArrowAtBelt, 0f);
    }

    // ---- the finale -------------------------------------------------------------------------

    /// <summary>The lid closes the box: sound, Next slides in, the arrow goes, the lid shows and the flaps go.</summary>
    public void btn()
    {
        finalSound();
        Tween(Find(GuidedSteps.NextButton), Linear(TweenRequest.Move(new Vector3(4f, -2.21f, 0f), Axes.XY).Over(1f)));
        GuidedSteps.HideArrow(Find("arrow"));
        SpriteOf(Need(Button, nameof(Button))).Color = Color4.White;
        SpriteOf(Need(Button2, nameof(Button2))).Color = Color4.Clear;
        SpriteOf(Need(Button1, nameof(Button1))).Color = Color4.Clear;
    }

    public void finalSound() => GuidedSteps.PlaySound(this, GuidedSteps.LevelCompleteSound);

    /// <summary>Unlocks the button "btnpack".</summary>
    public void final() => GuidedSteps.Enable(Find("btnpack"));

    /// <summary>Shows the hint arrow where it stands.</summary>
    public void showArrow() => GuidedSteps.ShowArrowSprite(Find("arrow"));

    public void btnNext() => LoadLevel(7);

    private static SpriteRenderer SpriteOf(SceneObject o) => o.Require<SpriteRenderer>();
}
