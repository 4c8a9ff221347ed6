/*
 * Checks the chain of ever coarser meshes that running gear parts carry, where LowDetail links
 * each mesh to the next and is null at the end. Make builds a part from its name, so the theories
 * can list parts as plain strings. One group of tests walks the chain and compares triangles and
 * bounds. The other calls ForScreenSize with the part's bounding radius and half the height of the
 * view at some distance, and checks which mesh comes back.
 */
using System.Numerics;
using Ironvale.Content.Tanks;
using Ironvale.Engine.Rendering;

namespace Ironvale.Game.Tests.Content;

/// <summary>The running gear's detail levels: fewer triangles further away, the same shape, the full mesh up close.</summary>
public class RunningGearDetailTests
{
    static readonly PaintDefinition Paint = new();

    public static TheoryData<string> Parts => ["road wheel", "dual road wheel", "sprocket", "idler", "support roller", "link", "pin", "arm"];

    /// <summary>
    /// The arm has no case of its own: a name not listed above it also yields a suspension arm. A
    /// part added to Parts therefore needs its own case here, or the tests would check the arm
    /// again.
    /// </summary>
    static Mesh Make(string part) => part switch
    {
        "road wheel" => TankMeshes.RoadWheel(0.3f, 0.25f, Paint),
        "dual road wheel" => TankMeshes.RoadWheel(0.4f, 0.4f, Paint, dual: true),
        "sprocket" => TankMeshes.Sprocket(0.35f, 0.25f, Paint),
        "idler" => TankMeshes.Idler(0.3f, 0.25f, Paint),
        "support roller" => TankMeshes.SupportRoller(0.12f, 0.2f, Paint),
        "link" => TankMeshes.TrackLink(0.5f, 0.08f, 0.16f, true, Paint),
        "pin" => TankMeshes.TrackPin(0.5f, 0.08f, Paint),
        _ => TankMeshes.SuspensionArm(-0.3f, 0.4f, 1f, Paint),
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void Each_level_is_coarser_and_covers_the_same_shape(string part)
    {
        var full = Make(part);
        Assert.NotNull(full.LowDetail);
        int levels = 0;
        // Triangles are compared with the level just before, but bounds with the full mesh, so
        // small shrinkages cannot add up unnoticed from level to level.
        for (var m = full; m.LowDetail is { } low; m = low, levels++)
        {
            Assert.True(low.TriangleCount < m.TriangleCount, $"{part}: {low.Name} has {low.TriangleCount} triangles, {m.Name} {m.TriangleCount}");
            Assert.True(Vector3.Distance(low.Bounds.Min, full.Bounds.Min) < 0.06f && Vector3.Distance(low.Bounds.Max, full.Bounds.Max) < 0.06f,
                $"{part}: {low.Name} spans {low.Bounds.Min}..{low.Bounds.Max}, the full mesh {full.Bounds.Min}..{full.Bounds.Max}");
        }
        Assert.True(levels >= 1);
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void Up_close_the_full_mesh_is_drawn_and_far_away_the_coarsest(string part)
    {
        var full = Make(part);
        // The length of the half extents is the radius of a sphere around the whole bounding box.
        float radius = full.Bounds.Extents.Length();
        var coarsest = full;
        while (coarsest.LowDetail is { } low) coarsest = low;
        // Two metres off with a 60° view, and three hundred metres off.
        Assert.Same(full, full.ForScreenSize(radius, 2f * MathF.Tan(MathF.PI / 6f)));
        // Half the view's height is the distance times the tangent of half the view angle: about
        // 1.15 m at 2 m and 173 m at 300 m.
        Assert.Same(coarsest, full.ForScreenSize(radius, 300f * MathF.Tan(MathF.PI / 6f)));
    }

    [Fact]
    public void The_far_road_wheel_keeps_the_radius_the_tracks_read_and_is_drawn_only_when_a_few_pixels_across()
    {
        var full = TankMeshes.RoadWheel(0.3f, 0.25f, Paint);
        // Four steps down must be the end of the chain. Adding or removing a road wheel level
        // breaks this line or the next.
        var far = full.LowDetail!.LowDetail!.LowDetail!.LowDetail!;
        Assert.Null(far.LowDetail);
        Assert.Equal(0.3f, far.Bounds.Extents.X, 3);
        float halfHeight = MathF.Tan(MathF.PI / 6f);
        float radius = full.Bounds.Extents.Length();
        // The switch to it falls where the wheel's sphere is under 1.4 % of the half view: ~5 pixels at 720 lines.
        float switchAt = radius / (TankMeshes.FarScreenSize * halfHeight);
        // Five percent nearer and five percent further than the computed distance show that the
        // switch falls there, without depending on rounding at the exact limit.
        Assert.NotSame(far, full.ForScreenSize(radius, switchAt * 0.95f * halfHeight));
        Assert.Same(far, full.ForScreenSize(radius, switchAt * 1.05f * halfHeight));
    }

    /// <summary>Which level a part gets at a distance (metres, 55° view as in the skirmish), by mesh name.</summary>
    public static TheoryData<string, float, string> LevelsAtDistance => new()
    {
        // The player's own wheels sit 6-12 m from the chase camera: not the close-up, but still bolted.
        { "dual road wheel", 2f, "Road wheel" },
        { "dual road wheel", 8f, "Road wheel, detail 1" },
        { "dual road wheel", 20f, "Road wheel, detail 2" },
        { "dual road wheel", 200f, "Road wheel, detail 4" },
        { "pin", 2f, "Track pin" },
        { "pin", 7f, "Track pin, coarse" },
        { "link", 7f, "Track link A" },
        { "link", 40f, "Track link A, coarse" },
        { "arm", 20f, "Suspension arm, coarse" },
        { "arm", 200f, "Suspension arm, far" },
    };

    [Theory]
    [MemberData(nameof(LevelsAtDistance))]
    public void Each_part_takes_its_level_by_distance(string part, float distance, string level)
    {
        var full = Make(part);
        // At 8 m the 55° view is about 4.2 m high from centre to edge, which is the value passed
        // for that row.
        Assert.Equal(level, full.ForScreenSize(full.Bounds.Extents.Length(), distance * MathF.Tan(55f * 0.5f * MathF.PI / 180f)).Name);
    }
}
