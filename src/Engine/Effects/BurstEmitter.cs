using System.Numerics;
using Lanehold.Engine.Render;
using Lanehold.Engine.Tweens;

namespace Lanehold.Engine.Effects;

/// <summary>
/// What one burst throws out: how many sprites, how long each lives, how fast and which way it flies, and how its
/// size and colour change over its life. The presets are the game's own effects.
/// </summary>
public struct BurstSettings
{
    public string Sprite;
    public int Count;
    /// <summary>Seconds each sprite lives, drawn between the two.</summary>
    public float LifeMin, LifeMax;
    /// <summary>World units a second at the start, drawn between the two.</summary>
    public float SpeedMin, SpeedMax;
    /// <summary>Middle of the directions thrown in, degrees counter-clockwise from +x.</summary>
    public float Direction;
    /// <summary>Width of the fan of directions in degrees; 360 throws all round.</summary>
    public float Spread;
    /// <summary>Sprites start this far from the centre at most.</summary>
    public float Radius;
    /// <summary>World units a second squared; positive y makes smoke rise, negative makes coins fall.</summary>
    public Vector2 Gravity;
    /// <summary>Share of the speed lost a second (air resistance).</summary>
    public float Drag;
    /// <summary>Width and height of a sprite at its birth and at its end, in world units.</summary>
    public float SizeStart, SizeEnd;
    public Ease SizeEase;
    public Color ColorStart, ColorEnd;
    /// <summary>Turning speed in degrees a second, drawn between the two.</summary>
    public float SpinMin, SpinMax;
    public SpriteBlend Blend;

    /// <summary>Sparks where a shot lands.</summary>
    public static BurstSettings Hit => new()
    {
        Sprite = "ParticleSpark", Count = 10, LifeMin = 0.15f, LifeMax = 0.35f, SpeedMin = 2f, SpeedMax = 5f, Spread = 360f,
        Radius = 0.05f, Drag = 4f, SizeStart = 0.22f, SizeEnd = 0.04f, SizeEase = Ease.OutQuad,
        ColorStart = new Color(1f, 0.95f, 0.7f), ColorEnd = new Color(1f, 0.45f, 0.1f, 0f), Blend = SpriteBlend.Additive,
    };

    /// <summary>A puff of smoke where an enemy falls.</summary>
    public static BurstSettings Death => new()
    {
        Sprite = "ParticleSmoke", Count = 14, LifeMin = 0.4f, LifeMax = 0.8f, SpeedMin = 0.5f, SpeedMax = 1.8f, Spread = 360f,
        Radius = 0.2f, Gravity = new Vector2(0f, 0.8f), Drag = 2f, SizeStart = 0.3f, SizeEnd = 0.75f, SizeEase = Ease.OutQuad,
        ColorStart = new Color(0.85f, 0.85f, 0.85f, 0.8f), ColorEnd = new Color(0.5f, 0.5f, 0.55f, 0f), SpinMin = -90f, SpinMax = 90f,
    };

    /// <summary>Coins thrown up that fall back, for a reward.</summary>
    public static BurstSettings Coins => new()
    {
        Sprite = "IconCoin", Count = 8, LifeMin = 0.7f, LifeMax = 1f, SpeedMin = 3f, SpeedMax = 5f, Direction = 90f, Spread = 70f,
        Gravity = new Vector2(0f, -12f), SizeStart = 0.35f, SizeEnd = 0.3f, SizeEase = Ease.Linear,
        ColorStart = Color.White, ColorEnd = Color.White.WithAlpha(0f), SpinMin = -360f, SpinMax = 360f,
    };

    /// <summary>Skulls rising from a kill that counts.</summary>
    public static BurstSettings Skulls => new()
    {
        Sprite = "IconSkull", Count = 5, LifeMin = 0.8f, LifeMax = 1.2f, SpeedMin = 0.8f, SpeedMax = 1.6f, Direction = 90f, Spread = 50f,
        Radius = 0.1f, Gravity = new Vector2(0f, 0.5f), Drag = 1f, SizeStart = 0.3f, SizeEnd = 0.4f, SizeEase = Ease.OutQuad,
        ColorStart = Color.White, ColorEnd = Color.White.WithAlpha(0f), SpinMin = -30f, SpinMax = 30f,
    };

    /// <summary>Fire thrown all round by a blast.</summary>
    public static BurstSettings Explosion => new()
    {
        Sprite = "ParticleFlame", Count = 24, LifeMin = 0.3f, LifeMax = 0.6f, SpeedMin = 2f, SpeedMax = 6f, Spread = 360f,
        Radius = 0.15f, Drag = 3f, SizeStart = 0.4f, SizeEnd = 1f, SizeEase = Ease.OutQuad,
        ColorStart = new Color(1f, 0.9f, 0.5f), ColorEnd = new Color(0.8f, 0.2f, 0.05f, 0f), SpinMin = -180f, SpinMax = 180f,
        Blend = SpriteBlend.Additive,
    };
}

/// <summary>
/// One component that throws out many short-lived sprites at once (hits, deaths, coins, skulls, explosions) without
/// an object for each: the sprites live in the component, move on scaled time and go into the render list at its
/// object's z. A burst starts where the object is and does not follow it afterwards; the one made on going live
/// starts where the object stands at the end of that frame.
/// </summary>
/// <remarks>
/// Its random numbers come from a stream of its own seeded by its creation order, so effects never shift the
/// world's random sequence (the battle stays the same with or without them) and still repeat run for run.
/// </remarks>
public class BurstEmitter : Visual
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Rotation, Spin;
    }

    /// <summary>What each burst throws out.</summary>
    public BurstSettings Settings = BurstSettings.Hit;
    /// <summary>Among sprites at the same z, higher draws on top.</summary>
    [field: Stored] public float Depth { get; set; }
    /// <summary>Bursts each time the component goes live (an effect made or switched on).</summary>
    [field: Stored] public bool BurstOnEnable { get; set; } = true;
    /// <summary>Destroys the object when the last sprite of a burst has gone.</summary>
    [field: Stored] public bool DestroyWhenDone { get; set; }

    private Particle[] particles = [];
    private bool pending;
    private int alive;
    private float z;
    private uint seed;

    /// <summary>Sprites flying now.</summary>
    public int Alive => alive;

    internal override void EngineGoLive()
    {
        base.EngineGoLive();
        pending = BurstOnEnable;
    }

    internal override void EngineLeaveLive()
    {
        base.EngineLeaveLive();
        alive = 0;
        pending = false;
    }

    /// <summary>Throws out <see cref="BurstSettings.Count"/> sprites.</summary>
    public void Burst() => Burst(Settings.Count);

    /// <summary>Throws out <paramref name="count"/> more sprites from where the object is now.</summary>
    public void Burst(int count)
    {
        if (count <= 0 || IsDestroyed) return;
        if (seed == 0) seed = (uint)(CreationIndex * 2654435761L) | 1u;
        if (particles.Length < alive + count) Array.Resize(ref particles, Math.Max(alive + count, particles.Length * 2));
        ref readonly var s = ref Settings;
        var origin = Object.Position;
        z = origin.Z;
        for (int i = 0; i < count; i++)
        {
            float angle = (s.Direction + (Next() - 0.5f) * s.Spread) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float speed = Between(s.SpeedMin, s.SpeedMax);
            particles[alive++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y) + dir * s.Radius * Next(),
                Velocity = dir * speed,
                Life = MathF.Max(0.01f, Between(s.LifeMin, s.LifeMax)),
                Rotation = Next() * 360f,
                Spin = Between(s.SpinMin, s.SpinMax),
            };
        }
    }

    protected override void OnFrame()
    {
        if (alive == 0) return;
        float dt = Time.Delta;
        if (dt <= 0f) return;
        ref readonly var s = ref Settings;
        float keep = MathF.Max(0f, 1f - s.Drag * dt);
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity = p.Velocity * keep + s.Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
        if (alive == 0 && DestroyWhenDone) Object.Destroy();
    }

    internal override void Emit(RenderList list)
    {
        // A copy is usually placed after it is made, in the same frame: burst from where it stands when first drawn.
        if (pending)
        {
            pending = false;
            Burst();
        }
        ref readonly var s = ref Settings;
        float scale = Object.LossyScale.X;
        for (int i = 0; i < alive; i++)
        {
            ref readonly var p = ref particles[i];
            float t = p.Age / p.Life;
            float size = (s.SizeStart + (s.SizeEnd - s.SizeStart) * Easing.Evaluate(s.SizeEase, t)) * scale;
            list.Sprites.Add(new SpriteItem
            {
                Sprite = s.Sprite,
                Position = new Vector3(p.Position, z),
                Rotation = p.Rotation,
                Scale = Vector2.One,
                Size = new Vector2(size, size),
                Pivot = new Vector2(0.5f, 0.5f),
                Color = Color.Lerp(s.ColorStart, s.ColorEnd, t),
                Depth = Depth,
                Blend = s.Blend,
                Order = CreationIndex,
            });
        }
    }

    private float Between(float a, float b) => a + (b - a) * Next();

    /// <summary>A number in [0, 1) from the emitter's own xorshift stream.</summary>
    private float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed >> 8) * (1f / 16777216f);
    }
}
