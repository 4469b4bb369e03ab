using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace GloopWorks.Desktop;

/// <summary>
/// Draws an atlas region with a 2D affine transform through SpriteBatch.
/// "Sprite-local pixels" are the region's own pixels: (0,0) at its top-left corner, y down, one unit per texel.
/// </summary>
/// <remarks>
/// SpriteBatch only knows translation, rotation and a per-axis scale, so the matrix is split into exactly those.
/// A matrix that also shears (say a rotated child under a non-uniformly scaled parent) loses its shear: the
/// first axis is kept exactly, the second keeps its length-times-sine (the area and the mirroring) but is
/// forced perpendicular. If the game ever needs real skew, this is the place to swap SpriteBatch for a quad batch.
/// </remarks>
public static class SpriteDraw
{
    /// <summary>The SpriteBatch form of a local-to-screen matrix.</summary>
    public readonly record struct Parts(Vector2 Translation, float Rotation, Vector2 Scale);

    public static Parts Decompose(in Matrix3x2 m)
    {
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (sx < 1e-12f)
            return new Parts(m.Translation, 0f, Vector2.Zero);
        var rotation = MathF.Atan2(m.M12, m.M11);
        var sy = (m.M11 * m.M22 - m.M12 * m.M21) / sx;        // negative when the matrix mirrors
        return new Parts(m.Translation, rotation, new Vector2(sx, sy));
    }

    /// <summary>Rebuilds the matrix SpriteBatch will actually use for <paramref name="parts"/> (no shear).</summary>
    public static Matrix3x2 Compose(in Parts parts) =>
        Matrix3x2.CreateScale(parts.Scale) * Matrix3x2.CreateRotation(parts.Rotation) * Matrix3x2.CreateTranslation(parts.Translation);

    /// <summary>
    /// Draws <paramref name="source"/> of <paramref name="texture"/> with the given transform. The tint is a plain
    /// (straight alpha) colour; white and opaque leaves the art as it is. The batch must use premultiplied
    /// alpha blending (BlendState.AlphaBlend) and no back-face culling, since mirrored sprites are drawn flipped.
    /// </summary>
    public static void Draw(SpriteBatch batch, Texture2D texture, Rectangle source, in Matrix3x2 localToScreen, Color tint)
    {
        var p = Decompose(localToScreen);
        if (p.Scale.X == 0f || p.Scale.Y == 0f || tint.A == 0)
            return;
        batch.Draw(texture, new XnaVector2(p.Translation.X, p.Translation.Y), source, Premultiply(tint), p.Rotation,
            XnaVector2.Zero, new XnaVector2(p.Scale.X, p.Scale.Y), SpriteEffects.None, 0f);
    }

    public static void Draw(SpriteBatch batch, SpriteAtlas atlas, AtlasSprite sprite, in Matrix3x2 localToScreen, Color tint)
    {
        if (atlas.PageOf(sprite) is { } page)
            Draw(batch, page, sprite.Source, localToScreen, tint);
    }

    /// <summary>
    /// Region pixels to the sprite's own world units: pivot at the origin, y up, the region spanning exactly
    /// WidthUnits x HeightUnits. Chain it as <c>RegionToSprite(s) * spriteToWorld * worldToWindow</c>.
    /// </summary>
    public static Matrix3x2 RegionToSprite(AtlasSprite sprite) =>
        Matrix3x2.CreateScale(sprite.WidthUnits / sprite.Source.Width, -sprite.HeightUnits / sprite.Source.Height)
        * Matrix3x2.CreateTranslation(-sprite.PivotX * sprite.WidthUnits, (1f - sprite.PivotY) * sprite.HeightUnits);

    /// <summary>Straight alpha to the premultiplied form the batch blends with.</summary>
    public static Color Premultiply(Color c) => c.A == 255 ? c : Color.FromNonPremultiplied(c.R, c.G, c.B, c.A);
}
