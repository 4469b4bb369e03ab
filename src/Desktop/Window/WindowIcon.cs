using System.Runtime.InteropServices;

namespace GloopWorks.Desktop;

/// <summary>
/// The window icon: a green slime blob with a shine and two eyes, drawn in code. MonoGame DesktopGL only takes
/// an icon as an embedded "Icon.bmp" resource, so instead the picture is handed to SDL_SetWindowIcon on the
/// SDL library MonoGame already loaded (looked up without loading anything new, so the window pointer and
/// the library always belong together). If that library cannot be found the window keeps MonoGame's icon.
/// </summary>
public static class WindowIcon
{
    public const int Size = 64;

    /// <summary>RGBA, straight alpha, rows top to bottom.</summary>
    public static byte[] Draw(int size = Size)
    {
        var pixels = new byte[size * size * 4];
        const int sub = 4;                                  // 4x4 samples per pixel for smooth edges
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < sub; sy++)
                {
                    for (var sx = 0; sx < sub; sx++)
                    {
                        // u, v in -1..1, v up
                        var u = ((x + (sx + 0.5f) / sub) / size) * 2f - 1f;
                        var v = 1f - ((y + (sy + 0.5f) / sub) / size) * 2f;
                        var (cr, cg, cb, ca) = Sample(u, v);
                        r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
                    }
                }
                var i = (y * size + x) * 4;
                if (a <= 0)
                    continue;
                pixels[i] = (byte)Math.Clamp(r / a * 255f + 0.5f, 0, 255);
                pixels[i + 1] = (byte)Math.Clamp(g / a * 255f + 0.5f, 0, 255);
                pixels[i + 2] = (byte)Math.Clamp(b / a * 255f + 0.5f, 0, 255);
                pixels[i + 3] = (byte)Math.Clamp(a / (sub * sub) * 255f + 0.5f, 0, 255);
            }
        }
        return pixels;
    }

    // The blob: a soft squircle, wider than tall, with a drip hanging from its right side and a darker rim.
    private static (float R, float G, float B, float A) Sample(float u, float v)
    {
        var body = MathF.Pow(MathF.Abs(u / 0.88f), 2.4f) + MathF.Pow(MathF.Abs((v + 0.08f) / 0.72f), 2.4f);
        var drip = Circle(u, v, 0.46f, -0.80f, 0.12f) || (MathF.Abs(u - 0.46f) < 0.12f && v > -0.80f && v < -0.55f);
        if (body > 1f && !drip)
            return (0, 0, 0, 0);
        if (body > 0.78f && !drip)
            return (0.16f, 0.50f, 0.18f, 1f);                              // rim
        if (body > 0.78f)
            return (0.30f, 0.70f, 0.24f, 1f);                              // the drip, a shade darker
        var eyeL = Circle(u, v, -0.30f, 0.02f, 0.14f);
        var eyeR = Circle(u, v, 0.30f, 0.02f, 0.14f);
        if (eyeL || eyeR)
        {
            var glint = Circle(u, v, -0.25f, 0.08f, 0.05f) || Circle(u, v, 0.35f, 0.08f, 0.05f);
            return glint ? (1f, 1f, 1f, 1f) : (0.08f, 0.10f, 0.18f, 1f);
        }
        if (MathF.Abs(u) < 0.17f && MathF.Abs(v - (-0.30f + 2.2f * u * u)) < 0.035f)
            return (0.08f, 0.10f, 0.18f, 1f);                              // smile
        if (Circle(u, v, -0.50f, 0.38f, 0.11f))
            return (0.88f, 1f, 0.86f, 1f);                                 // shine
        var shade = 0.82f + 0.18f * (v + 0.8f) / 1.6f;
        return (0.42f * shade, 0.86f * shade, 0.30f * shade, 1f);
    }

    private static bool Circle(float u, float v, float cx, float cy, float r) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;

    /// <summary>Puts the icon on the SDL window behind <paramref name="sdlWindow"/> (MonoGame's Window.Handle).</summary>
    public static unsafe bool TrySet(IntPtr sdlWindow, Action<string>? log = null)
    {
        if (sdlWindow == IntPtr.Zero)
            return false;
        try
        {
            var sdl = NativeDesktop.LoadedSdl();
            if (sdl == IntPtr.Zero)
            {
                log?.Invoke("icon: SDL library not found in this process; keeping the default icon");
                return false;
            }
            var createFrom = (delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, uint, uint, uint, IntPtr>)
                NativeLibrary.GetExport(sdl, "SDL_CreateRGBSurfaceFrom");
            var setIcon = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)NativeLibrary.GetExport(sdl, "SDL_SetWindowIcon");
            var free = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(sdl, "SDL_FreeSurface");

            var pixels = Draw();
            fixed (byte* p = pixels)
            {
                // Masks for bytes R, G, B, A in memory order.
                uint rMask, gMask, bMask, aMask;
                if (BitConverter.IsLittleEndian)
                    (rMask, gMask, bMask, aMask) = (0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
                else
                    (rMask, gMask, bMask, aMask) = (0xFF000000, 0x00FF0000, 0x0000FF00, 0x000000FF);
                var surface = createFrom(p, Size, Size, 32, Size * 4, rMask, gMask, bMask, aMask);
                if (surface == IntPtr.Zero)
                    return false;
                setIcon(sdlWindow, surface);                      // SDL copies the pixels
                free(surface);
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log?.Invoke($"icon: could not set the window icon ({e.Message})");
            return false;
        }
    }
}
