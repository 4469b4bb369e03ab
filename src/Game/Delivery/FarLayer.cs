using GloopWorks.Engine;

namespace GloopWorks.Game.Delivery;

/// <summary>
/// A far layer of scenery (pale hills) that follows the camera part of the way, so that it slides
/// by more slowly than the road and the near hills: depth, as the camera rides with the truck.
/// </summary>
public sealed class FarLayer : Script
{
    /// <summary>How much of the camera's movement the layer makes too (0 stands still, 1 stays with the view).</summary>
    public float follow = 0.5f;
    private float homeX;
    private float cameraHomeX;

    protected override void Start()
    {
        homeX = Object.Position.X;
        cameraHomeX = World.MainCamera.Object.Position.X;
    }

    protected override void Update()
    {
        var p = Object.Position;
        p.X = homeX + follow * (World.MainCamera.Object.Position.X - cameraHomeX);
        Object.Position = p;
    }
}
