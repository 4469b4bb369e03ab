using StbImageSharp;

namespace GloopWorks.Desktop.Tests;

/// <summary>A decoded screenshot with a few questions the window tests ask of it.</summary>
internal sealed class Png
{
    private readonly byte[] _rgba;

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Png Read(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Png(image.Width, image.Height, image.Data);
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (var i = 0; i < _rgba.Length; i += 4)
            set.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        return set.Count;
    }

    /// <summary>Pixels within <paramref name="tolerance"/> (per channel) of a colour.</summary>
    public int CountNear((byte R, byte G, byte B) colour, int tolerance)
    {
        var n = 0;
        for (var i = 0; i < _rgba.Length; i += 4)
        {
            if (Math.Abs(_rgba[i] - colour.R) <= tolerance && Math.Abs(_rgba[i + 1] - colour.G) <= tolerance
                && Math.Abs(_rgba[i + 2] - colour.B) <= tolerance)
                n++;
        }
        return n;
    }

    /// <summary>The share of pixels where some channel differs by more than <paramref name="tolerance"/> from another picture of the same size.</summary>
    public double ShareDiffering(Png other, int tolerance)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        var differing = 0;
        for (var i = 0; i < _rgba.Length; i += 4)
        {
            if (Math.Abs(_rgba[i] - other._rgba[i]) > tolerance || Math.Abs(_rgba[i + 1] - other._rgba[i + 1]) > tolerance
                || Math.Abs(_rgba[i + 2] - other._rgba[i + 2]) > tolerance)
                differing++;
        }
        return differing / (double)(Width * Height);
    }

    /// <summary>
    /// Largest per-channel difference to another picture of the same size, leaving out one rectangle
    /// (something that moves by itself) when given.
    /// </summary>
    public int MaxDifference(Png other, (int X, int Y, int Width, int Height)? leaveOut = null)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        var skip = leaveOut ?? (0, 0, 0, 0);
        var worst = 0;
        for (var i = 0; i < _rgba.Length; i++)
        {
            int x = i / 4 % Width, y = i / 4 / Width;
            if (x >= skip.X && x < skip.X + skip.Width && y >= skip.Y && y < skip.Y + skip.Height)
                continue;
            worst = Math.Max(worst, Math.Abs(_rgba[i] - other._rgba[i]));
        }
        return worst;
    }
}
