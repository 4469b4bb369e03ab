using System.Numerics;
using GloopWorks.Desktop;
using GloopWorks.Engine;
using GloopWorks.Game.Delivery;
using GloopWorks.Testing;

namespace GloopWorks.Desktop.Tests;

/// <summary>Where the renderer puts things on screen while the camera rides with the truck.</summary>
public class CameraViewTests
{
    private static readonly Letterbox Box = Letterbox.Fit(1280, 720);

    /// <summary>The first truck level with the wheel held, the truck (and the camera on it) driving.</summary>
    private static HeadlessGame Driving()
    {
        var game = HeadlessGame.Start(7, new HeadlessOptions { Seed = 9, KeepRecords = false });
        // The loading places out of the way: the truck drives on for its whole road.
        var round = game.Script<LoadingRound>();
        round.stop1X = round.stop2X = 1000f;
        game.Run(2.2f);
        var wheel = game.Find(TruckDrive.SteeringWheel).Position;
        game.PointerDown(new Vector2(wheel.X, wheel.Y));
        game.Frames(3);
        return game;
    }

    [Fact]
    public void WhatRidesWithTheCameraStaysPutToTheBitWhileTheCameraMoves()
    {
        using var game = Driving();
        var sky = game.Find("sky");
        // Texels to the sprite's units, its pivot in the middle, as the atlas's sprites go.
        var region = Matrix3x2.CreateScale(17.78f / 1280f, -10f / 720f) * Matrix3x2.CreateTranslation(-8.89f, 5f);
        var first = CameraView.Of(game.World, Box).Place(region, sky, sky.WorldMatrix);
        var start = game.World.MainCamera.Object.Position.X;
        for (var f = 0; f < 600; f++)
        {
            game.Frames(1);
            var placed = CameraView.Of(game.World, Box).Place(region, sky, sky.WorldMatrix);
            Assert.Equal(first, placed);
        }
        Assert.True(game.World.MainCamera.Object.Position.X > start + 2f, $"the camera drove on: {start} to {game.World.MainCamera.Object.Position.X}");
        // Through the world it is the same place, give or take the world's rounding.
        var view = CameraView.Of(game.World, Box);
        var world = sky.WorldMatrix;
        var throughWorld = region * new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42) * view.ToWindow;
        Assert.Equal(throughWorld.M31, first.M31, 0.01f);
        Assert.Equal(throughWorld.M32, first.M32, 0.01f);
        Assert.Equal(throughWorld.M11, first.M11, 1e-5f);
    }

    [Fact]
    public void WhatDoesNotRideWithTheCameraIsPlacedThroughTheWorld()
    {
        using var game = Driving();
        game.Frames(30);
        var view = CameraView.Of(game.World, Box);
        var hills = game.Find("farHills0");
        var world = hills.WorldMatrix;
        var prefix = Matrix3x2.CreateScale(0.5f, -2f);
        var expected = prefix * new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42) * view.ToWindow;
        Assert.Equal(expected, view.Place(prefix, hills, world));
    }

    [Fact]
    public void ATurnedCameraPlacesEverythingThroughTheWorld()
    {
        using var game = Driving();
        var camera = game.World.MainCamera.Object;
        camera.LocalRotation = new Vector3(0f, 0f, 5f);
        var sky = game.Find("sky");
        var world = sky.WorldMatrix;
        var view = CameraView.Of(game.World, Box);
        var expected = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42) * view.ToWindow;
        Assert.Equal(expected, view.Place(Matrix3x2.Identity, sky, world));
    }
}
