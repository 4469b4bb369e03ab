using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace GloopWorks.Desktop;

/// <summary>Saves what is in the back buffer (call after drawing, before Present) as an opaque PNG.</summary>
public static class Screenshot
{
    public static bool TrySave(GraphicsDevice device, string path, Action<string>? log = null)
    {
        try
        {
            var pp = device.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            var pixels = new Color[w * h];
            device.GetBackBufferData(pixels);
            for (var i = 0; i < pixels.Length; i++)
                pixels[i].A = 255;

            // Written straight from the pixels read back (opaque, so premultiplied and straight alpha agree):
            // no texture and no second copy of the picture.
            var png = AtlasPng.Encode(w, h, MemoryMarshal.AsBytes(pixels.AsSpan()));
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
            log?.Invoke($"screenshot: saved {w}x{h} to {path}");
            return true;
        }
        catch (Exception e)
        {
            log?.Invoke($"screenshot: could not save {path} ({e.Message})");
            return false;
        }
    }
}
