using System.Numerics;

namespace Ironvale.Engine;

/// <summary>
/// The world's random source; one seed fixes every draw of a run. The draws are exactly those of
/// <see cref="System.Random"/> made with the same seed (the subtractive generator it keeps for seeded use), in
/// state of our own, so that <see cref="Reseed"/> starts a new sequence without allocating.
/// </summary>
public sealed class SeededRandom
{
    const int MSeed = 161803398;
    readonly int[] _state = new int[56];
    int _next, _nextP;

    public SeededRandom(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        var a = _state;
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSeed - subtraction;
        a[55] = mj;
        int mk = 1, ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            a[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = a[ii];
        }
        for (int k = 1; k < 5; k++)
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                a[i] -= a[1 + n];
                if (a[i] < 0) a[i] += int.MaxValue;
            }
        _next = 0;
        _nextP = 21;
    }

    int InternalSample()
    {
        int next = _next, nextP = _nextP;
        if (++next >= 56) next = 1;
        if (++nextP >= 56) nextP = 1;
        int r = _state[next] - _state[nextP];
        if (r == int.MaxValue) r--;
        if (r < 0) r += int.MaxValue;
        _state[next] = r;
        _next = next;
        _nextP = nextP;
        return r;
    }

    double Sample() => InternalSample() * (1.0 / int.MaxValue);

    double LargeRangeSample()
    {
        int result = InternalSample();
        if (InternalSample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }

    /// <summary>0 ≤ v ≤ 1.</summary>
    public float Value => (float)Sample();

    /// <summary>min ≤ v ≤ max.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>min ≤ v &lt; max (max exclusive, as for indices).</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        long range = (long)max - min;
        return range <= int.MaxValue ? (int)(Sample() * range) + min : (int)((long)(LargeRangeSample() * range) + min);
    }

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
