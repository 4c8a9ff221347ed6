/*
 * Checks what the ray, sphere, line and overlap queries of PhysicsWorld report for colliders on
 * known layers and at known distances. Every test but the last builds the same row of walls
 * through Range and compares results with distances worked out from it. The last makes its own
 * body with a child collider, to see which object a hit names. None steps the world first, so
 * colliders have to be found as soon as they are added.
 */
using System.Numerics;
using Ironvale.Engine.Physics;

namespace Ironvale.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Three walls along +X at 5, 10 and 15 m on layers 0, 11 and 2, and a trigger at 7 m on layer 0.</summary>
    static PhysicsFixture Range(out Collider w5, out Collider w10, out Collider w15, out Collider trigger)
    {
        // Each wall is 1 m thick and centred on its x, so the near faces lie at 4.5, 9.5 and 14.5
        // m and the trigger fills 6.5 to 7.5 m. The tests' distances depend on these numbers. The
        // caller disposes the fixture.
        var f = new PhysicsFixture();
        Collider Wall(string name, float x, int layer, bool isTrigger = false)
        {
            var go = f.World.CreateObject(name);
            go.Layer = layer;
            go.Transform.Position = new Vector3(x, 0, 0);
            var c = go.AddComponent<BoxCollider>();
            c.Size = new Vector3(1, 4, 4);
            c.IsTrigger = isTrigger;
            return c;
        }
        w5 = Wall("W5", 5, 0); w10 = Wall("W10", 10, 11); w15 = Wall("W15", 15, 2);
        trigger = Wall("Trigger", 7, 0, isTrigger: true);
        return f;
    }

    /// <summary>
    /// A null name means the ray must miss. The last row leaves only W15 as a candidate, so its
    /// miss shows that DefaultRaycastLayers lacks layer 2.
    /// </summary>
    public static TheoryData<int, string?> Masks => new()
    {
        { -1, "W5" },
        { ~1, "W10" },                      // layer 0 masked out
        { 1 << 2, "W15" },
        { 1 << 11 | 1 << 2, "W10" },
        { 1 << 5, null },
        { PhysicsWorld.DefaultRaycastLayers & ~1 & ~(1 << 11), null },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Raycast_hits_only_layers_in_the_mask(int mask, string? expected)
    {
        using var f = Range(out _, out _, out _, out _);
        bool hit = f.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out var h, 100f, mask);
        Assert.Equal(expected != null, hit);
        if (expected != null)
        {
            Assert.Equal(expected, h.Collider.Name);
            Assert.Equal(new Vector3(-1, 0, 0), h.Normal);
            // The wall's x is read from its name: "W10" gives 10, less half the thickness, so 9.5
            // m.
            Assert.Equal(float.Parse(expected[1..]) - 0.5f, h.Distance, 3);
            Assert.Equal(h.Distance, h.Point.X, 3);
        }
    }

    [Fact]
    public void Triggers_are_ignored_unless_asked_for()
    {
        using var f = Range(out var w5, out _, out _, out var trigger);
        // Starts in the gap between W5, which ends at 5.5, and the trigger, which begins at 6.5.
        var from = new Vector3(6, 0, 0);
        Assert.Equal("W10", (f.Physics.Raycast(from, Vector3.UnitX, out var h) ? h.Collider.Name : null));
        Assert.Same(trigger, f.Physics.Raycast(from, Vector3.UnitX, out h, 100f, -1, QueryTriggerInteraction.Collide) ? h.Collider : null);
        // The world setting decides only for calls that pass no trigger option; the explicit
        // Ignore below still wins.
        f.Physics.QueriesHitTriggers = true;
        Assert.Same(trigger, f.Physics.Raycast(from, Vector3.UnitX, out h) ? h.Collider : null);
        Assert.Equal("W10", f.Physics.Raycast(from, Vector3.UnitX, out h, 100f, -1, QueryTriggerInteraction.Ignore) ? h.Collider.Name : null);
        Assert.False(f.Physics.CheckSphere(new Vector3(7, 1.5f, 0), 0.5f, -1, QueryTriggerInteraction.Ignore));
        Assert.True(f.Physics.CheckSphere(new Vector3(7, 1.5f, 0), 0.5f, -1, QueryTriggerInteraction.Collide));
        Assert.NotNull(w5);
    }

    [Fact]
    public void RaycastAll_lists_each_collider_once_nearest_first_and_reuses_the_list()
    {
        using var f = Range(out _, out _, out _, out _);
        var terrain = f.World.CreateObject("Terrain");
        // The ground lies at y = −1, so the level ray at y = 0 passes above it and the terrain
        // must not add to the three walls.
        terrain.Transform.Position = new Vector3(-50, -1, -50);
        terrain.AddComponent<TerrainCollider>().HeightField = HeightField.FromFunction(11, 100f, (x, z) => 0f);
        var hits = new List<RaycastHit>();
        Assert.Equal(3, f.Physics.RaycastAll(new Vector3(0, 0, 0), Vector3.UnitX, 100f, hits));
        Assert.Equal(["W5", "W10", "W15"], hits.Select(h => h.Collider.Name));
        // A ray along the ground meets many triangles but one collider.
        Assert.Equal(1, f.Physics.RaycastAll(new Vector3(-20, 5, 0.3f), Vector3.Normalize(new Vector3(1, -0.2f, 0)), 100f, hits, 1));
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (int i = 0; i < 100; i++) f.Physics.RaycastAll(new Vector3(0, 0, 0), Vector3.UnitX, 100f, hits);
        }));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_report_it()
    {
        using var f = Range(out _, out _, out _, out _);
        Assert.Equal("W10", f.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, out var h) ? h.Collider.Name : null);
    }

    [Fact]
    public void Sphere_cast_linecast_and_overlap_obey_masks()
    {
        using var f = Range(out var w5, out var w10, out _, out _);
        Assert.True(f.Physics.SphereCast(new Vector3(0, 1f, 0), 1f, Vector3.UnitX, out var h, 100f));
        Assert.Same(w5, h.Collider);
        // The distance is how far the sphere's centre travels: the face at 4.5 less the radius of
        // 1.
        Assert.Equal(3.5f, h.Distance, 2);
        Assert.True(f.Physics.SphereCast(new Vector3(0, 1f, 0), 1f, Vector3.UnitX, out h, 100f, 1 << 11));
        Assert.Same(w10, h.Collider);
        Assert.True(f.Physics.Linecast(new Vector3(0, 0, 0), new Vector3(20, 0, 0), out h, ~1));
        Assert.Same(w10, h.Collider);
        Assert.False(f.Physics.Linecast(new Vector3(0, 0, 0), new Vector3(4, 0, 0)));
        var found = new List<Collider>();
        // The sphere spans x from 7 to 10 and so reaches both the trigger and W10.
        Assert.Equal(2, f.Physics.OverlapSphere(new Vector3(8.5f, 0, 0), 1.5f, found, -1, QueryTriggerInteraction.Collide));
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(8.5f, 0, 0), 1.5f, found, 1 << 11));
        Assert.Same(w10, found[0]);
        // Spans 7 to 8, where only the trigger is, and that is ignored by default.
        Assert.False(f.Physics.CheckSphere(new Vector3(7.5f, 0, 0), 0.5f));
    }

    [Fact]
    public void Hits_report_the_body_and_its_transform()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var body = f.Box("Hull", new Vector3(0, 0, 10), Vector3.One, 5f);
        var child = f.World.CreateObject("Armour", body.Transform);
        // Puts the plate's near face at z = 8.9, in front of the hull's at 9.5, so the ray meets
        // the child first while the hit must still name the parent's body and transform.
        child.Transform.LocalPosition = new Vector3(0, 0, -1);
        child.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.2f);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 50f));
        Assert.Equal("Armour", h.Collider.Name);
        Assert.Same(body, h.Rigidbody);
        Assert.Same(body.Transform, h.Transform);
    }
}
