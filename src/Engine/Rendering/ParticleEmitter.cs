namespace WraithEngine.Rendering;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float size;
    public float lifetime;
    public float age;
    public Color color;

    public readonly float remaining => lifetime - age;
    public readonly float normalizedAge => lifetime > 0 ? age / lifetime : 1f;
}

/// <summary>
/// Emits camera-facing particles from its position into a cone around its forward, simulated on the CPU in
/// world space every LateUpdate (headless too), drawn with the blended surfaces.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    /// <summary>Particles a second while playing.</summary>
    public float emissionRate = 10f;
    public float startLifetime = 2f;
    public float startSize = 0.1f;
    public float startSpeed = 1f;
    public Color startColor = Color.white;
    /// <summary>Full angle of the emission cone around the forward, degrees (0 straight ahead, 360 all round).</summary>
    public float spreadAngle = 30f;
    /// <summary>Particles start within this radius of the emitter.</summary>
    public float shapeRadius;
    /// <summary>World acceleration, m/s² (e.g. (0, -9.81, 0) for falling sparks, a small +Y for smoke).</summary>
    public Vector3 gravity = Vector3.Zero;
    /// <summary>Speed lost per second, as a fraction (air drag).</summary>
    public float drag;
    /// <summary>Size at the end of life relative to the start.</summary>
    public float endSizeScale = 1f;
    /// <summary>Alpha fades to zero over the particle's life.</summary>
    public bool fadeOut = true;
    public int maxParticles = 1000;
    public bool playOnAwake = true;
    public bool useUnscaledTime;
    /// <summary>Texture and blending of the particles (additive for glows); a soft round dot when unset.</summary>
    public Material? material;

    private Particle[] particles = new Particle[16];
    private int count;
    private float emitDebt;
    private uint seed;

    public bool isPlaying { get; private set; }
    public int particleCount => count;

    /// <summary>The live particles (read-only view; valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> liveParticles => particles.AsSpan(0, count);

    protected internal override void Awake()
    {
        seed = (uint)StableHash.Fnv1a(gameObject.name) ^ (uint)gameObject.creationIndex * 2654435761u;
        if (seed == 0) seed = 0x9E3779B9u;
        if (playOnAwake) isPlaying = true;
    }

    public void Play() => isPlaying = true;

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        isPlaying = false;
        emitDebt = 0;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>A burst of particles with the start values.</summary>
    public void Emit(int burst)
    {
        for (int i = 0; i < burst; i++) SpawnDefault();
    }

    /// <summary>One particle with its own values (world position and velocity).</summary>
    public void Emit(Vector3 position, Vector3 velocity, float size, float lifetime, Color color)
    {
        if (lifetime <= 0f) return;
        if (count >= Math.Max(0, maxParticles)) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(16, count * 2), Math.Max(16, maxParticles)));
        particles[count++] = new Particle { position = position, velocity = velocity, size = size, lifetime = lifetime, age = 0f, color = color };
    }

    private void SpawnDefault()
    {
        var t = transform;
        var dir = RandomDirection(t.forward);
        var pos = t.position;
        if (shapeRadius > 0) pos += RandomInSphere() * shapeRadius;
        Emit(pos, dir * startSpeed, startSize, startLifetime, startColor);
    }

    protected internal override void LateUpdate() => Simulate(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (LateUpdate does this every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        float damp = drag > 0 ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * damp;
            p.position += p.velocity * dt;
            i++;
        }
        if (isPlaying && emissionRate > 0f)
        {
            emitDebt += emissionRate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
        }
    }

    /// <summary>The size and colour a particle is drawn with at its age.</summary>
    public (float size, Color color) Appearance(in Particle p)
    {
        float t = p.normalizedAge;
        float size = p.size * Mathf.LerpUnclamped(1f, endSizeScale, t);
        var c = p.color;
        if (fadeOut) c.a *= 1f - t;
        return (size, c);
    }

    private float Next01()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomInSphere()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Next01() * 2 - 1, Next01() * 2 - 1, Next01() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    private Vector3 RandomDirection(Vector3 forward)
    {
        float half = Math.Clamp(spreadAngle, 0f, 360f) * 0.5f * Mathf.Deg2Rad;
        // Uniform over the spherical cap around the forward.
        float cosMax = MathF.Cos(MathF.Min(half, MathF.PI));
        float z = 1f - Next01() * (1f - cosMax);
        float phi = Next01() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
        var f = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var q = Rotation.LookRotation(f, MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Transform(local, q);
    }

    internal static readonly List<ParticleEmitter> registry = new();
    internal int liveSlot = -1;

    protected internal override void OnEnable() => Renderer.Register(registry, this, ref liveSlot);
    protected internal override void OnDisable() => Renderer.Unregister(registry, ref liveSlot);

    static ParticleEmitter()
    {
        Engine.ResetHooks += () =>
        {
            foreach (var p in registry) p.liveSlot = -1;
            registry.Clear();
        };
    }
}
