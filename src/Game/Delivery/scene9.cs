using GloopWorks.Game.Stations;
using static GloopWorks.Game.Delivery.TruckDrive;

namespace GloopWorks.Game.Delivery;

/// <summary>
/// The first truck level (level 7). The truck drives in; from then on the camera and the steering
/// wheel ride with it. Holding the wheel drives on at 2 units a second towards x = 3.7, letting go
/// stops it. Two loading stops make three packs each draggable. On arrival the finale runs once,
/// and Next loads level 8.
/// </summary>
public sealed class scene9 : TruckLevel
{
    /// <summary>True once the finale has run.</summary>
    public bool isFinal;
    /// <summary>The drive stage: 1 from every start of the level on; a press drives only while it is 1.</summary>
    public static int truckPoint;

    /// <summary>Where the drive-in ends and where the drive ends.</summary>
    public const float X0 = -1.38f;
    public const float X1 = 3.7f;

    protected override float DriveInEnd => X0;
    protected override float DriveEnd => X1;
    protected override string Arrival => nameof(final);
    protected override int TruckPoint { get => truckPoint; set => truckPoint = value; }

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
}
