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

    /// <summary>
    /// How sharp the box is drawn: the mean size of the Laplacian of its brightness (each pixel against its four
    /// neighbours). Flat colour gives nothing; a crisp edge gives a large figure, and the same art drawn from a
    /// smaller atlas and scaled up spreads its edges and gives a clearly smaller one.
    /// </summary>
    public static double Sharpness(Png png, (int X, int Y, int Width, int Height) box)
    {
        static int Grey(Png png, int x, int y)
        {
            var p = png[x, y];
            return p.R * 3 + p.G * 6 + p.B;
        }
        long sum = 0, count = 0;
        for (int y = box.Y + 1; y < box.Y + box.Height - 1; y++)
            for (int x = box.X + 1; x < box.X + box.Width - 1; x++)
            {
                sum += Math.Abs(4 * Grey(png, x, y) - Grey(png, x - 1, y) - Grey(png, x + 1, y) - Grey(png, x, y - 1) - Grey(png, x, y + 1));
                count++;
            }
        return count == 0 ? 0 : sum / (10.0 * count);
    }
}
