using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;
using Ironvale.Engine.Physics;

namespace Ironvale.Content.Navigation;

/// <summary>How a scene's walkable area is baked for tanks.</summary>
public sealed class SceneNavSettings
{
    /// <summary>Edge of one cell, m.</summary>
    public float CellSize = 1f;

    /// <summary>Clearance kept from obstacles and steep ground, m: about half a hull's width, so a hull centred on the path clears a wall.</summary>
    public float AgentRadius = 2.5f;

    /// <summary>Steepest ground a tank is sent up, degrees; a little below what the tanks manage, so the planner never asks for a climb they stall on.</summary>
    public float MaxSlopeDegrees = 26f;

    /// <summary>Static colliders whose top stands less than this above the ground are driven over (kerbs, low rubble), m.</summary>
    public float StepHeight = 0.5f;

    /// <summary>Static colliders whose underside is higher than this above the ground are driven under (arches, branches), m.</summary>
    public float ClearanceHeight = 3.5f;

    /// <summary>Walkable islands smaller than this are dropped, m².</summary>
    public float MinRegionArea = 60f;

    public static SceneNavSettings Default => new();
}

/// <summary>
/// Bakes the walkable area of the scene that is loaded right now: the ground from its terrain height fields
/// (or, without terrain, from casts down onto the static colliders), and the footprints of the static colliders
/// that stand up from it. Bodies that move (tanks, loose props) are not part of the bake; wrecks and stuck tanks
/// carve themselves in while they last.
/// </summary>
public static class SceneNavBaker
{
    /// <summary>Bakes and makes the result the world's current walkable area.</summary>
    public static NavGrid Bake(GameWorld world, SceneNavSettings? settings = null)
    {
        var input = Collect(world, settings ?? SceneNavSettings.Default);
        var grid = world.Navigation().Bake(input);
        world.Log.Info($"Walkable area baked: {grid.CellsX} x {grid.CellsZ} cells of {grid.CellSize:0.##} m, " +
                       $"{grid.StaticWalkableCellCount} walkable, {input.Obstacles.Count} obstacles.");
        return grid;
    }

    /// <summary>What the bake will see, without baking (for tests and tools).</summary>
    public static NavBakeInput Collect(GameWorld world, SceneNavSettings s) => Collect(world, s, null);

    /// <summary>What the bake will see of the static colliders <paramref name="include"/> accepts (all when null).</summary>
    public static NavBakeInput Collect(GameWorld world, SceneNavSettings s, Func<Collider, bool>? include) => Collect(world, s, include, null);

    /// <summary>
    /// What the bake will see of the static colliders <paramref name="include"/> accepts; the footprints of the
    /// others that would block (a level's own walls and props on an environment's ground) go to <paramref name="rest"/>,
    /// judged on the same ground, in one pass.
    /// </summary>
    public static NavBakeInput Collect(GameWorld world, SceneNavSettings s, Func<Collider, bool>? include, List<NavObstacleShape>? rest)
    {
        var terrains = new List<(TerrainCollider Collider, HeightField Field)>();
        var solids = new List<Collider>();
        var others = new List<Collider>();
        foreach (var c in world.FindObjectsOfType<Collider>())
        {
            if (!c.Enabled || c.IsTrigger || c.GameObject.Layer == 2) continue;
            if (c.AttachedRigidbody != null) continue;
            if (include != null && !include(c))
            {
                if (rest != null && c is not TerrainCollider) others.Add(c);
                continue;
            }
            if (c is TerrainCollider t) { if (t.HeightField != null) terrains.Add((t, t.HeightField)); continue; }
            solids.Add(c);
        }

        var input = new NavBakeInput
        {
            CellSize = s.CellSize,
            AgentRadius = s.AgentRadius,
            MaxSlopeDegrees = s.MaxSlopeDegrees,
            MinRegionArea = s.MinRegionArea,
        };

        Func<float, float, float> ground;
        Vector2 min, max;
        if (terrains.Count > 0)
        {
            min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
            foreach (var (col, field) in terrains)
            {
                var (lo, hi) = TerrainRect(col, field);
                min = Vector2.Min(min, lo); max = Vector2.Max(max, hi);
            }
            var list = terrains.ToArray();
            ground = (x, z) => TerrainHeight(list, x, z);
        }
        else
        {
            // No terrain: the ground is whatever static surface a cast straight down meets first, so walls and
            // blocks show up as cliffs the slope test already keeps agents clear of.
            if (solids.Count == 0) throw new InvalidOperationException("The scene has no terrain and no static colliders: there is no ground to bake.");
            var b = solids[0].Bounds;
            foreach (var c in solids) b.Encapsulate(c.Bounds);
            min = new Vector2(b.Min.X, b.Min.Z); max = new Vector2(b.Max.X, b.Max.Z);
            var physics = world.Physics();
            float top = b.Max.Y + 10f, depth = b.Size.Y + 20f;
            ground = (x, z) => physics.Raycast(new Vector3(x, top, z), -Vector3.UnitY, out var hit, depth) ? hit.Point.Y : float.NaN;
        }
        input.Min = min;
        input.Size = max - min;
        input.GroundHeight = ground;
        // Without terrain the casts meet every static surface, whoever's it is: the rest is part of the ground.
        if (terrains.Count == 0) return input;

        foreach (var c in solids)
            if (Blocks(c, ground, s) is { } shape) input.Obstacles.Add(shape);
        foreach (var c in others)
            if (Blocks(c, ground, s) is { } shape) rest!.Add(shape);
        return input;
    }

    /// <summary>The collider's footprint when it stands in a tank's way: not low enough to drive over nor high enough to drive under.</summary>
    static NavObstacleShape? Blocks(Collider c, Func<float, float, float> ground, SceneNavSettings s)
    {
        var bounds = c.Bounds;
        var shape = Footprint(c, bounds);
        // Ground is judged under the footprint's middle: a wall on a slope still stands on that slope.
        float floor = ground(shape.Center.X, shape.Center.Y);
        if (float.IsNaN(floor)) floor = bounds.Min.Y;
        if (bounds.Max.Y < floor + s.StepHeight) return null;
        if (bounds.Min.Y > floor + s.ClearanceHeight) return null;
        return shape;
    }

    static (Vector2 Min, Vector2 Max) TerrainRect(TerrainCollider col, HeightField field)
    {
        var t = col.Transform;
        var a = t.TransformPoint(col.Center);
        var b = t.TransformPoint(col.Center + new Vector3(field.Size, 0f, field.Size));
        var c = t.TransformPoint(col.Center + new Vector3(field.Size, 0f, 0f));
        var d = t.TransformPoint(col.Center + new Vector3(0f, 0f, field.Size));
        var lo = Vector2.Min(Vector2.Min(Flat(a), Flat(b)), Vector2.Min(Flat(c), Flat(d)));
        var hi = Vector2.Max(Vector2.Max(Flat(a), Flat(b)), Vector2.Max(Flat(c), Flat(d)));
        return (lo, hi);
    }

    /// <summary>Highest terrain surface at world (x, z); NaN off every terrain.</summary>
    static float TerrainHeight((TerrainCollider Collider, HeightField Field)[] terrains, float x, float z)
    {
        float best = float.NaN;
        foreach (var (col, field) in terrains)
        {
            var t = col.Transform;
            var local = t.InverseTransformPoint(new Vector3(x, t.Position.Y, z)) - col.Center;
            const float edge = 1e-3f;
            if (local.X < -edge || local.Z < -edge || local.X > field.Size + edge || local.Z > field.Size + edge) continue;
            float h = field.SampleHeight(local.X, local.Z);
            float y = t.TransformPoint(new Vector3(local.X, h, local.Z) + col.Center).Y;
            if (float.IsNaN(best) || y > best) best = y;
        }
        return best;
    }

    /// <summary>The collider seen from above: an oriented box for upright boxes, a disc for spheres and standing capsules, else its bounds.</summary>
    static NavObstacleShape Footprint(Collider c, Bounds bounds)
    {
        var t = c.Transform;
        var up = t.Up;
        bool upright = up.Y > 0.999f;
        switch (c)
        {
            case BoxCollider box when upright:
            {
                var centre = t.TransformPoint(box.Center);
                var half = Vector3.Abs(box.Size * t.LossyScale) * 0.5f;
                var f = t.Forward;
                float yaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
                return NavObstacleShape.Box(new Vector2(centre.X, centre.Z), new Vector2(half.X, half.Z), yaw);
            }
            case SphereCollider:
                return NavObstacleShape.Circle(new Vector2(bounds.Center.X, bounds.Center.Z), MathF.Max(bounds.Extents.X, bounds.Extents.Z));
            case CapsuleCollider cap when upright && cap.Direction == 1:
                return NavObstacleShape.Circle(new Vector2(bounds.Center.X, bounds.Center.Z), MathF.Max(bounds.Extents.X, bounds.Extents.Z));
            default:
                return NavObstacleShape.Box(new Vector2(bounds.Center.X, bounds.Center.Z), new Vector2(bounds.Extents.X, bounds.Extents.Z));
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
