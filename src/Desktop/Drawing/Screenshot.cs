using System.Runtime.InteropServices;
using GloopWorks.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace GloopWorks.Desktop;

/// <summary>Saves what is in the back buffer (call after drawing, before Present) as an opaque PNG.</summary>
public static class Screenshot
{
    public static bool TrySave(GraphicsDevice device, string path, Action<string>? log = null)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        return TryWrite(path, () =>
        {
            var pixels = new Color[w * h];
            device.GetBackBufferData(pixels);
            for (var i = 0; i < pixels.Length; i++)
                pixels[i].A = 255;
            // Written straight from the pixels read back (opaque, so premultiplied and straight alpha agree):
            // no texture and no second copy of the picture.
            return AtlasPng.Encode(w, h, MemoryMarshal.AsBytes(pixels.AsSpan()));
        }, $"{w}x{h}", log);
    }

    /// <summary>
    /// Writes the PNG that <paramref name="encode"/> makes to <paramref name="path"/> through a new temporary file
    /// beside it (a unique name created exclusively, so no link is followed) that is renamed over it. Only a regular
    /// file is replaced: a folder, a device node or a FIFO at the path is refused, and nothing is left behind.
    /// </summary>
    internal static bool TryWrite(string path, Func<byte[]> encode, string what, Action<string>? log)
    {
        string? temp = null;
        try
        {
            var kind = RegularFile.KindOf(path);
            if (kind is FileKind.Directory or FileKind.Other)
            {
                log?.Invoke($"screenshot: not saved, {path} is {(kind == FileKind.Directory ? "a folder" : "not a regular file")}");
                return false;
            }
            var png = encode();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using (var file = RegularFile.CreateTemporaryBeside(path, out temp))
                file.Write(png);
            File.Move(temp, path, overwrite: true);
            temp = null;
            log?.Invoke($"screenshot: saved {what} to {path}");
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log?.Invoke($"screenshot: could not save {path} ({e.Message})");
            return false;
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
