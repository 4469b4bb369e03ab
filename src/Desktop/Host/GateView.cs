using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NMatrix = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;

namespace GloopWorks.Desktop.Host;

/// <summary>
/// Draws the parents' gate over everything: a navy veil, a cream card in a blue rim, the question in words, a big
/// green button with a ring of dots that fills while it is held, and a round close button in the corner.
/// </summary>
internal static class GateView
{
    private const int Top = int.MaxValue - 6;
    private const int RingDots = 36;
    private static readonly Color Veil = new(0x14, 0x18, 0x33);
    private static readonly Color Rim = new(0x56, 0xB4, 0xE9);
    private static readonly Color RimDark = new(0x28, 0x78, 0xAE);
    private static readonly Color Card = new(0xFF, 0xF6, 0xE5);
    private static readonly Color Ink = new(0x2F, 0x48, 0x58);
    private static readonly Color Green = new(0x00, 0x9E, 0x73);
    private static readonly Color GreenLight = new(0x3C, 0xCB, 0x9F);
    private static readonly Color GreenDark = new(0x00, 0x6A, 0x4D);
    private static readonly Color Fill = new(0xE6, 0x9F, 0x00);
    private static readonly Color Empty = new(0xD5, 0xDD, 0xE4);
    private static readonly Color Vermillion = new(0xD5, 0x5E, 0x00);
    private static readonly Color VermillionDark = new(0x91, 0x3C, 0x00);

    /// <summary>A white disc, premultiplied, with a soft one-pixel edge: the round parts of the gate.</summary>
    public static Texture2D CreateDisc(GraphicsDevice device, int size = 128)
    {
        var pixels = new Color[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            byte a = (byte)Math.Clamp((int)MathF.Round((r - d) * 255f), 0, 255);
            pixels[y * size + x] = new Color(a, a, a, a);
        }
        var disc = new Texture2D(device, size, size);
        disc.SetData(pixels);
        return disc;
    }

    public static void Compose(DrawList list, Letterbox box, ParentsGate gate, Texture2D white, Texture2D disc)
    {
        var v = box.Viewport;
        var layout = new GateLayout(v.Width, v.Height);
        var o = new NVector2(v.X, v.Y);
        float h = v.Height;

        Rect(list, Top, white, o, new NVector2(v.Width, v.Height), new Color(Veil, 0.8f));

        var panel = layout.PanelTopLeft + o;
        var size = layout.PanelSize;
        float rim = h * 0.012f;
        RoundRect(list, Top + 1, white, disc, panel - new NVector2(rim), size + new NVector2(2 * rim), h * 0.06f + rim, RimDark);
        RoundRect(list, Top + 1, white, disc, panel - new NVector2(rim * 0.5f), size + new NVector2(rim), h * 0.06f + rim * 0.5f, Rim);
        RoundRect(list, Top + 1, white, disc, panel + new NVector2(rim * 0.5f), size - new NVector2(rim), h * 0.06f - rim * 0.5f, Card);

        float cx = o.X + v.Width / 2f;
        Text(list, "For grown-ups", cx, panel.Y + h * 0.075f, h * 0.07f, Ink);
        Text(list, "Hold the green button for three seconds", cx, panel.Y + h * 0.155f, h * 0.042f, Ink);
        Text(list, $"to {gate.What}", cx, panel.Y + h * 0.215f, h * 0.034f, new Color(Ink, 0.8f));

        // The ring of dots fills clockwise from the top as the hold goes on.
        var centre = layout.HoldCentre + o;
        float ringR = layout.HoldRadius * 1.3f, dotR = h * 0.011f;
        int filled = (int)Math.Floor(gate.Progress * RingDots + 1e-6);
        for (int i = 0; i < RingDots; i++)
        {
            float a = MathF.Tau * i / RingDots;
            var at = centre + new NVector2(MathF.Sin(a), -MathF.Cos(a)) * ringR;
            Disc(list, Top + 2, disc, at, i < filled ? dotR * 1.25f : dotR, i < filled ? Fill : Empty);
        }

        float r = layout.HoldRadius * (gate.Holding ? 1.04f : 1f);
        Disc(list, Top + 2, disc, centre + new NVector2(0, h * 0.006f), r, GreenDark);
        Disc(list, Top + 3, disc, centre, r * 0.97f, gate.Holding ? GreenLight : Green);
        Disc(list, Top + 4, disc, centre - new NVector2(0, r * 0.45f), r * 0.45f, new Color(Color.White, 0.22f));
        var seconds = Math.Max(0, ParentsGate.HoldSeconds - gate.Held);
        Text(list, gate.Holding ? $"{Math.Ceiling(seconds):0}" : "Hold", centre.X, centre.Y, h * (gate.Holding ? 0.075f : 0.048f), Color.White, GreenDark);

        var close = layout.CloseCentre + o;
        float cr = layout.CloseRadius;
        Disc(list, Top + 2, disc, close, cr, VermillionDark);
        Disc(list, Top + 3, disc, close, cr * 0.88f, Vermillion);
        foreach (var turn in new[] { MathF.PI / 4f, -MathF.PI / 4f })
        {
            var bar = NMatrix.CreateTranslation(-0.5f, -0.5f) * NMatrix.CreateScale(cr * 1.1f, cr * 0.24f)
                      * NMatrix.CreateRotation(turn) * NMatrix.CreateTranslation(close.X, close.Y);
            list.AddSprite(Top + 4, 0, white, new Rectangle(0, 0, 1, 1), bar, Color.White);
        }
    }

    private static void Text(DrawList list, string text, float x, float centreY, float size, Color fill, Color outline = default) =>
        list.AddText(Top + 5, 0, text, new NVector2(x, centreY - size * 0.55f), size, fill, outline, TextAlign.Center);

    private static void Rect(DrawList list, int order, Texture2D white, NVector2 at, NVector2 size, Color color) =>
        list.AddSprite(order, 0, white, new Rectangle(0, 0, 1, 1), NMatrix.CreateScale(size.X, size.Y) * NMatrix.CreateTranslation(at.X, at.Y), color);

    private static void Disc(DrawList list, int order, Texture2D disc, NVector2 centre, float radius, Color color) =>
        list.AddSprite(order, 0, disc, disc.Bounds,
            NMatrix.CreateScale(2f * radius / disc.Width) * NMatrix.CreateTranslation(centre.X - radius, centre.Y - radius), color);

    private static void RoundRect(DrawList list, int order, Texture2D white, Texture2D disc, NVector2 at, NVector2 size, float radius, Color color)
    {
        Rect(list, order, white, at + new NVector2(radius, 0), new NVector2(size.X - 2 * radius, size.Y), color);
        Rect(list, order, white, at + new NVector2(0, radius), new NVector2(size.X, size.Y - 2 * radius), color);
        Disc(list, order, disc, at + new NVector2(radius, radius), radius, color);
        Disc(list, order, disc, at + new NVector2(size.X - radius, radius), radius, color);
        Disc(list, order, disc, at + new NVector2(radius, size.Y - radius), radius, color);
        Disc(list, order, disc, at + new NVector2(size.X - radius, size.Y - radius), radius, color);
    }
}
