using System.Numerics;

namespace GloopWorks.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float Rotation;
    public float Spin;
    public Color4 Color;
    public float SizeScale;
}

/// <summary>
/// Bursts and streams of small sprites, simulated by the engine from a fixed pool. Particles live in
/// world space: once emitted they do not follow the object.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _pool = new Particle[64];
    private int _live;
    private float _emitClock;
    private float _emitCarry;
    private uint _rng = 0x9E3779B9u;

    // ---- settings (level content) ---------------------------------------------------
    public int Capacity
    {
        get => _pool.Length;
        set { if (value > 0 && value != _pool.Length) { _pool = new Particle[value]; _live = 0; } }
    }
    /// <summary>Particles emitted at once when played.</summary>
    public int Burst { get; set; } = 20;
    /// <summary>Particles per second while playing, for <see cref="Duration"/> seconds.</summary>
    public float Rate { get; set; }
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public float LifeMin { get; set; } = 0.8f;
    public float LifeMax { get; set; } = 1.4f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;
    /// <summary>Direction of emission in degrees (0 = +x, 90 = up).</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Spread around the direction, in degrees either side.</summary>
    public float Spread { get; set; } = 180f;
    /// <summary>Emission area around the object: a box of this size.</summary>
    public Vector2 Area { get; set; }
    /// <summary>Offset of the emission point from the object, in its local space.</summary>
    public Vector2 Offset { get; set; }
    public float Gravity { get; set; } = -4f;
    public float Drag { get; set; }
    public float StartSize { get; set; } = 0.25f;
    public float EndSize { get; set; } = 0.1f;
    public float SpinMax { get; set; } = 180f;
    public bool FadeOut { get; set; } = true;
    public Color4[] Colors { get; set; } = { Color4.White };
    public SpriteCollection? Collection { get; set; }
    public int SpriteId { get; set; } = -1;
    public int SortingOrder { get; set; } = 100;

    // ---- state ----------------------------------------------------------------------
    /// <summary>How many times the system was played.</summary>
    public int PlayCount { get; private set; }
    public bool IsEmitting { get; private set; }
    public bool Played => PlayCount > 0;
    public int LiveCount => _live;
    public ReadOnlySpan<Particle> Live => _pool.AsSpan(0, _live);

    public void Play()
    {
        PlayCount++;
        IsEmitting = Rate > 0f;
        _emitClock = 0f;
        _emitCarry = 0f;
        _rng ^= (uint)(PlayCount * 2654435761u) ^ (uint)(Object?.CreationIndex ?? 0);
        for (int i = 0; i < Burst; i++) Emit();
    }

    public void Stop() => IsEmitting = false;

    public void Clear()
    {
        _live = 0;
        IsEmitting = false;
    }

    internal void Simulate(float dt)
    {
        if (IsEmitting)
        {
            _emitClock += dt;
            _emitCarry += Rate * dt;
            while (_emitCarry >= 1f)
            {
                _emitCarry -= 1f;
                Emit();
            }
            if (!Looping && _emitClock >= Duration) IsEmitting = false;
        }
        int i = 0;
        while (i < _live)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _pool[i] = _pool[--_live];
                continue;
            }
            p.Velocity.Y += Gravity * dt;
            if (Drag > 0f) p.Velocity *= MathF.Max(0f, 1f - Drag * dt);
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    /// <summary>Size (world units) and alpha of a particle now.</summary>
    public (float Size, float Alpha) Look(in Particle p)
    {
        float t = p.Life <= 0 ? 1f : p.Age / p.Life;
        float size = (StartSize + (EndSize - StartSize) * t) * p.SizeScale;
        float alpha = FadeOut ? p.Color.A * (t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f) : p.Color.A;
        return (size, alpha);
    }

    private float Next()
    {
        // xorshift32: cheap, deterministic, no allocation.
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private void Emit()
    {
        if (_live >= _pool.Length) return;
        var origin = Object.Position;
        var offset = Vector3.Transform(new Vector3(Offset, 0f), Object.WorldQuaternion);
        float angle = (Direction + (Next() * 2f - 1f) * Spread) * MathF.PI / 180f;
        float speed = SpeedMin + (SpeedMax - SpeedMin) * Next();
        ref var p = ref _pool[_live++];
        p.Position = new Vector2(origin.X + offset.X + (Next() - 0.5f) * Area.X, origin.Y + offset.Y + (Next() - 0.5f) * Area.Y);
        p.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        p.Age = 0f;
        p.Life = LifeMin + (LifeMax - LifeMin) * Next();
        p.Rotation = Next() * 360f;
        p.Spin = (Next() * 2f - 1f) * SpinMax;
        p.Color = Colors.Length == 0 ? Color4.White : Colors[(int)(Next() * Colors.Length) % Colors.Length];
        p.SizeScale = 0.75f + 0.5f * Next();
    }

    protected internal override Component CloneForCopy()
    {
        var c = (ParticleSystem)base.CloneForCopy();
        c._pool = new Particle[_pool.Length];
        c._live = 0;
        c.PlayCount = 0;
        c.IsEmitting = false;
        return c;
    }
}
