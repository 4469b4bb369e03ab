using System.Numerics;
using GloopWorks.Engine;
using static GloopWorks.Game.Stations.StationEffects;

namespace GloopWorks.Game.Stations;

/// <summary>
/// The colour and mixing station (level 2), on the level controller "scene2". Three colour bottles
/// are poured into the vat one at a time: each tips, sprays its colour, tips back and moves aside.
/// The third one unlocks the first of six step buttons, which then unlock one after another (the
/// machine, its button and light, the fans, the slime, the press); after the sixth, the finale,
/// and Next loads level 3.
/// </summary>
public sealed class sence2 : Script
{
    /// <summary>True while a dropped colour bottle is being poured; one flag for the whole program.</summary>
    public static bool isItemWorking;

    // The bottle being poured.
    private SceneObject? temp;

    /// <summary>Spray of "Color1".</summary>
    public ParticleSystem? particalBlue;
    /// <summary>Spray of "Color3".</summary>
    public ParticleSystem? particalGreen;
    /// <summary>Spray of "Color2".</summary>
    public ParticleSystem? particalRed;
    /// <summary>The slime spray of step 4.</summary>
    public ParticleSystem? partical4;
    public SceneObject? machineBtn1;
    public SceneObject? machineBtn1spite;
    public SceneObject? machineFan1;
    public SceneObject? machineFan2;
    public SceneObject? machineLight;
    public SceneObject? machineLight2;
    public SceneObject? machine;
    public SceneObject? machine2;
    public SceneObject? slim;
    public SceneObject? Arrow;
    /// <summary>The six step buttons, in the order they unlock; btns[k] calls btn(k+1).</summary>
    public SceneObject[]? btns;
    /// <summary>Calls of enbleBtnNext so far (and one more at step 1); unlocking starts at 3.</summary>
    public int colorCounter;
    /// <summary>Step buttons unlocked so far: the index of the next one to unlock.</summary>
    public int btnCounter;

    // ---- the colour bottles: tip, spray, tip back, move aside -----------------------------

    public void rotatColor(SceneObject obj)
    {
        temp = obj;
        Tween(temp, TurnTo(-70.65f, 1f));
        Invoke(nameof(playParticals), 1.5f);
    }

    public void playParticals()
    {
        var bottle = Need(temp, nameof(temp));
        // A bottle with any other name is poured without a spray.
        if (bottle.Name == "Color1") Spray(Need(particalBlue, nameof(particalBlue)));
        if (bottle.Name == "Color2") Spray(Need(particalRed, nameof(particalRed)));
        if (bottle.Name == "Color3") Spray(Need(particalGreen, nameof(particalGreen)));
        Invoke(nameof(rotateBack), 2.5f);
    }

    public void rotateBack()
    {
        Tween(Need(temp, nameof(temp)), TurnTo(0f, 1f));
        Invoke(nameof(moveOut), 2.5f);
    }

    public void moveOut()
    {
        Tween(Need(temp, nameof(temp)), SlideXTo(-6f, 1f));
        Invoke(nameof(enbleBtnNext), 2.5f);
        isItemWorking = false;
    }

    /// <summary>Counts; from the third call on, unlocks the next step button and puts the arrow over it.</summary>
    public void enbleBtnNext()
    {
        colorCounter++;
        Log("wokring" + colorCounter);
        if (colorCounter < 3) return;
        Log("current button" + btnCounter);
        GuidedSteps.Unlock(Need(Arrow, nameof(Arrow)), Need(btns, nameof(btns))[btnCounter]);
        btnCounter++;
    }

    // ---- the six steps ------------------------------------------------------------------------
    // While a step button waits, btnCounter is one past its index.

    private SceneObject Pressed => Need(btns, nameof(btns))[btnCounter - 1];

    /// <summary>Disables the pressed button and hides the arrow, as every step but the second begins.</summary>
    private SceneObject BeginStep()
    {
        var button = Pressed;
        GuidedSteps.Disable(button);
        GuidedSteps.HideArrow(Need(Arrow, nameof(Arrow)));
        return button;
    }

    public void btn1()
    {
        var button = BeginStep();
        GuidedSteps.Spin(this, button);
        SwitchOn(Need(machine, nameof(machine)));
        colorCounter++;
        GuidedSteps.PlaySound(this, "machine222");
        Invoke(nameof(enbleBtnNext), 2.5f);
    }

    // The arrow stays over this button until the next unlock moves it, and the button does not spin.
    public void btn2()
    {
        Need(machineBtn1, nameof(machineBtn1)).Active = false;
        Need(machineBtn1spite, nameof(machineBtn1spite)).Active = true;
        GuidedSteps.Disable(Pressed);
        SwitchOn(Need(machineLight, nameof(machineLight)));
        Invoke(nameof(enbleBtnNext), 3.5f);
    }

    public void btn3()
    {
        var button = BeginStep();
        GuidedSteps.Spin(this, button);
        var fanTurn = TweenRequest.RotateZ(10720f).AtSpeed(5f).With(Ease.Linear);
        Tween(Need(machineFan1, nameof(machineFan1)), fanTurn);
        Tween(Need(machineFan2, nameof(machineFan2)), fanTurn);
        SwitchOn(Need(machine, nameof(machine)));
        Invoke(nameof(enbleBtnNext), 2.5f);
    }

    public void btn4()
    {
        var button = BeginStep();
        GuidedSteps.Spin(this, button);
        Spray(Need(partical4, nameof(partical4)));
        Tween(Need(slim, nameof(slim)), ScaleYTo(1f, 3f));
        Invoke(nameof(enbleBtnNext), 5f);
    }

    // The press starts; this button does not spin.
    public void btn5()
    {
        BeginStep();
        SwitchOn(Need(machine2, nameof(machine2)));
        SwitchOn(Need(machineLight2, nameof(machineLight2)));
        Invoke(nameof(enbleBtnNext), 5f);
    }

    public void btn6()
    {
        var button = BeginStep();
        GuidedSteps.Spin(this, button);
        Invoke(nameof(final), 2f);
    }

    // ---- the finale --------------------------------------------------------------------------

    /// <summary>Level-complete sound, confetti, and Next slides in to x = 4; this level asks for no advert.</summary>
    public void final() => GuidedSteps.Finale(this, finalSound, null, new Vector2(4f, 0f), Axes.X, local: false);

    public void btnNext() => LoadLevel(3);

    public void finalSound() => GuidedSteps.PlaySound(this, GuidedSteps.LevelCompleteSound);

    public void clickSound() => GuidedSteps.PlaySound(this, GuidedSteps.ClickSound);
}
