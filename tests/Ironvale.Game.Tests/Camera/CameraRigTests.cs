/*
 * Exercises a tank's camera rig: a pivot that follows a camera point and is turned by mouse or
 * gamepad, with zoom, pop-up, point switching, selection and pause. All tests but the one without
 * a camera build a RigFixture in a TestWorld, bring the rig up with Started(), then feed input and
 * run frames. Settings, camera points and the AI message are put in place before Started().
 * Rotation is read as Access.Target, the angles asked for, and Access.Current, which gets some
 * frames to catch up; in both, Y is heading and Z is tilt.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Camera;

public class CameraRigTests
{
    [Fact]
    public void Switching_points_cycles_and_places_the_camera_by_rotation_type()
    {
        using var t = new TestWorld();
        var points = new CameraPoint[3];
        // The fixture takes the array while it is still empty, because the points refer to objects
        // the fixture makes. The entries must be filled in before Started().
        var f = new RigFixture(t, points, withSight: false);
        points[0] = new CameraPoint { Camera_Point = f.Point, FOV = 30f, Clipping_Planes_Near = 0.3f };
        points[1] = new CameraPoint { Camera_Point = f.FirstPersonPoint, Rotation_Type = 2, FOV = 50f, Clipping_Planes_Near = 0.05f };
        points[2] = new CameraPoint { Camera_Point = f.Point, Rotation_Type = 0, FOV = 40f };
        f.Started();
        Assert.Equal(0, f.Manager.index);

        // Three taps over three points give 1, 2 and then 0, so the wrap is covered too. Rotation
        // types 2 and 0 put the camera at distance 0, and coming back to point 0, which leaves the
        // type at its default, must restore the orbit distance.
        var seen = new List<(int index, float x, float fov)>();
        for (int i = 0; i < 3; i++)
        {
            t.Tap(KeyCode.F);
            seen.Add((f.Manager.index, f.CameraDistance, f.MainCamera.FieldOfView));
        }
        Assert.Equal([(1, 0f, 50f), (2, 0f, 40f), (0, RigFixture.Orbit_Distance, 30f)], seen);
        // Checked after the wrap, so the near plane has to be point 0's 0.3 again and not the 0.05
        // that point 1 set.
        Assert.Equal(0.3f, f.MainCamera.NearClipPlane, 4);
    }

    [Fact]
    public void The_pivot_leaves_the_hull_and_follows_the_camera_point_each_frame()
    {
        using var t = new TestWorld();
        var f = new RigFixture(t).Started();
        // With the top object as its parent, the pivot no longer inherits the hull's movement, so
        // it has to be placed by code in every frame.
        Assert.Equal(f.Top.Transform, f.Pivot.Transform.Parent);
        // The hull is both moved and turned: a pivot still hanging from it would take on the 45°
        // heading and fail the last check.
        f.Hull.Transform.Position = new Vector3(10f, 0f, 3f);
        f.Hull.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        t.Frames(1);
        // At the point, raised only by the pop-up of the current zoom.
        var expected = f.Point.Position + new Vector3(0f, f.PopUp.currentHeight, 0f);
        Assert.True(Vector3.Distance(expected, f.PivotPosition) < 1e-3f, $"pivot at {f.PivotPosition}, point at {f.Point.Position}");
        // The hull turned, but the orbit heading is the player's, not the hull's.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, f.Pivot.Transform.EulerAngles.Y), 2);
    }

    [Theory]
    [InlineData(1, 1f, -10f)]     // mouse up forever: the orbit camera stops 10° below level, looking up
    [InlineData(1, -1f, 90f)]     // down: straight down from above
    [InlineData(2, 1f, -60f)]
    [InlineData(2, -1f, 60f)]
    public void Tilt_stays_within_its_clamp_however_long_the_mouse_moves(int rotationType, float mouseY, float limit)
    {
        // 200 frames of 40 px are 8000 px. At 360° for 1920 px that would turn the orbit camera's
        // tilt by 1500°, so only the clamp can hold it at the limit.
        using var t = new TestWorld();
        var points = new CameraPoint[1];
        var f = new RigFixture(t, points, withSight: false);
        points[0] = new CameraPoint { Camera_Point = f.Point, Rotation_Type = rotationType };
        f.Started();
        // Keeps the furthest tilt of the whole run, the lowest for a negative limit and the
        // highest for a positive one, so a single frame beyond the clamp fails the test even if
        // the last frame is back inside.
        float extreme = 0f;
        for (int i = 0; i < 200; i++)
        {
            t.Input.MoveMouse(new Vector2(0f, mouseY * 40f));
            t.Frames(1);
            extreme = limit < 0 ? MathF.Min(extreme, f.Access.Target.Z) : MathF.Max(extreme, f.Access.Target.Z);
        }
        Assert.Equal(limit, extreme, 3);
        Assert.Equal(limit, f.Access.Current.Z, 1);
    }

    [Fact]
    public void Orbit_heading_follows_the_mouse_and_turns_the_camera_round_the_tank()
    {
        using var t = new TestWorld();
        var f = new RigFixture(t, withSight: false).Started();
        // A full turn is 1.5 screen widths of mouse travel: half a turn on a 1280 screen is 960 px.
        Assert.Equal(1280, t.World.Screen().Width);
        for (int i = 0; i < 10; i++) { t.Input.MoveMouse(new Vector2(96f, 0f)); t.Frames(1); }
        // No more mouse travel here: these frames only let Current catch up with Target before it
        // is read.
        t.Frames(20);
        // Half a turn may come out as 180° or -180°, so the sign is dropped.
        Assert.Equal(180f, MathF.Abs(Mathf.DeltaAngle(0f, f.Access.Current.Y)), 1);
        // The camera went round to the other side and still looks at the pivot.
        var toPivot = Vector3.Normalize(f.PivotPosition - f.CameraObject.Transform.Position);
        Assert.True(Vector3.Dot(toPivot, f.CameraObject.Transform.Forward) > 0.999f);
        // At heading 0 the camera is on the pivot's +X side, so a clearly negative X shows that it
        // went round and did not just turn on the spot.
        Assert.True(f.CameraObject.Transform.Position.X < -7f);
    }

    [Theory]
    [InlineData(1280, 1f, false, 240f, -80f, 45f, 15f)]    // 240 px of 1920 for a turn: 45°; 80 px down tilts 15° down
    [InlineData(1920, 1f, false, 240f, -80f, 30f, 10f)]    // a wider screen: the same hand travel is a smaller share of it
    [InlineData(1280, 2f, false, 240f, -80f, 90f, 30f)]    // twice the sensitivity
    [InlineData(1280, 1f, true, 240f, 80f, 45f, 15f)]      // inverted: mouse up tilts down
    public void Mouse_sensitivity_and_invert_come_from_the_settings(int width, float sensitivity, bool invert, float dx, float dy, float yaw, float tilt)
    {
        using var t = new TestWorld();
        // The screen width sets the degrees per pixel. At 1920 a full turn takes 2880 px, so 240
        // px give 30° and 80 px give 10°.
        t.World.Screen().SetSize(width, 720);
        General_Settings_CS.Mouse_Sensitivity = sensitivity;
        General_Settings_CS.Camera_Invert_Flag = invert;
        var f = new RigFixture(t, withSight: false).Started();
        // The rig need not start level, so the tilt is measured as a change from its starting
        // value.
        float z0 = f.Access.Target.Z;
        for (int i = 0; i < 4; i++) { t.Input.MoveMouse(new Vector2(dx / 4f, dy / 4f)); t.Frames(1); }
        t.Frames(30);
        Assert.Equal(yaw, Mathf.DeltaAngle(0f, f.Access.Current.Y), 1);
        Assert.Equal(tilt, f.Access.Target.Z - z0, 1);
    }

    [Fact]
    public void Gamepad_zoom_in_held_ten_frames_multiplies_the_target_by_095_ten_times_and_zoom_stays_in_range()
    {
        using var t = new TestWorld();
        // Set before the rig starts, because the input script has already been chosen when
        // Started() returns, as the type check below shows.
        General_Settings_CS.Input_Type = 2;
        var f = new RigFixture(t, withSight: false).Started();
        Assert.IsType<Camera_Zoom_Input_02_GamePad_CS>(f.Zoom.inputScript);
        t.Input.Hold(General_Settings_CS.Camera_Zoom_In_Pad_Button);
        t.Frames(10);
        // 30 × 0.95^10 is about 17.96, still well above the lower limit of 5, so this step sees
        // the bare multiplication without the clamp.
        Assert.Equal(30f * MathF.Pow(0.95f, 10), f.Zoom.targetFOV, 3);
        // From 30° the factor 0.95 needs about 35 frames to get down to 5°, so 200 more frames
        // press against the limit for a long time.
        t.Frames(200);
        Assert.Equal(5f, f.Zoom.targetFOV, 4);
        Assert.InRange(f.MainCamera.FieldOfView, 5f - 1e-3f, 60f);
        // Zoom in is let go first, otherwise both buttons would be held during the way out to 60°.
        t.Input.Release(General_Settings_CS.Camera_Zoom_In_Pad_Button);
        t.Input.Hold(General_Settings_CS.Camera_Zoom_Out_Pad_Button);
        t.Frames(200);
        Assert.Equal(60f, f.Zoom.targetFOV, 4);
        Assert.InRange(f.MainCamera.FieldOfView, 5f, 60f + 1e-3f);
    }

    [Fact]
    public void Zooming_in_pops_the_pivot_up_over_the_turret()
    {
        using var t = new TestWorld();
        var f = new RigFixture(t, withSight: false).Started();
        // One wheel step per frame, for long enough that the view narrows to about 10° and the
        // pop-up reaches its full length above the point.
        for (int i = 0; i < 100; i++) { t.Input.Scroll(1f); t.Frames(1); }   // wheel away from the player: zoom in
        Assert.True(f.MainCamera.FieldOfView <= 10.01f);
        Assert.Equal(RigFixture.Point_Height.Y + f.PopUp.PopUp_Length, f.PivotPosition.Y, 2);
    }

    [Fact]
    public void An_unselected_tank_never_renders_or_hears_and_selection_switches_both()
    {
        using var t = new TestWorld();
        var f = new RigFixture(t, withSight: false).Started(selected: false);
        Assert.False(f.MainCamera.Enabled);
        Assert.False(f.Listener.Enabled);
        // A disabled camera does not count as the world's main camera, so with no tank selected
        // there is none at all.
        Assert.Null(t.World.MainCamera());
        f.Select();
        Assert.True(f.MainCamera.Enabled && f.Listener.Enabled);
        Assert.Same(f.MainCamera, t.World.MainCamera());
        f.Select(false);
        Assert.False(f.MainCamera.Enabled || f.Listener.Enabled);
    }

    [Fact]
    public void Look_at_target_turns_the_orbit_towards_a_point_unless_auto_look_is_off()
    {
        using var t = new TestWorld();
        var points = new CameraPoint[2];
        var f = new RigFixture(t, points, withSight: false);
        points[0] = new CameraPoint { Camera_Point = f.Point };
        points[1] = new CameraPoint { Camera_Point = f.Point, Enable_Auto_Look = false };
        f.Started();
        // Level with the point and 100 m along -X, where the heading differs clearly from the
        // starting one.
        var target = f.Point.Position + new Vector3(-100f, 0f, 0f);
        f.Rotation.Look_At_Target(target);
        t.Frames(30);
        var forward = f.CameraObject.Transform.Forward;
        var wanted = Vector3.Normalize(target - f.CameraObject.Transform.Position);
        // A dot product above 0.99 allows about 8° between the view and the line to the target.
        Assert.True(Vector3.Dot(forward, wanted) > 0.99f, $"looking along {forward}");

        f.Manager.Switch_Camera_Point();
        // No frame runs between this copy and the comparison, so the test is about the call
        // itself: with auto look off it must leave Target exactly as it was.
        var before = f.Access.Target;
        f.Rotation.Look_At_Target(f.Point.Position + new Vector3(0f, 0f, 50f));
        Assert.Equal(before, f.Access.Target);
    }

    [Fact]
    public void Pause_disables_the_rig_and_resume_brings_it_back()
    {
        using var t = new TestWorld();
        var f = new RigFixture(t, withSight: false).Started();
        // The message goes down from the top object, and so also reaches the pivot that was moved
        // there from the hull.
        f.Top.BroadcastMessage("Pause", true);
        Behaviour[] rig = [f.Manager, f.Rotation, f.PopUp, f.Zoom, f.Avoid];
        Assert.All(rig, b => Assert.False(b.Enabled));
        f.Top.BroadcastMessage("Pause", false);
        Assert.All(rig, b => Assert.True(b.Enabled));
    }

    [Fact]
    public void A_rig_without_a_camera_reports_it_and_removes_its_pivot()
    {
        using var t = new TestWorld();
        var pivot = t.World.CreateObject("Camera_Pivot");
        pivot.AddComponent<Camera_Rotation_CS>();
        // Gives the lone component time to start, log its error and have its object destroyed.
        t.Frames(2);
        Assert.Contains(Camera_Rotation_CS.No_Camera_Error, t.World.Log.Texts(LogLevel.Error));
        Assert.True(pivot.IsDestroyed);
    }

    [Fact]
    public void A_computer_tank_keeps_input_type_ten_whatever_the_player_chose()
    {
        using var t = new TestWorld();
        General_Settings_CS.Input_Type = 3;
        var f = new RigFixture(t, withSight: false);
        // Sent before Started(), so the rig knows it belongs to a computer tank when it picks its
        // input scripts. The player's choice of 3 must then have no effect on any of the three.
        f.Top.BroadcastMessage("Get_AI_CS");
        f.Started();
        Assert.IsType<Camera_Rotation_Input_01_Mouse_CS>(f.Rotation.inputScript);
        Assert.IsType<Camera_Zoom_Input_01_Mouse_CS>(f.Zoom.inputScript);
        Assert.IsType<Camera_Points_Manager_Input_01_Mouse_CS>(f.Manager.inputScript);
    }
}
