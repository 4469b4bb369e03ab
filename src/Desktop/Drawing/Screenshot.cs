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

            using var texture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
            texture.SetData(pixels);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var temp = path + ".tmp";
            using (var file = File.Create(temp))
                texture.SaveAsPng(file, w, h);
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
