namespace GloopWorks.Desktop.Tests;

/// <summary>Boxes of world space on a screenshot: how much of a box differs between two screenshots, or is near a colour.</summary>
internal static class Regions
{
    /// <summary>The pixel box of a world rectangle given by its centre and size.</summary>
    public static (int X, int Y, int Width, int Height) Box(ScreenView view, double x, double y, double w, double h)
    {
        var (left, top) = view.Pixel(x - w / 2, y + h / 2);
        var (right, bottom) = view.Pixel(x + w / 2, y - h / 2);
        return (left, top, right - left, bottom - top);
    }

    /// <summary>The share of pixels in the box that differ clearly between the two pictures.</summary>
    public static double Changed(Png a, Png b, (int X, int Y, int Width, int Height) box)
    {
        int changed = 0, all = 0;
        for (int y = box.Y; y < box.Y + box.Height; y++)
            for (int x = box.X; x < box.X + box.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                all++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) changed++;
            }
        return all == 0 ? 0 : changed / (double)all;
    }

    /// <summary>The share of pixels in the box that are near the colour.</summary>
    public static double Share(Png png, (int X, int Y, int Width, int Height) box, (byte R, byte G, byte B) colour, int tolerance = 60)
    {
        int near = 0, all = 0;
        for (int y = box.Y; y < box.Y + box.Height; y++)
            for (int x = box.X; x < box.X + box.Width; x++)
            {
                var p = png[x, y];
                all++;
                if (Math.Abs(p.R - colour.R) + Math.Abs(p.G - colour.G) + Math.Abs(p.B - colour.B) <= tolerance) near++;
            }
        return all == 0 ? 0 : near / (double)all;
    }
}
