using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;

namespace GloopWorks.Game.Levels;

/// <summary>
/// Decorations that move by themselves: turning gears, a breathing jelly, a counter that counts up
/// and an overhead line of jars that drifts along. They carry no collider, so they never take a tap
/// from the buttons and items in front of them.
/// </summary>
public static class AmbientKit
{
    /// <summary>Turns for ever, clockwise, 45 degrees a second.</summary>
    public static SceneObject Spinning(this SceneObject o)
    {
        o.AddComponent<LoopRotate>();
        return o;
    }

    /// <summary>Turns +5 degrees at once, then slowly clockwise for a good twelve minutes.</summary>
    public static SceneObject TurningSlowly(this SceneObject o)
    {
        o.AddComponent<Rotation>();
        return o;
    }

    /// <summary>Breathes sideways: x scale to 1.1 and back, a second each way.</summary>
    public static SceneObject Breathing(this SceneObject o)
    {
        o.AddComponent<jally>();
        return o;
    }

    /// <summary>Drifts along its own axes by speed times direction, units a second; it never comes back.</summary>
    public static SceneObject Drifting(this SceneObject o, Vector2 speed, Vector2 direction)
    {
        o.AddComponent(new ScrollScript { speed = speed, direction = direction });
        return o;
    }

    /// <summary>Turns the object's mesh inside out when it starts.</summary>
    public static SceneObject InsideOut(this SceneObject o)
    {
        o.AddComponent<ReverseNormals>();
        return o;
    }

    /// <summary>A gear from the ambient art at a size (1 = 1.2 units across).</summary>
    public static SceneObject Gear(this LevelKit k, string name, float x, float y, float scale, int order, SceneObject? parent = null)
    {
        var gear = k.Sprite(name, "ambient", "gear", x, y, order, parent);
        gear.LocalScale = new Vector3(scale, scale, 1f);
        return gear;
    }

    /// <summary>A little display panel whose number counts from "0" up to "10" in the first three seconds.</summary>
    public static TextMesh Counter(this LevelKit k, string name, float x, float y, int order, SceneObject? parent = null)
    {
        var panel = k.Sprite(name, "ambient", "counter", x, y, order, parent);
        var digits = k.Obj(name + "Digits", 0f, -0.04f, panel);
        var text = digits.AddComponent(new TextMesh
        {
            Text = "0",
            Size = 0.5f,
            SortingOrder = order + 1,
            Color = Palette.Yellow,
            OutlineColor = Color4.FromHex(0x1F3340),
        });
        digits.AddComponent<numbring>();
        return text;
    }

    /// <summary>A jelly that sits on its bottom edge and breathes.</summary>
    public static SceneObject Jelly(this LevelKit k, string name, float x, float y, int order) =>
        k.Sprite(name, "ambient", "jelly", x, y, order).Breathing();

    /// <summary>
    /// An overhead rail across the view, and under it a line of hanging jars that drifts to the left at
    /// <paramref name="speed"/> units a second, from the view's left edge. A jar that has left the view on the
    /// left joins the back of the line again, so the line keeps coming for as long as the level is open.
    /// </summary>
    public static SceneObject OverheadLine(this LevelKit k, string name, float railY, int order, float speed, int jars = 12, float spacing = 2.2f)
    {
        k.Sprite(name + "Rail", "ambient", "rail", 0f, railY, order);
        var line = k.Obj(name, -8.4f, railY - 0.02f);
        for (int i = 0; i < jars; i++)
            k.Sprite($"{name}Jar{i + 1}", "ambient", $"jar{i % 3 + 1}", i * spacing, 0f, order, line);
        // The line is longer than the view by more than a jar, so a jar goes to the back while out of sight.
        line.AddComponent(new LineLoop { leftEdge = -9.9f, length = jars * spacing });
        return line.Drifting(new Vector2(speed, 0f), new Vector2(-1f, 0f));
    }
}
