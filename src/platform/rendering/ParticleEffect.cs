using System.Numerics;

namespace Stillshot.Platform;

public enum ParticleShape
{
    /// <summary>Round blobs (explosions, puffs).</summary>
    Sphere,
    /// <summary>Tumbling cubes (debris).</summary>
    Cube,
    /// <summary>Thin bright streaks stretched along their motion.</summary>
    Spark,
    /// <summary>Flat discs standing on edge and spinning about the vertical.</summary>
    Disc,
    /// <summary>Small twinkling diamonds.</summary>
    Sparkle,
    /// <summary>A flat ring on the ground that grows and fades.</summary>
    Ring,
}

/// <summary>
/// A burst or a short emitter of simple particles. Every particle is a pure function of its birth time and a
/// per-play seed, so nothing is stepped per frame: the renderer evaluates the live ones when it draws, and
/// <see cref="isPlaying"/> is known without a renderer (headless runs). Particles live in world space from where
/// they were born; moving the effect afterwards does not drag them along.
/// </summary>
public sealed class ParticleEffect : Component
{
    public ParticleShape shape = ParticleShape.Sphere;
    public Color colorA = Color.White;
    public Color colorB = Color.White;
    /// <summary>Colour goes from A at birth to B at death; otherwise each particle takes a random mix of the two.</summary>
    public bool colorOverLifetime;
    /// <summary>Particles per play (per cycle when looping).</summary>
    public int burstCount = 20;
    /// <summary>Seconds each particle lives.</summary>
    public float lifetime = 1f;
    /// <summary>Launch speed in units per second; each particle varies by <see cref="speedJitter"/>.</summary>
    public float speed = 5f;
    public float speedJitter = 0.5f;
    /// <summary>Particle size in world units.</summary>
    public float size = 0.2f;
    public float sizeJitter = 0.3f;
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float gravity;
    /// <summary>Velocity damping per second (0 = none).</summary>
    public float drag;
    /// <summary>0 = every particle at once; otherwise births are spread evenly over this many seconds.</summary>
    public float duration;
    /// <summary>Half-angle in degrees of the launch cone around the transform's up (180 = every direction).</summary>
    public float spread = 180f;
    /// <summary>Tumble speed in degrees per second (cubes, discs, sparkles).</summary>
    public float spin = 360f;
    /// <summary>How much the particles glow: their colour times this is added as emission.</summary>
    public float glow;
    /// <summary>Shrink to nothing over the last part of the life.</summary>
    public bool shrink = true;
    /// <summary>Particles stop at this height instead of falling through the floor.</summary>
    public bool collideFloor;
    public float floorY;
    public bool playOnEnable = true;
    public bool loop;
    /// <summary>Runs on real time instead of scaled time (effects that must not slow down with the game).</summary>
    public bool unscaledTime;

    [NotCloned] internal bool playing;
    [NotCloned] internal bool emitting;
    [NotCloned] internal float startTime;
    [NotCloned] internal float stopTime = float.PositiveInfinity;
    [NotCloned] internal uint seed;
    [NotCloned] internal Vector3[]? origins;
    [NotCloned] internal Quaternion[]? frames;
    [NotCloned] internal int[]? originCycle;

    static uint playCounter;

    /// <summary>True while the effect emits, or (when not looping) until its last particle could still be alive.</summary>
    public bool isPlaying => playing && emitting && (loop || Now() - startTime < Math.Max(duration, 0f) + lifetime);

    /// <summary>True while any particle may still be visible (also after <see cref="Stop()"/>).</summary>
    public bool isAlive
    {
        get
        {
            if (!playing) return false;
            float now = Now();
            if (!emitting) return now - stopTime < lifetime;
            return loop || now - startTime < Math.Max(duration, 0f) + lifetime;
        }
    }

    /// <summary>Starts (or restarts) the effect from the transform's current position.</summary>
    public void Play()
    {
        playing = true;
        emitting = true;
        startTime = Now();
        stopTime = float.PositiveInfinity;
        seed = Hash(++playCounter * 0x9E3779B9u);
        int n = Math.Max(0, burstCount);
        if (origins == null || origins.Length < n)
        {
            origins = new Vector3[n];
            frames = new Quaternion[n];
            originCycle = new int[n];
        }
        Array.Fill(originCycle!, -1);
    }

    /// <summary>Stops emitting; particles already out finish their lives.</summary>
    public void Stop()
    {
        if (!playing || !emitting) return;
        emitting = false;
        stopTime = Now();
    }

    /// <summary>Stops and removes every particle at once.</summary>
    public void Clear()
    {
        playing = false;
        emitting = false;
    }

    internal override void OnActiveChanged(bool active)
    {
        if (active) { if (playOnEnable) Play(); }
        else Clear();
    }

    internal float Now()
    {
        Engine? e = Engine.CurrentOrNull;
        if (e == null) return 0;
        return unscaledTime ? e.Time.unscaledTime : e.Time.time;
    }

    // ---- evaluation (used by the renderer; pure apart from recording where each particle was born) ----

    internal struct Particle
    {
        public Vector3 position;
        public Quaternion rotation;
        public Vector3 scale;
        public Color color;
        public float age01;
    }

    /// <summary>Seconds between births (0 for a burst).</summary>
    float BirthInterval(int count) => duration > 0 && count > 0 ? duration / count : 0f;

    /// <summary>Length of one loop cycle.</summary>
    float CycleLength() => MathF.Max(duration > 0 ? duration : lifetime, 0.05f);

    /// <summary>
    /// Visits every live particle at <paramref name="now"/>. The visitor gets each particle's state; births that the
    /// effect has not seen yet take the transform's current pose as their origin.
    /// </summary>
    internal void ForEachLive<TVisitor>(float now, ref TVisitor visitor) where TVisitor : struct, IParticleVisitor
    {
        if (!playing || origins == null) return;
        int count = Math.Min(Math.Max(0, burstCount), origins.Length);
        if (count == 0 || lifetime <= 0) return;
        float interval = BirthInterval(count);
        float cycle = CycleLength();
        float elapsed = now - startTime;
        if (elapsed < 0) return;
        int lastCycle = loop ? (int)(elapsed / cycle) : 0;
        int cyclesBack = loop ? (int)MathF.Ceiling(lifetime / cycle) : 0;
        for (int k = lastCycle; k >= 0 && k >= lastCycle - cyclesBack; k--)
        {
            float cycleStart = startTime + k * cycle;
            for (int i = 0; i < count; i++)
            {
                float birth = cycleStart + i * interval;
                if (birth > now || birth >= stopTime) continue;
                float age = now - birth;
                if (age >= lifetime) continue;
                if (k == lastCycle || originCycle![i] < k) Record(i, k);
                Evaluate(i, k, age, out Particle p);
                visitor.Visit(in p);
            }
        }
    }

    void Record(int i, int k)
    {
        if (originCycle![i] == k) return;
        originCycle[i] = k;
        origins![i] = transform.position;
        frames![i] = transform.rotation;
    }

    /// <summary>The state of particle <paramref name="i"/> of cycle <paramref name="k"/> at <paramref name="age"/> seconds.</summary>
    internal void Evaluate(int i, int k, float age, out Particle p)
    {
        uint h = Hash(seed ^ (uint)(i * 0x85EBCA6B) ^ (uint)(k * 0xC2B2AE35));
        float r0 = Unit(ref h), r1 = Unit(ref h), r2 = Unit(ref h), r3 = Unit(ref h), r4 = Unit(ref h), r5 = Unit(ref h);

        // Launch direction: uniform within a cone of half-angle `spread` around the emitter's up.
        float cosMax = MathF.Cos(Math.Clamp(spread, 0f, 180f) * SpaceMath.Deg2Rad);
        float cosT = 1f - r0 * (1f - cosMax);
        float sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
        float phi = r1 * MathF.Tau;
        var local = new Vector3(sinT * MathF.Cos(phi), cosT, sinT * MathF.Sin(phi));
        Quaternion frame = frames![i];
        Vector3 dir = Vector3.Transform(local, frame);
        float v0 = speed * (1f + speedJitter * (r2 * 2f - 1f));
        Vector3 vel = dir * v0;
        Vector3 origin = origins![i];

        Vector3 pos;
        Vector3 g = new(0, -gravity, 0);
        Vector3 velNow;
        if (drag > 1e-4f)
        {
            float e = MathF.Exp(-drag * age);
            pos = origin + (vel + g / drag) * ((1 - e) / drag) - g * (age / drag);
            velNow = (vel + g / drag) * e - g / drag;
        }
        else
        {
            pos = origin + vel * age + 0.5f * g * age * age;
            velNow = vel + g * age;
        }
        float s = size * (1f + sizeJitter * (r3 * 2f - 1f));
        bool landed = false;
        if (collideFloor && pos.Y < floorY + s * 0.5f)
        {
            pos.Y = floorY + s * 0.5f;
            landed = true;
        }

        float t = age / lifetime;
        float sizeK = shrink ? 1f - SmoothStep(0.65f, 1f, t) : 1f;
        p.age01 = t;
        p.color = colorOverLifetime ? Color.Lerp(colorA, colorB, t) : Color.Lerp(colorA, colorB, r4);
        Vector3 axis = SpaceMath.NormalizedOrZero(new Vector3(r5 - 0.5f, r0 - 0.5f, r1 - 0.5f));
        if (axis == Vector3.Zero) axis = Vector3.UnitY;
        float spinAngle = (landed ? MathF.Min(age, 0.3f) : age) * spin * SpaceMath.Deg2Rad * (0.5f + r2);

        switch (shape)
        {
            case ParticleShape.Cube:
                p.rotation = Quaternion.CreateFromAxisAngle(axis, spinAngle);
                p.scale = new Vector3(s * sizeK);
                break;
            case ParticleShape.Spark:
                p.rotation = velNow.LengthSquared() > 1e-6f ? SpaceMath.LookRotation(velNow) : Quaternion.Identity;
                float stretch = 1f + MathF.Min(velNow.Length() * 0.08f, 4f);
                p.scale = new Vector3(s * 0.35f * sizeK, s * 0.35f * sizeK, s * stretch * sizeK);
                break;
            case ParticleShape.Disc:
                // Standing on edge (disc axis horizontal), spinning about the vertical.
                p.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spinAngle * 2f + r4 * MathF.Tau)
                             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                p.scale = new Vector3(s * sizeK, s * 0.08f * sizeK, s * sizeK);
                break;
            case ParticleShape.Sparkle:
                float twinkle = 0.6f + 0.4f * MathF.Sin(age * 18f + r4 * MathF.Tau);
                p.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spinAngle) * Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 4, MathF.PI / 4);
                p.scale = new Vector3(s * sizeK * twinkle);
                break;
            case ParticleShape.Ring:
                // Grows from the effect's spot; `speed` is how fast its radius grows.
                pos = new Vector3(origin.X, floorY + 0.03f + i * 0.002f, origin.Z);
                float radius = MathF.Max(size, 0.01f) + speed * age;
                p.rotation = Quaternion.Identity;
                p.scale = new Vector3(radius * 2f, 1f, radius * 2f);
                p.color.a *= 1f - SmoothStep(0.3f, 1f, t);
                break;
            default:
                p.rotation = Quaternion.Identity;
                p.scale = new Vector3(s * sizeK);
                break;
        }
        p.position = pos;
    }

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352D;
        x ^= x >> 15; x *= 0x846CA68B;
        x ^= x >> 16;
        return x;
    }

    static float Unit(ref uint h)
    {
        h = Hash(h + 0x6D2B79F5u);
        return (h >> 8) * (1f / 16777216f);
    }
}

/// <summary>Receives live particles from <see cref="ParticleEffect.ForEachLive{TVisitor}"/> without allocating.</summary>
internal interface IParticleVisitor
{
    void Visit(in ParticleEffect.Particle p);
}
