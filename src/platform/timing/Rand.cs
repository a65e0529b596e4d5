namespace Stillshot.Platform;

/// <summary>One seedable source of uniform random draws for the whole game.</summary>
public sealed class RandomSource
{
    Random random;

    public RandomSource(int seed) { random = new Random(seed); }

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 24 bits of mantissa over 2^24 + 1 values so that both ends can be drawn.
        float u = random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * u;
    }

    /// <summary>Uniform integer in [min, max), the upper end excluded; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>Uniform float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}

/// <summary>Static access to the current engine's random source.</summary>
public static class Rand
{
    public static float Range(float min, float max) => Engine.Current.Random.Range(min, max);
    public static int Range(int min, int max) => Engine.Current.Random.Range(min, max);
    public static float value => Engine.Current.Random.Value;
}
