namespace Ironvale.Engine;

/// <summary>One key of a <see cref="KeyframeCurve"/>: a value at a time, with the slopes (value per unit time) arriving and leaving.</summary>
[Serializable]
public struct Keyframe
{
    public float Time;
    public float Value;
    /// <summary>Slope arriving at this key from the left.</summary>
    public float InTangent;
    /// <summary>Slope leaving this key to the right.</summary>
    public float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// A curve through keys, evaluated as a cubic Hermite spline between neighbouring keys and held flat
/// outside the first and last key. An infinite tangent on either side of a segment makes it a step
/// (the left key's value holds until the right key). Evaluation does not allocate.
/// </summary>
[Serializable]
public sealed class KeyframeCurve
{
    [SerializeField] Keyframe[] _keys;

    /// <summary>An empty curve; it evaluates to 0 everywhere.</summary>
    public KeyframeCurve() => _keys = Array.Empty<Keyframe>();

    /// <summary>Keys in any order; they are sorted by time (keys with equal times keep their order, giving a jump).</summary>
    public KeyframeCurve(IEnumerable<Keyframe> keys)
    {
        var list = keys.ToList();
        foreach (var k in list)
            if (!float.IsFinite(k.Time) || float.IsNaN(k.Value) || float.IsNaN(k.InTangent) || float.IsNaN(k.OutTangent))
                throw new ArgumentException($"Key {k} has a time or value that is not a number.", nameof(keys));
        // List.Sort is not stable; OrderBy is, and equal times must keep their order.
        _keys = list.OrderBy(k => k.Time).ToArray();
    }

    public KeyframeCurve(params Keyframe[] keys) : this((IEnumerable<Keyframe>)keys) { }

    /// <summary>A flat curve.</summary>
    public static KeyframeCurve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1), flat outside.</summary>
    public static KeyframeCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new KeyframeCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    public IReadOnlyList<Keyframe> Keys => _keys;
    public int Length => _keys.Length;
    public Keyframe this[int index] => _keys[index];

    /// <summary>The curve's value at <paramref name="time"/>; NaN in gives NaN out.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (float.IsNaN(time)) return float.NaN;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // The last key whose time is <= time; keys[hi] is then strictly later.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return Segment(keys[lo], keys[hi], time);
    }

    static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
