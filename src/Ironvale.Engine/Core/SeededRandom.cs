/*
 * Wraps one System.Random, so a seed fixes the sequence of numbers it hands out. The vector
 * properties draw through the float Range, which draws through Value, so they all advance the same
 * sequence and a repeatable run needs the same calls in the same order.
 */
using System.Numerics;

namespace Ironvale.Engine;

/// <summary>The world's random source; one seed fixes every draw of a run.</summary>
public sealed class SeededRandom
{
    System.Random _rng;

    public SeededRandom(int seed) { _rng = new System.Random(seed); Seed = seed; }

    public int Seed { get; private set; }

    public void Reseed(int seed) { _rng = new System.Random(seed); Seed = seed; }

    /// <summary>0 ≤ v ≤ 1.</summary>
    public float Value => (float)_rng.NextDouble();

    /// <summary>min ≤ v ≤ max.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>min ≤ v &lt; max (max exclusive, as for indices).</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    public Vector3 InsideUnitSphere
    {
        get
        {
            // Rejecting points of the cube outside the sphere keeps the spread even. About 52% of
            // tries pass, and each try uses three draws.
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            var v = InsideUnitSphere;
            // A vector this close to zero has no reliable direction, so up stands in.
            return v.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(v);
        }
    }
}
