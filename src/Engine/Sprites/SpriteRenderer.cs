using System.Numerics;

namespace GloopWorks.Engine;

/// <summary>Draws one sprite of a collection at its object, tinted by a colour with alpha.</summary>
public sealed class SpriteRenderer : Component
{
    public SpriteCollection? Collection { get; set; }
    public int SpriteId { get; set; } = -1;
    public Color4 Color { get; set; } = Color4.White;
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }

    public SpriteDef? Sprite => Collection != null && SpriteId >= 0 && SpriteId < Collection.Count ? Collection[SpriteId] : null;

    /// <summary>Size of the sprite in the object's local units (before the object's scale).</summary>
    public Vector2 Size => Sprite?.Size ?? Vector2.Zero;

    public string SpriteName => Sprite?.Name ?? string.Empty;

    /// <summary>Shows the sprite of that id in the same collection (ignored when out of range).</summary>
    public void SetSprite(int id)
    {
        if (Collection != null && id >= 0 && id < Collection.Count) SpriteId = id;
    }

    public void SetSprite(string name)
    {
        if (Collection == null) return;
        int id = Collection.GetSpriteIdByName(name);
        if (id >= 0) SpriteId = id;
    }

    /// <summary>The sprite's rectangle in the object's local space: offset of the lower left corner, and size.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect
    {
        get
        {
            var s = Sprite;
            if (s == null) return (Vector2.Zero, Vector2.Zero);
            return (new Vector2(-s.Pivot.X * s.Size.X, -s.Pivot.Y * s.Size.Y), s.Size);
        }
    }
}

public enum TextAnchor { Left, Center, Right }

/// <summary>A line of text drawn in the game's font at its object.</summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = string.Empty;
    public Color4 Color { get; set; } = Color4.White;
    public Color4 OutlineColor { get; set; } = Color4.FromHex(0x2F4858);
    /// <summary>Height of the text in world units.</summary>
    public float Size { get; set; } = 0.6f;
    public TextAnchor Anchor { get; set; } = TextAnchor.Center;
    public int SortingOrder { get; set; }
}
