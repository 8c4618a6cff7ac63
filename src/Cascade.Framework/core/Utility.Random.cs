using Cascade.Engine;

namespace Cascade.Framework;

public static partial class Utility
{
    /// <summary>
    /// The process-wide seeded random source with ranges, probabilities, weighted choice, distinct
    /// picks and shuffling. Main thread only: the generator is not safe for concurrent use.
    /// </summary>
    public static class Random
    {
        /// <summary>The shared generator, first seeded from the low 32 bits of the local clock's ticks.</summary>
        internal static System.Random s_Random = new(unchecked((int)System.DateTime.Now.Ticks));

        /// <summary>Replaces the generator by one seeded with <paramref name="seed"/>.</summary>
        public static void SetSeed(int seed) => s_Random = new System.Random(seed);

        /// <summary>Next non-negative integer.</summary>
        public static int GetRandom() => s_Random.Next();

        /// <summary>Next integer in [0, <paramref name="maxValue"/>).</summary>
        public static int GetRandom(int maxValue) => s_Random.Next(maxValue);

        /// <summary>Next integer in [<paramref name="minValue"/>, <paramref name="maxValue"/>); equal bounds give the minimum.</summary>
        public static int GetRandom(int minValue, int maxValue) => s_Random.Next(minValue, maxValue);

        /// <summary>Next double in [0, 1).</summary>
        public static double GetRandomDouble() => s_Random.NextDouble();

        /// <summary>
        /// An index drawn with probability proportional to its weight (zero weights are never
        /// chosen), or -1 with a warning when nothing can be chosen. A <paramref name="sum"/> of -1
        /// means the sum of all weights.
        /// </summary>
        public static int GetWeight(int[] weights, int sum = -1)
        {
            if (sum == -1)
            {
                sum = 0;
                foreach (var w in weights)
                    sum += w;
            }
            var r = GetRandom(0, sum);
            var before = 0;
            for (var i = 0; i < weights.Length; i++)
            {
                if (before <= r && r < before + weights[i])
                    return i;
                before += weights[i];
            }
            Debug.LogWarning("There was an error calculating the weight");
            return -1;
        }

        /// <summary>True when a draw in [0, 100) falls below <paramref name="probability"/> per cent.</summary>
        public static bool PassedProbability(int probability) => GetRandom(0, 100) < probability;

        /// <summary>
        /// True when a draw from the engine's own random source in [0, 100], both ends included,
        /// falls below <paramref name="probability"/> per cent. Does not touch the shared generator.
        /// </summary>
        public static bool PassedProbability(float probability) => Rng.Range(0f, 100f) < probability;

        /// <summary>
        /// <paramref name="count"/> distinct indices into <paramref name="list"/>, in the order drawn;
        /// a count that is not below the length warns and gives an empty list.
        /// </summary>
        public static List<int> GetRadoms<T>(T[] list, int count)
        {
            var result = new List<int>();
            if (count >= list.Length)
            {
                Debug.LogWarning("get error count > list.Length");
                return result;
            }
            var pool = new List<int>(list.Length);
            for (var i = 0; i < list.Length; i++)
                pool.Add(i);
            for (var n = 0; n < count; n++)
            {
                var p = GetRandom(0, pool.Count);
                result.Add(pool[p]);
                pool.RemoveAt(p);
            }
            return result;
        }

        /// <summary>
        /// Shuffles in place by as many random transpositions as the list has elements (not a
        /// uniform permutation).
        /// </summary>
        public static void DisorderList<T>(IList<T> _list)
        {
            var count = _list.Count;
            for (var n = 0; n < count; n++)
            {
                var a = GetRandom(0, count);
                var b = GetRandom(0, count);
                (_list[a], _list[b]) = (_list[b], _list[a]);
            }
        }
    }
}
