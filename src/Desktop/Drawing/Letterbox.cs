using System.Numerics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace GloopWorks.Desktop;

/// <summary>
/// The 16:9 view placed in a window of any size: as large as fits, centred, with bars on the other sides.
/// "View" coordinates are pixels inside that rectangle, (0,0) at its top-left. The view is always
/// <see cref="ViewHeightUnits"/> world units high, so <see cref="PixelsPerUnit"/> follows the window height.
/// </summary>
public readonly record struct Letterbox(Rectangle Viewport)
{
    public const int AspectWidth = 16;
    public const int AspectHeight = 9;
    public const float ViewHeightUnits = 10f;
    public const float ViewWidthUnits = ViewHeightUnits * AspectWidth / AspectHeight;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(Rectangle.Empty);

        int width, height;
        if ((long)windowWidth * AspectHeight >= (long)windowHeight * AspectWidth)
        {
            height = windowHeight;                                  // bars left and right (or none)
            width = (int)((long)windowHeight * AspectWidth / AspectHeight);
        }
        else
        {
            width = windowWidth;                                    // bars above and below
            height = (int)((long)windowWidth * AspectHeight / AspectWidth);
        }
        return new Letterbox(new Rectangle((windowWidth - width) / 2, (windowHeight - height) / 2, width, height));
    }

    public float PixelsPerUnit => Viewport.Height / ViewHeightUnits;

    /// <summary>Window pixel to view pixel. Points on the bars come out negative or past the view's size.</summary>
    public Vector2 WindowToView(Vector2 window) => new(window.X - Viewport.X, window.Y - Viewport.Y);

    public Vector2 ViewToWindow(Vector2 view) => new(view.X + Viewport.X, view.Y + Viewport.Y);

    /// <summary>True when the window pixel lies on the view, not on a bar (right and bottom edges excluded).</summary>
    public bool Contains(Vector2 window) =>
        window.X >= Viewport.X && window.Y >= Viewport.Y && window.X < Viewport.Right && window.Y < Viewport.Bottom;

    /// <summary>
    /// World units (y up) to window pixels (y down) for a camera looking at <paramref name="cameraCenter"/>:
    /// the camera's centre lands in the middle of the view.
    /// </summary>
    public Matrix3x2 WorldToWindow(Vector2 cameraCenter)
    {
        var ppu = PixelsPerUnit;
        return Matrix3x2.CreateTranslation(-cameraCenter)
             * Matrix3x2.CreateScale(ppu, -ppu)
             * Matrix3x2.CreateTranslation(Viewport.X + Viewport.Width / 2f, Viewport.Y + Viewport.Height / 2f);
    }

    /// <summary>The inverse of <see cref="WorldToWindow"/>, for clicks. Returns the camera centre for an empty view.</summary>
    public Vector2 WindowToWorld(Vector2 window, Vector2 cameraCenter) =>
        Matrix3x2.Invert(WorldToWindow(cameraCenter), out var inverse) ? Vector2.Transform(window, inverse) : cameraCenter;
}
