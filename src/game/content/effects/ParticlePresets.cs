using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>The game's particle looks, each put together from the engine's shapes and settings on one object.</summary>
public static class ParticlePresets
{
    /// <summary>A short burst of red and orange blobs with a ring growing on the floor (a child object).</summary>
    public static ParticleEffect Explosion(GameObject on)
    {
        ParticleEffect fx = Burst(on, ParticleShape.Sphere, new Color(1f, 0.18f, 0.12f), new Color(1f, 0.62f, 0.15f), 26, lifetime: 0.7f, speed: 6f, size: 0.45f);
        fx.drag = 4f;
        fx.gravity = 2f;
        fx.glow = 0.6f;
        fx.spread = 100f;
        FloorRing(Child(on, "Ring"), new Color(1f, 0.3f, 0.2f, 0.75f), lifetime: 0.6f, startRadius: 0.3f, growth: 5f, glow: 0.5f);
        return fx;
    }

    /// <summary>A flat ring on the floor whose radius grows by <paramref name="growth"/> units a second as it fades.</summary>
    public static ParticleEffect FloorRing(GameObject on, Color color, float lifetime, float startRadius, float growth, float glow)
    {
        ParticleEffect ring = Burst(on, ParticleShape.Ring, color, color, 1, lifetime, speed: growth, size: startRadius);
        ring.glow = glow;
        return ring;
    }

    /// <summary>A handful of tumbling cubes that fall to the floor.</summary>
    public static ParticleEffect Debris(GameObject on, Color color)
    {
        ParticleEffect fx = Burst(on, ParticleShape.Cube, color, Color.Lerp(color, Color.White, 0.35f), 10, lifetime: 1.5f, speed: 5f, size: 0.3f);
        fx.gravity = 14f;
        fx.spread = 60f;
        fx.spin = 540f;
        fx.collideFloor = true;
        return fx;
    }

    /// <summary>Quick bright streaks.</summary>
    public static ParticleEffect Sparks(GameObject on, Color color)
    {
        ParticleEffect fx = Burst(on, ParticleShape.Spark, color, Color.White, 14, lifetime: 0.35f, speed: 9f, size: 0.25f);
        fx.gravity = 6f;
        fx.glow = 1f;
        return fx;
    }

    /// <summary>Gold coins arcing up and spinning on edge.</summary>
    public static ParticleEffect Coins(GameObject on)
    {
        ParticleEffect fx = Burst(on, ParticleShape.Disc, new Color(1f, 0.8f, 0.18f), new Color(1f, 0.9f, 0.4f), 10, lifetime: 1.1f, speed: 7f, size: 0.45f);
        fx.speedJitter = 0.3f;
        fx.sizeJitter = 0.1f;
        fx.gravity = 16f;
        fx.spread = 30f;
        fx.spin = 500f;
        fx.glow = 0.25f;
        return fx;
    }

    /// <summary>Sparkles bursting outward and drifting up, on real time (upgrades and unlocks happen in menus).</summary>
    public static ParticleEffect UpgradeSparkles(GameObject on, Color a, Color b)
    {
        ParticleEffect fx = Burst(on, ParticleShape.Sparkle, a, b, 18, lifetime: 0.8f, speed: 3f, size: 0.22f);
        fx.drag = 3f;
        fx.gravity = -1f;
        fx.glow = 0.9f;
        fx.unscaledTime = true;
        return fx;
    }

    /// <summary>An effect of <paramref name="count"/> particles of one shape, between two colours.</summary>
    static ParticleEffect Burst(GameObject on, ParticleShape shape, Color a, Color b, int count, float lifetime, float speed, float size)
    {
        var fx = on.AddComponent<ParticleEffect>();
        fx.shape = shape;
        fx.colorA = a;
        fx.colorB = b;
        fx.burstCount = count;
        fx.lifetime = lifetime;
        fx.speed = speed;
        fx.size = size;
        return fx;
    }

    /// <summary><see cref="UpgradeSparkles(GameObject, Color, Color)"/> fading from <paramref name="color"/> to white.</summary>
    public static ParticleEffect UpgradeSparkles(GameObject on, Color color) => UpgradeSparkles(on, color, Color.White);
}
