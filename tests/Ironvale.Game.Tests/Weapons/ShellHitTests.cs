/*
 * Tests what shells do on impact: AP damage by angle and speed, ricochet, HE bursts with falloff
 * and cover, and a gun without a shell template. Most tests place plates or crates carrying a
 * DamageProbe, which records the hits it receives, launch a shell straight at them through the
 * Shell helper and read the records a few frames later. The last test fires a whole tank instead
 * and checks that the rest of the firing cycle still runs. Distances and speeds are chosen so that
 * impact comes within those few frames.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Weapons;

public class ShellHitTests
{
    /// <summary>A plate 10 m down range whose face is turned <paramref name="obliquity"/> degrees away from the line of fire.</summary>
    static DamageProbe Plate(CombatFixture f, float obliquity, Vector3 at)
    {
        var plate = f.World.CreateObject("Plate");
        plate.Transform.Position = at;
        // Turning about the vertical axis changes the angle at which a shell flying along +Z meets
        // the face: 0 is a square hit, 90 would be edge on.
        plate.Transform.Rotation = Euler.ToQuaternion(0f, obliquity, 0f);
        plate.AddComponent<BoxCollider>().Size = new Vector3(8f, 8f, 0.2f);
        return plate.AddComponent<DamageProbe>();
    }

    /// <summary>
    /// Creates a shell without a gun. Muzzle speed is given apart from the actual velocity, so a
    /// test can have a shell arrive slower than it was fired. Velocity must not be zero, as the
    /// shell's facing is derived from it.
    /// </summary>
    static Bullet_Control_CS Shell(CombatFixture f, GameObject template, Vector3 from, Vector3 velocity, float attack = 500f, float muzzle = 500f, float multiplier = 1f)
    {
        var go = f.World.Instantiate(template, from, Mathf.LookRotation(velocity));
        var shell = go.GetComponent<Bullet_Control_CS>()!;
        shell.Attack_Point = attack;
        shell.Initial_Velocity = muzzle;
        shell.Attack_Multiplier = multiplier;
        shell.Life_Time = 5f;
        go.Layer = Layer_Settings_CS.Bullet_Layer;
        // Launched last, when attack, speed, multiplier and layer are in place, so the flight
        // begins with its final values.
        shell.Launch(velocity);
        return shell;
    }

    [Theory]
    [InlineData(0f, 500f)]      // square, at muzzle speed: the full attack
    [InlineData(30f, 500f)]
    [InlineData(60f, 500f)]
    [InlineData(80f, 500f)]     // nearly grazing
    [InlineData(0f, 250f)]      // half speed: a quarter
    [InlineData(60f, 350f)]
    public void AP_damage_scales_with_the_root_of_the_impact_angle_and_the_square_of_the_speed(float obliquity, float speed)
    {
        using var f = new CombatFixture();
        var template = f.ShellTemplate(0);
        // Without gravity the path stays level, and the obliquity of the plate is exactly the
        // impact angle.
        template.GetComponent<Rigidbody>()!.UseGravity = false;
        var probe = Plate(f, obliquity, new Vector3(0f, 5f, 10f));
        f.Frames(1);
        Shell(f, template, new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, speed), attack: 500f, muzzle: 500f, multiplier: 1.5f);
        f.Frames(5);
        Assert.Single(probe.Hits);
        // For 60° at 350 m/s: 1.5 × 500 = 750, times √(30/90) ≈ 0.577, times 0.7² = 0.49, gives
        // about 212. At 80° the root is 1/3 and the result 250. The check below allows half a
        // percent plus 0.01.
        float expected = 1.5f * 500f * MathF.Sqrt((90f - obliquity) / 90f) * (speed / 500f) * (speed / 500f);
        Assert.Equal(expected, probe.Hits[0].damage, expected * 0.005f + 0.01f);
        Assert.Equal(0, probe.Hits[0].type);
    }

    [Fact]
    public void An_AP_hit_that_does_not_destroy_the_part_leaves_a_harmless_bouncing_shell_and_shows_the_ricochet()
    {
        using var f = new CombatFixture();
        var template = f.ShellTemplate(0);
        var ricochet = f.World.CreateTemplate("Ricochet");
        template.GetComponent<Bullet_Control_CS>()!.Ricochet_Object = ricochet;
        var survivor = Plate(f, 0f, new Vector3(0f, 5f, 10f));
        var destroyed = Plate(f, 0f, new Vector3(30f, 5f, 10f));
        // Makes this probe report its part as destroyed, which is the case where the shell is
        // removed instead of bouncing. The plates stand 30 m apart so that neither shot disturbs
        // the other.
        destroyed.DestroyOnHit = true;
        f.Frames(1);
        var bounced = Shell(f, template, new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, 400f));
        var spent = Shell(f, template, new Vector3(30f, 5f, 0f), new Vector3(0f, 0f, 400f));
        f.Frames(5);

        Assert.False(bounced.isLiving);
        Assert.False(bounced.IsDestroyed);
        // The effect is attached to the plate that was hit, not left loose in the world.
        Assert.Contains(survivor.Transform.Children, c => c.GameObject.Name == "Ricochet");
        Assert.True(spent.IsDestroyed);
        // Spent: a second pass through the plate does no more damage.
        f.Seconds(1f);
        Assert.Single(survivor.Hits);
    }

    [Fact]
    public void An_HE_burst_damages_and_pushes_what_it_sees_with_falloff_but_nothing_behind_a_wall_or_out_of_reach()
    {
        using var f = new CombatFixture();
        f.Ground();
        var he = f.ShellTemplate(1, explosionRadius: 10f, explosionForce: 200000f);
        he.GetComponent<Bullet_Control_CS>()!.Explosion_Object = f.World.CreateTemplate("Blast");

        DamageProbe Crate(string name, Vector3 at, bool body)
        {
            var go = f.World.CreateObject(name);
            go.Transform.Position = at;
            go.AddComponent<BoxCollider>().Size = Vector3.One;
            // Crates with a body show the push as well as the damage; one without can just record
            // hits.
            if (body) go.AddComponent<Rigidbody>().Mass = 100f;
            return go.AddComponent<DamageProbe>();
        }
        var open = Crate("Open", new Vector3(5f, 0.5f, 0f), body: true);
        var hidden = Crate("Hidden", new Vector3(-5f, 0.5f, 0f), body: true);
        var far = Crate("Far", new Vector3(0f, 0.5f, 12f), body: false);
        // Stands halfway between the burst at the origin and the hidden crate, and is taller than
        // the crate, so it blocks the direct line.
        f.Wall(new Vector3(-2.5f, 1.5f, 0f), new Vector3(0.3f, 3f, 3f));
        f.Frames(3);

        var shell = Shell(f, he, new Vector3(0f, 3f, 0f), new Vector3(0f, -50f, 0f), attack: 100f, multiplier: 2f);
        f.Frames(3);

        Assert.False(shell.isLiving);
        Assert.Single(open.Hits);
        // About 4.5 m from the burst to the crate's face: ((10 − 4.5) / 10)² of the attack; the multiplier only scales the push.
        Assert.InRange(open.Hits[0].damage, 25f, 35f);
        Assert.Equal(1, open.Hits[0].type);
        Assert.True(open.GetComponent<Rigidbody>()!.Velocity.X > 0.5f, "the burst did not push the crate away");
        Assert.Empty(hidden.Hits);
        Assert.True(MathF.Abs(hidden.GetComponent<Rigidbody>()!.Velocity.X) < 0.05f);
        // The near face is 11.5 m from the burst, beyond the radius of 10 m, and nothing stands in
        // between, so distance alone spares it.
        Assert.Empty(far.Hits);
        Assert.NotNull(f.World.Find("Blast"));
        f.Frames(10);
        Assert.True(shell.IsDestroyed, "the burst shell is removed shortly after");
    }

    [Fact]
    public void A_missing_shell_template_is_reported_but_the_shot_still_recoils_pushes_and_reloads()
    {
        using var f = new CombatFixture();
        f.Ground();
        var tank = f.Tank("Gun", Vector3.Zero);
        // Lets the tank settle on the ground first, so the later change in Z comes from the shot.
        f.Seconds(1f);
        float z0 = tank.Body.Position.Z;
        tank.Fire.Fire();
        f.Frames(3);
        Assert.Contains(Bullet_Generator_CS.No_AP_Prefab_Error, f.World.Log.Texts(LogLevel.Error));
        Assert.Empty(f.World.FindObjectsOfType<Bullet_Control_CS>());
        Assert.False(tank.Fire.Is_Loaded);
        Assert.False(tank.Recoil.isReady);
        // The gun points along +Z, so the hull is pushed towards −Z. After three frames a heavy
        // tank has moved very little, hence a threshold of 2 mm.
        Assert.True(tank.Body.Position.Z < z0 - 0.002f, "no recoil impulse on the hull");
    }
}
