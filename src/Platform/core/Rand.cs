using System.Numerics;

namespace PrismSiege.Platform.Core;

/// <summary>The one random source of the game, seedable so that runs can be repeated.</summary>
public static class Rand
{
    static readonly RunLocal<Random> source = new(static () => new Random());

    static Random random => source.value;

    public static void Seed(int seed) => source.value = new Random(seed);

    /// <summary>Reseeds from the system; used when no seed is given.</summary>
    public static void Randomize() => source.value = new Random();

    /// <summary>A whole number from min (inclusive) to max (exclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A real number from min to max, both inclusive.</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A real number from 0 to 1.</summary>
    public static float value => (float)random.NextDouble();

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                // Summed in a fixed order, not by the vector unit: the same seed gives the same points everywhere.
                if (v.X * v.X + v.Y * v.Y + v.Z * v.Z <= 1f) return v;
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.X * v.X + v.Y * v.Y <= 1f) return v;
            }
        }
    }
}
