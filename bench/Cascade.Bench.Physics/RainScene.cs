using System.Numerics;
using Cascade.Engine;

namespace Cascade.Bench.Physics;

/// <summary>
/// The benchmark's level: balls of radius 0.15 m rain through a staggered field of static pegs
/// between two walls and cross one trigger strip; a ball that falls out at the bottom is put back
/// at the top at rest, so the number of live balls stays N. Both runs build exactly this.
/// </summary>
internal static class RainScene
{
    // The field is the engine's "balls through pegs" layout; the raw run reads the same numbers.
    internal static readonly PegField Field = PegField.Benchmark;
    internal const float BallRadius = 0.15f;
    internal static readonly float PegRadius = Field.PegRadius;
    internal const float HalfWidth = 15f;
    internal const float RespawnBelow = -6f;
    internal static readonly float Friction = Field.Friction!.Value;
    internal const float Step = 0.02f;

    internal static readonly Vector2 StripCentre = Field.StripCentre;
    internal static readonly Vector2 StripSize = Field.StripSize;

    /// <summary>Peg centres: 11 rows a metre apart, every other row shifted by half a metre.</summary>
    internal static List<Vector2> Pegs() => Field.Pegs().ToList();

    /// <summary>Walls as (centre, size): left and right, tall enough for every spawn.</summary>
    internal static (Vector2 centre, Vector2 size)[] Walls() => Field.Walls();

    /// <summary>Start positions of N balls: a jittered grid above the pegs, 0.4 m apart.</summary>
    internal static List<Vector2> Spawns(int n, int seed)
    {
        var rng = new Random(seed);
        var list = new List<Vector2>(n);
        int columns = (int)((2 * HalfWidth - 1f) / 0.4f);
        for (int i = 0; i < n; i++)
        {
            int col = i % columns, row = i / columns;
            float x = -HalfWidth + 0.7f + col * 0.4f + (float)(rng.NextDouble() - 0.5) * 0.05f;
            float y = 12f + row * 0.4f + (float)(rng.NextDouble() - 0.5) * 0.05f;
            list.Add(new Vector2(x, y));
        }
        return list;
    }

    /// <summary>Where a ball that fell out goes back in.</summary>
    internal static Vector2 Respawn(Random rng) =>
        new(-HalfWidth + 0.5f + (float)rng.NextDouble() * (2 * HalfWidth - 1f), 30f + (float)rng.NextDouble() * 20f);
}
