using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Levels;
using GloopWorks.Game.Stations;
using static GloopWorks.Game.Delivery.TruckDrive;

namespace GloopWorks.Game.Delivery;

/// <summary>
/// What the two truck levels share. The truck drives in; from then on the camera and the steering wheel
/// ride with it. Holding the wheel drives on at 2 units a second towards the end of the road, letting go
/// stops it. Two loading stops make three packs each draggable. What happens on arrival is each level's own.
/// </summary>
public abstract class TruckLevel : Script
{
    public SceneObject? truck;
    public SceneObject? tyr1;
    public SceneObject? tyr2;
    public SceneObject? tyr3;
    /// <summary>The hint arrow; its first child carries the sprite, and is what the second stop moves.</summary>
    public SceneObject? arrow;
    public SceneObject? pack1;
    public SceneObject? pack2;
    public SceneObject? pack3;
    public SceneObject? pack4;
    public SceneObject? pack5;
    public SceneObject? pack6;

    /// <summary>Where the drive-in ends.</summary>
    protected abstract float DriveInEnd { get; }
    /// <summary>Where the drive ends.</summary>
    protected abstract float DriveEnd { get; }
    /// <summary>The handler the drive calls when it reaches <see cref="DriveEnd"/>.</summary>
    protected abstract string Arrival { get; }
    /// <summary>The level's drive stage (one for the program per level script): a press drives only while it is 1.</summary>
    protected abstract int TruckPoint { get; set; }
    /// <summary>The steering wheel that the first loading stop locks.</summary>
    protected virtual SceneObject FirstStopWheel() => Find(SteeringWheel);

    protected override void Start()
    {
        TruckPoint = 1;
        Tween(Need(truck, nameof(truck)), DriveIn(DriveInEnd, Object));
        Tween(Need(tyr1, nameof(tyr1)), TyresTurning);
        Tween(Need(tyr2, nameof(tyr2)), TyresTurning);
        Tween(Need(tyr3, nameof(tyr3)), TyresTurning);
        Invoke(nameof(btnStringturnOn), 2f);
    }

    // ---- driving ---------------------------------------------------------------------------

    public void btnStringturnOn() => Steering(Find(SteeringWheel)).Enabled = true;

    /// <summary>Once the last level's wheel is gone after the arrival, this ends after the camera step.</summary>
    public void StopTyre()
    {
        var t = Need(truck, nameof(truck));
        Find(CameraName).SetParent(t);
        Find(SteeringWheel).SetParent(t);
        Tweens.Pause(t);
        Tweens.Pause(Need(tyr1, nameof(tyr1)));
        Tweens.Pause(Need(tyr2, nameof(tyr2)));
        Tweens.Pause(Need(tyr3, nameof(tyr3)));
    }

    public void btnStarigPress()
    {
        var t = Need(truck, nameof(truck));
        if (TruckPoint == 1) Tween(t, DriveOn(DriveEnd, Arrival, Object));
        Tweens.Resume(t);
        Tweens.Resume(Need(tyr1, nameof(tyr1)));
        Tweens.Resume(Need(tyr2, nameof(tyr2)));
        Tweens.Resume(Need(tyr3, nameof(tyr3)));
    }

    public void btnStaringUp() => StopTyre();

    // ---- the loading stops -------------------------------------------------------------------

    public void showArrow()
    {
        StopTyre();
        Steering(FirstStopWheel()).Enabled = false;
        HintArrow.Show(Need(arrow, nameof(arrow)));
        Need(pack1, nameof(pack1)).AddComponent<Drag>();
        Need(pack2, nameof(pack2)).AddComponent<Drag>();
        Need(pack3, nameof(pack3)).AddComponent<Drag>();
    }

    public void showArrow2()
    {
        StopTyre();
        Steering(Find(SteeringWheel)).Enabled = false;
        var a = Need(arrow, nameof(arrow));
        HintArrow.Show(a);
        HintArrow.PlaceSprite(a, TruckLevels.SecondStopArrow);
        Need(pack4, nameof(pack4)).AddComponent<Drag>();
        Need(pack5, nameof(pack5)).AddComponent<Drag>();
        Need(pack6, nameof(pack6)).AddComponent<Drag>();
    }

    public void finalSound() => GuidedSteps.PlaySound(this, GuidedSteps.LevelCompleteSound);

    public void btnClick() => GuidedSteps.PlaySound(this, GuidedSteps.ClickSound);
}
