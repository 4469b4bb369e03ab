using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Stations;
using static GloopWorks.Game.Delivery.TruckDrive;

namespace GloopWorks.Game.Delivery;

/// <summary>
/// The last truck level (level 8), the end of the game. It drives like the first truck level, to
/// x = 9; on arrival it asks for an advert, the steering wheel goes, and Home, Replay and Rate slide
/// in. Home loads the main menu, Replay the first station.
/// </summary>
public sealed class scene10 : Script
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
    /// <summary>The steering wheel, the object named "staring".</summary>
    public SceneObject? staring;
    /// <summary>Set by <see cref="final"/>; nothing reads it.</summary>
    public bool isFinal;
    /// <summary>The drive stage: 1 from every start of the level on; a press drives only while it is 1.</summary>
    public static int truckPoint;

    /// <summary>Where the drive-in ends and where the drive ends.</summary>
    public const float X0 = 0f;
    public const float X1 = 9f;

    protected override void Start()
    {
        truckPoint = 1;
        Tween(Need(truck, nameof(truck)), DriveIn(X0, Object));
        Tween(Need(tyr1, nameof(tyr1)), TyresTurning);
        Tween(Need(tyr2, nameof(tyr2)), TyresTurning);
        Tween(Need(tyr3, nameof(tyr3)), TyresTurning);
        Invoke(nameof(btnStringturnOn), 2f);
    }

    // ---- driving ---------------------------------------------------------------------------

    public void btnStringturnOn() => Steering(Find(SteeringWheel)).Enabled = true;

    /// <summary>After the arrival the wheel is gone, so this ends after the camera step.</summary>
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
        if (truckPoint == 1) Tween(t, DriveOn(X1, nameof(btnShowFinalButtons), Object));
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
        Steering(Need(staring, nameof(staring))).Enabled = false;
        ShowArrow(Need(arrow, nameof(arrow)));
        Need(pack1, nameof(pack1)).AddComponent<Drag>();
        Need(pack2, nameof(pack2)).AddComponent<Drag>();
        Need(pack3, nameof(pack3)).AddComponent<Drag>();
    }

    public void showArrow2()
    {
        StopTyre();
        Steering(Find(SteeringWheel)).Enabled = false;
        var a = Need(arrow, nameof(arrow));
        ShowArrow(a);
        ArrowChild(a).LocalPosition = new Vector3(10.45f, -0.59f, 0f);
        Need(pack4, nameof(pack4)).AddComponent<Drag>();
        Need(pack5, nameof(pack5)).AddComponent<Drag>();
        Need(pack6, nameof(pack6)).AddComponent<Drag>();
    }

    // ---- arrival -------------------------------------------------------------------------------

    /// <summary>The advert (placement 2), the wheel goes, confetti, and Home, Replay and Rate slide in.</summary>
    public void btnShowFinalButtons()
    {
        Ads.ShowInterstitial(2);
        var wheel = Need(staring, nameof(staring));
        wheel.LocalScale = Vector3.Zero;
        Remove(wheel);
        GuidedSteps.PlayEndParticles(this);
        SlideTo(this, "Home", 12.91f, 1.66f);
        SlideTo(this, "Replay", 12.91f, 0f);
        SlideTo(this, "RateUs", 12.91f, -1.66f);
    }

    /// <summary>A finale with Next that stops the truck first; nothing in the level calls it.</summary>
    public void final()
    {
        finalSound();
        isFinal = true;
        StopTyre();
        GuidedSteps.PlayEndParticles(this);
        SlideTo(this, GuidedSteps.NextButton, 13.54f, -2.21f);
    }

    public void btnNext() => LoadLevel(2);
    public void btnHome() => LoadLevel(0);
    public void btnReplay() => LoadLevel(1);
    public void btnReteUs() => Device.OpenAddress(GameSettings.StorePageAddress);

    public void finalSound() => GuidedSteps.PlaySound(this, GuidedSteps.LevelCompleteSound);

    public void btnClick() => GuidedSteps.PlaySound(this, GuidedSteps.ClickSound);
}
