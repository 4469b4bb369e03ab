using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Art;
using GloopWorks.Game.Stations;

namespace GloopWorks.Game.Levels;

/// <summary>
/// Every particle look of the game, named, and the one place that sets a particle system up: the confetti
/// that ends a level, the stations' sprays (each with its sound), and the sparkles that jump out of the catch
/// game's cart. A look says how the particles are emitted and drawn; the level adds where they go, which
/// way they point, their colours and their drawing order.
/// </summary>
public static class ParticleKit
{
    /// <summary>The art the particles are drawn from.</summary>
    public const string Art = GameArt.Effects;

    /// <summary>
    /// How a particle system emits and looks: its sprite in <see cref="Art"/> and the settings it writes. What a
    /// look leaves out keeps the particle system's own default; <see cref="Then"/> makes a variant of a look.
    /// </summary>
    public sealed record Look(string Sprite, Action<ParticleSystem> Settings)
    {
        /// <summary>This look, then more settings over it.</summary>
        public Look Then(Action<ParticleSystem> more) => this with { Settings = Settings + more };
    }

    // ---- the looks ------------------------------------------------------------------------------

    /// <summary>A wide burst of paper bits that float down slowly, high over the view.</summary>
    public static readonly Look ConfettiBurst = new("confetti", s =>
    {
        s.Capacity = 160; s.Burst = 140; s.Area = new Vector2(10f, 0.5f); s.Spread = 60f;
        s.SpeedMin = 2f; s.SpeedMax = 6f; s.Gravity = -5f; s.Drag = 0.6f;
        s.LifeMin = 2.2f; s.LifeMax = 3.4f; s.StartSize = 0.34f; s.EndSize = 0.26f; s.SpinMax = 400f;
    });

    /// <summary>Droplets from a nozzle for 1.8 s: the spray every station's pour starts from.</summary>
    public static readonly Look Spray = new("blob", s =>
    {
        s.Capacity = 160; s.Burst = 6; s.Rate = 55f; s.Duration = 1.8f; s.Spread = 14f;
        s.SpeedMin = 2.2f; s.SpeedMax = 3.4f; s.Gravity = -6f;
        s.LifeMin = 0.45f; s.LifeMax = 0.7f; s.StartSize = 0.3f; s.EndSize = 0.16f; s.SpinMax = 90f;
    });

    /// <summary>The glue station's pours: a slower, narrower stream from an item's mouth into the funnel.</summary>
    public static readonly Look GlueStream = Spray.Then(s =>
    {
        s.SpeedMin = 1.2f; s.SpeedMax = 2.0f; s.Spread = 10f; s.LifeMin = 0.5f; s.LifeMax = 0.8f;
    });

    /// <summary>The glue station's water: its stream, running for 2 s.</summary>
    public static readonly Look WaterStream = GlueStream.Then(s => s.Duration = 2f);

    /// <summary>The glue station's foam: a white puff that settles on the funnel.</summary>
    public static readonly Look FoamPuff = Spray.Then(s =>
    {
        s.Rate = 30f; s.Burst = 8; s.Spread = 25f;
        s.SpeedMin = 0.8f; s.SpeedMax = 1.6f; s.Gravity = -1.5f; s.Drag = 1.5f;
        s.LifeMin = 0.5f; s.LifeMax = 0.8f; s.StartSize = 0.36f; s.EndSize = 0.2f;
    });

    /// <summary>The colour station's bottles: short-lived drops for the short fall from the mouth into the funnel.</summary>
    public static readonly Look ColourDrops = Spray.Then(s =>
    {
        s.SpeedMin = 0.6f; s.SpeedMax = 1.0f; s.Spread = 8f;
        s.LifeMin = 0.22f; s.LifeMax = 0.3f; s.StartSize = 0.26f; s.EndSize = 0.2f;
    });

    /// <summary>The colour station's machine: the slime stream into its window, for 3 s.</summary>
    public static readonly Look SlimeStream = Spray.Then(s =>
    {
        s.Duration = 3f; s.SpeedMin = 1.0f; s.SpeedMax = 1.8f; s.Spread = 10f; s.LifeMin = 0.5f; s.LifeMax = 0.8f;
    });

    /// <summary>The bowl filling station's machines and pots: a thin stream into a bowl, for 3 s.</summary>
    public static readonly Look BowlStream = Spray.Then(s =>
    {
        s.Duration = 3f; s.Burst = 2; s.Spread = 8f; s.SpeedMin = 0.8f; s.SpeedMax = 1.4f;
        s.LifeMin = 0.35f; s.LifeMax = 0.5f; s.StartSize = 0.28f; s.EndSize = 0.2f;
    });

    /// <summary>The catch game's catch: droplets and sparkles that jump out of the cart.</summary>
    public static readonly Look CatchSparkles = new("sparkle", s =>
    {
        s.Capacity = 64; s.Burst = 24; s.Area = new Vector2(1.2f, 0.1f); s.Spread = 55f;
        s.SpeedMin = 2.5f; s.SpeedMax = 4.5f; s.Gravity = -7f;
        s.LifeMin = 0.45f; s.LifeMax = 0.75f; s.StartSize = 0.5f; s.EndSize = 0.16f; s.SpinMax = 240f;
    });

    // ---- putting them into a level ----------------------------------------------------------------

    /// <summary>A particle system of that look on a new object; a sprite missing from the art leaves it undrawn.</summary>
    public static ParticleSystem Particles(this LevelKit k, string name, float x, float y, Look look, Color4[] colors, int order,
        float direction = 90f, SceneObject? parent = null)
    {
        var o = k.Obj(name, x, y, parent);
        var fx = k.World.Sprites.Find(Art);
        var particles = new ParticleSystem
        {
            Direction = direction,
            Collection = fx,
            SpriteId = fx?.GetSpriteIdByName(look.Sprite) ?? -1,
            SortingOrder = order,
            Colors = colors,
        };
        look.Settings(particles);
        return o.AddComponent(particles);
    }

    /// <summary>A confetti burst in the slime colours, high in the middle of the view.</summary>
    public static ParticleSystem Confetti(this LevelKit k, string name = GuidedSteps.EndParticles, float x = 0f, float y = 3.2f) =>
        k.Particles(name, x, y, ConfettiBurst, Palette.Confetti, 200);

    /// <summary>
    /// A spray in one colour (and a paler tint of it) with the sound it makes, played together by the station.
    /// The direction is in degrees, -90 straight down.
    /// </summary>
    public static ParticleSystem Pour(this LevelKit k, string name, float x, float y, Look look, Color4 color, float direction, int order,
        string clip = "pour", SceneObject? parent = null)
    {
        var spray = k.Particles(name, x, y, look, new[] { color, Color4.Lerp(color, Color4.White, 0.35f) }, order, direction, parent);
        spray.Object.AddComponent(new AudioSource { Clip = clip, Volume = 0.7f });
        return spray;
    }
}
