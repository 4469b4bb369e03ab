using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Engine.Tests;

public class CameraTests
{
    [Fact]
    public void A_level_with_a_camera_of_its_own_is_seen_through_it_and_the_next_level_through_the_games_camera()
    {
        var g = TestLevels.Start(w =>
        {
            var cam = w.CreateObject("levelCamera");
            cam.LocalPosition = new Vector3(3f, 1f, -10f);
            cam.AddComponent<Camera>();
            TestLevels.Box(w, "target", new Vector2(3f, 1f), Vector2.One);
        });
        var world = g.World;
        Assert.Equal("levelCamera", world.MainCamera.Object.Name);
        // The pointer is read through the level's camera: the middle of the view is its position.
        g.PointerDown(new Vector2(3f, 1f));
        g.Frames(1);
        Assert.Equal(new Vector3(3f, 1f, -10f), world.PointerWorld);

        // A camera switched off leaves the view to the game's own.
        world.MainCamera.Object.Active = false;
        Assert.Equal("Main Camera", world.MainCamera.Object.Name);
        world.LoadLevelNow(1);
        Assert.Equal("Main Camera", world.MainCamera.Object.Name);
        Assert.Equal(new Vector3(0f, 0f, -10f), world.MainCamera.Object.Position);
    }
}
