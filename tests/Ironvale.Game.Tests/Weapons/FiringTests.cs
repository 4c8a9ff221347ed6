/*
 * Tests the guns through their whole firing cycle in a headless world: trigger, reload, shell
 * switch, barrel order, AI gunner, recoil, loss of a turret and an artillery barrage. Each test
 * builds its own CombatFixture, sets the timing or aiming fields it depends on, and runs frames so
 * the components start before it acts. Shots are then provoked by scripted mouse and keys, by
 * calling Fire directly or by the AI. They are checked either by counting Shell_Launched events or
 * by looking for Bullet_Control_CS objects in the world. Waits are chosen to fall clearly before
 * or after a reload or delay, so changing a time field means changing the waits that follow it.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Weapons;

public class FiringTests
{
    /// <summary>
    /// Counts the shells present at this moment, not the launches so far, so a caller must look
    /// while they still exist or compare with an earlier count.
    /// </summary>
    static int Shells(CombatFixture f) => f.World.FindObjectsOfType<Bullet_Control_CS>().Length;

    [Fact]
    public void A_pause_during_a_reload_resumes_with_the_remaining_reload_time()
    {
        using var f = new CombatFixture();
        f.Ground();
        var controller = f.World.CreateObject("Controller");
        controller.AddComponent<ID_Manager_CS>();
        var game = controller.AddComponent<Game_Controller_CS>();
        var tank = f.Tank("Player", Vector3.Zero, tankId: 1, apShell: f.ShellTemplate(0));
        tank.Fire.Reload_Time = 2f;
        f.Frames(2);

        tank.Fire.Fire();
        f.Seconds(1f);
        float loaded = tank.Fire.Loading_Count;
        // Loading_Count counts up in seconds, so one second into the two-second reload it stands
        // near 1.
        Assert.InRange(loaded, 0.95f, 1.05f);

        f.T.Tap(KeyCode.P);
        Assert.True(game.isPaused);
        // Three seconds is far more than the one second left, so a reload that ran on through the
        // pause would be finished here. The 0.05 allowed below covers frames that pass around the
        // key tap.
        f.Seconds(3f);
        Assert.False(tank.Fire.Is_Loaded);
        Assert.False(tank.Fire.Enabled);
        Assert.InRange(tank.Fire.Loading_Count, loaded, loaded + 0.05f);

        // A second Pause call ends the pause. The count is then between 0.95 and 1.10, so 0.85 s
        // more leaves it at 1.95 at most, still loading, and a further 0.2 s carries it to 2.
        game.Pause();
        Assert.True(tank.Fire.Enabled);
        f.Seconds(0.85f);
        Assert.False(tank.Fire.Is_Loaded);
        f.Seconds(0.2f);
        Assert.True(tank.Fire.Is_Loaded);
        // The comparison is exact because a finished count rests on Reload_Time itself, without
        // the overshoot of the last frame.
        Assert.Equal(2f, tank.Fire.Loading_Count);
    }

    [Fact]
    public void Holding_fire_shoots_once_per_reload_and_the_shell_switch_waits_for_the_gun_and_costs_a_reload()
    {
        using var f = new CombatFixture();
        f.Ground();
        var tank = f.Tank("Player", Vector3.Zero, tankId: 1, apShell: f.ShellTemplate(0), heShell: f.ShellTemplate(1, 5f, 1000f));
        tank.Fire.Reload_Time = 1f;
        tank.Gun.Initial_Velocity_HE = 300f;
        f.Frames(2);
        Assert.True(tank.Fire.isSelected);

        int launched = 0;
        tank.Gun.Shell_Launched += _ => launched++;
        f.T.Input.Hold(KeyCode.Mouse0);
        f.Seconds(2.5f);
        f.T.Input.Release(KeyCode.Mouse0);
        Assert.Equal(3, launched);   // at 0 s, after the first reload and after the second

        // A switch pressed while reloading is not heard; pressed while loaded it costs a full reload.
        f.RunUntil(() => tank.Fire.Is_Loaded, 2f);
        // One frame of trigger on a loaded gun fires it and leaves it reloading, which is the
        // state the first switch attempt needs.
        f.T.Input.Hold(KeyCode.Mouse0);
        f.Frames(1);
        f.T.Input.Release(KeyCode.Mouse0);
        Assert.False(tank.Fire.Is_Loaded);
        f.T.Tap(KeyCode.V);
        Assert.Equal(0, tank.Gun.currentBulletType);
        f.RunUntil(() => tank.Fire.Is_Loaded, 2f);
        f.T.Tap(KeyCode.V);
        Assert.Equal(1, tank.Gun.currentBulletType);
        Assert.Equal(300f, tank.Gun.Current_Bullet_Velocity);
        Assert.False(tank.Fire.Is_Loaded);
        Assert.True(f.RunUntil(() => tank.Fire.Is_Loaded, 1.2f));
    }

    [Theory]
    [InlineData(5f, 1)]     // on the aim within the latch: the click fires then
    [InlineData(60f, 0)]    // seconds away: the click has expired, no surprise shot later
    public void A_quick_click_while_the_turret_swings_fires_once_it_is_on_the_aim(float bearing, int shots)
    {
        using var f = new CombatFixture();
        f.Ground();
        var tank = f.Tank("Player", Vector3.Zero, tankId: 1, apShell: f.ShellTemplate(0));
        f.Frames(2);
        // A gun that waits for its turret to be within 2° of the aim.
        tank.Aiming.OpenFire_Angle = 2f;
        var hull = tank.Hull.Transform.Position;
        // A point 100 m from the hull at the given bearing and at hull height: 5° gives about 8.7
        // m right and 99.6 m ahead, 60° gives 86.6 m and 50 m.
        tank.Aiming.Target_Position = hull + new Vector3(MathF.Sin(bearing * Mathf.Deg2Rad), 0f, MathF.Cos(bearing * Mathf.Deg2Rad)) * 100f;
        tank.Aiming.Mode = 1;
        tank.Aiming.Switch_Mode();
        f.Frames(2);
        // The turret must still be swinging when the click comes, or the 5° case would only show
        // an ordinary shot.
        Assert.False(tank.Turret.Is_Ready);

        int launched = 0;
        tank.Gun.Shell_Launched += _ => launched++;
        // Down and up again before the game's next look at the mouse.
        f.T.Input.PressAndRelease(KeyCode.Mouse0);
        // Long enough for the turret to arrive from 60° too, so no shot in that case means the
        // click expired and not that the aim was never reached.
        f.Seconds(6f);
        Assert.True(tank.Turret.Is_Ready);
        Assert.Equal(shots, launched);
    }

    [Fact]
    public void Twin_barrels_fire_in_turn_starting_with_barrel_one()
    {
        using var f = new CombatFixture();
        f.Ground();
        var ap = f.ShellTemplate(0);
        var tank = f.Tank("Gun", Vector3.Zero, apShell: ap);
        tank.Gun.Barrel_Type = 1;
        var second = f.World.CreateObject("Muzzle_2", tank.Gun.Transform.Parent);
        second.Transform.LocalPosition = new Vector3(0.3f, 0f, 3f);
        var gun2 = second.AddComponent<Bullet_Generator_CS>();
        gun2.AP_Bullet_Prefab = ap;
        gun2.Barrel_Type = 2;
        tank.Fire.Reload_Time = 0.5f;
        f.Frames(2);

        var order = new List<int>();
        tank.Gun.Shell_Launched += _ => order.Add(1);
        gun2.Shell_Launched += _ => order.Add(2);
        for (int i = 0; i < 4; i++)
        {
            // Each shot waits for a loaded gun, and four shots show the turn passing back to
            // barrel one after barrel two.
            Assert.True(f.RunUntil(() => tank.Fire.Is_Loaded, 1f));
            tank.Fire.Fire();
            f.Frames(1);
        }
        Assert.Equal([1, 2, 1, 2], order);
    }

    [Fact]
    public void The_AI_gunner_fires_only_with_permission_a_clear_line_and_after_staying_on_target()
    {
        using var f = new CombatFixture();
        f.Ground();
        var tank = f.Tank("AI", Vector3.Zero, ai: true, apShell: f.ShellTemplate(0));
        tank.AI!.Fire_Count = 0.5f;
        // Far longer than the waits after permission is given, so the AI can get off only one
        // shell before the final count.
        tank.Fire.Reload_Time = 5f;
        f.Frames(2);
        Assert.Equal(10, tank.Fire.inputType);
        Assert.IsType<Cannon_Fire_Input_99_AI_CS>(tank.Fire.inputScript);
        tank.Aiming.Target_Position = new Vector3(0f, 1f, 200f);
        tank.Aiming.Mode = 1;
        tank.Aiming.Switch_Mode();
        // Turret and cannon are both laid first, so the silences that follow come from the
        // condition under test and not from a gun still moving.
        Assert.True(f.RunUntil(() => tank.Turret.Is_Ready && tank.Cannon.Is_Ready, 10f));

        f.Seconds(2f);   // on target, but not allowed
        Assert.Equal(0, Shells(f));

        tank.AI.OpenFire_Flag = true;
        tank.Gun.Can_Aim = false;   // something in the way
        f.Seconds(2f);
        Assert.Equal(0, Shells(f));

        // The line was blocked for 2 s, four times Fire_Count, yet no shell comes 0.4 s after it
        // clears and one has come by 0.7 s. Time on target therefore counts only while the line is
        // clear.
        tank.Gun.Can_Aim = true;
        var before = tank.Aiming.targetOffset;
        f.Seconds(0.4f);
        Assert.Equal(0, Shells(f));
        f.Seconds(0.3f);
        Assert.Equal(1, Shells(f));
        Assert.NotEqual(before, tank.Aiming.targetOffset);   // a new aim point for the next shot
    }

    [Fact]
    public void The_barrel_recoils_along_its_bore_and_returns_to_rest()
    {
        using var f = new CombatFixture();
        f.Ground();
        var tank = f.Tank("Gun", Vector3.Zero, apShell: f.ShellTemplate(0));
        tank.Recoil.Total_Time = 1f;
        tank.Recoil.Recoil_Length = 0.4f;
        f.Frames(2);
        var rest = tank.Recoil.Transform.LocalPosition;
        tank.Fire.Fire();
        f.Seconds(0.2f);
        // At 0.2 s a fifth of Total_Time has passed, where the default curve checked in the next
        // test stands at 1, so the barrel is back by nearly the full 0.4 along local Z.
        Assert.InRange(rest.Z - tank.Recoil.Transform.LocalPosition.Z, 0.35f, 0.41f);
        Assert.False(tank.Recoil.isReady);
        f.Seconds(1f);
        Assert.Equal(rest, tank.Recoil.Transform.LocalPosition);
        Assert.True(tank.Recoil.isReady);
    }

    [Fact]
    public void A_recoil_without_a_proper_curve_warns_and_uses_the_default_one()
    {
        using var f = new CombatFixture();
        var barrel = f.World.CreateObject("Barrel");
        var recoil = barrel.AddComponent<Recoil_Brake_CS>();
        // Both keys are 0, so this curve would never move the barrel; the component puts a
        // three-key curve in its place.
        recoil.Motion_Curve = new KeyframeCurve(new Keyframe(0f, 0f), new Keyframe(1f, 0f));
        f.Frames(1);
        Assert.Contains(Recoil_Brake_CS.Curve_Warning, f.World.Log.Texts(LogLevel.Warning));
        Assert.Equal(3, recoil.Motion_Curve!.Length);
        Assert.Equal(1f, recoil.Motion_Curve.Evaluate(0.2f), 3);
    }

    [Fact]
    public void A_lost_secondary_turret_stops_its_gun_for_good_while_the_tank_fights_on()
    {
        using var f = new CombatFixture();
        f.Ground();
        var tank = f.Tank("Twin", Vector3.Zero, tankId: 1, apShell: f.ShellTemplate(0), turrets: 2);
        f.Frames(2);
        var secondary = tank.Extra_Turrets[0];
        // Selected by hand so that the secondary gun would answer the trigger if it still worked;
        // otherwise its silence below would prove nothing.
        secondary.Fire.isSelected = true;
        float depression = secondary.Cannon.Max_Depression;

        Assert.True(tank.Center.Receive_Damage(600f, 1, 1));
        f.Frames(1);
        Assert.True(secondary.Fire.IsDestroyed);
        Assert.True(secondary.Turret.IsDestroyed);
        Assert.True(secondary.Cannon.IsDestroyed);
        // The dead gun drops to its lowest angle, read before the hit; a positive X angle points
        // the barrel down.
        Assert.Equal(depression, secondary.Cannon.Transform.LocalEulerAngles.X, 2);
        int before = Shells(f);
        f.T.Input.Hold(KeyCode.Mouse0);
        f.Seconds(1f);
        // Only the main gun answers the trigger.
        Assert.Equal(before + 1, Shells(f));
        Assert.False(tank.Center.isDead);
        // A destroyed tank has its root tagged "Finish", so this tag shows the tank still counts
        // as alive.
        Assert.Equal("Untagged", tank.Top.Transform.Root.GameObject.Tag);
    }

    [Fact]
    public void A_barrage_ordered_with_no_count_drops_one_shell_which_falls_and_bursts_on_the_target()
    {
        using var f = new CombatFixture();
        f.Ground();
        var target = f.Tank("Target", Vector3.Zero, relationship: 1);
        var battery = f.World.CreateObject("Artillery").AddComponent<Artillery_Fire_CS>();
        // No scatter, so the shell comes down on the target point itself.
        battery.Radius = 0f;
        battery.Height = 30f;
        battery.Attack_Point = 400f;
        battery.Explosion_Radius = 8f;
        f.Frames(2);

        battery.Fire(target.Top.Transform, 0);
        Assert.True(battery.isFiring);
        battery.Fire(target.Top.Transform, 5);   // ignored while the first barrage runs
        Assert.True(f.RunUntil(() => !battery.isFiring, 2f));
        var shells = f.World.FindObjectsOfType<Bullet_Control_CS>();
        Assert.Single(shells);
        Assert.Equal("Artillery_Shell", shells[0].Name);
        Assert.Equal(Layer_Settings_CS.Bullet_Layer, shells[0].GameObject.Layer);

        // A free fall from 30 m takes about 2.5 s under normal gravity, so 4 s leaves room to
        // spare.
        Assert.True(f.RunUntil(() => !shells[0].isLiving, 4f), "the shell never landed");
        // Gives the burst time to deal its damage, which may fall on the hull or the turret, so a
        // loss on either is accepted.
        f.Frames(2);
        // Dropped straight onto the hull from 30 m: the burst is on the hull roof.
        Assert.True(target.Center.MainBody_HP < 1000f || target.Center.Turret_Props[0].hitPoints < 1000f);
    }
}
