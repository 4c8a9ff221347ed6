/*
 * Runs complete tanks through aiming, firing and damage, and checks what their template carries.
 * The gunnery tests share one course: spawn two tanks, let them stand for 3 s, lock the gun on the
 * target's hull, then fire and watch the target's state. Run_Until steps the simulation while a
 * condition is awaited, and Health turns damage to a tank into one number. The locking comes
 * before the wait for turret and cannon, because those two must turn onto the target before a shot
 * means anything.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Game.Tests.Vehicle;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Weapons;

/// <summary>The built tanks from the tank files, with the weapons and damage stages, on flat ground.</summary>
public class TankGunneryTests
{
    static Aiming_Control_CS Aiming(Tank t) => t.Hull.GetComponent<Aiming_Control_CS>()!;
    static Damage_Control_Center_CS Centre(Tank t) => t.Hull.GetComponent<Damage_Control_Center_CS>()!;
    /// <summary>
    /// Adds up hull, turrets and both tracks, so a hit on any of these parts shows as a drop in the
    /// sum.
    /// </summary>
    static float Health(Tank t) => Centre(t).MainBody_HP + Centre(t).Turret_Props.Sum(p => p.hitPoints) + Centre(t).Left_Track_HP + Centre(t).Right_Track_HP;

    /// <summary>
    /// Tests the condition before each frame and once more after the last, so a result reached on
    /// the final frame still counts. With 3 s it steps about 150 frames; with zero seconds it only
    /// tests once.
    /// </summary>
    static bool Run_Until(TankFixture f, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds / 0.02f; i++)
        {
            if (done()) return true;
            f.Frames(1);
        }
        return done();
    }

    [Fact]
    public void The_stages_give_every_tank_its_guns_shells_and_damage_parts()
    {
        using var f = new TankFixture();
        var template = f.World.GetTemplate("Player1")!;
        var hull = template.Transform.Find("MainBody")!;
        Assert.NotNull(hull.GetComponent<Aiming_Control_CS>());
        Assert.NotNull(hull.GetComponent<Damage_Control_01_MainBody_CS>());
        var centre = hull.GetComponent<Damage_Control_Center_CS>()!;
        Assert.Equal(1200f, centre.MainBody_HP);
        Assert.Equal(320f, centre.Left_Track_HP);
        Assert.Same(hull.Find("Turret_Objects/Turret_Base"), centre.Turret_Props[0].turretBaseTransform);
        var gun = template.GetComponentInChildren<Bullet_Generator_CS>(true)!;
        Assert.Equal(790f, gun.Initial_Velocity);
        Assert.Equal(560f, gun.Initial_Velocity_HE);
        Assert.Equal(0, gun.AP_Bullet_Prefab!.GetComponent<Bullet_Control_CS>()!.Type);
        Assert.Equal(1, gun.HE_Bullet_Prefab!.GetComponent<Bullet_Control_CS>()!.Type);
        Assert.Equal(6f, gun.HE_Bullet_Prefab.GetComponent<Bullet_Control_CS>()!.Explosion_Radius);
        var armour = template.GetComponentsInChildren<Damage_Control_09_Armor_Collider_CS>(true);
        Assert.Contains(armour, a => a.Name == "Armour_Hull_Front" && a.Damage_Multiplier < 1f);
        Assert.Contains(armour, a => a.Name == "Armour_Hull_Rear" && a.Damage_Multiplier > 1f);
        Assert.Equal(2, template.GetComponentsInChildren<Damage_Control_04_Track_Collider_CS>(true).Length);
    }

    [Theory]
    [InlineData(300f)]
    [InlineData(700f)]
    public void A_tank_gun_laid_on_a_tank_puts_the_shell_in_its_silhouette(float range)
    {
        using var f = new TankFixture();
        f.Ground(2400f);
        var gun = f.Spawn("Player1");
        // The yaw of 90 degrees turns the target side-on to the line of fire.
        var target = f.Spawn("Player1", x: 0f, z: range, yaw: 90f);
        f.Seconds(3f);
        var aiming = Aiming(gun);
        aiming.AI_Lock_On(target.Hull.Transform);
        aiming.targetOffset = new Vector3(0f, 0.6f, 0f);
        aiming.Use_Auto_Turn = true;
        aiming.OpenFire_Angle = 0.03f;
        f.Frames(1);
        var turret = gun.Hull.GetComponentInChildren<Turret_Horizontal_CS>()!;
        var cannon = gun.Hull.GetComponentInChildren<Cannon_Vertical_CS>()!;
        // Both axes must be ready in the same frame; one alone would leave the gun off in height
        // or direction.
        Assert.True(Run_Until(f, () => turret.Is_Ready && cannon.Is_Ready, 15f), "the gun never got on target");
        f.Seconds(0.5f);
        // Read just before firing, so that anything lost while the tanks settled is not taken for
        // a hit.
        float before = Health(target);
        gun.Hull.GetComponentInChildren<Cannon_Fire_CS>()!.Fire();
        // At the 790 muzzle velocity of the AP shell, 700 m takes roughly 0.9 s, well within the 3
        // s allowed.
        Assert.True(Run_Until(f, () => Health(target) < before, 3f), $"missed at {range} m");
    }

    [Fact]
    public void Enough_hits_destroy_a_tank_and_leave_a_wreck()
    {
        using var f = new TankFixture();
        f.Ground(2400f);
        var gun = f.Spawn("Player1");
        var target = f.Spawn("Player1", x: 0f, z: 150f, yaw: 90f);
        f.Seconds(3f);
        var aiming = Aiming(gun);
        aiming.AI_Lock_On(target.Hull.Transform);
        aiming.targetOffset = new Vector3(0f, 0.6f, 0f);
        aiming.Use_Auto_Turn = true;
        var fire = gun.Hull.GetComponentInChildren<Cannon_Fire_CS>()!;
        fire.Reload_Time = 0.5f;
        // Twelve shots is the upper limit; the loop ends early once the target is dead, and the
        // assertion after it tells the two endings apart.
        for (int shot = 0; shot < 12 && !Centre(target).isDead; shot++)
        {
            Assert.True(Run_Until(f, () => fire.Is_Loaded, 2f));
            f.Seconds(1f);
            fire.Fire();
            // The shell covers 150 m in about 0.2 s, so its damage is in before the loop looks at
            // isDead again.
            f.Seconds(0.5f);
        }
        Assert.True(Centre(target).isDead, $"still alive at {Centre(target).MainBody_HP} hit points");
        Assert.Equal("Finish", target.Top.Transform.Root.GameObject.Tag);
        // Gives the wreck time to shed its parts before the checks that the aiming component is
        // gone and the body is unconstrained.
        f.Seconds(1f);
        Assert.Null(target.Hull.GetComponent<Aiming_Control_CS>());
        Assert.Equal(RigidbodyConstraints.None, target.Body.Constraints);
        // The aiming drops a destroyed target and keeps the last point.
        Assert.Null(aiming.Target_Transform);
    }
}
