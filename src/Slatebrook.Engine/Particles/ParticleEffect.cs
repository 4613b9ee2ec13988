using System.Numerics;

namespace Slatebrook.Engine;

/// <summary>Inclusive float range sampled with the engine's random.</summary>
public struct ParticleRange
{
    public float min, max;
    public ParticleRange(float min, float max) { this.min = min; this.max = max; }
    public ParticleRange(float value) { min = max = value; }
    public float Sample() => min == max ? min : Random.Range(min, max);
}

public enum ParticleShape { Point, Sphere }
public enum ParticleSpace { World, Local }

/// <summary>One particle. Position is in world space, or in the effect's local space when simulating locally.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    /// <summary>Current diameter in world units.</summary>
    public float size, startSize;
    public Color color, startColor;
    public float age, lifetime;
    public bool alive;
    /// <summary>0 at birth, 1 at death.</summary>
    public float normalizedAge => lifetime > 0 ? Mathf.Clamp01(age / lifetime) : 1f;
}

/// <summary>
/// Burst (and optionally continuous) particle effect. The backend draws every alive entry of <see cref="particles"/>
/// as a camera-facing disc (or <see cref="texture"/>) of diameter <c>size</c> tinted by <c>color</c>; see <see cref="GetWorldPosition"/>.
/// Storage is allocated once for <see cref="maxParticles"/>. Stepped once per frame after the late updates.
/// </summary>
public sealed class ParticleEffect : SystemComponent
{
    public int maxParticles = 64;
    public int burstCount = 20;
    public ParticleRange lifetime = new(0.6f, 1.2f);
    public ParticleRange startSpeed = new(2f, 4f);
    public ParticleRange startSize = new(0.08f, 0.16f);
    public Color startColor = Color.white;
    /// <summary>Colour keys spread evenly over life (two or three usually), multiplied with each particle's start colour; null = constant.</summary>
    public Color[] colorOverLife;
    /// <summary>Size multiplier at death (1 = constant size).</summary>
    public float endSizeScale = 1f;
    /// <summary>Multiplier of <see cref="PhysicsWorld.gravity"/>.</summary>
    public float gravity = 0.5f;
    /// <summary>Velocity damping per second.</summary>
    public float drag;
    /// <summary>Emission direction in local space; particles leave within <see cref="spread"/> degrees of it (half-angle of the cone).</summary>
    public Vector3 direction = Vector3.UnitY;
    public float spread = 30f;
    public ParticleShape shape = ParticleShape.Point;
    public float shapeRadius = 0.2f;
    /// <summary>Random start colour between <see cref="startColor"/> and this one, when set.</summary>
    public Color? startColorAlt;
    public bool playOnAwake;
    /// <summary>Keeps emitting <see cref="rate"/> particles per second while playing.</summary>
    public bool loop;
    public float rate = 10f;
    public ParticleSpace simulationSpace = ParticleSpace.World;
    public bool useUnscaledTime;
    /// <summary>Destroys the object once a non-looping effect has finished.</summary>
    public bool destroyWhenFinished;
    /// <summary>Optional sprite; null draws round discs.</summary>
    public Texture texture;

    Particle[] buffer = Array.Empty<Particle>();
    bool emitting, pendingPlay;
    float emitAccumulator;

    public bool isPlaying { get; private set; }
    public int aliveCount { get; private set; }
    /// <summary>All slots (check <c>alive</c>); the backend reads this every frame.</summary>
    public ReadOnlySpan<Particle> particles => buffer;

    public Vector3 GetWorldPosition(int i) =>
        simulationSpace == ParticleSpace.Local ? transform.TransformPoint(buffer[i].position) : buffer[i].position;

    protected override void Awake()
    {
        EnsureCapacity();
        // Deferred to the first step: builders place the object after adding the component.
        pendingPlay = playOnAwake;
    }

    protected override void OnEnable() => ParticleSystemRunner.Register(this);
    protected override void OnDisable() => ParticleSystemRunner.Unregister(this);

    void EnsureCapacity()
    {
        int cap = Math.Max(1, maxParticles);
        if (buffer.Length != cap) Array.Resize(ref buffer, cap);
    }

    /// <summary>Emits the burst and, when looping, keeps emitting.</summary>
    public void Play()
    {
        EnsureCapacity();
        isPlaying = true;
        emitting = true;
        emitAccumulator = 0;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
        if (aliveCount == 0) isPlaying = false;
    }

    public void Clear()
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i].alive = false;
        aliveCount = 0;
    }

    /// <summary>Spawns up to <paramref name="count"/> particles into free slots.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        if (count <= 0) return;
        var t = transform;
        bool local = simulationSpace == ParticleSpace.Local;
        var dirLocal = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        var rot = t.rotation;
        var origin = t.position;
        for (int i = 0; i < buffer.Length && count > 0; i++)
        {
            if (buffer[i].alive) continue;
            count--;
            var dir = RandomInCone(dirLocal, spread);
            var offset = shape == ParticleShape.Sphere ? Random.insideUnitSphere * shapeRadius : Vector3.Zero;
            float speed = startSpeed.Sample();
            float size = startSize.Sample();
            var color = startColorAlt.HasValue ? Color.Lerp(startColor, startColorAlt.Value, Random.value) : startColor;
            buffer[i] = new Particle
            {
                position = local ? offset : origin + Vector3.Transform(offset, rot),
                velocity = (local ? dir : Vector3.Transform(dir, rot)) * speed,
                size = size, startSize = size,
                color = Tint(color, 0), startColor = color,
                age = 0, lifetime = MathF.Max(1e-3f, lifetime.Sample()),
                alive = true,
            };
            aliveCount++;
        }
        if (aliveCount > 0) isPlaying = true;
    }

    static Vector3 RandomInCone(Vector3 axis, float halfAngleDeg)
    {
        float half = Mathf.Clamp(halfAngleDeg, 0, 180) * Mathf.Deg2Rad;
        // Uniform over the spherical cap around the axis.
        float cosT = 1 - Random.value * (1 - MathF.Cos(half));
        float sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
        float phi = Random.value * MathF.PI * 2;
        var any = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(any, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cosT + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sinT;
    }

    Color Tint(Color start, float t)
    {
        var keys = colorOverLife;
        if (keys == null || keys.Length == 0) return start;
        if (keys.Length == 1) return start * keys[0];
        float f = Mathf.Clamp01(t) * (keys.Length - 1);
        int k = Math.Min((int)f, keys.Length - 2);
        return start * Color.Lerp(keys[k], keys[k + 1], f - k);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!isPlaying) return;
        if (emitting && loop && rate > 0 && dt > 0)
        {
            emitAccumulator += rate * dt;
            int n = (int)emitAccumulator;
            if (n > 0) { emitAccumulator -= n; Emit(n); }
        }
        var g = PhysicsWorld.gravity * gravity;
        if (simulationSpace == ParticleSpace.Local) g = transform.InverseTransformDirection(g);
        float damp = drag > 0 ? 1f / (1f + drag * dt) : 1f;
        int alive = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            ref var p = ref buffer[i];
            if (!p.alive) continue;
            p.age += dt;
            if (p.age >= p.lifetime) { p.alive = false; continue; }
            p.velocity = (p.velocity + g * dt) * damp;
            p.position += p.velocity * dt;
            float t = p.age / p.lifetime;
            p.size = p.startSize * Mathf.LerpUnclamped(1f, endSizeScale, t);
            p.color = Tint(p.startColor, t);
            alive++;
        }
        aliveCount = alive;
        if (alive == 0 && !(emitting && loop))
        {
            isPlaying = false;
            emitting = false;
            if (destroyWhenFinished) SceneObject.Destroy(sceneObject);
        }
    }

    internal void Tick()
    {
        if (pendingPlay) { pendingPlay = false; if (!isPlaying) Play(); }
        Simulate(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

}

/// <summary>Steps enabled particle effects once per frame.</summary>
internal static class ParticleSystemRunner
{
    static readonly MemberSystem<ParticleEffect> system = new(32, static p => p.Tick());

    public static int Count => system.Count;
    public static void Register(ParticleEffect p) => system.Register(p);
    public static void Unregister(ParticleEffect p) => system.Unregister(p);
}
