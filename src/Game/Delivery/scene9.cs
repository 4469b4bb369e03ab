using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Stations;
using static GloopWorks.Game.Delivery.TruckDrive;

namespace GloopWorks.Game.Delivery;

/// <summary>
/// The first truck level (level 7). The truck drives in; from then on the camera and the steering
/// wheel ride with it. Holding the wheel drives on at 2 units a second towards x = 3.7, letting go
/// stops it. Two loading stops make three packs each draggable. On arrival the finale runs once,
/// and Next loads level 8.
/// </summary>
public sealed class scene9 : Script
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
    /// <summary>True once the finale has run.</summary>
    public bool isFinal;
    /// <summary>The drive stage: 1 from every start of the level on; a press drives only while it is 1.</summary>
    public static int truckPoint;

    /// <summary>Where the drive-in ends and where the drive ends.</summary>
    public const float X0 = -1.38f;
    public const float X1 = 3.7f;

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
        if (truckPoint == 1) Tween(t, DriveOn(X1, nameof(final), Object));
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
        Steering(Find(SteeringWheel)).Enabled = false;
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

    /// <summary>Once per level: sound, confetti, and Next slides in. The tyres are left turning.</summary>
    public void final()
    {
        if (isFinal) return;
        finalSound();
        GuidedSteps.PlayEndParticles(this);
        SlideTo(this, GuidedSteps.NextButton, 9.14f, -2.21f);
        isFinal = true;
    }

    public void btnNext() => LoadLevel(8);

    public void finalSound() => GuidedSteps.PlaySound(this, GuidedSteps.LevelCompleteSound);

    public void btnClick() => GuidedSteps.PlaySound(this, GuidedSteps.ClickSound);
}
