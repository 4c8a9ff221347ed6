/*
 * Checks that the combat record credits shots, hits, kills and deaths to the right tank and
 * decides the outcome. The tests fire real shells through AimAndFire and compare the shooter's
 * counts after each one. The counts add up over a test, so the order of the shots matters.
 */
using System.Numerics;
using Ironvale.Game.Tests.Weapons;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.AI;

public class CombatRecordTests
{
    /// <summary>
    /// Lays the gun on a point, fires once and waits for the shell to land. The wait for turret,
    /// cannon and loading fails the test after 15 s. The 1.5 s at the end have to cover the flight,
    /// or the caller reads the counts too early.
    /// </summary>
    static void AimAndFire(CombatFixture f, TestTank shooter, Vector3 at)
    {
        shooter.Aiming.Target_Position = at;
        shooter.Aiming.Mode = 1;
        shooter.Aiming.Switch_Mode();
        f.Frames(1);
        Assert.True(f.RunUntil(() => shooter.Turret.Is_Ready && shooter.Cannon.Is_Ready && shooter.Fire.Is_Loaded, 15f));
        shooter.Fire.Fire();
        f.Seconds(1.5f);
    }

    [Fact]
    public void Shots_hits_on_living_enemies_kills_deaths_and_the_outcome_are_counted()
    {
        using var f = new CombatFixture();
        f.Ground();
        var record = CombatRecord.For(f.World);
        var shooter = f.Tank("Shooter", Vector3.Zero, relationship: 0, apShell: f.ShellTemplate(0));
        shooter.Fire.Reload_Time = 0.5f;
        shooter.Aiming.OpenFire_Angle = 0.3f;   // ready only once laid on the new point
        var enemy = f.Tank("Enemy", new Vector3(0f, 0f, 120f), relationship: 1);
        var friend = f.Tank("Friend", new Vector3(-60f, 0f, 60f), relationship: 0);
        f.Frames(3);
        var a = record.RecordOf(shooter.Top.GetComponent<ID_Settings_CS>()!)!;
        var b = record.RecordOf(enemy.Top.GetComponent<ID_Settings_CS>()!)!;
        Assert.Equal("none", record.Outcome);

        AimAndFire(f, shooter, enemy.HullCentre);
        Assert.True(enemy.Center.MainBody_HP < 1000f, $"HP {enemy.Center.MainBody_HP}");
        Assert.Equal((1, 1), (a.Shots, a.Hits));

        // 30 m to the side at 120 m, so the shot counts but the hit does not.
        AimAndFire(f, shooter, enemy.HullCentre + new Vector3(30f, 0f, 0f));   // wide
        Assert.Equal((2, 1), (a.Shots, a.Hits));

        // Low enough for the next hit to kill. It is the only enemy, so its death also decides the
        // outcome.
        enemy.Center.MainBody_HP = 10f;
        AimAndFire(f, shooter, enemy.HullCentre);
        Assert.Equal((3, 2, 1), (a.Shots, a.Hits, a.Kills));
        Assert.NotNull(b.Died_At);
        Assert.InRange(b.Died_At!.Value, 1f, f.World.Time.Time);
        Assert.Equal("friends", record.Outcome);
        Assert.NotNull(record.Decided_At);

        AimAndFire(f, shooter, enemy.HullCentre);   // a wreck is no longer a hit
        Assert.Equal((4, 2, 1), (a.Shots, a.Hits, a.Kills));
        Assert.Null(a.Died_At);
        // The friend never fired, so the shooter's shots must not show up in its record.
        Assert.Equal(0, record.RecordOf(friend.Top.GetComponent<ID_Settings_CS>()!)!.Shots);
    }

    [Fact]
    public void A_shell_that_ran_out_of_life_in_the_air_is_no_hit_for_its_shooter_when_it_comes_back_as_anothers_shot()
    {
        using var f = new CombatFixture();
        f.Ground();
        var record = CombatRecord.For(f.World);
        var shell = f.ShellTemplate(0);
        var skyward = f.Tank("Skyward", new Vector3(-40f, 0f, 0f), relationship: 0, apShell: shell);
        var shooter = f.Tank("Shooter", Vector3.Zero, relationship: 0, apShell: shell);
        // Expires long before reaching the distant aim point, so the shell ends without touching
        // anything.
        skyward.Gun.Life_Time = 0.25f;
        var enemy = f.Tank("Enemy", new Vector3(0f, 0f, 120f), relationship: 1);
        f.Frames(3);
        var a = record.RecordOf(skyward.Top.GetComponent<ID_Settings_CS>()!)!;
        var b = record.RecordOf(shooter.Top.GetComponent<ID_Settings_CS>()!)!;

        Ironvale.Engine.GameObject? first = null, second = null;
        skyward.Gun.Shell_Launched += c => first = c.GameObject;
        shooter.Gun.Shell_Launched += c => second = c.GameObject;
        // Taken before the first shot, so an equal count afterwards shows that the expired shell
        // went back to the pool.
        int pooled = f.World.PooledCount(shell);
        AimAndFire(f, skyward, new Vector3(-40f, 40f, 1200f));   // gone after a quarter of a second, well above the ground
        Assert.Equal(pooled, f.World.PooledCount(shell));
        AimAndFire(f, shooter, enemy.HullCentre);                    // the same shell, out of the pool
        // The counts below prove something only if both tanks really fired the same object.
        Assert.Same(first, second);

        // The hit belongs to the second shooter; a shell that still carried its first owner would
        // give (1, 1) here.
        Assert.Equal((1, 0), (a.Shots, a.Hits));
        Assert.Equal((1, 1), (b.Shots, b.Hits));
    }
}
