using System.Numerics;

namespace Ironvale.Content.Tanks;

/// <summary>A wheel the track runs around, in the side plane: centre (z forward, y up) and pitch radius.</summary>
public readonly record struct TrackWheel(Vector2 Centre, float Radius, TrackWheelKind Kind, int Index);

public enum TrackWheelKind { RoadWheel, Sprocket, Idler, SupportRoller }

/// <summary>A point of a track's closed path: position (z, y) and unit direction of travel (z, y).</summary>
public readonly record struct TrackPoint(Vector2 Position, Vector2 Direction);

/// <summary>
/// The closed path of a track around its wheels: the convex outline of the wheels' pitch circles, walked
/// forward along the bottom, up around the front, back along the top and down at the rear (counter-clockwise
/// seen from the right, z to the right and y up). Links are laid at equal steps along it.
/// </summary>
public sealed class TrackPath
{
    readonly List<Vector2> _points;
    readonly float[] _arc;

    public TrackPath(IReadOnlyList<TrackWheel> wheels, int samplesPerWheel = 96)
    {
        if (wheels.Count < 2) throw new ArgumentException("A track needs at least two wheels.", nameof(wheels));
        Wheels = wheels;
        var cloud = new List<Vector2>(wheels.Count * samplesPerWheel);
        foreach (var w in wheels)
            for (int i = 0; i < samplesPerWheel; i++)
            {
                float a = i * MathF.Tau / samplesPerWheel;
                cloud.Add(w.Centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w.Radius);
            }
        _points = ConvexHull(cloud);
        // Start at the lowest point behind the middle so the first link is on the bottom run.
        int start = 0;
        float bestY = float.MaxValue, midZ = 0f;
        foreach (var w in wheels) midZ += w.Centre.X / wheels.Count;
        for (int i = 0; i < _points.Count; i++)
        {
            var p = _points[i];
            float score = p.Y + MathF.Abs(p.X - midZ) * 1e-3f;
            if (score < bestY) { bestY = score; start = i; }
        }
        var ordered = new List<Vector2>(_points.Count);
        for (int i = 0; i < _points.Count; i++) ordered.Add(_points[(start + i) % _points.Count]);
        _points = ordered;
        _arc = new float[_points.Count + 1];
        for (int i = 0; i < _points.Count; i++)
            _arc[i + 1] = _arc[i] + Vector2.Distance(_points[i], _points[(i + 1) % _points.Count]);
        Length = _arc[^1];
    }

    public IReadOnlyList<TrackWheel> Wheels { get; }

    /// <summary>Corners of the outline, counter-clockwise from the bottom.</summary>
    public IReadOnlyList<Vector2> Outline => _points;

    /// <summary>Total length of the closed path (m).</summary>
    public float Length { get; }

    /// <summary>Point at arc length <paramref name="s"/> (wraps).</summary>
    public Vector2 PointAt(float s)
    {
        s = Wrap(s);
        int i = Segment(s);
        var a = _points[i]; var b = _points[(i + 1) % _points.Count];
        float seg = _arc[i + 1] - _arc[i];
        return seg < 1e-9f ? a : Vector2.Lerp(a, b, (s - _arc[i]) / seg);
    }

    /// <summary>Unit direction of travel at arc length <paramref name="s"/>, averaged over <paramref name="span"/> so corners read smooth.</summary>
    public Vector2 DirectionAt(float s, float span)
    {
        var d = PointAt(s + span * 0.5f) - PointAt(s - span * 0.5f);
        return d.LengthSquared() < 1e-12f ? Vector2.UnitX : Vector2.Normalize(d);
    }

    /// <summary>The wheel whose pitch circle the point lies on (within <paramref name="tolerance"/> m), or null.</summary>
    public TrackWheel? WheelAt(Vector2 p, float tolerance)
    {
        TrackWheel? best = null;
        float bestD = tolerance;
        foreach (var w in Wheels)
        {
            float d = MathF.Abs(Vector2.Distance(p, w.Centre) - w.Radius);
            if (d <= bestD) { bestD = d; best = w; }
        }
        return best;
    }

    float Wrap(float s)
    {
        s %= Length;
        return s < 0 ? s + Length : s;
    }

    int Segment(float s)
    {
        int lo = 0, hi = _points.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_arc[mid] <= s) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Convex hull, counter-clockwise (monotone chain).</summary>
    public static List<Vector2> ConvexHull(List<Vector2> pts)
    {
        var p = pts.OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (p.Count < 3) return p;
        var hull = new List<Vector2>(p.Count * 2);
        foreach (var v in p)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], v) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(v);
        }
        int lower = hull.Count + 1;
        for (int i = p.Count - 2; i >= 0; i--)
        {
            var v = p[i];
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], v) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(v);
        }
        hull.RemoveAt(hull.Count - 1);
        return hull;
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
