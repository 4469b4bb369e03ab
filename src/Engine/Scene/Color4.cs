/*
 * Immutable colour arithmetic: operations return new values and never clamp, so channels can leave
 * 0..1.
 */
namespace GloopWorks.Engine;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0..1.</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// White rather than black at zero alpha, so a Lerp to White changes only alpha.
    /// </summary>
    public static readonly Color4 Clear = new(1f, 1f, 1f, 0f);
    public static readonly Color4 Black = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Bits above the low 24 are ignored; 0xFF8000 gives (1, 128/255, 0).
    /// </summary>
    public static Color4 FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Color4 WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// t outside 0..1 extrapolates.
    /// </summary>
    public static Color4 Lerp(Color4 a, Color4 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Color4 Multiply(Color4 o) => new(R * o.R, G * o.G, B * o.B, A * o.A);
}
