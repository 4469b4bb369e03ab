using System.Numerics;

namespace GloopWorks.Engine;

/// <summary>
/// An orthographic 2D camera looking along +z. Screen points are in pixels of the game's view,
/// origin at the top left, y down; world y is up.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the view's height in world units (10 units of height by default).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public bool IsMain { get; set; } = true;

    public Vector2 ScreenSize => World.Platform.ScreenSize;
    public float Aspect => ScreenSize.Y <= 0 ? 16f / 9f : ScreenSize.X / ScreenSize.Y;
    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>The world point under a screen point; z is the camera's z plus the screen point's z (depth).</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var size = ScreenSize;
        var c = Object.Position;
        float x = c.X + (screen.X / size.X - 0.5f) * 2f * HalfWidth;
        float y = c.Y + (0.5f - screen.Y / size.Y) * 2f * OrthographicSize;
        return new Vector3(x, y, c.Z + screen.Z);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var size = ScreenSize;
        var c = Object.Position;
        float sx = ((world.X - c.X) / (2f * HalfWidth) + 0.5f) * size.X;
        float sy = (0.5f - (world.Y - c.Y) / (2f * OrthographicSize)) * size.Y;
        return new Vector2(sx, sy);
    }

    /// <summary>The ray from the camera's plane through a screen point, into the scene (+z).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var p = ScreenToWorld(new Vector3(screen, 0f));
        return new Ray(p, Vector3.UnitZ);
    }

    /// <summary>The visible world rectangle (min, max).</summary>
    public (Vector2 Min, Vector2 Max) ViewRect
    {
        get
        {
            var c = Object.Position;
            return (new Vector2(c.X - HalfWidth, c.Y - OrthographicSize), new Vector2(c.X + HalfWidth, c.Y + OrthographicSize));
        }
    }
}
