using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Audio;
using GloopWorks.Game.Components;
using GloopWorks.Game.Stations;

namespace GloopWorks.Game.Levels;

/// <summary>The small builder that level content is written with.</summary>
public sealed class LevelKit
{
    public LevelKit(World world) => World = world;

    public World World { get; }

    public SceneObject Obj(string name, float x, float y, SceneObject? parent = null)
    {
        var o = World.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0f);
        return o;
    }

    /// <summary>A sprite from a collection on an object; a sprite missing from the art is logged and left undrawn.</summary>
    public SpriteRenderer Sprite(SceneObject o, string collection, string sprite, int order, Color4? color = null)
    {
        var col = World.Sprites.Find(collection);
        int id = col?.GetSpriteIdByName(sprite) ?? -1;
        if (id < 0) World.Platform.Log.Write($"level content: no sprite {collection}/{sprite} for \"{o.Name}\"");
        return o.AddComponent(new SpriteRenderer { Collection = col, SpriteId = id, SortingOrder = order, Color = color ?? Color4.White });
    }

    public SceneObject Sprite(string name, string collection, string sprite, float x, float y, int order, SceneObject? parent = null)
    {
        var o = Obj(name, x, y, parent);
        Sprite(o, collection, sprite, order);
        return o;
    }

    /// <summary>A box collider the size of the object's sprite (depth 0.2).</summary>
    public BoxCollider Collider(SceneObject o, float depth = 0.2f)
    {
        var (min, size) = o.GetComponent<SpriteRenderer>()?.LocalRect ?? (new Vector2(-0.5f, -0.5f), Vector2.One);
        return o.AddComponent(new BoxCollider { Center = new Vector3(min + size / 2f, 0f), Size = new Vector3(size, depth) });
    }

    /// <summary>An on-screen button whose completed press sends <paramref name="touchUp"/> to the target.</summary>
    public PressButton Button(string name, string collection, string sprite, float x, float y, SceneObject target, string touchUp,
        int order = 30, bool enabled = true, SceneObject? parent = null)
    {
        var o = Sprite(name, collection, sprite, x, y, order, parent);
        Collider(o);
        o.AddComponent(new AudioSource());
        var b = o.AddComponent(new PressButton { targetObject = target, TouchUp = touchUp, buttonDownSound = "click" });
        b.Enabled = enabled;
        return b;
    }

    public T Controller<T>(string name) where T : Script, new()
    {
        var o = Obj(name, 0f, 0f);
        return o.AddComponent<T>();
    }

    public AudioSource Sound(string name, string clip, float volume = 1f, bool loop = false, bool playOnAwake = false, SceneObject? parent = null)
    {
        var o = Obj(name, 0f, 0f, parent);
        return o.AddComponent(new AudioSource { Clip = clip, Volume = volume, Loop = loop, PlayOnAwake = playOnAwake, IsMusic = SoundBank.IsMusic(clip) });
    }

    /// <summary>The sounds every guided level looks up by name.</summary>
    public void StationSounds()
    {
        Sound(GuidedSteps.ClickSound, "click");
        Sound(GuidedSteps.LevelCompleteSound, "complete");
    }

    /// <summary>The Next button, waiting out of view for the finale to slide it in.</summary>
    public PressButton NextButton(SceneObject controller, float x, float y, SceneObject? parent = null)
    {
        var next = Button(GuidedSteps.NextButton, "ui", "btn_next", x, y, controller, "btnNext", order: 40, parent: parent);
        next.Object.AddComponent<ButtonEffect>(); // a gentle wobble, so it calls once it has slid in
        return next;
    }

    /// <summary>The hint arrow: an object whose first child carries the arrow's sprite, tip at the object's origin.</summary>
    public SceneObject HintArrow(string name, float x, float y, bool shown, float rotation = 0f)
    {
        var arrow = Obj(name, x, y);
        arrow.LocalRotation = new Vector3(0, 0, rotation);
        var art = Obj("arrowSprite", 0f, 0.05f, arrow);
        Sprite(art, "ui", "hint_arrow", 150, shown ? Color4.White : Color4.Clear);
        return arrow;
    }

    public TextMesh Text(string name, string text, float x, float y, float size, int order = 50, Color4? color = null)
    {
        var o = Obj(name, x, y);
        return o.AddComponent(new TextMesh { Text = text, Size = size, SortingOrder = order, Color = color ?? Color4.White });
    }

    public SceneObject Background(string collection, string sprite) => Sprite("background", collection, sprite, 0f, 0f, 0);
}

/// <summary>The game's colours (Okabe-Ito hues, readable apart for colour-blind players).</summary>
public static class Palette
{
    public static readonly Color4 Orange = Color4.FromHex(0xE69F00);
    public static readonly Color4 SkyBlue = Color4.FromHex(0x56B4E9);
    public static readonly Color4 BluishGreen = Color4.FromHex(0x009E73);
    public static readonly Color4 Yellow = Color4.FromHex(0xF0E442);
    public static readonly Color4 Blue = Color4.FromHex(0x0072B2);
    public static readonly Color4 Vermillion = Color4.FromHex(0xD55E00);
    public static readonly Color4 ReddishPurple = Color4.FromHex(0xCC79A7);
    public static readonly Color4 Cream = Color4.FromHex(0xFFF6E5);
    public static readonly Color4[] Confetti = { Orange, SkyBlue, BluishGreen, Yellow, Blue, Vermillion, ReddishPurple };
}
