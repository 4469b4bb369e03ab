using GloopWorks.Game.Art;
using Microsoft.Xna.Framework;
using NMatrix = System.Numerics.Matrix3x2;
using NVector2 = System.Numerics.Vector2;

namespace GloopWorks.Desktop.Host;

/// <summary>
/// The music and effects switches. On the main menu two small round toggles stand in its top right corner, away
/// from Play: a music note and a speaker, crossed out when off; a click on one switches it. In every level a press
/// of M or S shows the switch it changed in that corner for a moment. Both use the same stored settings.
/// </summary>
internal sealed class SoundControls
{
    public enum Channel { Music, Effects }

    /// <summary>Where the toggles stand, in world units of the menu's view, and their size.</summary>
    public static readonly NVector2 MusicAt = new(6.55f, 4.05f);
    public static readonly NVector2 EffectsAt = new(7.85f, 4.05f);
    public const float Size = 1.1f;
    public const double FlashSeconds = 1.6;
    private const int Order = int.MaxValue - 20;

    private Channel _flashed;
    private double _flashLeft;

    /// <summary>After M or S: the changed switch shows for a moment.</summary>
    public void Flash(Channel channel)
    {
        _flashed = channel;
        _flashLeft = FlashSeconds;
    }

    public void Tick(double realSeconds) => _flashLeft = Math.Max(0, _flashLeft - realSeconds);

    /// <summary>The toggle under a point of the view (pixels), on the menu.</summary>
    public static Channel? At(Letterbox box, NVector2 view)
    {
        foreach (var (channel, at) in Places)
            if (NVector2.Distance(view, ViewPixel(box, at)) <= Size / 2f * box.PixelsPerUnit) return channel;
        return null;
    }

    private static readonly (Channel, NVector2)[] Places = [(Channel.Music, MusicAt), (Channel.Effects, EffectsAt)];

    private static NVector2 ViewPixel(Letterbox box, NVector2 world) =>
        new(box.Viewport.Width / 2f + world.X * box.PixelsPerUnit, box.Viewport.Height / 2f - world.Y * box.PixelsPerUnit);

    public void Compose(DrawList list, Letterbox box, SpriteAtlas atlas, bool onMenu, bool musicOn, bool effectsOn)
    {
        if (onMenu)
        {
            Draw(list, box, atlas, MusicAt, musicOn ? "btn_music_on" : "btn_music_off", 1f);
            Draw(list, box, atlas, EffectsAt, effectsOn ? "btn_sound_on" : "btn_sound_off", 1f);
            return;
        }
        if (_flashLeft <= 0) return;
        // The last third fades out.
        float alpha = (float)Math.Min(1, _flashLeft / (FlashSeconds / 3));
        var on = _flashed == Channel.Music ? musicOn : effectsOn;
        var name = _flashed == Channel.Music ? (on ? "btn_music_on" : "btn_music_off") : (on ? "btn_sound_on" : "btn_sound_off");
        Draw(list, box, atlas, EffectsAt, name, alpha);
    }

    private static void Draw(DrawList list, Letterbox box, SpriteAtlas atlas, NVector2 at, string sprite, float alpha)
    {
        if (!atlas.TryGet(GameArt.Ui, sprite, out var a)) return;
        var centre = ViewPixel(box, at) + new NVector2(box.Viewport.X, box.Viewport.Y);
        float ppu = box.PixelsPerUnit;
        var m = NMatrix.CreateScale(a.WidthUnits * ppu / a.Source.Width, a.HeightUnits * ppu / a.Source.Height)
                * NMatrix.CreateTranslation(centre.X - a.WidthUnits * ppu / 2f, centre.Y - a.HeightUnits * ppu / 2f);
        list.AddSprite(Order, 0, atlas, a, m, new Color(Color.White, alpha));
    }
}
