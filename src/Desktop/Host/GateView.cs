/*
 * Turns the state of the parents' gate into sprites and text on a DrawList, keeping no changing
 * state of its own. Compose asks ParentsGate what to show and GateLayout where, then picks the
 * notice, the rest message or the sum. Shapes come down to Rect and Disc, which stretch a white
 * pixel and the texture made once by CreateDisc. Typed draws nothing: it turns a keyboard frame
 * into a character, and acting on it is left to the caller.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using NMatrix = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;

namespace GloopWorks.Desktop.Host;

/// <summary>
/// Draws the parents' gate over everything: a navy veil that dims the scene, a cream card in a blue rim at the left
/// of the view with the sum in words, the typed answer, a keypad of big keys and a round close button in the corner;
/// or, when an address could not be opened, the address in plain text and OK.
/// </summary>
internal static class GateView
{
    /// <summary>
    /// Layers run from Top (the veil) to Top + 5 (text), which ends at int.MaxValue - 1. A new
    /// layer has room for Top + 6 at most before the sum overflows.
    /// </summary>
    private const int Top = int.MaxValue - 6;
    private static readonly Color Veil = new(0x14, 0x18, 0x33);
    private static readonly Color Rim = new(0x56, 0xB4, 0xE9);
    private static readonly Color RimDark = new(0x28, 0x78, 0xAE);
    private static readonly Color Card = new(0xFF, 0xF6, 0xE5);
    private static readonly Color Ink = new(0x2F, 0x48, 0x58);
    private static readonly Color Green = new(0x00, 0x9E, 0x73);
    private static readonly Color GreenDark = new(0x00, 0x6A, 0x4D);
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
            // Distance is taken from the pixel's middle, hence the 0.5. Alpha falls from 255 to 0
            // over the last pixel inside the radius: with size 128 the radius is 64, so a distance
            // of 63 or less is solid, 63.5 gives 128 and 64 gives 0.
            float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            byte a = (byte)Math.Clamp((int)MathF.Round((r - d) * 255f), 0, 255);
            // The four channels carry the same value because the colour is premultiplied; white
            // with only alpha lowered would leave a bright fringe.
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
        // GateLayout knows only the view's size, so its positions start at the view's own corner.
        // Adding o moves them past the letterbox bars; sizes and radii must not get it.
        var o = new NVector2(v.X, v.Y);
        float h = v.Height;

        // The scene stays in sight, dimmed: the card covers only the left of the view.
        Rect(list, Top, white, o, new NVector2(v.Width, v.Height), new Color(Veil, 0.55f));

        var panel = layout.PanelTopLeft + o;
        var size = layout.PanelSize;
        // Each radius grows or shrinks by as much as its rectangle does, which keeps the corners
        // concentric. At a height of 1000 the radii are 62, 56 and 44. The three share one layer,
        // so they are added from the outermost inwards.
        float rim = h * 0.012f, corner = h * 0.05f;
        RoundRect(list, Top + 1, white, disc, panel - new NVector2(rim), size + new NVector2(2 * rim), corner + rim, RimDark);
        RoundRect(list, Top + 1, white, disc, panel - new NVector2(rim * 0.5f), size + new NVector2(rim), corner + rim * 0.5f, Rim);
        RoundRect(list, Top + 1, white, disc, panel + new NVector2(rim * 0.5f), size - new NVector2(rim), corner - rim * 0.5f, Card);

        float cx = o.X + layout.CentreX;
        // A notice wins over the rest message, and both hide the keypad. The close button is added
        // after this choice, so it appears in each case.
        if (gate.Notice is not null) ComposeNotice(list, layout, o, gate.NoticeLines, white, disc);
        else if (gate.Resting)
        {
            Text(list, "For grown-ups", cx, o.Y + h * 0.1f, h * 0.055f, Ink);
            Text(list, "That was not the answer", cx, o.Y + h * 0.3f, h * 0.034f, Ink);
            Text(list, "three times. Please ask", cx, o.Y + h * 0.35f, h * 0.034f, Ink);
            Text(list, "again in a minute.", cx, o.Y + h * 0.4f, h * 0.034f, Ink);
        }
        else
        {
            Text(list, "For grown-ups", cx, o.Y + h * 0.1f, h * 0.055f, Ink);
            Text(list, "What is", cx, o.Y + h * 0.17f, h * 0.036f, Ink);
            Text(list, gate.QuestionLine, cx, o.Y + h * 0.22f, h * 0.04f, Ink);

            var answer = layout.AnswerCentre + o;
            // While WrongFor is above zero, the answer box gets a red border and the hint below
            // the keypad changes.
            var wrong = gate.WrongFor > 0;
            RoundRect(list, Top + 2, white, disc, answer - layout.AnswerSize / 2f, layout.AnswerSize, h * 0.02f, wrong ? Vermillion : RimDark);
            RoundRect(list, Top + 3, white, disc, answer - layout.AnswerSize / 2f + new NVector2(h * 0.006f),
                layout.AnswerSize - new NVector2(h * 0.012f), h * 0.015f, Color.White);
            // With nothing typed yet, a faint question mark holds the place of the answer.
            Text(list, gate.Typed.Length > 0 ? gate.Typed : "?", answer.X, answer.Y, h * 0.06f,
                gate.Typed.Length > 0 ? Ink : new Color(Ink, 0.35f));

            foreach (var key in GateLayout.Keypad)
            {
                var c = layout.KeyCentre(key) + o;
                // Whatever is neither Ok nor Back is taken for a digit and indexed by its distance
                // from D0, so D7 gives "7". The digit members of GateKey must stay consecutive,
                // and another kind of key needs its own case here.
                var (face, edge, label) = key switch
                {
                    GateKey.Ok => (Green, GreenDark, "OK"),
                    GateKey.Back => (Empty, Ink, "Back"),
                    _ => (Rim, RimDark, Digits[key - GateKey.D0]),
                };
                Key(list, white, disc, c, layout.KeySize, face, edge);
                var ink = key == GateKey.Back ? Ink : Color.White;
                Text(list, label, c.X, c.Y, h * (key == GateKey.Back ? 0.032f : 0.05f), ink, key == GateKey.Back ? default : edge);
            }
            Text(list, wrong ? "Not quite. Here is a new one." : "Tap the answer, then OK", cx, o.Y + h * 0.87f, h * 0.03f,
                wrong ? VermillionDark : Ink);
            Text(list, gate.Footer, cx, o.Y + h * 0.91f, h * 0.028f, new Color(Ink, 0.75f));
        }

        var close = layout.CloseCentre + o;
        float cr = layout.CloseRadius;
        Disc(list, Top + 2, disc, close, cr, VermillionDark);
        Disc(list, Top + 3, disc, close, cr * 0.88f, Vermillion);
        foreach (var turn in Turns)
        {
            // The order matters: the unit square is first centred on the origin, so that it
            // stretches and turns about its own middle, and only then moved to the button. With a
            // radius of 50 each bar is 55 by 12, and the two turns of 45 degrees make a cross.
            var bar = NMatrix.CreateTranslation(-0.5f, -0.5f) * NMatrix.CreateScale(cr * 1.1f, cr * 0.24f)
                      * NMatrix.CreateRotation(turn) * NMatrix.CreateTranslation(close.X, close.Y);
            list.AddSprite(Top + 4, 0, white, new Rectangle(0, 0, 1, 1), bar, Color.White);
        }
    }

    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    private static readonly float[] Turns = [MathF.PI / 4f, -MathF.PI / 4f];

    /// <summary>The card when no program could open the address: the address in plain text, to be typed by hand.</summary>
    private static void ComposeNotice(DrawList list, GateLayout layout, NVector2 o, IReadOnlyList<string> lines, Texture2D white, Texture2D disc)
    {
        float h = layout.Height, cx = o.X + layout.CentreX;
        // Below the close button: the title is as wide as the card.
        Text(list, "The page did not open", cx, o.Y + h * 0.16f, h * 0.042f, Ink);
        Text(list, "No program on this computer", cx, o.Y + h * 0.23f, h * 0.03f, Ink);
        Text(list, "could open it. Type this", cx, o.Y + h * 0.27f, h * 0.03f, Ink);
        Text(list, "address into a web browser:", cx, o.Y + h * 0.31f, h * 0.03f, Ink);
        float y = o.Y + h * 0.39f;
        // Lines arrive already split and are not wrapped here. They step down by 0.05 of the
        // height, at 0.39, 0.44, 0.49 and so on, while the OK key keeps the place the layout gives
        // it.
        foreach (var line in lines)
        {
            Text(list, line, cx, y, h * 0.034f, RimDark);
            y += h * 0.05f;
        }
        var ok = layout.NoticeOkCentre + o;
        Key(list, white, disc, ok, layout.NoticeOkSize, Green, GreenDark);
        Text(list, "OK", ok.X, ok.Y, h * 0.05f, Color.White, GreenDark);
    }

    private static void Key(DrawList list, Texture2D white, Texture2D disc, NVector2 centre, float size, Color face, Color edge) =>
        Key(list, white, disc, centre, new NVector2(size), face, edge);

    private static void Key(DrawList list, Texture2D white, Texture2D disc, NVector2 centre, NVector2 size, Color face, Color edge)
    {
        // The edge colour is the same shape pushed down by 6% of the key's height, so only a strip
        // below the face shows, like the side of a raised key. A key 100 high shows 6 pixels of
        // it.
        float r = MathF.Min(size.X, size.Y) * 0.22f, drop = size.Y * 0.06f;
        RoundRect(list, Top + 2, white, disc, centre - size / 2f + new NVector2(0, drop), size, r, edge);
        RoundRect(list, Top + 3, white, disc, centre - size / 2f, size, r, face);
    }

    /// <summary>The key of the keyboard that went down this frame for the gate: a digit, '\b' (Backspace), '\n' (Enter) or '\0'.</summary>
    public static char Typed(KeyFrame keys)
    {
        // One character is returned per call: digits come before Backspace and Enter, and the
        // lowest digit wins if several went down together. Adding i relies on the digit keys being
        // consecutive in Keys.
        for (int i = 0; i <= 9; i++)
            if (keys.Pressed(Keys.D0 + i) || keys.Pressed(Keys.NumPad0 + i)) return (char)('0' + i);
        if (keys.Pressed(Keys.Back)) return '\b';
        if (keys.Pressed(Keys.Enter)) return '\n';
        return '\0';
    }

    /// <summary>
    /// Callers give the middle of the line, and the text is placed 0.55 of its size higher: size 40
    /// centred on 200 goes in at 178.
    /// </summary>
    private static void Text(DrawList list, string text, float x, float centreY, float size, Color fill, Color outline = default) =>
        list.AddText(Top + 5, 0, text, new NVector2(x, centreY - size * 0.55f), size, fill, outline, TextAlign.Center);

    /// <summary>
    /// The single white pixel is scaled to the wanted size before it is moved; the other way round,
    /// the position would be scaled too.
    /// </summary>
    private static void Rect(DrawList list, int order, Texture2D white, NVector2 at, NVector2 size, Color color) =>
        list.AddSprite(order, 0, white, new Rectangle(0, 0, 1, 1), NMatrix.CreateScale(size.X, size.Y) * NMatrix.CreateTranslation(at.X, at.Y), color);

    /// <summary>
    /// One scale, taken from the width, serves both directions, so the texture must be square. A
    /// radius of 32 with a 128-pixel disc gives a scale of 0.5.
    /// </summary>
    private static void Disc(DrawList list, int order, Texture2D disc, NVector2 centre, float radius, Color color) =>
        list.AddSprite(order, 0, disc, disc.Bounds,
            NMatrix.CreateScale(2f * radius / disc.Width) * NMatrix.CreateTranslation(centre.X - radius, centre.Y - radius), color);

    /// <summary>
    /// Two crossing bars leave the corners open for four discs: 100 by 60 with radius 10 gives bars
    /// of 80 by 60 and 100 by 40. The radius must not exceed half the shorter side, or a bar's size
    /// turns negative. The pieces overlap, so a translucent colour would show them.
    /// </summary>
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
