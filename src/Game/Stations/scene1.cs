using System.Numerics;
using GloopWorks.Engine;
using static GloopWorks.Game.Stations.StationEffects;

namespace GloopWorks.Game.Stations;

/// <summary>
/// The glue station (level 1). The four ingredients are poured one at a time, in any order: each
/// tips over the funnel, sprays while its fill layer rises, tips back and slides away to the right.
/// After the fourth, three step buttons unlock one after another: the water valve, the big mixer
/// button and the outlet valve. Then the finale, with an advert, and Next loads level 2.
/// </summary>
public sealed class scene1 : Script
{
    /// <summary>Sprays of "Glue", "washingPowder", "foam" and "clean".</summary>
    public ParticleSystem? partical1;
    public ParticleSystem? partical2;
    public ParticleSystem? partical3;
    public ParticleSystem? partical4;
    /// <summary>The hint arrow; its first child carries the sprite whose alpha shows or hides it.</summary>
    public SceneObject? arrow;
    /// <summary>The mixer, whose animator runs from step 2 on.</summary>
    public SceneObject? mixture;
    // Ingredients whose pour has ended.
    private int itemCounter;

    /// <summary>True from an ingredient's drop until its pour has ended; one flag for the whole program.</summary>
    public static bool isItemWorking;

    protected override void Start() => itemCounter = 0;

    // ---- the ingredients' pours: tip, spray, tip back, slide out --------------------------
    // "Glue" fills the layer named cleanLayer and "clean" the one named glueLayer.

    public void rotateItem1()
    {
        Tween(Find("Glue"), TurnTo(90f, 2f));
        Invoke(nameof(playGlueParticals), 2f);
    }

    public void playGlueParticals()
    {
        Spray(Need(partical1, nameof(partical1)));
        Tween(Find("cleanLayer"), ScaleYTo(1f, 2f));
        Invoke(nameof(rotateBackItem1), 2f);
    }

    public void rotateBackItem1()
    {
        Tween(Find("Glue"), TurnTo(0f, 1f));
        Invoke(nameof(moveOuttem1), 2f);
    }

    public void moveOuttem1() => MoveOut("Glue");

    public void rotateItem2()
    {
        Tween(Find("washingPowder"), TurnTo(-78.47f, 2f));
        Invoke(nameof(playGlueParticals2), 2f);
    }

    public void playGlueParticals2()
    {
        Spray(Need(partical2, nameof(partical2)));
        Tween(Find("powederLayer"), ScaleYTo(1f, 2f));
        Invoke(nameof(rotateBackItem2), 2f);
    }

    public void rotateBackItem2()
    {
        Tween(Find("washingPowder"), TurnTo(0f, 1f));
        Invoke(nameof(moveOuttem2), 2f);
    }

    public void moveOuttem2() => MoveOut("washingPowder");

    // The foam can sprays standing up: its "tip" is a turn to 0, and its pour is the quick one (4.1 s).
    public void rotateItem3()
    {
        Tween(Find("foam"), TurnTo(0f, 1f));
        Invoke(nameof(playGlueParticals3), 0.1f);
    }

    public void playGlueParticals3()
    {
        Spray(Need(partical3, nameof(partical3)));
        Tween(Find("foamLayer"), ScaleYTo(1f, 2f));
        Invoke(nameof(rotateBackItem3), 2f);
    }

    public void rotateBackItem3()
    {
        Tween(Find("foam"), TurnTo(0f, 0.1f));
        Invoke(nameof(moveOuttem3), 1f);
    }

    public void moveOuttem3() => MoveOut("foam");

    public void rotateItem4()
    {
        Tween(Find("clean"), TurnTo(-90f, 2f));
        Invoke(nameof(playGlueParticals4), 2f);
    }

    public void playGlueParticals4()
    {
        Spray(Need(partical4, nameof(partical4)));
        Tween(Find("glueLayer"), ScaleYTo(1f, 2f));
        Invoke(nameof(rotateBackItem4), 2f);
    }

    public void rotateBackItem4()
    {
        Tween(Find("clean"), TurnTo(0f, 1f));
        Invoke(nameof(moveOuttem4), 2f);
    }

    public void moveOuttem4() => MoveOut("clean");

    /// <summary>The clear stage of every pour: the item slides out of view to the right.</summary>
    private void MoveOut(string item)
    {
        Log("working....");
        Tween(Find(item), SlideXTo(15f, 1f));
        Invoke(nameof(checkitemComplete), 1f);
    }

    /// <summary>A pour has ended; after the fourth, the water valve unlocks.</summary>
    public void checkitemComplete()
    {
        isItemWorking = false;
        itemCounter++;
        if (itemCounter != 4) return;
        GuidedSteps.Enable(Find("btnPipe1"));
        var hint = Need(arrow, nameof(arrow));
        hint.Active = true;
        hint.LocalPosition = new Vector3(-3.85f, 2.01f, 0f);
        hint.Rotation = new Vector3(0f, 0f, 90f);
    }

    // ---- the machine: water, mixing, outlet ------------------------------------------------
    // This station's arrow goes to fixed places beside its buttons (pointing right, then down),
    // and after the first unlock only its sprite's alpha changes.

    public void btnPipe()
    {
        var valve = Find("btnPipe1");
        GuidedSteps.Disable(valve);
        GuidedSteps.HideArrow(Need(arrow, nameof(arrow)));
        GuidedSteps.Spin(this, valve);
        Spray(Find("waterParticals").Require<ParticleSystem>());
        Tween(Find("waterLayer"), ScaleYTo(1f, 2f));
        Invoke(nameof(enableMachinebtn), 2f);
    }

    public void enableMachinebtn()
    {
        var hint = Need(arrow, nameof(arrow));
        GuidedSteps.ShowArrowSprite(hint);
        GuidedSteps.Enable(Find("btnMachine"));
        hint.LocalPosition = new Vector3(-0.09f, 2.07f, 0f);
    }

    public void btnMachine()
    {
        GuidedSteps.HideArrow(Need(arrow, nameof(arrow)));
        GuidedSteps.Disable(Find("btnMachine"));
        SwitchOn(Need(mixture, nameof(mixture)));
        SwitchOn(Find("mixtureLayers"));
        Invoke(nameof(enableBtnMachine), 3f);
    }

    public void enableBtnMachine()
    {
        var hint = Need(arrow, nameof(arrow));
        GuidedSteps.ShowArrowSprite(hint);
        hint.LocalPosition = new Vector3(3.97f, 0.92f, 0f);
        GuidedSteps.Enable(Find("btnPipe2"));
        hint.Rotation = Vector3.Zero;
    }

    public void btnPipe2()
    {
        var valve = Find("btnPipe2");
        GuidedSteps.HideArrow(Need(arrow, nameof(arrow)));
        GuidedSteps.Disable(valve);
        GuidedSteps.Spin(this, valve);
        Invoke(nameof(final), 2f);
    }

    // ---- the finale --------------------------------------------------------------------------

    /// <summary>Level-complete sound, the advert (placement 0), confetti, and Next slides in to x = 4.</summary>
    public void final() => GuidedSteps.Finale(this, finalSound, 0, new Vector2(4f, 0f), Axes.X, local: false);

    public void btnNext() => LoadLevel(2);

    public void finalSound() => GuidedSteps.PlaySound(this, GuidedSteps.LevelCompleteSound);

    public void clickSound() => GuidedSteps.PlaySound(this, GuidedSteps.ClickSound);
}
