using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NMatrix = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;

namespace GloopWorks.Desktop.Host;

/// <summary>
/// The developers' stand-in for a full-screen advert (shown only with --show-ad-slots): a card over the finished
/// level, under a navy veil, saying which placement was asked for and when it closes.
/// </summary>
internal sealed class AdvertCardView
{
    private static readonly Color Veil = new(0x14, 0x18, 0x33);
    private static readonly Color CardFill = new(0xFF, 0xF6, 0xE5);
    private static readonly Color CardText = new(0x2F, 0x48, 0x58);
    private const int Top = int.MaxValue - 10;

    // The card's changing lines, made again only when they change: a frame of it allocates nothing.
    private int _placement = -1;
    private string _placementLine = "";
    private int _secondsLeft = -1;
    private string _closesLine = "";

    public void Compose(DrawList list, Letterbox box, AdvertStandIn ads, int placement, Texture2D white)
    {
        var v = box.Viewport;
        var pixel = new Rectangle(0, 0, 1, 1);
        // An 85% veil; the draw list takes straight alpha (a Color times 0.85 would be premultiplied twice).
        list.AddSprite(Top, 0, white, pixel,
            NMatrix.CreateScale(v.Width, v.Height) * NMatrix.CreateTranslation(v.X, v.Y), new Color(Veil, 0.85f));
        float w = v.Width * 0.62f, h = v.Height * 0.56f;
        list.AddSprite(Top + 1, 0, white, pixel,
            NMatrix.CreateScale(w, h) * NMatrix.CreateTranslation(v.X + (v.Width - w) / 2f, v.Y + (v.Height - h) / 2f), CardFill);
        var cx = v.X + v.Width / 2f;
        list.AddText(Top + 2, 0, "Advert", new NVector2(cx, v.Y + v.Height * 0.32f), v.Height * 0.1f, CardText, default, TextAlign.Center);
        if (placement != _placement) (_placement, _placementLine) = (placement, $"placement {placement}");
        list.AddText(Top + 2, 0, _placementLine, new NVector2(cx, v.Y + v.Height * 0.47f), v.Height * 0.06f,
            CardText, default, TextAlign.Center);
        var left = (int)Math.Ceiling(Math.Max(0, AdvertStandIn.CardSeconds - ads.ShownFor));
        if (left != _secondsLeft) (_secondsLeft, _closesLine) = (left, $"closes in {left} s, or click");
        list.AddText(Top + 2, 0, _closesLine, new NVector2(cx, v.Y + v.Height * 0.6f),
            v.Height * 0.04f, CardText, default, TextAlign.Center);
    }
}
