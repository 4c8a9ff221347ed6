using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Weapons;

/// <summary>A gun keeps one launcher, one reload count and one recoil for all its shots: a later shot runs like the first.</summary>
public class ShotCycleTests
{
    sealed record Cycle(int FramesToLaunch, float MuzzleSpeed, List<float> RecoilTrace, int FramesToLoaded);

    static Cycle Shoot(CombatFixture f, TestTank tank)
    {
        Bullet_Control_CS? shell = null;
        void Take(Bullet_Control_CS c) => shell = c;
        tank.Gun.Shell_Launched += Take;
        float rest = tank.Recoil.Transform.LocalPosition.Z;
        // The trigger, read in the frame's updates (before the frame's routines run), as in play.
        f.T.Input.Hold(KeyCode.Mouse0);
        f.Frames(1);
        f.T.Input.Release(KeyCode.Mouse0);
        tank.Gun.Shell_Launched -= Take;
        Assert.NotNull(shell);
        int toLaunch = 0;
        while (shell!.Velocity == Vector3.Zero && toLaunch < 10) { f.Frames(1); toLaunch++; }
        float speed = shell.Velocity.Length();
        var trace = new List<float>();
        int toLoaded = toLaunch;
        while (!tank.Fire.Is_Loaded && toLoaded < 500)
        {
            trace.Add(rest - tank.Recoil.Transform.LocalPosition.Z);
            f.Frames(1);
            toLoaded++;
        }
        return new Cycle(toLaunch, speed, trace, toLoaded);
    }

    [Fact]
    public void Every_shot_launches_recoils_and_reloads_on_the_same_frames_as_the_first()
    {
        using var f = new CombatFixture();
        f.Ground();
        var tank = f.Tank("Player", Vector3.Zero, tankId: 1, apShell: f.ShellTemplate(0), muzzleVelocity: 400f);
        tank.Fire.Reload_Time = 0.6f;
        tank.Recoil.Total_Time = 0.4f;
        f.Frames(2);
        Assert.True(tank.Fire.isSelected);

        var first = Shoot(f, tank);
        Assert.Equal(1, first.FramesToLaunch);          // right after the next physics step
        Assert.Equal(400f, first.MuzzleSpeed, 0.01f);
        Assert.InRange(first.FramesToLoaded, 30, 31);   // 0.6 s at 0.02 s a frame, give or take the rounding of the count         // 0.6 s at 0.02 s a frame
        Assert.True(first.RecoilTrace.Max() > 0.3f);
        for (int shot = 0; shot < 3; shot++)
        {
            var again = Shoot(f, tank);
            Assert.Equal(first.FramesToLaunch, again.FramesToLaunch);
            Assert.Equal(first.MuzzleSpeed, again.MuzzleSpeed, 0.01f);
            Assert.Equal(first.FramesToLoaded, again.FramesToLoaded);
            Assert.Equal(first.RecoilTrace, again.RecoilTrace);
        }
    }

    [Fact]
    public void Shells_made_in_the_same_step_all_launch_and_a_shell_gone_before_its_launch_is_left_alone()
    {
        using var f = new CombatFixture();
        f.Ground();
        var tank = f.Tank("Gun", Vector3.Zero, apShell: f.ShellTemplate(0), muzzleVelocity: 300f);
        f.Frames(2);
        var shells = new List<Bullet_Control_CS>();
        tank.Gun.Shell_Launched += shells.Add;
        for (int i = 0; i < 3; i++) tank.Gun.Fire_Linkage(0);
        Assert.Equal(3, shells.Count);
        f.World.DestroyImmediate(shells[1].GameObject);
        f.Frames(1);
        Assert.Equal(300f, shells[0].Velocity.Length(), 0.01f);
        Assert.Equal(300f, shells[2].Velocity.Length(), 0.01f);

        // The next shot after those still launches on time.
        tank.Gun.Fire_Linkage(0);
        Assert.Equal(Vector3.Zero, shells[3].Velocity);
        f.Frames(1);
        Assert.Equal(300f, shells[3].Velocity.Length(), 0.01f);
    }

    [Fact]
    public void A_barrel_fills_the_pool_for_its_shells_in_flight_at_start_and_its_shots_take_from_it()
    {
        using var f = new CombatFixture();
        f.Ground();
        var ap = f.ShellTemplate(0);
        var tank = f.Tank("Player", Vector3.Zero, tankId: 1, apShell: ap, muzzleVelocity: 300f);
        tank.Fire.Reload_Time = 2f;
        f.Frames(2);
        // 5 s of shell life at one shot every 2 s: three in the air at most, and one spare.
        Assert.Equal(4, f.World.PooledCount(ap));

        var shells = new List<Bullet_Control_CS>();
        tank.Gun.Shell_Launched += shells.Add;
        for (int shot = 1; shot <= 2; shot++)
        {
            Assert.True(f.RunUntil(() => tank.Fire.Is_Loaded, 3f));
            tank.Fire.Fire();
            Assert.Equal(4 - shot, f.World.PooledCount(ap));
            f.Frames(1);
            Assert.Equal(300f, shells[^1].Velocity.Length(), 0.01f);
        }
        Assert.NotSame(shells[0], shells[1]);
    }
}
