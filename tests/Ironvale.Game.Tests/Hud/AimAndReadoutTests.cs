/*
 * Tests the battle display: aim and lead markers, reload circle, speed indicator, AI state lines
 * and the sight's reticle and wheel. Most tests place tanks in a HudFixture, run frames so that
 * the displays attach and start, then set the tank scripts' fields by hand and read the shared
 * images and texts. Expected marker positions are worked out from the shell's path and projected
 * through the fixture's camera. Further tests cover displays that come back after a tank's parts
 * are rebuilt, and displays whose scene object or tank script is missing.
 */
using System.Numerics;
using Ironvale.Content.Hud;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Physics;
using Ironvale.Engine.UI;
using Ironvale.Game.Tests.Camera;
using Ironvale.Game.Tests.Weapons;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Hud;

public class AimAndReadoutTests
{
    /// <summary>
    /// The expected landing points are computed with this value, so it has to match the gravity
    /// that the game uses for its shells.
    /// </summary>
    const float Gravity = 9.81f;

    /// <summary>A player tank whose gun stays level (no laying), locked onto <paramref name="enemy"/>, seen from the side.</summary>
    static (HudFixture f, TestTank player, TestTank enemy) Range(Vector3 enemyAt, float muzzleVelocity = 120f)
    {
        // The camera looks at the range from the side, so a difference in distance along the
        // shell's path shows up as a shift on the screen.
        var f = new HudFixture(cameraAt: new Vector3(-30f, 8f, 20f), lookAt: new Vector3(0f, 1f, 40f));
        var player = f.Tank("Player", Vector3.Zero, 1, relationship: 0, muzzleVelocity: muzzleVelocity);
        var enemy = f.Tank("Enemy", enemyAt, 2, relationship: 1);
        f.Frames(2);
        // The gun stays where it is, so the expected path is the formula's from a level barrel.
        player.Turret.Enabled = false;
        player.Cannon.Enabled = false;
        player.Aiming.AI_Lock_On(enemy.Hull.Transform);
        // The lock is set from outside the frame loop, so frames must run before the markers
        // reflect it.
        f.Frames(2);
        return (f, player, enemy);
    }

    /// <summary>
    /// The depth is dropped, because a marker lies on the screen plane and only its X and Y can be
    /// compared.
    /// </summary>
    static Vector3 Screen(HudFixture f, Vector3 world)
    {
        var p = f.Camera.WorldToScreenPoint(world);
        return new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>
    /// Measures the straight distance in pixels between the marker and the projected point. The
    /// default of 2 pixels leaves room for the game's own way of tracing the path to differ
    /// slightly from the closed formula.
    /// </summary>
    static void AssertAt(HudFixture f, Image marker, Vector3 world, float pixels = 2f)
    {
        var expected = Screen(f, world);
        var at = marker.Transform.Position;
        float off = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(expected.X, expected.Y));
        Assert.True(off <= pixels, $"marker at ({at.X:0.0}, {at.Y:0.0}), the shell's end projects to ({expected.X:0.0}, {expected.Y:0.0}): {off:0.0} px off");
    }

    [Fact]
    public void The_lead_marker_sits_where_a_shell_fired_now_lands_on_the_ground()
    {
        // The target stands at 900 m, far beyond the shell's reach, so the path ends on the ground
        // and the marker must show the wrong sprite.
        var (f, player, _) = Range(new Vector3(0f, 0f, 900f));
        using var _f = f;
        var muzzle = player.Gun.Transform;
        var start = muzzle.Position;
        var v = muzzle.Forward * player.Gun.Current_Bullet_Velocity;
        // Ground top at y = 0: start.y + v.y t − g t² / 2 = 0.
        float t = (v.Y + MathF.Sqrt(v.Y * v.Y + 2f * Gravity * start.Y)) / Gravity;
        var landing = start + v * t + new Vector3(0f, -0.5f * Gravity * t * t, 0f);
        // At 120 m/s, 60 to 90 m means 0.5 to 0.75 s of flight, which fits a level barrel about
        // 1.2 to 2.8 m above the ground. A value outside this range means that the set-up has
        // changed, not the marker.
        Assert.InRange(landing.Z, 60f, 90f);

        var lead = f.Hud.LeadMarker;
        Assert.True(lead.Enabled);
        AssertAt(f, lead, landing);
        Assert.Same(HudSprites.Of(f.World).LeadWrong, lead.Sprite);
    }

    [Fact]
    public void The_lead_marker_turns_right_on_a_tank_in_the_shells_path_at_the_point_it_strikes()
    {
        // At 62 m the hull's front face stands at about 59 m, just short of where the shell would
        // reach the ground, so the tank is struck first.
        var (f, player, enemy) = Range(new Vector3(0f, 0f, 62f));
        using var _f = f;
        var start = player.Gun.Transform.Position;
        var v = player.Gun.Transform.Forward * player.Gun.Current_Bullet_Velocity;
        float front = enemy.Hull.Transform.Position.Z - 3f;           // the hull box is 6 m long
        // The barrel is level and gravity acts only on Y, so the time to the front face is simply
        // the distance along Z divided by the speed along Z.
        float t = (front - start.Z) / v.Z;
        var strike = start + v * t + new Vector3(0f, -0.5f * Gravity * t * t, 0f);
        Assert.InRange(strike.Y, 0.1f, 1.6f);                        // the hull's front face, under the turret

        var lead = f.Hud.LeadMarker;
        AssertAt(f, lead, strike);
        Assert.Same(HudSprites.Of(f.World).LeadRight, lead.Sprite);

        // A wreck in the path is no hit: lock onto a tank beyond it and the mark goes "wrong" on the wreck.
        var beyond = f.Tank("Beyond", new Vector3(0f, 0f, 600f), 3, relationship: 1);
        f.Frames(1);
        enemy.Top.Tag = "Finish";
        player.Aiming.AI_Lock_On(beyond.Hull.Transform);
        f.Frames(1);
        Assert.True(lead.Enabled);
        // The position is the same as before the switch: the wreck still stops the shell, and only
        // the sprite changes.
        AssertAt(f, lead, strike);
        Assert.Same(HudSprites.Of(f.World).LeadWrong, lead.Sprite);
    }

    [Fact]
    public void The_lead_marker_of_a_moving_target_follows_the_path_relative_to_it()
    {
        var (f, player, enemy) = Range(new Vector3(0f, 0.3f, 400f));
        using var _f = f;
        // The tank starts 0.3 m up with gravity off, so it glides at a steady speed and neither
        // falls nor rubs against the ground.
        enemy.Body.UseGravity = false;
        enemy.Body.Velocity = new Vector3(12f, 0f, 0f);
        f.Frames(1);
        var start = player.Gun.Transform.Position;
        // Subtracting the target's velocity gives the shell's motion as seen from the target. The
        // 12 m/s to the right becomes a drift to the left, so 0.6 s of flight puts the mark about
        // 7.2 m off at X = −7.2.
        var v = player.Gun.Transform.Forward * player.Gun.Current_Bullet_Velocity - enemy.Body.Velocity;
        float t = (v.Y + MathF.Sqrt(v.Y * v.Y + 2f * Gravity * start.Y)) / Gravity;
        var landing = start + v * t + new Vector3(0f, -0.5f * Gravity * t * t, 0f);
        Assert.True(landing.X < -5f, "the mark leads against the target's motion");
        AssertAt(f, f.Hud.LeadMarker, landing);
    }

    [Fact]
    public void The_aim_marker_shows_the_aimed_point_the_sight_centre_or_nothing()
    {
        var (f, player, enemy) = Range(new Vector3(0f, 0f, 60f));
        using var _f = f;
        var aim = f.Hud.AimMarker;
        f.Frames(1);
        Assert.True(aim.Enabled);
        Assert.Equal(Color.Red, aim.Color);                          // locked
        AssertAt(f, aim, player.Aiming.Target_Position, 0.5f);

        player.Aiming.inputScript = null;                              // the flag is the input's to set; hold it by hand
        player.Aiming.reticleAimingFlag = true;
        f.Frames(1);
        // While the reticle is used for aiming, the marker goes to the centre of the screen and no
        // longer to the projection of Target_Position.
        Assert.Equal(new Vector3(f.Width / 2f, f.Height / 2f, 128f), aim.Transform.Position);
        player.Aiming.reticleAimingFlag = false;

        // Both target fields are cleared to end the lock. The marker then depends on the bare
        // Target_Position, and the lead marker has nothing to lead.
        player.Aiming.Target_Transform = null;
        player.Aiming.Target_Rigidbody = null;
        player.Aiming.Target_Position = new Vector3(0f, 1f, -50f); // behind the camera
        f.Frames(1);
        Assert.False(aim.Enabled);
        Assert.False(f.Hud.LeadMarker.Enabled);                      // no target: no lead

        // The point is moved in front of the camera again, so this time only mode 0 can be what
        // hides the marker.
        player.Aiming.Mode = 0;
        player.Aiming.Target_Position = new Vector3(0f, 1f, 50f);
        f.Frames(1);
        Assert.False(aim.Enabled);

        // Same point, but with mode 1: the marker returns, and it is white instead of red because
        // no target is locked.
        player.Aiming.Mode = 1;
        f.Frames(1);
        Assert.True(aim.Enabled);
        Assert.Equal(Color.White, aim.Color);

        player.Hull.BroadcastMessage("MainBody_Destroyed_Linkage");
        f.Frames(1);
        Assert.False(aim.Enabled);
        Assert.Null(player.Hull.GetComponent<UI_Aim_Marker_Control_CS>());
    }

    [Fact]
    public void The_reload_circle_fills_with_the_reload_and_follows_the_selected_tanks_gun()
    {
        using var f = new HudFixture();
        var first = f.Tank("First", new Vector3(0f, 0f, 20f), 1, relationship: 0);
        var second = f.Tank("Second", new Vector3(10f, 0f, 20f), 2, relationship: 0);
        f.Frames(2);
        f.Seconds(2.2f);                                              // the guns load at set-up
        var circle = f.Hud.ReloadCircle;
        // The circle's image and those below it must switch together, so every check covers the
        // whole set.
        var all = circle.GetComponentsInChildren<Image>();
        Assert.All(all, i => Assert.False(i.Enabled));

        first.Fire.Reload_Time = 4f;
        first.Fire.Start_Reload();
        f.Seconds(2f);
        Assert.All(all, i => Assert.True(i.Enabled));
        // Two of the four seconds have passed, so half the circle is filled; comparing to one
        // decimal absorbs the odd frame. The 2.1 s that follow complete the reload with a small
        // margin.
        Assert.Equal(0.5f, circle.FillAmount, 1);
        f.Seconds(2.1f);
        Assert.All(all, i => Assert.False(i.Enabled));

        // The circle is shared: after a switch it shows the new tank's gun, whatever the last one left.
        second.Fire.Reload_Time = 4f;
        second.Fire.Start_Reload();
        first.Fire.Start_Reload();
        f.T.Tap(General_Settings_CS.Increase_ID_Key);
        Assert.All(all, i => Assert.True(i.Enabled));
        // The first gun is still reloading here, so the circle can only vanish if it now reads the
        // second gun and the first tank's display leaves it alone.
        second.Fire.Is_Loaded = true;
        f.Frames(1);
        Assert.All(all, i => Assert.False(i.Enabled));
        // Only ids 1 and 2 are taken, so increasing from 2 wraps round to 1.
        f.T.Tap(General_Settings_CS.Increase_ID_Key);                // back to the first, still reloading
        Assert.All(all, i => Assert.True(i.Enabled));
        f.T.Tap(General_Settings_CS.Increase_ID_Key);
        Assert.All(all, i => Assert.False(i.Enabled));
        second.Fire.Start_Reload();
        f.Frames(1);
        Assert.All(all, i => Assert.True(i.Enabled));

        // The second gun is in the middle of its reload, so the circle is showing when the turret
        // is lost; the message has to hide it, not the end of the reload.
        second.Fire.GameObject.BroadcastMessage("Turret_Destroyed_Linkage");
        f.Frames(1);
        Assert.All(all, i => Assert.False(i.Enabled));
    }

    /// <summary>
    /// Metres per second times 3.6, with the fraction cut off: 1.2 gives 4.32 and shows 4, while
    /// 2.49 gives 8.964 and shows 8, where rounding would show 9.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1.2f, "4 km/h")]
    [InlineData(1, false, 10f, "36 km/h")]
    [InlineData(0, true, 2.49f, "8 km/h")]
    public void The_speed_indicator_shows_truncated_km_h_and_the_stepped_gear(int inputType, bool manual, float speed, string text)
    {
        using var f = new HudFixture();
        General_Settings_CS.Input_Type = inputType;
        var tank = f.Tank("Player", new Vector3(0f, 0f, 20f), 1, relationship: 0);
        var drive = tank.Hull.AddComponent<Drive_Control_CS>();
        f.Frames(2);
        drive.Enabled = false;                                        // the hull speed is set by hand below
        var s = f.Hud.Speed;
        Assert.Same(drive, s.driveScript);
        // The input type decides which half of the indicator is active. The two parents exclude
        // each other, so both are checked in each row.
        Assert.Equal(manual, s.Manual_Parent!.ActiveSelf);
        Assert.Equal(!manual, s.Automatic_Parent!.ActiveSelf);
        drive.Current_Velocity = speed;
        f.Frames(1);
        Assert.Equal(text, s.Speed_Text!.Content);

        if (manual)
        {
            Assert.Equal(s.Enabled_Color, s.Icon_Images[2].Color);      // step 0 lights the neutral icon
            // The highlight moves from icon 2 at step 0 to icon 5, an offset of two. No frame runs
            // in between, so the icons change within the call, and the count of 1 shows that the
            // former icon went dark.
            drive.Shift_Gear(3);
            Assert.Equal(s.Enabled_Color, s.Icon_Images[5].Color);
            Assert.Equal(1, s.Icon_Images.Count(i => i.Color == s.Enabled_Color));
        }

        tank.Hull.BroadcastMessage("MainBody_Destroyed_Linkage");   // the drive removes itself
        f.Frames(2);
        Assert.Equal("0 km/h", s.Speed_Text.Content);
        Assert.Equal(s.Enabled_Color, s.Icon_Images[0].Color);
        Assert.False(s.isWorking);
    }

    /// <summary>
    /// Gives the tank a respawn count that the test can choose, which is what tells a destroyed
    /// tank's "Respawn" from its "Dead".
    /// </summary>
    sealed class RespawnCount : Behaviour, IRespawn_Count
    {
        public int Left;
        public int Respawns_Left => Left;
    }

    /// <summary>
    /// The rows go through the states in order of precedence. A destroyed tank shows Respawn or
    /// Dead although its action is 1 and it sees an enemy. The lost time is rounded up, so 3.2
    /// shows 4, and the trailing spaces are part of the compared text.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, false, 0f, "Raider = Patrol ")]
    [InlineData(false, 0, 1, true, 0f, "Raider = Attack ")]
    [InlineData(false, 0, 1, false, 3.2f, "Raider = Lost 4")]
    [InlineData(true, 2, 1, true, 0f, "Raider = Respawn ")]
    [InlineData(true, 0, 1, true, 0f, "Raider = Dead ")]
    public void The_AI_state_line_names_the_tank_and_its_drivers_state(bool destroyed, int respawnsLeft, int action, bool seen, float losing, string text)
    {
        using var f = new HudFixture();
        var tank = f.Tank("Raider", new Vector3(0f, 0f, 50f), 2, relationship: 1, ai: true);
        var settings = tank.Top.GetComponent<AI_Settings_CS>()!;
        tank.Top.AddComponent<RespawnCount>().Left = respawnsLeft;
        f.Frames(2);
        // The display gave the tank a line when it registered, and the driver handed itself to it.
        var state = Assert.IsType<UI_AIState_Control_CS>(settings.AI_State_Text);
        var line = state.GameObject;
        Assert.Same(f.Hud.AIStateColumn.Transform, line.Transform.Parent);
        Assert.Same(tank.AI, state.aiScript);
        Assert.Equal("Raider", settings.Tank_Name);                 // an empty name takes the tank's
        HudFixture.HoldDriver(tank);

        tank.AI!.Action_Type = action;
        tank.AI.Detect_Flag = seen;
        tank.AI.Losing_Count = losing;
        if (destroyed) tank.Top.Tag = "Finish";
        f.Frames(1);
        var t = line.GetComponent<Text>()!;
        Assert.Equal(text, t.Content);
        // The nesting mirrors that precedence: destruction first, then patrol for action 0, then
        // attack or lost depending on whether the enemy is seen.
        var expected = destroyed ? (respawnsLeft > 0 ? state.Respawn_Color : state.Dead_Color)
            : action == 0 ? state.Patrol_Color : seen ? state.Attack_Color : state.Lost_Color;
        Assert.Equal(expected, t.Color);
    }

    [Fact]
    public void The_reticle_keeps_its_angular_size_while_zooming_and_the_wheel_turns_towards_the_range()
    {
        using var t = new TestWorld();
        var hud = BattleHud.Build(t.World);
        var rig = new RigFixture(t);
        var aiming = rig.Hull.AddComponent<Aiming_Control_CS>();
        BattleHud.AttachTankDisplays(t.World, rig.Top);
        rig.Started();
        var reticle = hud.Reticle;
        var wheel = hud.ReticleWheel;
        Assert.False(reticle.Enabled || wheel.Enabled);

        t.Tap(KeyCode.Mouse1);                                        // into the sight
        var sight = rig.Sight!.Gun_Camera!;
        Assert.True(sight.Enabled);
        Assert.True(reticle.Enabled && wheel.Enabled);
        // Each scroll is followed by its own frame, so the zoom advances in 20 separate inputs.
        for (int i = 0; i < 20; i++) { t.Input.Scroll(2f); t.Frames(1); }
        // A narrower field of view magnifies the scene, so the reticle must grow by the same
        // factor: half the maximum field of view means twice the scale. Requiring more than 1.5
        // makes sure the zoom really moved, since 1 would match even if nothing happened.
        float expected = rig.Sight.Maximum_FOV / sight.FieldOfView;
        Assert.True(expected > 1.5f);
        Assert.Equal(expected, reticle.Transform.LocalScale.X, 3);

        var control = rig.SightObject.GetComponent<ReticleWheel_Control_CS>()!;
        aiming.Target_Position = rig.SightObject.Transform.Position + new Vector3(0f, 0f, 800f);
        // The wheel works in scaled distance, so the 800 m range is multiplied before it is
        // compared with currentDistance.
        float target = 800f * control.Multiplier;
        float last = 0f;
        // The aimed point is set again in each pass so that it stays at 800 m. The wheel may only
        // move forward and must not pass its goal beyond a 0.01 rounding margin, which rules out
        // overshoot and swinging back.
        for (int i = 0; i < 200; i++)
        {
            aiming.Target_Position = rig.SightObject.Transform.Position + new Vector3(0f, 0f, 800f);
            t.Frames(1);
            Assert.True(control.currentDistance >= last && control.currentDistance <= target + 0.01f);
            last = control.currentDistance;
        }
        Assert.InRange(control.currentDistance, target - 2f, target);
        // The distance is shown as a share of half a turn, so half of Max_Distance would stand at
        // 90 degrees.
        Assert.Equal(control.currentDistance / control.Max_Distance * 180f, wheel.Transform.LocalEulerAngles.Z, 1);

        t.Tap(KeyCode.Mouse1);                                        // out of the sight
        Assert.False(reticle.Enabled || wheel.Enabled);
        // These references are static and outlive the world. This test does not use HudFixture, so
        // it clears them itself to keep a later test from finding displays of a world that is
        // gone.
        UI_HP_Bars_Self_CS.Instance = null;
        UI_HP_Bars_Target_CS.Instance = null;
        UI_Speed_Indicator_Control_CS.Instance = null;
        Speed_Indicator.Instance = null;
    }

    [Fact]
    public void A_tank_whose_parts_are_rebuilt_gets_its_displays_again_and_knows_it_is_selected()
    {
        using var f = new HudFixture();
        var tank = f.Tank("Player", new Vector3(0f, 0f, 30f), 1, relationship: 0);
        f.Frames(2);
        Assert.True(tank.Hull.GetComponent<UI_Aim_Marker_Control_CS>()!.isSelected);

        // A respawn replaces the tank's children with fresh copies that carry no displays.
        f.World.Destroy(tank.Hull);
        // Lets the old hull's removal finish before a new object with the same name is put under
        // the same tank.
        f.Frames(1);
        var hull = f.World.CreateObject("MainBody", tank.Top.Transform);
        hull.AddComponent<Aiming_Control_CS>().Mode = 1;
        // The new hull carries only the aiming script. The displays have to be added by the game
        // during these frames, without any call from the test.
        f.Frames(2);
        var aim = hull.GetComponent<UI_Aim_Marker_Control_CS>();
        Assert.NotNull(aim);
        // The test sends no Selected message to the new hull and taps no key, so the fresh display
        // must be told the current selection when it is attached.
        Assert.True(aim!.isSelected);
        Assert.True(f.Hud.AimMarker.Enabled);

        tank.Top.Tag = "Finish";                                     // a wreck is not equipped again
        var wreckHull = hull;
        f.World.Destroy(hull);
        f.Frames(1);
        var burnt = f.World.CreateObject("MainBody", tank.Top.Transform);
        f.Frames(2);
        Assert.Null(burnt.GetComponent<UI_Aim_Marker_Control_CS>());
        Assert.True(wreckHull.IsDestroyed);
    }

    /// <summary>
    /// The warning must match as a whole, so odd spellings such as Relocad_Circle are part of what
    /// is checked; the same spelling is the name of the scene object.
    /// </summary>
    [Theory]
    [InlineData("aim", "Aim_Marker cannot be found in the scene.")]
    [InlineData("lead", "Lead_Marker cannot be found in the scene.")]
    [InlineData("lead-no-gun", "'Bullet_Generator_CS' cannot be found. The cannon cannot get the bullet velocity.")]
    [InlineData("aim-no-aiming", "'Aiming_Control_CS' cannot be found in the MainBody.")]
    [InlineData("reload", "'Relocad_Circle' is not found in the scene.")]
    [InlineData("reload-no-cannon", "'Cannon_Fire_CS' script cannot be found.")]
    [InlineData("reload-no-image", "'Relocad_Circle' does not have an Image in it.")]
    [InlineData("reticle", "Reticle cannot be found in the scene.")]
    [InlineData("wheel", "Reticle_Wheel cannot be found in the scene.")]
    public void A_tank_display_without_its_scene_object_warns_and_removes_itself(string which, string warning)
    {
        using var t = new TestWorld();
        var hull = t.World.CreateObject("MainBody");
        Behaviour display;
        // The parts are chosen so that each case reaches its own warning. "lead", for example, has
        // both the aiming script and a gun, so only the scene's marker is missing, while
        // "lead-no-gun" leaves the gun out and expects the message about it.
        switch (which)
        {
            case "aim": hull.AddComponent<Aiming_Control_CS>(); display = hull.AddComponent<UI_Aim_Marker_Control_CS>(); break;
            case "aim-no-aiming": display = hull.AddComponent<UI_Aim_Marker_Control_CS>(); break;
            case "lead":
                hull.AddComponent<Aiming_Control_CS>();
                t.World.CreateObject("Muzzle", hull.Transform).AddComponent<Bullet_Generator_CS>();
                display = hull.AddComponent<UI_Lead_Marker_Control_CS>();
                break;
            case "lead-no-gun": hull.AddComponent<Aiming_Control_CS>(); display = hull.AddComponent<UI_Lead_Marker_Control_CS>(); break;
            case "reload": hull.AddComponent<Cannon_Fire_CS>(); display = hull.AddComponent<UI_Reloading_Circle_CS>(); break;
            case "reload-no-cannon": display = hull.AddComponent<UI_Reloading_Circle_CS>(); break;
            case "reload-no-image":
                // The object exists under the expected name but has no Image, so finding it
                // succeeds and the next check is the one that fails.
                t.World.CreateObject("Relocad_Circle");
                hull.AddComponent<Cannon_Fire_CS>();
                display = hull.AddComponent<UI_Reloading_Circle_CS>();
                break;
            case "reticle": display = hull.AddComponent<Reticle_Control_CS>(); break;
            default: display = hull.AddComponent<ReticleWheel_Control_CS>(); break;
        }
        // The script must be fully destroyed and not just marked, so the frames have to cover both
        // its start, where it warns, and its removal.
        t.Frames(2);
        Assert.Contains(warning, t.World.Log.Texts(LogLevel.Warning));
        Assert.True(display.IsDestroyed);
    }

    [Fact]
    public void An_empty_image_name_leaves_a_display_drawing_nothing_without_a_warning()
    {
        using var t = new TestWorld();
        var hull = t.World.CreateObject("MainBody");
        var aiming = hull.AddComponent<Aiming_Control_CS>();
        var aim = hull.AddComponent<UI_Aim_Marker_Control_CS>();
        // The name is changed before the first frame, because the display looks its image up when
        // it starts.
        aim.Aim_Marker_Name = "";
        t.Frames(1);
        // Selecting the tank and setting mode 1 creates the situation in which the marker would
        // normally be shown, so the display has to get through its frames with a null markerImage.
        hull.BroadcastMessage("Selected", true);
        aiming.Mode = 1;
        t.Frames(2);
        Assert.False(aim.IsDestroyed);
        Assert.Null(aim.markerImage);
        // Only warnings that mention Aim_Marker count here; others in this sparse world do not
        // matter to the test.
        Assert.DoesNotContain(t.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("Aim_Marker"));
    }
}
