using System.Numerics;
using GloopWorks.Engine;
using static GloopWorks.Game.Stations.StationEffects;

namespace GloopWorks.Game.Stations;

/// <summary>
/// The bowl filling station (level 3). Four bowls are filled in two passes along the line: first
/// four mini machines each pour the bottom layer of one bowl; then the view moves along the line
/// while the bowls slide under four big pots, which tip over one after another and pour the top
/// layers. Eight step buttons (the machines themselves) unlock in order with the hint arrow; after
/// the eighth, the finale with an advert, and Next loads level 4.
/// </summary>
public sealed class scene3 : Script
{
    /// <summary>The level's camera object, moved along the line at the change of passes.</summary>
    public const string CameraName = "Main Camera";

    /// <summary>The eight step buttons in pressing order: four mini machines, then four big pots.</summary>
    public SceneObject[]? btns;
    /// <summary>The eight sprays, one per step, played in order.</summary>
    public ParticleSystem[]? particals;
    /// <summary>The four bowls; child 0 is the bottom layer (first pass), child 1 the top layer (second pass).</summary>
    public SceneObject[]? bowls;
    /// <summary>The hint arrow.</summary>
    public SceneObject? Arrow;
    // The step button that is unlocked now.
    private int btnCounter;
    // The next spray.
    private int particalsCounter;
    // The next bowl to fill; back to 0 when the second pass begins.
    private int bowlCounter;

    // ---- the two kinds of step ----------------------------------------------------------------

    /// <summary>A mini machine of the first pass runs, lights its lamp and fills a bowl's bottom layer.</summary>
    public void btnMiniMachine()
    {
        GuidedSteps.PlaySound(this, "machine");
        GuidedSteps.HideArrow(Need(Arrow, nameof(Arrow)));
        var button = Pressed;
        Spray(Need(particals, nameof(particals))[particalsCounter]);
        button.Require<Animator>().Enabled = true;
        GuidedSteps.Disable(button);
        Tween(Layer(0), FillUp);
        LampOf(button).Active = true;
        particalsCounter++;
        bowlCounter++;
        Invoke(nameof(enbleBtnNext), 4f);
    }

    /// <summary>A big pot of the second pass tips over and fills a bowl's top layer.</summary>
    public void btnMachine()
    {
        GuidedSteps.PlaySound(this, "machine");
        var button = Pressed;
        Tween(button, TweenRequest.RotateZ(-70.65f).Over(1f).With(Ease.Linear));
        GuidedSteps.HideArrow(Need(Arrow, nameof(Arrow)));
        Spray(Need(particals, nameof(particals))[particalsCounter]);
        GuidedSteps.Disable(button);
        Tween(Layer(1), FillUp);
        particalsCounter++;
        bowlCounter++;
        Invoke(nameof(enbleBtnNext), 4f);
    }

    /// <summary>Unlocks the next machine; at the fifth the view and the bowls move on to the big pots.</summary>
    public void enbleBtnNext()
    {
        btnCounter++;
        if (btnCounter == 8)
        {
            Invoke(nameof(final), 2f);
            return;
        }
        Log(CurrentButtonLine(btnCounter));
        GuidedSteps.Unlock(Need(Arrow, nameof(Arrow)), Need(btns, nameof(btns))[btnCounter]);
        if (btnCounter != 4) return;
        // The arrow was placed first, in world coordinates, so it stays over the pot while the view moves.
        Tween(Find(CameraName), Slide(4.8f));
        Tween(Find("bowl1"), Slide(2.06f));
        Tween(Find("bowl2"), Slide(3.99f));
        Tween(Find("bowl3"), Slide(5.96f));
        Tween(Find("bowl4"), Slide(7.78f));
        bowlCounter = 0;
    }

    private SceneObject Pressed => Need(btns, nameof(btns))[btnCounter];

    // The diagnostic line of each unlock, made once rather than at every unlock.
    private static readonly string[] CurrentButtonLines = Enumerable.Range(0, 8).Select(n => "current button" + n).ToArray();

    private static string CurrentButtonLine(int n) =>
        (uint)n < (uint)CurrentButtonLines.Length ? CurrentButtonLines[n] : "current button" + n;

    /// <summary>A layer of the bowl being filled: child 0 or child 1.</summary>
    private SceneObject Layer(int child)
    {
        var bowl = Need(bowls, nameof(bowls))[bowlCounter];
        if (bowl.ChildCount <= child) throw new MissingComponentException(bowl.Name, "layer child " + child);
        return bowl.GetChild(child);
    }

    /// <summary>The fifth child of a mini machine: its lamp, lit while the machine runs.</summary>
    private static SceneObject LampOf(SceneObject machine)
    {
        if (machine.ChildCount < 5) throw new MissingComponentException(machine.Name, "fifth child (the lamp)");
        return machine.GetChild(4);
    }

    private static readonly TweenRequest FillUp =
        TweenRequest.Scale(new Vector3(1f, 1f, 0f), Axes.XY).Over(3f).With(Ease.Linear);

    private static TweenRequest Slide(float x) => TweenRequest.MoveX(x).Over(1f).With(Ease.Linear);

    // ---- the finale --------------------------------------------------------------------------

    /// <summary>Level-complete sound, the advert (placement 2), confetti, and Next slides in to local x = 8.5.</summary>
    public void final() => GuidedSteps.Finale(this, finalSound, 2, new Vector2(8.5f, 0f), Axes.X, local: true);

    public void btnNext() => LoadLevel(4);

    public void finalSound() => GuidedSteps.PlaySound(this, GuidedSteps.LevelCompleteSound);

    public void clickSound() => GuidedSteps.PlaySound(this, GuidedSteps.ClickSound);
}
