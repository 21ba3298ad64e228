using System.Numerics;

namespace Rebound.Engine;

public enum ParticleShape { Circle, Square }

/// <summary>
/// A small burst effect (block shards, pick-up sparkles): <see cref="Emit"/> throws particles out of the node's
/// position with random speed, direction, lifetime, size, spin and colour (all drawn from <see cref="Rand"/>),
/// pulls them by <see cref="gravity"/> and fades them out. Particles live in the world, not on the node.
/// With <see cref="playOnAwake"/> a burst of <see cref="burstCount"/> goes off every time the node is enabled
/// (on its first update, so a pooled copy placed right after it was taken out bursts at its new place).
/// </summary>
public sealed class ParticleBurst : Renderer
{
    public bool playOnAwake = true;
    public int burstCount = 12;
    public int maxParticles = 128;
    /// <summary>World units per second.</summary>
    public float speedMin = 1.5f, speedMax = 3.5f;
    /// <summary>Directions in world degrees (0 = right, counter-clockwise).</summary>
    public float angleMin = 0f, angleMax = 360f;
    public float lifetimeMin = 0.4f, lifetimeMax = 0.8f;
    /// <summary>Diameter or side in world units.</summary>
    public float sizeMin = 0.08f, sizeMax = 0.16f;
    /// <summary>Each particle gets a random mix of the two.</summary>
    public Color colorA = Color.White, colorB = Color.White;
    public Vector2 gravity = new(0, -6f);
    /// <summary>Velocity loss per second (0 = none).</summary>
    public float drag;
    /// <summary>Particles start anywhere within this radius of the node.</summary>
    public float spawnRadius;
    /// <summary>Largest spin of a square in degrees per second, either way.</summary>
    public float spinMax = 360f;
    public bool fadeOut = true;
    public bool shrink;
    public ParticleShape shape = ParticleShape.Square;
    public bool useUnscaledTime;

    struct Particle
    {
        public Vector2 pos, vel;
        public float age, life, size, rot, spin;
        public Color col;
    }

    Particle[] parts = Array.Empty<Particle>();
    int count;
    bool pendingBurst;
    readonly Vector2[] quad = new Vector2[4];

    public bool isPlaying => count > 0 || pendingBurst;
    public int ParticleCount => count;

    /// <summary>A burst of <see cref="burstCount"/> now.</summary>
    public void Play() => Emit(burstCount);

    /// <summary>Removes every particle.</summary>
    public void Stop() { count = 0; pendingBurst = false; }

    public void Emit(int n)
    {
        pendingBurst = false;
        int cap = Math.Max(1, maxParticles);
        if (parts.Length < cap) Array.Resize(ref parts, cap);
        var origin = node.position;
        for (int i = 0; i < n && count < cap; i++)
        {
            float ang = Rand.Visual.Range(angleMin, angleMax) * MathF.PI / 180f;
            float speed = Rand.Visual.Range(speedMin, speedMax);
            var p = new Particle
            {
                pos = origin,
                vel = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * speed,
                life = Math.Max(0.01f, Rand.Visual.Range(lifetimeMin, lifetimeMax)),
                size = Rand.Visual.Range(sizeMin, sizeMax),
                rot = Rand.Visual.Range(0f, 360f),
                spin = Rand.Visual.Range(-spinMax, spinMax),
                col = Color.Lerp(colorA, colorB, Rand.Visual.Value),
            };
            if (spawnRadius > 0)
            {
                float a = Rand.Visual.Range(0f, MathF.Tau), d = spawnRadius * MathF.Sqrt(Rand.Visual.Value);
                p.pos += new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
            }
            parts[count++] = p;
        }
    }

    protected internal override void OnCloned()
    {
        parts = Array.Empty<Particle>();
        count = 0;
        pendingBurst = false;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) pendingBurst = true;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (pendingBurst) Play();
        Step(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    /// <summary>Moves the particles on by <paramref name="dt"/> seconds and drops the dead ones.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        float keep = drag > 0 ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < count;)
        {
            ref var p = ref parts[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                parts[i] = parts[--count];
                continue;
            }
            p.vel = (p.vel + gravity * dt) * keep;
            p.pos += p.vel * dt;
            p.rot += p.spin * dt;
            i++;
        }
    }

    public override void Draw(IRenderer r, Camera camera)
    {
        float ppu = camera.pixelsPerUnit;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref parts[i];
            float k = p.age / p.life;
            var c = p.col * color;
            if (fadeOut) c.a *= 1f - k;
            if (c.a <= 0) continue;
            float size = shrink ? p.size * (1f - k) : p.size;
            var center = camera.WorldToPixel(p.pos);
            float half = size * 0.5f * ppu;
            if (shape == ParticleShape.Circle)
            {
                r.FillCircle(center, half, c);
                continue;
            }
            // Screen angles run clockwise on the y-down surface, so the world spin is negated.
            float a = -p.rot * MathF.PI / 180f;
            float cs = MathF.Cos(a) * half, sn = MathF.Sin(a) * half;
            quad[0] = center + new Vector2(cs - sn, sn + cs);
            quad[1] = center + new Vector2(cs + sn, sn - cs);
            quad[2] = center + new Vector2(-cs + sn, -sn - cs);
            quad[3] = center + new Vector2(-cs - sn, -sn + cs);
            r.FillPolygon(quad, c);
        }
    }
}
