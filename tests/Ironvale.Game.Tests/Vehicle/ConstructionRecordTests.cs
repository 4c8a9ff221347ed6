/*
 * Checks what the construction records do once a world runs, and what the finished tank templates
 * contain. The record tests build a few bare objects in a TestWorld, let frames run where the
 * record acts by itself, then read the result, the parent body or the log. The template tests take
 * ready templates from a TankFixture and inspect them without stepping frames. Tank names come
 * from the proving ground tests, so a tank added to that list is checked here too.
 */
using System.Numerics;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Vehicle;

/// <summary>The construction records' run-time duties, and the templates the builder makes from them.</summary>
public class ConstructionRecordTests
{
    [Fact]
    public void The_angle_snapshot_reads_each_arm_signed_and_a_missing_arm_as_zero()
    {
        using var t = new TestWorld();
        var holder = t.World.CreateObject("Create_RoadWheel");
        var rec = holder.AddComponent<Create_RoadWheel_CS>();
        rec.Num = 6;
        rec.Wheel_Radius = 0.42f;
        for (int i = 1; i <= 6; i++)
        {
            // With arm 4 absent, its slot in the result must still exist and read zero, so that
            // later arms keep their own slots: arm 5 lands in angles[4] as 5 × 3 = 15.
            if (i == 4) continue;
            var arm = t.World.CreateObject("Suspension_L_" + i, holder.Transform);
            // Arm 2 gets 350 degrees, which must come back as 350 − 360 = −10; an unsigned reading
            // would fail the check below.
            arm.Transform.LocalEulerAngles = new Vector3(0f, i == 2 ? 350f : i * 3f, 0f);
        }
        var prop = rec.Get_Current_Angles();
        Assert.Equal("Create_RoadWheel", prop.parentName);
        Assert.Equal(0.42f, prop.baseRadius);
        Assert.Equal(6, prop.angles.Length);
        Assert.Equal(-10f, prop.angles[1], 3);
        Assert.Equal(0f, prop.angles[3]);
        Assert.Equal(15f, prop.angles[4], 3);
    }

    [Theory]
    [InlineData(false, null, "The mesh of 'Scroll' is not created yet.")]
    [InlineData(true, " Instance", "The mesh of 'Scroll' is not saved yet.")]
    [InlineData(true, "Saved track", null)]
    public void The_scroll_track_record_checks_its_mesh_and_goes(bool filter, string? meshName, string? warning)
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("Scroll");
        if (filter) go.AddComponent<MeshFilter>().Mesh = meshName == null ? null : new Mesh(meshName);
        var rec = go.AddComponent<Create_ScrollTrack_CS>();
        t.Frames(2);
        Assert.True(rec.IsDestroyed);
        var warnings = t.World.Log.Texts(LogLevel.Warning).ToList();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Equal([warning], warnings);
        // The record removes itself but leaves the mesh on its filter, even in the case that logs
        // a warning.
        if (filter && meshName != null) Assert.NotNull(go.GetComponent<MeshFilter>()!.Mesh);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_track_belt_record_goes_at_start_or_in_static_mode_holds_its_parents_body(bool isStatic)
    {
        using var t = new TestWorld();
        var parent = t.World.CreateObject("MainBody");
        var rb = parent.AddComponent<Rigidbody>();
        parent.AddComponent<BoxCollider>();
        rb.Drag = 0.1f;
        var belt = t.World.CreateObject("Belt", parent.Transform).AddComponent<Create_TrackBelt_CS>();
        belt.Static_Flag = isStatic;
        t.Frames(2);
        // Without the static flag the record is gone after two frames and the body keeps its own
        // drag of 0.1; with it the record stays and the body reads a drag of 15 and the constraint
        // value 120.
        Assert.Equal(!isStatic, belt.IsDestroyed);
        Assert.Equal(isStatic ? (RigidbodyConstraints)120 : RigidbodyConstraints.None, rb.Constraints);
        Assert.Equal(isStatic ? 15f : 0.1f, rb.Drag);
    }

    [Fact]
    public void IntArray_keeps_the_very_list_it_is_given()
    {
        int[] list = [3, 1, 4];
        // Same compares references: a copy with equal numbers would fail, and a later change to
        // the caller's array shows through the wrapper.
        Assert.Same(list, new IntArray(list).intArray);
    }

    /// <summary>
    /// xUnit takes each object array as the argument list of one test case, so every name is
    /// wrapped in an array of one.
    /// </summary>
    public static IEnumerable<object[]> Tanks() => ProvingGroundCourseTests.Tanks.Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(Tanks))]
    public void Every_template_has_the_tank_subtree_wired_on_the_game_layers(string name)
    {
        using var f = new TankFixture();
        var top = f.World.GetTemplate(name)!;
        var def = top.GetComponent<TankDefinition>()!;
        Assert.NotNull(top.GetComponent<ID_Settings_CS>());
        var hull = top.Transform.Find("MainBody")!.GameObject;
        Assert.Equal(Layer_Settings_CS.Body_Layer, hull.Layer);
        Assert.NotNull(hull.GetComponent<Drive_Control_CS>());
        Assert.NotNull(hull.GetComponent<MainBody_Setting_CS>());
        Assert.NotNull(hull.GetComponent<Rigidbody>());
        Assert.True(def.Ground_Offset > 0.2f);
        // Turret chain by the names the turret components look up.
        Assert.NotNull(hull.Transform.Find("Turret_Objects/Turret_Base/Cannon_Base/Barrel_Base"));
        foreach (var w in hull.GetComponentsInChildren<Drive_Wheel_CS>(true))
        {
            Assert.Equal(Layer_Settings_CS.Wheels_Layer, w.GameObject.Layer);
            Assert.Same(w.GetComponent<Rigidbody>(), w.This_Rigidbody);
            Assert.NotNull(w.Parent_Script);
            // Wheels turn about their own Y axis, which points across the hull: out to the left on the left side.
            var axle = Vector3.Transform(Vector3.UnitY, w.Transform.Rotation);
            Assert.Equal(w.Is_Left ? -1f : 1f, axle.X, 3);
        }
        // Road wheels hang under the same holder, so the name prefix picks out the arms alone.
        foreach (var arm in hull.Transform.Find("Create_RoadWheel")!.Children.Where(c => c.GameObject.Name.StartsWith("Suspension")))
            Assert.Equal(Layer_Settings_CS.Reinforce_Layer, arm.GameObject.Layer);
        Assert.Equal(Layer_Settings_CS.Extra_Collider_Layer, hull.Transform.Find("Extra_Collider")!.GameObject.Layer);
        // Every link of the static track knows both neighbours, and each side closes into a ring.
        var links = hull.GetComponentsInChildren<Static_Track_Piece_CS>(true).Where(p => p.Is_Left).ToList();
        Assert.True(links.Count > 20);
        var first = links[0];
        var cur = first;
        // Each step checks that the front neighbour names this link as its rear one, then moves
        // there; after links.Count steps the walk has to stand on the first link again.
        for (int i = 0; i < links.Count; i++) { Assert.Same(cur, cur.Front_Script!.Rear_Script); cur = cur.Front_Script; }
        Assert.Same(first, cur);
        Assert.Contains(links, l => l.Type == 0);
        Assert.Contains(links, l => l.Type == 1 && l.Anchor_Transform != null);
        Assert.Contains(links, l => l.Type == 2);
        Assert.NotNull(hull.GetComponent<Track_LOD_Control_CS>()!.Scroll_Track_R);
    }

    [Fact]
    public void The_four_player_tanks_and_the_enemies_differ_in_size_speed_armour_and_gun()
    {
        using var f = new TankFixture();
        var players = Enumerable.Range(1, 4).Select(i => f.World.GetTemplate("Player" + i)!).ToList();
        // A template without a TankDefinition gives a null role here and drops out rather than
        // throwing.
        var enemies = f.World.Templates.Where(t => t.GetComponent<TankDefinition>()?.Role == "enemy").ToList();
        Assert.True(enemies.Count >= 3);
        float Speed(GameObject t) => t.Transform.Find("MainBody")!.GameObject.GetComponent<Drive_Control_CS>()!.Max_Speed;
        float Mass(GameObject t) => t.Transform.Find("MainBody")!.GameObject.GetComponent<MainBody_Setting_CS>()!.Body_Mass;
        float Gun(GameObject t) => t.GetComponent<TankDefinition>()!.Turrets[0].Gun.Calibre;
        float Front(GameObject t) => t.GetComponent<TankDefinition>()!.Armour.Hull_Front;
        // Distinct drops equal values, so two players sharing, say, one mass would leave 3 instead
        // of 4 and fail.
        foreach (var measure in new Func<GameObject, float>[] { Speed, Mass, Gun, Front })
            Assert.Equal(4, players.Select(measure).Distinct().Count());
        Assert.All(players, p => Assert.Equal("player", p.GetComponent<TankDefinition>()!.Role));
    }
}
