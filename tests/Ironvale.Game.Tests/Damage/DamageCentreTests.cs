/*
 * Checks how a tank's damage centre turns hits into lost hit points, destroyed parts and messages
 * to the rest of the tank. Most tests build a tank with CombatFixture, run frames so that its
 * components start, and call Receive_Damage with damage, part type and index. Its result is true
 * only for the hit that destroys the part. Probes on the tank count the messages that arrive,
 * which shows both who is told and that nobody is told twice. The remaining tests reach the same
 * code through a rollover or a real shell, or look at the armour colliders in front of it.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;
using Ironvale.Engine.Physics;
using Ironvale.Game.Tests.Weapons;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Damage;

public class DamageCentreTests
{
    /// <summary>
    /// Part type 0 is the hull and 1 a turret, while 2 and 3 both mean a track, with index 0 left
    /// and 1 right. For the secondary turret, 600 points less 300 leave 300 and report false, the
    /// next 300 leave 0 and report true, and the third hit finds nothing to destroy and reports
    /// false again.
    /// </summary>
    public static TheoryData<string, int, int, float[], bool[], float> Rules => new()
    {
        // name, part type, index, hits in order, results, hit points left on that part
        { "hull below threshold", 0, 0, [99.9f], [false], 1000f },
        { "hull at threshold", 0, 0, [100f], [false], 900f },
        { "hull to exactly zero", 0, 0, [600f, 400f], [false, true], 0f },
        { "wreck takes no more", 0, 0, [1000f, 500f], [true, false], 0f },
        { "turret below its threshold", 1, 0, [149f], [false], 1000f },
        { "secondary turret", 1, 1, [300f, 300f, 300f], [false, true, false], 0f },
        { "turret out of range", 1, 7, [5000f], [false], 1000f },
        { "track below threshold", 2, 0, [49f], [false], 300f },
        { "left track breaks once", 3, 0, [150f, 150f, 150f], [false, true, false], 0f },
        { "right track", 2, 1, [300f], [true], 0f },
        { "no third track", 3, 2, [5000f], [false], 300f },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Hits_count_only_at_or_above_the_part_threshold_and_report_only_the_destroying_hit(string name, int type, int index, float[] hits, bool[] results, float left)
    {
        using var f = new CombatFixture();
        var tank = f.Tank(name, Vector3.Zero, turrets: 2);
        var c = tank.Center;
        // These values differ from the 1000 points of hull and main turret, so a hit booked on the
        // wrong part shows up. They are set before the first frame.
        c.Left_Track_HP = c.Right_Track_HP = 300f;
        c.Turret_Props[0].damageThreshold = 150f;
        c.Turret_Props[1].hitPoints = 600f;
        f.Frames(2);
        for (int i = 0; i < hits.Length; i++)
        {
            Assert.Equal(results[i], c.Receive_Damage(hits[i], type, index));
            f.Frames(1);
        }
        float hp = type switch
        {
            0 => c.MainBody_HP,
            1 => index < c.Turret_Props.Length ? c.Turret_Props[index].hitPoints : c.Turret_Props[0].hitPoints,
            _ => index == 1 ? c.Right_Track_HP : c.Left_Track_HP,
        };
        // Exact comparison works because the damage that is subtracted consists of whole numbers,
        // which floats of this size hold without rounding.
        Assert.Equal(left, hp);
    }

    [Fact]
    public void A_destroyed_hull_tags_the_root_and_tells_the_whole_tank()
    {
        using var f = new CombatFixture();
        f.Ground();
        var tank = f.Tank("Tank", Vector3.Zero, tankId: 1, turrets: 2);
        // The constraints are set so that finding None after the kill proves that the destruction
        // released them.
        tank.Body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        tank.Center.Destroyed_Effect = f.World.CreateTemplate("Wreck_Fire");
        // The checks below use positions in this array: 0 is the top object, 2 the main turret and
        // 4 the gun of the second turret.
        var probes = new[]
        {
            tank.Top.AddComponent<LinkageProbe>(),
            tank.Hull.AddComponent<LinkageProbe>(),
            tank.Turret.AddComponent<LinkageProbe>(),
            tank.Gun.AddComponent<LinkageProbe>(),
            tank.Extra_Turrets[0].Gun.AddComponent<LinkageProbe>(),
        };
        f.Frames(2);
        // The wreck's obstacle waits switched off until the kill.
        Assert.False(tank.Hull.GetComponent<NavMeshObstacle>()!.Enabled);

        Assert.True(tank.Center.Receive_Damage(5000f, 0, 0));
        Assert.Equal("Finish", tank.Top.Transform.Root.GameObject.Tag);
        Assert.Equal(0f, tank.Center.MainBody_HP);
        Assert.All(probes, p => Assert.Equal(1, p.MainBody));
        // Every turret goes with the hull, each told once in its own subtree.
        Assert.Equal(0, probes[0].Turret);
        Assert.Equal(1, probes[2].Turret);
        Assert.Equal(1, probes[4].Turret);
        Assert.All(tank.Center.Turret_Props, p => Assert.Null(p.turretBaseTransform));

        // The components act on the message and remove themselves over the next frames, so their
        // absence is checked only after these.
        f.Frames(2);
        Assert.True(tank.Aiming.IsDestroyed);
        Assert.Null(tank.Hull.GetComponent<Aiming_Control_Input_00_Base_CS>());
        Assert.True(tank.Fire.IsDestroyed);
        Assert.Null(tank.Hull.GetComponent<Damage_Control_01_MainBody_CS>());
        Assert.NotNull(tank.Hull.Transform.Find("Wreck_Fire"));
        Assert.Equal(RigidbodyConstraints.None, tank.Body.Constraints);
        var wreck = tank.Hull.GetComponent<NavMeshObstacle>();
        Assert.NotNull(wreck);
        Assert.True(wreck!.Enabled);
        Assert.Equal(tank.Center.Wreck_Obstacle_Size, wreck.Size);
    }

    [Fact]
    public void Losing_the_main_turret_loses_the_tank()
    {
        using var f = new CombatFixture();
        var tank = f.Tank("Tank", Vector3.Zero);
        var probe = tank.Top.AddComponent<LinkageProbe>();
        f.Frames(2);
        // Index 0 is the main turret. Its loss takes the hull's remaining points to zero although
        // no hit was aimed at the hull.
        Assert.True(tank.Center.Receive_Damage(1000f, 1, 0));
        Assert.True(tank.Center.isDead);
        Assert.Equal(0f, tank.Center.MainBody_HP);
        Assert.Equal(1, probe.MainBody);
    }

    [Fact]
    public void A_secondary_turret_with_blow_off_is_thrown_clear_and_the_tank_keeps_fighting()
    {
        using var f = new CombatFixture();
        f.Ground();
        var tank = f.Tank("Tank", Vector3.Zero, turrets: 2);
        tank.Center.Turret_Props[1].blowOff = true;
        tank.Center.Turret_Props[1].mass = 400f;
        // The tank first settles on the ground, so that the height read below changes only because
        // the turret is thrown off.
        f.Seconds(1f);
        var turret = tank.Extra_Turrets[0].TurretBase;
        float y0 = turret.Position.Y;

        Assert.True(tank.Center.Receive_Damage(1000f, 1, 1));
        // The turret has moved from the hull to the top object and has a body of its own, so it no
        // longer follows the hull.
        Assert.Same(tank.Top.Transform, turret.Parent);
        Assert.Equal(400f, turret.GetComponent<Rigidbody>()!.Mass);
        f.Seconds(0.3f);
        Assert.True(turret.Position.Y > y0 + 0.3f, "the turret was not thrown off");
        Assert.False(tank.Center.isDead);
        Assert.Equal("Untagged", tank.Top.Tag);
        Assert.False(tank.Fire.IsDestroyed);
    }

    [Fact]
    public void An_overturned_hull_is_destroyed_whatever_its_hit_points()
    {
        using var f = new CombatFixture();
        var tank = f.Tank("Tank", Vector3.Zero);
        // Without gravity the hull keeps the rotation it is given, and no ground is needed.
        tank.Body.UseGravity = false;
        f.Frames(2);
        tank.Body.Rotation = Euler.ToQuaternion(0f, 0f, 80f);
        f.Frames(2);
        Assert.False(tank.Center.isDead);
        // The limit lies between a roll of 80° and one of 100°. The added yaw of 30° shows that
        // the heading does not hide the rollover.
        tank.Body.Rotation = Euler.ToQuaternion(0f, 30f, 100f);
        f.Frames(2);
        Assert.True(tank.Center.isDead);
        Assert.Equal("Finish", tank.Top.Tag);
    }

    [Fact]
    public void A_blast_that_kills_hull_and_main_turret_in_one_step_runs_the_destruction_once()
    {
        using var f = new CombatFixture();
        f.Ground();
        var tank = f.Tank("Tank", Vector3.Zero);
        // Both parts are weak enough for one blast to destroy them. As losing the main turret also
        // destroys the hull, the destruction could be started from two sides, and the probe must
        // still count one.
        tank.Center.MainBody_HP = 150f;
        tank.Center.Turret_Props[0].hitPoints = 150f;
        var probe = tank.Top.AddComponent<LinkageProbe>();
        var he = f.ShellTemplate(1, explosionRadius: 12f);
        f.Frames(2);
        var shell = f.World.Instantiate(he, new Vector3(3f, 4f, 0f), Quaternion.Identity).GetComponent<Bullet_Control_CS>()!;
        shell.Attack_Point = 2000f;
        shell.Launch(new Vector3(0f, -20f, 0f));
        // At 20 m/s the shell covers its 4 m of height in about 0.2 s, which is ten frames. It
        // comes down 3 m to the side of the tank's centre, well within the 12 m radius.
        f.Frames(10);
        Assert.False(shell.isLiving);
        Assert.True(tank.Center.isDead);
        Assert.Equal(1, probe.MainBody);
    }

    [Fact]
    public void Every_hit_wakes_the_AI_for_five_seconds_even_below_the_threshold()
    {
        using var f = new CombatFixture();
        var tank = f.Tank("AI", Vector3.Zero, ai: true);
        f.Frames(2);
        Assert.Same(tank.AI, tank.Center.aiScript);
        tank.Center.Receive_Damage(1f, 0, 0);
        f.Frames(1);
        Assert.True(tank.AI!.Wakeful_Flag);
        f.Seconds(3f);
        tank.Center.Receive_Damage(1f, 0, 0);   // the newer hit takes over the count
        // About 7 s after the first hit its own five seconds are over, so the AI can only be awake
        // because of the second hit at about 3 s. That one runs out at about 8 s, before the last
        // check at 8.5 s.
        f.Seconds(4f);
        Assert.True(tank.AI.Wakeful_Flag);
        f.Seconds(1.5f);
        Assert.False(tank.AI.Wakeful_Flag);
        // One point of damage is under the hull's threshold: it wakes the AI but costs nothing.
        Assert.Equal(1000f, tank.Center.MainBody_HP);
    }

    [Fact]
    public void Armour_colliders_scale_AP_only_and_go_away_without_a_part_to_protect()
    {
        using var f = new CombatFixture();
        var target = f.World.CreateObject("Plate");
        var probe = target.AddComponent<DamageProbe>();
        var armour = f.World.CreateObject("Weak_Spot", target.Transform);
        armour.AddComponent<BoxCollider>();
        var weak = armour.AddComponent<Damage_Control_09_Armor_Collider_CS>();
        weak.Damage_Multiplier = 2.5f;
        var stray = f.World.CreateObject("Stray_Armour");
        // No parent object here can receive damage, so the component removes its object, as
        // checked below.
        stray.AddComponent<Damage_Control_09_Armor_Collider_CS>();
        f.Frames(2);

        Assert.Equal(Layer_Settings_CS.Armor_Collider_Layer, armour.Layer);
        weak.Get_Damage(100f, 0);
        weak.Get_Damage(100f, 1);
        // Type 0 is scaled, 100 × 2.5 = 250, and type 1 passes unchanged. Both arrive at the probe
        // on the parent object.
        Assert.Equal([(250f, 0), (100f, 1)], probe.Hits);
        Assert.True(stray.IsDestroyed);
        // Only shells touch armour colliders.
        Assert.True(f.World.Layers.Collides(Layer_Settings_CS.Armor_Collider_Layer, Layer_Settings_CS.Bullet_Layer));
        Assert.False(f.World.Layers.Collides(Layer_Settings_CS.Armor_Collider_Layer, Layer_Settings_CS.Body_Layer));
    }
}
