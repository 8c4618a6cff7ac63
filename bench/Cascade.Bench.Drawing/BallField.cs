/*
 * Keeps ball state in parallel arrays, one index per ball. The constructor fills them from a
 * seeded generator, and Step then advances them in place, so equal seeds and step sequences give
 * equal motion.
 */
namespace Cascade.Bench.Drawing;

/// <summary>
/// The same motion for both paths: balls falling in a 9 × 16 m box, bouncing off the floor and
/// walls, on a fixed step so every run moves them identically.
/// </summary>
internal sealed class BallField
{
    public const float HalfWidth = 4.5f, HalfHeight = 8f, Diameter = 0.3f;
    public readonly float[] X, Y, Vx, Vy;
    public readonly int[] Colour;

    public BallField(int n, int seed = 11)
    {
        var r = new Random(seed);
        X = new float[n]; Y = new float[n]; Vx = new float[n]; Vy = new float[n]; Colour = new int[n];
        for (int i = 0; i < n; i++)
        {
            X[i] = (float)(r.NextDouble() * 2 - 1) * (HalfWidth - Diameter);
            Y[i] = (float)(r.NextDouble() * 2 - 1) * (HalfHeight - Diameter);
            Vx[i] = (float)(r.NextDouble() * 2 - 1) * 2f;
            Vy[i] = (float)(r.NextDouble() * 2 - 1) * 2f;
            // Next(5) yields 0 to 4, so the bound must match the number of Palette entries.
            Colour[i] = r.Next(5);
        }
    }

    public int Count => X.Length;

    public void Step(float dt)
    {
        // Limits for a ball's centre, half a diameter inside the box: floor -7.85, wall 4.35.
        const float g = -9.81f, floor = -HalfHeight + Diameter / 2, wall = HalfWidth - Diameter / 2;
        for (int i = 0; i < X.Length; i++)
        {
            Vy[i] += g * dt;
            X[i] += Vx[i] * dt;
            Y[i] += Vy[i] * dt;
            // The added 0.5 keeps balls bouncing: an impact at 10 m/s leaves at 10.3.
            if (Y[i] < floor) { Y[i] = floor; Vy[i] = MathF.Abs(Vy[i]) * 0.98f + 0.5f; }
            if (X[i] < -wall) { X[i] = -wall; Vx[i] = MathF.Abs(Vx[i]); }
            else if (X[i] > wall) { X[i] = wall; Vx[i] = -MathF.Abs(Vx[i]); }
        }
    }

    public static readonly (byte r, byte g, byte b)[] Palette =
        { (242, 77, 89), (255, 191, 51), (77, 178, 255), (140, 102, 242), (77, 217, 128) };
}
