namespace Cascade.Engine;

/// <summary>The engine's uniform random ranges. Seedable so tests and benchmarks repeat.</summary>
public static class Rng
{
    [ThreadStatic] private static Random? _random;
    private static int? _seed;

    private static Random R => _random ??= _seed is int s ? new Random(s) : new Random();

    /// <summary>Seeds this thread's generator, and the generator every other thread makes at its first draw, so a run repeats.</summary>
    public static void Seed(int seed)
    {
        _seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble never yields 1; stretching by a hair lets max itself come up.
        double u = R.NextDouble() * (1.0 + 1e-7);
        if (u > 1) u = 1;
        return (float)(min + (max - min) * u);
    }

    /// <summary>Uniform integer in [min, maxExclusive); min itself when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : R.Next(min, maxExclusive);

    /// <summary>Uniform float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
