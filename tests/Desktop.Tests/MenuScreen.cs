namespace GloopWorks.Desktop.Tests;

/// <summary>
/// Where things are in a screenshot of the game, worked out here from the game's own rules rather than
/// from its code: the view is the largest 16:9 rectangle in the window, centred, 10 world units high, with
/// the world origin in its middle and y pointing up.
/// </summary>
internal readonly record struct ScreenView(int X, int Y, int Width, int Height)
{
    public const double HeightUnits = 10;

    public static ScreenView In(int windowWidth, int windowHeight)
    {
        var height = Math.Min(windowHeight, windowWidth * 9 / 16);
        var width = height * 16 / 9;
        return new ScreenView((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    public int Right => X + Width;
    public int Bottom => Y + Height;
    public double PixelsPerUnit => Height / HeightUnits;

    /// <summary>The window pixel of a world position.</summary>
    public (int X, int Y) Pixel(double worldX, double worldY) =>
        ((int)Math.Round(X + Width / 2.0 + worldX * PixelsPerUnit), (int)Math.Round(Y + Height / 2.0 - worldY * PixelsPerUnit));

    /// <summary>A centred rectangle covering these fractions of the view (the advert card is 62% x 56%).</summary>
    public (int X, int Y, int Width, int Height) Middle(double widthShare, double heightShare)
    {
        int w = (int)(Width * widthShare), h = (int)(Height * heightShare);
        return (X + (Width - w) / 2, Y + (Height - h) / 2, w, h);
    }
}

/// <summary>The main menu as the level content lays it out, and the colours the tests look for.</summary>
internal static class MenuScreen
{
    public static readonly (byte, byte, byte) Navy = (0x14, 0x18, 0x33);
    public static readonly (byte, byte, byte) Cream = (0xFF, 0xF6, 0xE5);

    public static readonly (double X, double Y) Play = (0, -0.6);
    /// <summary>The consent popup's OK button, on a first start.</summary>
    public static readonly (double X, double Y) Accept = (2.3, -1.3);
    public static readonly (double X, double Y) Advert1 = (4.1, -3.9);
    public static readonly (double X, double Y) Advert2 = (5.9, -3.9);

    /// <summary>
    /// What is wrong with the Play button in this picture, or nothing. Its face (radius 1.18 units, bluish
    /// green shading from #3CCB9F to #009E73) must show on a ring of radius 0.95 around its centre, taken
    /// on the lower half where no gloss lies, and the white play triangle must fill a small square at its
    /// middle. A button drawn elsewhere, at another size or not at all fails one of the two.
    /// </summary>
    public static List<string> PlayButtonProblems(Png png, ScreenView view)
    {
        var problems = new List<string>();
        var notGreen = new List<string>();
        for (var step = 0; step <= 8; step++)
        {
            var angle = -Math.PI * step / 8;
            var (x, y) = view.Pixel(Play.X + 0.95 * Math.Cos(angle), Play.Y + 0.95 * Math.Sin(angle));
            if (!IsBluishGreen(png[x, y]))
                notGreen.Add($"({x},{y}) is {Hex(png[x, y])}");
        }
        if (notGreen.Count > 0)
            problems.Add("the Play button's bluish green face is missing at " + string.Join(", ", notGreen));

        // The triangle's incircle (radius about 0.43 units with its white rim) is centred a little left of
        // and above the button's centre.
        var (cx, cy) = (Play.X - 0.025, Play.Y + 0.064);
        int white = 0, all = 0;
        var half = (int)Math.Round(0.22 * view.PixelsPerUnit);
        var (px, py) = view.Pixel(cx, cy);
        for (var y = py - half; y <= py + half; y++)
        {
            for (var x = px - half; x <= px + half; x++)
            {
                all++;
                if (IsWhite(png[x, y]))
                    white++;
            }
        }
        if (white < all * 0.95)
            problems.Add($"the play triangle is not white: {white} of {all} pixels around ({px},{py}) are, the centre is {Hex(png[px, py])}");
        return problems;
    }

    /// <summary>Hue 150..175 degrees, saturated, not dark: the button face's range, not the pale hills or the trees.</summary>
    public static bool IsBluishGreen((byte R, byte G, byte B) c)
    {
        int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        if (max != c.G || max - min < 40)
            return false;
        var hue = 120 + 60.0 * (c.B - c.R) / (max - min);
        var saturation = (max - min) / (double)max;
        return hue is >= 150 and <= 175 && saturation >= 0.55 && max >= 100;
    }

    public static bool IsWhite((byte R, byte G, byte B) c) => c.R >= 235 && c.G >= 235 && c.B >= 235;

    public static bool IsNear((byte R, byte G, byte B) c, (byte R, byte G, byte B) to, int tolerance) =>
        Math.Abs(c.R - to.R) <= tolerance && Math.Abs(c.G - to.G) <= tolerance && Math.Abs(c.B - to.B) <= tolerance;

    /// <summary>The share (0..1) of pixels in a rectangle that pass a test.</summary>
    public static double Share(Png png, (int X, int Y, int Width, int Height) area, Func<(byte R, byte G, byte B), bool> test)
    {
        long yes = 0;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = area.X; x < area.X + area.Width; x++)
            {
                if (test(png[x, y]))
                    yes++;
            }
        }
        return area.Width * area.Height == 0 ? 0 : yes / (double)(area.Width * area.Height);
    }

    /// <summary>The share of pixels that differ by more than <paramref name="threshold"/> in some channel.</summary>
    public static double ShareChanged(Png a, Png b, int threshold)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long changed = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) > threshold || Math.Abs(p.G - q.G) > threshold || Math.Abs(p.B - q.B) > threshold)
                    changed++;
            }
        }
        return changed / (double)(a.Width * a.Height);
    }

    public static string Hex((byte R, byte G, byte B) c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
}
