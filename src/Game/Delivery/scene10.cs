using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Stations;
using static GloopWorks.Game.Delivery.TruckDrive;

namespace GloopWorks.Game.Delivery;

/// <summary>
/// The last truck level (level 8), the end of the game. It drives like the first truck level, to
/// x = 9; on arrival it asks for an advert, the steering wheel goes, and Home, Replay and Rate slide
/// in. Home loads the main menu, Replay the first station.
/// </summary>
public sealed class scene10 : TruckLevel
{
    /// <summary>The steering wheel, the object named "staring".</summary>
    public SceneObject? staring;
    /// <summary>Set by <see cref="final"/>; nothing reads it.</summary>
    public bool isFinal;
    /// <summary>The drive stage: 1 from every start of the level on; a press drives only while it is 1.</summary>
    public static int truckPoint;

    /// <summary>Where the drive-in ends and where the drive ends.</summary>
    public const float X0 = 0f;
    public const float X1 = 9f;

    protected override float DriveInEnd => X0;
    protected override float DriveEnd => X1;
    protected override string Arrival => nameof(btnShowFinalButtons);
    protected override int TruckPoint { get => truckPoint; set => truckPoint = value; }
    protected override SceneObject FirstStopWheel() => Need(staring, nameof(staring));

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


}
