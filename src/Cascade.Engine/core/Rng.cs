namespace Cascade.Engine;

/// <summary>
/// The engine's uniform random ranges, for the rules of play. Each engine owns its own source,
/// seeded from <see cref="RuntimeOptions.Seed"/> (or once from the system when none is given,
/// and then kept in <see cref="Seed"/> so a play can be told again); nothing else shares it. With
/// no engine running a source of the calling thread serves.
/// </summary>
public static class Rng
{
    [ThreadStatic] private static RandomSource? _idle;

    private static RandomSource S => Runtime.Current?.Random ?? (_idle ??= new RandomSource(Environment.TickCount));

    /// <summary>The running engine's seed: what <see cref="Seed(int)"/> last set, or what it started with.</summary>
    public static int CurrentSeed => S.Seed;

    /// <summary>Starts the running engine's source again from <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => S.Reset(seed);

    /// <summary>
    /// Starts the source again on a stream of its seed: the same seed and <paramref name="stream"/>
    /// always give the same numbers, whatever was drawn before (a level draws from its own).
    /// </summary>
    public static void Restart(int stream) => S.Restart(stream);

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble never yields 1; stretching by a hair lets max itself come up.
        double u = S.Next.NextDouble() * (1.0 + 1e-7);
        if (u > 1) u = 1;
        return (float)(min + (max - min) * u);
    }

    /// <summary>Uniform integer in [min, maxExclusive); min itself when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : S.Next.Next(min, maxExclusive);

    /// <summary>Uniform float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}

/// <summary>One engine's random source: a seed and the generator drawn from it.</summary>
internal sealed class RandomSource
{
    public RandomSource(int seed) => Reset(seed);

    public int Seed { get; private set; }
    public Random Next { get; private set; } = null!;

    public void Reset(int seed)
    {
        Seed = seed;
        Next = new Random(seed);
    }

    /// <summary>A stream of the seed: the generator starts from a mix of both, the seed stays.</summary>
    public void Restart(int stream)
    {
        // A 64-bit mix (splitmix's finaliser), so near seeds and streams give unrelated sequences.
        ulong z = unchecked((ulong)(uint)Seed << 32 | (uint)stream) + 0x9E3779B97F4A7C15UL;
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        Next = new Random(unchecked((int)z ^ (int)(z >> 32)));
    }
}
