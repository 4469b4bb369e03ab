using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Levels;

/// <summary>
/// The glass bowls of the filling line, shared by the bowl filling station and the bowl and cup
/// station: the same four bowls, with the same slime colours, go from one to the other.
/// </summary>
public static class BowlKit
{
    /// <summary>The bottom layer of each bowl, poured by the mini machines.</summary>
    public static readonly Color4[] BottomColours = { Palette.SkyBlue, Palette.ReddishPurple, Palette.Yellow, Palette.BluishGreen };

    /// <summary>The top layer of each bowl, poured by the big pots.</summary>
    public static readonly Color4[] TopColours = { Palette.ReddishPurple, Palette.Yellow, Palette.SkyBlue, Palette.Orange };

    /// <summary>
    /// A glass bowl standing on its bottom at (x, y): its back, the two layers (children 0 and 1,
    /// growing up from their bottoms), and the front glass over them (child 2).
    /// </summary>
    public static SceneObject Bowl(this LevelKit k, string name, int n, float x, float y, int order, float layerScale)
    {
        var bowl = k.Sprite(name, "bowl", "bowl_back", x, y, order);
        Layer(k, "bottomLayer", "layer_bottom", 0.04f, BottomColours[n - 1], bowl, order + 1, layerScale);
        Layer(k, "topLayer", "layer_top", 0.46f, TopColours[n - 1], bowl, order + 2, layerScale);
        k.Sprite("glass", "bowl", "bowl_front", 0f, 0f, order + 3, bowl);
        return bowl;
    }

    private static void Layer(LevelKit k, string name, string sprite, float y, Color4 colour, SceneObject bowl, int order, float scale)
    {
        var layer = k.Obj(name, 0f, y, bowl);
        k.Sprite(layer, "bowl", sprite, order, colour);
        layer.LocalScale = new Vector3(scale, scale < 1f ? 0f : 1f, 1f);
    }

    /// <summary>A level that moves the view along the line starts with the view at its home place.</summary>
    public static void HomeView(this LevelKit k) => k.World.MainCamera.Object.Position = new Vector3(0f, 0f, -10f);
}
