using System.Numerics;

namespace Ironvale.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>No path: nothing baked, or no walkable ground at all.</summary>
    Invalid,
    /// <summary>The path reaches the walkable point nearest to the requested goal.</summary>
    Complete,
    /// <summary>That point cannot be reached; the path ends at the reachable point nearest to the goal.</summary>
    Partial,
}

/// <summary>
/// A planned path as corner points on the ground: the first is the start, the last the end, the ones between
/// are where the path turns. Reuse one instance per planner to plan without allocating.
/// </summary>
public sealed class NavPath
{
    internal readonly List<Vector3> Points = new();

    public NavPathStatus Status { get; internal set; }

    public int CornerCount => Points.Count;

    public Vector3 GetCorner(int index) => Points[index];

    /// <summary>Copies the corners into <paramref name="results"/> (cleared first) and returns how many there are.</summary>
    public int GetCorners(List<Vector3> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (int i = 0; i < Points.Count; i++) results.Add(Points[i]);
        return Points.Count;
    }

    /// <summary>Copies as many corners as fit; returns how many were copied.</summary>
    public int GetCorners(Span<Vector3> results)
    {
        int n = Math.Min(results.Length, Points.Count);
        for (int i = 0; i < n; i++) results[i] = Points[i];
        return n;
    }

    /// <summary>Length along the ground plane (horizontal metres).</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < Points.Count; i++) sum += Horizontal(Points[i] - Points[i - 1]);
            return sum;
        }
    }

    public void Clear()
    {
        Points.Clear();
        Status = NavPathStatus.Invalid;
    }

    internal static float Horizontal(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
}
