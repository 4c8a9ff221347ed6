using System.Numerics;

namespace Ironvale.Engine.Navigation;

/// <summary>
/// Everything a walkable-area bake needs, in plain values so a scene can fill it from its terrain and
/// colliders. Positions are world metres on the ground plane: <c>Vector2.X</c> is world X, <c>Vector2.Y</c> is world Z.
/// </summary>
public sealed class NavBakeInput
{
    /// <summary>Lower corner (world X, Z) of the baked area, m.</summary>
    public Vector2 Min;

    /// <summary>Extent of the baked area along world X and Z, m. Cells beyond it do not exist: agents stay inside.</summary>
    public Vector2 Size;

    /// <summary>Edge of one square cell, m. 1 m suits a 1 km map (a million cells).</summary>
    public float CellSize = 1f;

    /// <summary>Ground height at (x, z), m. Used when <see cref="HeightField"/> is null; flat ground at 0 when both are null.</summary>
    public Func<float, float, float>? GroundHeight;

    /// <summary>Sampled ground heights; preferred over <see cref="GroundHeight"/> when set.</summary>
    public NavHeightField? HeightField;

    /// <summary>Steepest ground an agent can climb, degrees. A NaN height is never walkable.</summary>
    public float MaxSlopeDegrees = 30f;

    /// <summary>Radius of the agents, m: cells closer than this to a steep cell, an obstacle or the area's edge are not walkable.</summary>
    public float AgentRadius = 1f;

    /// <summary>Walkable islands smaller than this, m², are dropped, so agents are never snapped onto a speck they cannot leave.</summary>
    public float MinRegionArea = 10f;

    /// <summary>Footprints of the static obstacles (buildings, rocks, trees).</summary>
    public List<NavObstacleShape> Obstacles = new();

    internal void Validate()
    {
        if (!(CellSize > 0f) || float.IsInfinity(CellSize)) throw new ArgumentException($"Cell size must be positive, got {CellSize}.");
        if (!(Size.X > 0f) || !(Size.Y > 0f) || float.IsInfinity(Size.X) || float.IsInfinity(Size.Y))
            throw new ArgumentException($"The baked area must have a positive size, got {Size.X} x {Size.Y}.");
        if (!float.IsFinite(Min.X) || !float.IsFinite(Min.Y)) throw new ArgumentException("The baked area's corner must be finite.");
        double cells = Math.Ceiling(Size.X / CellSize) * Math.Ceiling(Size.Y / CellSize);
        if (cells > NavGrid.MaxCells)
            throw new ArgumentException($"{Size.X} x {Size.Y} m at {CellSize} m per cell is {cells:0} cells; the most a grid holds is {NavGrid.MaxCells}.");
        if (!(AgentRadius >= 0f) || float.IsInfinity(AgentRadius)) throw new ArgumentException($"Agent radius must be zero or more, got {AgentRadius}.");
        if (float.IsNaN(MaxSlopeDegrees)) throw new ArgumentException("Maximum slope is not a number.");
    }
}

/// <summary>A regular grid of ground heights: <c>Heights[z * CountX + x]</c> is the height at <c>Origin + (x, z) * Spacing</c>.</summary>
public sealed class NavHeightField
{
    public float[] Heights { get; }
    public int CountX { get; }
    public int CountZ { get; }
    /// <summary>World (X, Z) of sample (0, 0), m.</summary>
    public Vector2 Origin { get; }
    /// <summary>Distance between neighbouring samples, m.</summary>
    public float Spacing { get; }

    public NavHeightField(float[] heights, int countX, int countZ, Vector2 origin, float spacing)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (countX < 2 || countZ < 2) throw new ArgumentException("A height field needs at least 2 x 2 samples.");
        if ((long)countX * countZ != heights.Length) throw new ArgumentException($"{heights.Length} heights do not make {countX} x {countZ} samples.");
        if (!(spacing > 0f)) throw new ArgumentException($"Sample spacing must be positive, got {spacing}.");
        Heights = heights; CountX = countX; CountZ = countZ; Origin = origin; Spacing = spacing;
    }

    /// <summary>Bilinear height at world (x, z); outside the samples the edge values continue.</summary>
    public float Sample(float x, float z)
    {
        float u = Math.Clamp((x - Origin.X) / Spacing, 0f, CountX - 1);
        float v = Math.Clamp((z - Origin.Y) / Spacing, 0f, CountZ - 1);
        int ix = Math.Min((int)u, CountX - 2), iz = Math.Min((int)v, CountZ - 2);
        float fx = u - ix, fz = v - iz;
        int i = iz * CountX + ix;
        float a = Heights[i] + (Heights[i + 1] - Heights[i]) * fx;
        float b = Heights[i + CountX] + (Heights[i + CountX + 1] - Heights[i + CountX]) * fx;
        return a + (b - a) * fz;
    }
}

public enum NavObstacleKind
{
    /// <summary>An oriented rectangle: centre, half extents and yaw.</summary>
    Box,
    /// <summary>A disc: centre and radius (a standing cylinder or capsule seen from above).</summary>
    Circle,
}

/// <summary>
/// The footprint of an obstacle on the ground plane. Yaw is in degrees and turns like a transform's yaw:
/// positive turns the box's forward (+Z) axis towards +X.
/// </summary>
public readonly struct NavObstacleShape
{
    public NavObstacleKind Kind { get; }
    /// <summary>World (X, Z) of the centre, m.</summary>
    public Vector2 Center { get; }
    /// <summary>Half width (local X) and half length (local Z) of a box, m.</summary>
    public Vector2 HalfExtents { get; }
    public float YawDegrees { get; }
    /// <summary>Radius of a circle, m.</summary>
    public float Radius { get; }

    NavObstacleShape(NavObstacleKind kind, Vector2 center, Vector2 halfExtents, float yawDegrees, float radius)
    {
        Kind = kind; Center = center; HalfExtents = halfExtents; YawDegrees = yawDegrees; Radius = radius;
    }

    public static NavObstacleShape Box(Vector2 center, Vector2 halfExtents, float yawDegrees = 0f) =>
        new(NavObstacleKind.Box, center, Vector2.Abs(halfExtents), yawDegrees, 0f);

    public static NavObstacleShape Circle(Vector2 center, float radius) =>
        new(NavObstacleKind.Circle, center, Vector2.Zero, 0f, MathF.Abs(radius));

    internal bool IsFinite =>
        float.IsFinite(Center.X) && float.IsFinite(Center.Y) && float.IsFinite(HalfExtents.X) && float.IsFinite(HalfExtents.Y)
        && float.IsFinite(YawDegrees) && float.IsFinite(Radius);

    /// <summary>Distance from (x, z) to the footprint, m; 0 inside it.</summary>
    public float DistanceTo(float x, float z)
    {
        float dx = x - Center.X, dz = z - Center.Y;
        if (Kind == NavObstacleKind.Circle) return MathF.Max(0f, MathF.Sqrt(dx * dx + dz * dz) - Radius);
        var (s, c) = MathF.SinCos(YawDegrees * Mathf.Deg2Rad);
        // Local axes: right = (cos, -sin), forward = (sin, cos) in (x, z).
        float lx = MathF.Abs(dx * c - dz * s) - HalfExtents.X;
        float lz = MathF.Abs(dx * s + dz * c) - HalfExtents.Y;
        lx = MathF.Max(lx, 0f); lz = MathF.Max(lz, 0f);
        return MathF.Sqrt(lx * lx + lz * lz);
    }

    /// <summary>Half extents along world X and Z of the axis-aligned box around the footprint, m.</summary>
    public Vector2 WorldHalfExtents
    {
        get
        {
            if (Kind == NavObstacleKind.Circle) return new Vector2(Radius, Radius);
            var (s, c) = MathF.SinCos(YawDegrees * Mathf.Deg2Rad);
            s = MathF.Abs(s); c = MathF.Abs(c);
            return new Vector2(c * HalfExtents.X + s * HalfExtents.Y, s * HalfExtents.X + c * HalfExtents.Y);
        }
    }

    public override string ToString() => Kind == NavObstacleKind.Circle
        ? $"circle at ({Center.X:0.##}, {Center.Y:0.##}) r {Radius:0.##}"
        : $"box at ({Center.X:0.##}, {Center.Y:0.##}) half {HalfExtents.X:0.##} x {HalfExtents.Y:0.##} yaw {YawDegrees:0.#}";
}
