using System.Numerics;
using GloopWorks.Engine;
using static GloopWorks.Game.Stations.StationEffects;

namespace GloopWorks.Game.Stations;

/// <summary>
/// The bowl and cup station (level 4). The four filled bowls come along the belt one at a time;
/// for each, the same three step buttons run in turn: the belt button moves the bowl into the cup
/// machine, the crank is turned, and the cup button sends the bowl's cup out to the rack. 3 s later
/// the next bowl slides in. After the fourth the hint arrow is taken away, the finale plays with an
/// advert, and Next loads level 6.
/// </summary>
public sealed class scene4 : Script
{
    /// <summary>The hint arrow; removed after the fourth bowl.</summary>
    public SceneObject? Arrow;
    // The bowl in play, 1 to 4; 5 once all four are done.
    private int bowl;
    // Cups sent out so far.
    private int cup;
    // The arrow has been removed, for good.
    private bool arrowRemoved;

    /// <summary>The bowl in play (5 once all four are done).</summary>
    public int BowlInPlay => bowl;
    /// <summary>Cups sent out so far.</summary>
    public int CupsSent => cup;

    protected override void Start() => moveBowl();

    // ---- the bowls and cups ------------------------------------------------------------------

    /// <summary>Brings the next bowl to its waiting place, or ends the level after the fourth.</summary>
    public void moveBowl()
    {
        bowl++;
        if (bowl == 5)
        {
            Remove(Need(Arrow, nameof(Arrow)));
            arrowRemoved = true;
            Arrow = null;
            Invoke(nameof(final), 2f);
            return;
        }
        Tween(Find("bowl" + bowl), SlideXTo(-3.55f, 1f));
    }

    /// <summary>The bowl in play moves on into the machine.</summary>
    public void moveBowl2() => Tween(Find("bowl" + bowl), SlideXTo(0f, 1f));

    /// <summary>The cup numbered like the bowl in play goes out to the rack.</summary>
    public void moveCup()
    {
        cup++;
        Tween(Find("cup" + bowl), SlideXTo(6f, 1f));
    }

    // ---- the three steps of one bowl -----------------------------------------------------------

    public void btn1()
    {
        if (ArrowGone(out var arrow)) return;
        GuidedSteps.HideArrow(arrow);
        moveBowl2();
        GuidedSteps.Disable(Find("btn1"));
        Invoke(nameof(enablebtn2), 1f);
    }

    public void btn2()
    {
        if (ArrowGone(out var arrow)) return;
        GuidedSteps.HideArrow(arrow);
        var crank = Find("btn2");
        GuidedSteps.Disable(crank);
        Tween(crank, TurnTo(-720.65f, 1f));
        Invoke(nameof(enablebtn3), 1f);
    }

    public void btn3()
    {
        if (ArrowGone(out var arrow)) return;
        GuidedSteps.HideArrow(arrow);
        moveCup();
        GuidedSteps.Disable(Find("btn3"));
        // Set together: the next bowl first, then the belt button's unlock.
        Invoke(nameof(moveBowl), 3f);
        Invoke(nameof(enablebtn1), 3f);
    }

    // ---- unlocks ------------------------------------------------------------------------------
    // Each enables its button before it needs the arrow. After the fourth bowl the arrow is gone for
    // good: the belt button's last unlock still enables it and stops there, and a press of that
    // button then stops before doing anything. Both stop quietly; the level is simply over.

    public void enablebtn1() => Unlock("btn1");

    public void enablebtn2() => Unlock("btn2");

    public void enablebtn3() => Unlock("btn3");

    private void Unlock(string name)
    {
        var button = Find(name);
        GuidedSteps.Enable(button);
        if (ArrowGone(out var arrow)) return;
        GuidedSteps.ShowArrow(arrow);
        GuidedSteps.PlaceArrowOver(arrow, button);
    }

    /// <summary>True once the arrow has been removed; a level without one at all is a fault of its content.</summary>
    private bool ArrowGone(out SceneObject arrow)
    {
        if (arrowRemoved)
        {
            arrow = null!;
            return true;
        }
        arrow = Need(Arrow, nameof(Arrow));
        return false;
    }

    // ---- the finale --------------------------------------------------------------------------

    /// <summary>Level-complete sound, the advert (placement 1), confetti, and Next slides in to local x = 4.</summary>
    public void final() => GuidedSteps.Finale(this, finalSound, 1, new Vector2(4f, 0f), Axes.X, local: true);

    public void btnNext() => LoadLevel(6);

    public void finalSound() => GuidedSteps.PlaySound(this, GuidedSteps.LevelCompleteSound);

    public void clickSound() => GuidedSteps.PlaySound(this, GuidedSteps.ClickSound);
}
