/*
 * Tests how a tank picks its aim point and how turret and gun follow it. One group casts rays from
 * the main camera through the screen centre and checks the resulting mode, target and position;
 * another gives a target position and watches the turret angle over time. The rest choose a
 * control scheme through the static Input_Type, or use an AI tank, and check which input script is
 * attached and how it responds. Input_Type is set before the tank is created, because the tank
 * takes its script from it while starting up.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Weapons;

public class LayingTests
{
    /// <summary>
    /// The middle of a 1280 by 720 screen, in pixels. The test cameras are turned to look at a
    /// point, so a ray through here goes to that point.
    /// </summary>
    static readonly Vector3 ScreenCentre = new(640f, 360f, 0f);

    [Fact]
    public void Free_aiming_takes_a_live_tank_as_target_but_makes_a_point_64_m_out_for_ground_and_wrecks()
    {
        using var f = new CombatFixture();
        f.Ground();
        // Not the selected tank, so its own mouse input casts nothing in between.
        var player = f.Tank("Player", Vector3.Zero);
        var enemy = f.Tank("Enemy", new Vector3(0f, 0f, 40f), relationship: 1);
        var cam = f.MainCamera(new Vector3(0f, 3f, -8f), new Vector3(0f, 1.2f, 40f));
        f.Frames(2);
        var aiming = player.Aiming;

        // Aiming casts through the world's main camera, so the results below hold only if that is
        // the camera placed here.
        Assert.Same(cam, f.World.MainCamera());
        aiming.Cast_Ray_Free(ScreenCentre);
        Assert.Same(enemy.Hull.Transform, aiming.Target_Transform);
        Assert.Same(enemy.Body, aiming.Target_Rigidbody);
        var hitPoint = aiming.Target_Position;
        f.Frames(1);   // the locked point rides on the target
        Assert.True(Vector3.Distance(hitPoint, aiming.Target_Position) < 0.05f);

        // The tag alone turns the tank into a wreck for the aiming. It still stands in the same
        // place on the ray, so the lost lock comes from the tag and not from a miss.
        enemy.Top.Tag = "Finish";
        aiming.Cast_Ray_Free(ScreenCentre);
        Assert.Null(aiming.Target_Transform);
        var ray = cam.ScreenPointToRay(new Vector2(ScreenCentre.X, ScreenCentre.Y));
        Assert.True(Vector3.Distance(ray.GetPoint(64f), aiming.Target_Position) < 0.01f);

        // Looking down at the ground a few metres ahead: still the point 64 m along the ray, not the ground.
        cam.Transform.LookAt(new Vector3(0f, 0f, 5f));
        aiming.Cast_Ray_Free(ScreenCentre);
        ray = cam.ScreenPointToRay(new Vector2(ScreenCentre.X, ScreenCentre.Y));
        Assert.True(Vector3.Distance(ray.GetPoint(64f), aiming.Target_Position) < 0.01f);
        // The ray starts at height 3 and drops 3 m for every 13.3 m of length, so 64 m along it
        // lies near 3 − 14.4 = −11.4. A point stopped by the ground would be near 0.
        Assert.True(aiming.Target_Position.Y < -5f);   // well past the ground hit, under the ground
    }

    [Fact]
    public void Lock_on_rays_lock_the_far_point_on_a_miss_and_hold_on_the_own_tank()
    {
        using var f = new CombatFixture();
        var player = f.Tank("Player", Vector3.Zero, tankId: 1);
        // Placed high and looking upwards, so the ray meets nothing and the fallback distance of
        // 1024 m is used.
        var cam = f.MainCamera(new Vector3(0f, 30f, 0f), new Vector3(0f, 60f, 100f));
        f.Frames(2);
        var aiming = player.Aiming;
        aiming.Cast_Ray_Lock(ScreenCentre);
        // A miss still locks: Mode 2 with no target transform means the turret is held on a fixed
        // point in space.
        Assert.Equal(2, aiming.Mode);
        Assert.Null(aiming.Target_Transform);
        var ray = cam.ScreenPointToRay(new Vector2(ScreenCentre.X, ScreenCentre.Y));
        Assert.True(Vector3.Distance(ray.GetPoint(1024f), aiming.Target_Position) < 0.05f);

        // Looking down onto the player's own hull. That hit is taken as a wish to stop aiming, and
        // the mode drops to 0.
        cam.Transform.LookAt(player.Hull.Transform.Position);
        aiming.Cast_Ray_Lock(ScreenCentre);
        Assert.Equal(0, aiming.Mode);
    }

    [Fact]
    public void A_limited_turret_goes_the_long_way_inside_its_arc_and_stops_dead_at_the_limit()
    {
        using var f = new CombatFixture();
        var tank = f.Tank("Gun", Vector3.Zero, ai: true);
        tank.Turret.Limit_Flag = true;
        tank.Turret.Max_Left = 175f;
        tank.Turret.Max_Right = 175f;
        tank.Turret.Speed_Mag = 40f;
        f.Frames(2);
        var hull = tank.Hull.Transform.Position;
        // Gives a point 100 m from the hull at a bearing in degrees, with 0 straight ahead along
        // +Z and positive to the right: 90 gives +X, −80 lies to the left.
        Vector3 At(float bearing) => hull + new Vector3(MathF.Sin(bearing * Mathf.Deg2Rad), 0f, MathF.Cos(bearing * Mathf.Deg2Rad)) * 100f;

        tank.Aiming.Target_Position = At(-80f);
        tank.Aiming.Mode = 1;
        tank.Aiming.Switch_Mode();
        f.Seconds(5f);
        // The last argument is the number of decimals, so the angle is compared in whole degrees.
        Assert.Equal(-80f, tank.Turret.angleY, 0);

        // Behind on the right: the short way is across the rear, which the arc forbids.
        tank.Aiming.Target_Position = At(170f);
        // From −80° to 170° the short way is 110° to the left, through the closed sector between
        // −175° and 175°. The allowed way is 250° to the right, which takes 6.25 s at 40° a
        // second.
        float previous = tank.Turret.angleY;
        for (int i = 0; i < 500; i++)
        {
            f.Frames(1);
            // The allowed way raises the angle all the time, so any fall beyond rounding means a
            // turn to the left.
            Assert.True(tank.Turret.angleY >= previous - 1e-3f, "the turret turned into the dead sector");
            previous = tank.Turret.angleY;
        }
        Assert.Equal(170f, tank.Turret.angleY, 0);

        // This bearing lies 4° outside the arc, so the turret can come no closer than its limit of
        // 175°.
        tank.Aiming.Target_Position = At(179f);
        f.Seconds(3f);
        Assert.Equal(175f, tank.Turret.angleY, 3);
        // At the stop the turn rate must drop to zero, although the target has not been reached.
        Assert.Equal(0f, tank.Turret.Turn_Rate);
    }

    [Fact]
    public void Hold_mode_brings_turret_and_gun_back_to_centre_and_stops_them()
    {
        using var f = new CombatFixture();
        var tank = f.Tank("Gun", Vector3.Zero, ai: true);
        f.Frames(2);
        // To the right and above: the bearing is atan2(60, 20) ≈ 72°, and the 8 m of height lifts
        // the gun, so both axes have something to return from.
        tank.Aiming.Target_Position = tank.Hull.Transform.Position + new Vector3(60f, 8f, 20f);
        tank.Aiming.Mode = 1;
        tank.Aiming.Switch_Mode();
        f.Seconds(5f);
        Assert.True(tank.Turret.angleY > 60f);
        tank.Aiming.AI_Lock_Off();
        f.Seconds(8f);
        Assert.Equal(0f, tank.Turret.angleY, 1);
        // The raw angle of a slightly raised gun can read close to 360. Normalising turns 359.9
        // into −0.1, which rounds to zero as it should.
        Assert.Equal(0f, HorizontalAngle.Normalize180(tank.Cannon.angleX), 1);
        Assert.False(tank.Turret.isTurning);
        Assert.False(tank.Cannon.isTurning);
    }

    [Fact]
    public void Holding_the_cancel_key_slows_automatic_laying_to_a_stop_within_half_a_second_and_releasing_restores_it()
    {
        using var f = new CombatFixture();
        var player = f.Tank("Player", Vector3.Zero, tankId: 1);
        f.Frames(2);
        Assert.IsType<Aiming_Control_Input_01_Mouse_Keyboard_CS>(player.Aiming.inputScript);
        f.T.Input.Hold(KeyCode.Space);
        // A trifle over the half second the slowdown takes, to cover the last frame. Both ends are
        // compared exactly, so the multiplier has to settle on 0 and 1 and not merely approach
        // them.
        f.Seconds(0.52f);
        Assert.Equal(0f, player.Aiming.Turret_Speed_Multiplier);
        f.T.Input.Release(KeyCode.Space);
        f.Seconds(0.52f);
        Assert.Equal(1f, player.Aiming.Turret_Speed_Multiplier);
    }

    [Fact]
    public void Computer_driven_tanks_get_no_aiming_input_and_take_the_AI_settings()
    {
        using var f = new CombatFixture();
        // The tank has ID 1 and an AI at once: the AI must win, so that no player input is
        // attached even to this tank.
        var tank = f.Tank("AI", Vector3.Zero, tankId: 1, ai: true);
        f.Frames(2);
        Assert.Equal(10, tank.Aiming.inputType);
        Assert.Null(tank.Aiming.inputScript);
        Assert.Null(tank.Hull.GetComponent<Aiming_Control_Input_00_Base_CS>());
        Assert.True(tank.Aiming.Use_Auto_Turn);
        Assert.True(tank.Aiming.Use_Auto_Lead);
        Assert.Equal(tank.AI!.Fire_Angle, tank.Aiming.OpenFire_Angle);
        Assert.Equal(0, tank.Aiming.Mode);
    }

    [Fact]
    public void Twin_stick_laying_answers_the_right_stick_only_while_the_left_bumper_is_held()
    {
        using var f = new CombatFixture();
        General_Settings_CS.Input_Type = 3;
        var tank = f.Tank("Pad", Vector3.Zero, tankId: 1);
        f.Frames(2);
        Assert.IsType<Aiming_Control_Input_03_For_Twin_Sticks_Drive_CS>(tank.Aiming.inputScript);
        Assert.False(tank.Aiming.Use_Auto_Turn);

        f.T.Input.SetPadAxis(GamepadAxis.RightX, 1f);
        f.T.Input.SetPadAxis(GamepadAxis.RightY, -1f);   // stick pushed up raises the gun
        // The stick is already fully over but the bumper is up, so the turret must not move.
        // Pressing the bumper later is the one change that sets it going.
        f.Seconds(1f);
        Assert.Equal(0f, tank.Turret.angleY, 3);

        f.T.Input.Hold(KeyCode.JoystickButton(4));
        f.Seconds(2f);
        Assert.Equal(1f, tank.Aiming.Turret_Turn_Rate);
        Assert.True(tank.Turret.angleY > 20f, $"turret at {tank.Turret.angleY}");
        // A raised gun has a negative X angle, hence the upper bound of −5.
        Assert.True(HorizontalAngle.Normalize180(tank.Cannon.angleX) < -5f, "the gun did not rise");
    }

    [Fact]
    public void Triggers_drive_lays_the_gun_with_the_drive_axes()
    {
        using var f = new CombatFixture();
        General_Settings_CS.Input_Type = 4;
        var tank = f.Tank("Pad", Vector3.Zero, tankId: 1);
        f.Frames(2);
        Assert.IsType<Aiming_Control_Input_04_For_Triggers_Drive_CS>(tank.Aiming.inputScript);
        Assert.IsType<Cannon_Fire_Input_03_For_Triggers_Drive_CS>(tank.Fire.inputScript);
        // In this scheme the left stick turns the turret: full left gives a negative angle, the
        // same sign as a left bearing.
        f.T.Input.SetPadAxis(GamepadAxis.LeftX, -1f);
        f.Seconds(2f);
        Assert.True(tank.Turret.angleY < -20f);
        f.T.Tap(KeyCode.JoystickButton(1));   // "Fire2"
        Assert.False(tank.Fire.Is_Loaded);
    }

    [Fact]
    public void The_single_stick_pad_button_toggles_between_hold_and_free_aiming()
    {
        using var f = new CombatFixture();
        General_Settings_CS.Input_Type = 2;
        var tank = f.Tank("Pad", Vector3.Zero, tankId: 1);
        f.Frames(2);
        Assert.IsType<Aiming_Control_Input_02_For_Single_Stick_Drive_CS>(tank.Aiming.inputScript);
        Assert.IsType<Cannon_Fire_Input_02_For_Sticks_Drive_CS>(tank.Fire.inputScript);
        // The tank starts in free aiming, so the first press leads to hold (0) and the second back
        // to free aiming (1).
        Assert.Equal(1, tank.Aiming.Mode);
        f.T.Tap(KeyCode.JoystickButton(9));
        Assert.Equal(0, tank.Aiming.Mode);
        f.T.Tap(KeyCode.JoystickButton(9));
        Assert.Equal(1, tank.Aiming.Mode);
    }

    [Fact]
    public void Reticle_aiming_locks_the_first_visible_hull_of_the_other_side()
    {
        using var f = new CombatFixture();
        f.Ground();
        var player = f.Tank("Player", Vector3.Zero, tankId: 1);
        // The friend stands on nearly the same line as the enemy and much closer, so a search that
        // took the nearest hull would pick the wrong tank.
        var friend = f.Tank("Friend", new Vector3(0f, 0f, 30f), relationship: 0);
        var enemy = f.Tank("Enemy", new Vector3(0f, 0f, 80f), relationship: 1);
        var hidden = f.Tank("Hidden", new Vector3(40f, 0f, 80f), relationship: 1);
        // Hides the third tank: the line from the camera to it crosses z = 60 at about x = 29.7,
        // within the 12 m wide wall centred on x = 30.
        f.Wall(new Vector3(30f, 3f, 60f), new Vector3(12f, 6f, 1f));
        var cam = f.MainCamera(new Vector3(0f, 4f, 2f), enemy.Hull.Transform.Position);
        f.Frames(2);
        var aiming = player.Aiming;

        // Given a value so that the lock can be seen to clear the manual correction.
        aiming.Adjust_Angle = new Vector3(1f, 1f, 0f);
        aiming.Reticle_Aiming(ScreenCentre, 0);
        Assert.Same(enemy.Hull.Transform, aiming.Target_Transform);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), aiming.targetOffset);
        Assert.Equal(Vector3.Zero, aiming.Adjust_Angle);

        // Clears the earlier lock, so that a null afterwards shows that the hidden tank was not
        // taken.
        aiming.Target_Transform = null;
        cam.Transform.LookAt(hidden.Hull.Transform.Position);
        aiming.Reticle_Aiming(ScreenCentre, 0);
        Assert.Null(aiming.Target_Transform);

        // Seen from the enemy's side the friend is the foe.
        aiming.Reticle_Aiming(ScreenCentre, 1);
        // The view still points at the hidden tank, which now counts as the own side, and the
        // friend is away from the reticle. A lock follows once the camera is turned to the friend.
        Assert.Null(aiming.Target_Transform);
        cam.Transform.LookAt(friend.Hull.Transform.Position);
        aiming.Reticle_Aiming(ScreenCentre, 1);
        Assert.Same(friend.Hull.Transform, aiming.Target_Transform);
    }
}
