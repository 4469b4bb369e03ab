using GloopWorks.Engine;
using Microsoft.Xna.Framework;
using NMatrix = System.Numerics.Matrix3x2;
using NMatrix4 = System.Numerics.Matrix4x4;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace GloopWorks.Desktop;

/// <summary>
/// Puts what the engine's scene holds into the draw list: every live sprite (by sorting order, then
/// depth), text meshes and particles, through the camera's world-to-window transform.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly SpriteAtlas _atlas;
    private readonly Dictionary<SpriteCollection, int[]> _lookup = new();
    private readonly HashSet<int> _drawnPages = new();

    public SceneRenderer(SpriteAtlas atlas) => _atlas = atlas;

    /// <summary>
    /// Off, every sprite is sent whole and as blended (the picture check draws a frame both ways to compare them).
    /// </summary>
    internal bool Economical { get; set; } = true;

    public void Compose(World world, DrawList list, Letterbox box)
    {
        var view = CameraView.Of(world, box);
        var toWindow = view.ToWindow;
        float ppu = box.PixelsPerUnit;

        var sprites = world.SpriteRenderers;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.IsLive || s.Color.A <= 0.001f) continue;
            var index = Find(s.Collection, s.SpriteId);
            if (index < 0 || _atlas.Page(_atlas.Sprites[index].Page) is not { } page) continue;
            var a = _atlas.Sprites[index];
            var m = s.Object.WorldMatrix;
            var region = SpriteDraw.RegionToSprite(a);
            if (s.FlipX) region *= NMatrix.CreateScale(-1f, 1f);
            // Only the part of the sprite with pixels to draw, in its place (its transparent border left out).
            var drawn = Economical ? _atlas.DrawnSource(index) : a.Source;
            var toScreen = view.Place(NMatrix.CreateTranslation(drawn.X - a.Source.X, drawn.Y - a.Source.Y) * region, s.Object, m);
            // Scenery that has scrolled out of the view (the truck's road, hills and houses) is not sent at all.
            if (!Overlaps(toScreen, drawn.Width, drawn.Height, box.Viewport)) continue;
            var tint = Tint(s.Color);
            var whole = Economical && tint.A == 255;
            list.AddSprite(s.SortingOrder, m.M43, page, drawn, toScreen, tint, opaque: whole && _atlas.IsOpaque(index),
                cores: whole ? _atlas.OpaqueCores(index) : null,
                gaps: Economical ? _atlas.Gaps(index) : null);
        }

        var texts = world.TextMeshes;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!t.IsLive || string.IsNullOrEmpty(t.Text) || t.Color.A <= 0.001f) continue;
            var p = t.Object.Position;
            float size = t.Size * t.Object.LossyScale.Y * ppu;
            var at = NVector2.Transform(new NVector2(p.X, p.Y), toWindow) - new NVector2(0f, size * 0.55f);
            var align = t.Anchor switch { TextAnchor.Left => TextAlign.Left, TextAnchor.Right => TextAlign.Right, _ => TextAlign.Center };
            list.AddText(t.SortingOrder, p.Z, t.Text, at, size, Tint(t.Color), Tint(t.OutlineColor), align);
        }

        var systems = world.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.Removed || ps.LiveCount == 0) continue;
            var index = Find(ps.Collection, ps.SpriteId);
            if (index < 0) continue;
            var a = _atlas.Sprites[index];
            var region = SpriteDraw.RegionToSprite(a);
            float unit = 1f / MathF.Max(a.WidthUnits, a.HeightUnits);
            foreach (ref readonly var particle in ps.Live)
            {
                var (size, alpha) = ps.Look(particle);
                if (alpha <= 0.01f || size <= 0f) continue;
                var m = region * NMatrix.CreateScale(size * unit) * NMatrix.CreateRotation(particle.Rotation * MathF.PI / 180f)
                        * NMatrix.CreateTranslation(particle.Position) * toWindow;
                list.AddSprite(ps.SortingOrder, 0f, _atlas, a, m, Tint(particle.Color.WithAlpha(alpha)));
            }
        }
    }

    /// <summary>Whether the source rectangle of this size, carried to the window by <paramref name="m"/>, touches the view.</summary>
    internal static bool Overlaps(in NMatrix m, float width, float height, Rectangle view)
    {
        float ax = m.M11 * width, ay = m.M12 * width, bx = m.M21 * height, by = m.M22 * height;
        float left = m.M31 + MathF.Min(0f, ax) + MathF.Min(0f, bx), right = m.M31 + MathF.Max(0f, ax) + MathF.Max(0f, bx);
        float top = m.M32 + MathF.Min(0f, ay) + MathF.Min(0f, by), bottom = m.M32 + MathF.Max(0f, ay) + MathF.Max(0f, by);
        return right > view.Left && left < view.Right && bottom > view.Top && top < view.Bottom;
    }

    /// <summary>
    /// After a level load: the atlas keeps on the GPU the pages of their own (backgrounds) that a live sprite of
    /// the level draws, uploading them now so the first frame has them, and lets go of the others.
    /// </summary>
    public void KeepDrawnPages(World world)
    {
        _drawnPages.Clear();
        var sprites = world.SpriteRenderers;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.IsLive && Find(s.Collection, s.SpriteId) is >= 0 and var a) _drawnPages.Add(_atlas.Sprites[a].Page);
        }
        var systems = world.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.Removed && Find(ps.Collection, ps.SpriteId) is >= 0 and var a) _drawnPages.Add(_atlas.Sprites[a].Page);
        }
        _atlas.KeepOnly(_drawnPages);
    }

    /// <summary>The sprite's index in the atlas, or -1 when the atlas has no such sprite.</summary>
    private int Find(SpriteCollection? collection, int id)
    {
        if (collection == null || id < 0 || id >= collection.Count) return -1;
        if (!_lookup.TryGetValue(collection, out var table))
        {
            table = new int[collection.Count];
            for (int i = 0; i < table.Length; i++)
                table[i] = _atlas.IndexOf(collection.Name, collection[i].Name);
            _lookup[collection] = table;
        }
        return table[id];
    }

    public static Color Tint(Color4 c) => Color.FromNonPremultiplied(
        (int)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (int)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (int)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (int)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}

/// <summary>
/// How the frame sees the world: the camera's world-to-window transform, and the place of every object on screen.
/// What rides with the camera is placed from the camera's own place, not through the world and back: the same on
/// screen, but exactly the same in every frame, where the world's rounding would move it by a hair each time the
/// camera moves (and the still layer could not keep it). That holds while the camera is neither turned nor scaled,
/// as the view ignores both; else everything goes through the world.
/// </summary>
internal readonly struct CameraView
{
    private readonly SceneObject _camera;
    private readonly bool _plain;
    private readonly NMatrix _fromCamera;

    private CameraView(SceneObject camera, bool plain, NMatrix toWindow, NMatrix fromCamera)
    {
        _camera = camera;
        _plain = plain;
        ToWindow = toWindow;
        _fromCamera = fromCamera;
    }

    public NMatrix ToWindow { get; }

    public static CameraView Of(World world, Letterbox box)
    {
        var camera = world.MainCamera.Object;
        var cam = camera.Position;
        // Neither turned nor scaled: its world matrix is a move alone.
        var linear = camera.WorldMatrix;
        linear.Translation = NVector3.Zero;
        var plain = linear.IsIdentity;
        return new CameraView(camera, plain, box.WorldToWindow(new NVector2(cam.X, cam.Y)), box.WorldToWindow(NVector2.Zero));
    }

    /// <summary>
    /// <paramref name="inObject"/> (to the object's local space) carried on to the window, given the object's world
    /// matrix.
    /// </summary>
    public NMatrix Place(in NMatrix inObject, SceneObject o, in NMatrix4 world)
    {
        if (_plain && FromCamera(o) is { } r)
            return inObject * new NMatrix(r.M11, r.M12, r.M21, r.M22, r.M41, r.M42) * _fromCamera;
        return inObject * new NMatrix(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42) * ToWindow;
    }

    /// <summary>The object's place relative to the camera when it is one of the camera's own children (or theirs).</summary>
    private NMatrix4? FromCamera(SceneObject o)
    {
        var p = o.Parent;
        while (p != null && p != _camera) p = p.Parent;
        if (p == null)
            return null;
        var m = o.LocalMatrix;
        for (p = o.Parent; p != _camera; p = p!.Parent) m *= p!.LocalMatrix;
        return m;
    }
}
