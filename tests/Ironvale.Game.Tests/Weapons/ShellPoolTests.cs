/*
 * Checks that a shell taken from the pool a second time flies and strikes as it did the first
 * time. The theory sets up one gun and one plate, then runs FireAndFollow twice on them. Each run
 * fires, samples the shell once a frame and waits until that life of the shell has ended, so the
 * second shot can draw the same object again. The two recorded shots are then compared hit by hit
 * and frame by frame.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Weapons;

public class ShellPoolTests
{
    sealed record Shot(GameObject Shell, List<Vector3> Path, List<(float damage, int type)> Hits, Vector3 BounceVelocity);

    /// <summary>Fires one shell from <paramref name="gun"/> and follows it until it is gone again.</summary>
    static Shot FireAndFollow(CombatFixture f, Bullet_Generator_CS gun, DamageProbe plate)
    {
        Bullet_Control_CS? shell = null;
        void Take(Bullet_Control_CS c) => shell = c;
        gun.Shell_Launched += Take;
        // The plate keeps its hits from earlier shots, so the count before firing marks where this
        // shot's own hits begin.
        int hitsBefore = plate.Hits.Count;
        gun.Fire_Linkage(0);
        f.Frames(1);
        gun.Shell_Launched -= Take;
        Assert.NotNull(shell);
        var go = shell!.GameObject;
        // A pooled object outlives its shot, so the reference alone can't tell one life from the
        // next; a changed Incarnation can.
        uint life = go.Incarnation;
        var body = go.GetComponent<Rigidbody>()!;
        // Fresh to the simulation: still, kinematic and without live colliders until it strikes.
        Assert.True(body.IsKinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.All(go.GetComponents<Collider>(), c => Assert.False(c.Enabled));

        var path = new List<Vector3>();
        var bounce = Vector3.Zero;
        for (int i = 0; i < 40 && go.Incarnation == life; i++)
        {
            path.Add(go.Transform.Position);
            f.Frames(1);
            // Only the first non-zero velocity after the strike is kept, and only once the body is
            // no longer kinematic. If none is seen, the bounce stays zero.
            if (!shell.isLiving && bounce == Vector3.Zero && !body.IsDestroyed && !body.IsKinematic) bounce = body.Velocity;
        }
        // Outlasts the 1 s Life_Time the theory gives its gun, so the shell is gone before the
        // next shot.
        f.Seconds(1.2f);
        Assert.NotEqual(life, go.Incarnation);
        return new Shot(go, path, plate.Hits.Skip(hitsBefore).ToList(), bounce);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_pooled_shell_fired_again_flies_the_same_path_and_strikes_like_a_new_one(int type)
    {
        using var f = new CombatFixture();
        f.Ground();
        var template = type == 0 ? f.ShellTemplate(0) : f.ShellTemplate(1, explosionRadius: 6f, explosionForce: 1000f);
        var muzzle = f.World.CreateObject("Muzzle");
        muzzle.Transform.Position = new Vector3(0f, 3f, 0f);
        var gun = muzzle.AddComponent<Bullet_Generator_CS>();
        gun.AP_Bullet_Prefab = template;
        gun.HE_Bullet_Prefab = template;
        gun.Initial_Bullet_Type = type;
        gun.Initial_Velocity = gun.Initial_Velocity_HE = 300f;
        gun.Attack_Point = gun.Attack_Point_HE = 200f;
        gun.Life_Time = 1f;
        var plateGo = f.World.CreateObject("Plate");
        // Level with the muzzle and 40 units ahead: at 300 units a second the shell needs about
        // 0.13 s.
        plateGo.Transform.Position = new Vector3(0f, 3f, 40f);
        plateGo.AddComponent<BoxCollider>().Size = new Vector3(8f, 8f, 0.2f);
        var plate = plateGo.AddComponent<DamageProbe>();
        f.Frames(2);

        // The gun filled the pool at its start: the first shot is a copy that waited there, the second the same one again.
        int pooled = f.World.PooledCount(template);
        Assert.True(pooled > 0);
        var first = FireAndFollow(f, gun, plate);
        Assert.Equal(pooled, f.World.PooledCount(template));
        var second = FireAndFollow(f, gun, plate);

        Assert.Same(first.Shell, second.Shell);
        Assert.Single(first.Hits);
        Assert.Single(second.Hits);
        Assert.Equal(first.Hits[0].damage, second.Hits[0].damage, 0.01f);
        Assert.Equal(type, second.Hits[0].type);
        // Equal lengths must be settled first, as the loop indexes both paths by the first one's
        // count.
        Assert.Equal(first.Path.Count, second.Path.Count);
        for (int i = 0; i < first.Path.Count; i++)
            Assert.True(Vector3.Distance(first.Path[i], second.Path[i]) < 1e-3f, $"frame {i}: {first.Path[i]} then {second.Path[i]}");
        // An AP shell that did not destroy the plate bounces off it the same way in both lives.
        if (type == 0)
        {
            // Without this, two shots that never bounced would both hold zero and pass the
            // comparison below.
            Assert.NotEqual(Vector3.Zero, first.BounceVelocity);
            Assert.True(Vector3.Distance(first.BounceVelocity, second.BounceVelocity) < 1e-3f, $"{first.BounceVelocity} then {second.BounceVelocity}");
        }
    }
}
