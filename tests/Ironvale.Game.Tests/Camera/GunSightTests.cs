/*
 * Checks the gun sight, a second camera on the barrel that takes the view over from the orbit rig
 * and hands it back. Turning it on disables the rig's camera and listener and moves the MainCamera
 * tag to the sight; turning it off reverses this and turns the orbit towards what the gun was
 * aimed at. The tests also cover ways out of the sight other than the key: deselection, a
 * destroyed turret and a tank that has no rig. Settings and renderers are prepared before
 * Started(), and the right mouse button then works the sight.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Camera;

public class GunSightTests
{
    /// <summary>
    /// The type is written in full because the namespace ending in Camera would otherwise hide it.
    /// The fixture must have been built with a sight, or this throws.
    /// </summary>
    static Ironvale.Engine.Rendering.Camera SightCamera(RigFixture f) => f.Sight!.Gun_Camera!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sight_key_toggles_or_holds_the_sight_and_the_main_camera_tag_follows(bool whilePressing)
    {
        using var t = new TestWorld();
        // Chosen before the rig starts; the setting is static, so it applies to the sight without
        // being passed in.
        General_Settings_CS.Gun_Camera_While_Pressing = whilePressing;
        var f = new RigFixture(t).Started();
        Assert.Same(f.MainCamera, t.World.MainCamera());

        t.Input.Hold(KeyCode.Mouse1);
        t.Frames(1);
        Assert.True(SightCamera(f).Enabled);
        Assert.False(f.MainCamera.Enabled || f.Listener.Enabled);
        Assert.Same(SightCamera(f), t.World.MainCamera());
        Assert.Equal("MainCamera", f.SightObject.Tag);

        t.Input.Release(KeyCode.Mouse1);
        t.Frames(1);
        // Held mode ends on release; toggle mode waits for the next press.
        Assert.Equal(!whilePressing, SightCamera(f).Enabled);
        // In toggle mode the sight is still on here and needs a second press; in held mode it is
        // already off, and another press would only show it again.
        if (!whilePressing) t.Tap(KeyCode.Mouse1);
        Assert.False(SightCamera(f).Enabled);
        Assert.True(f.MainCamera.Enabled && f.Listener.Enabled);
        Assert.Equal(GameObject.Untagged, f.SightObject.Tag);
        Assert.Same(f.MainCamera, t.World.MainCamera());
    }

    [Fact]
    public void The_gun_hides_from_its_own_sight_and_comes_back_as_it_was()
    {
        using var t = new TestWorld();
        var f = new RigFixture(t);
        var barrel = f.Barrel.AddComponent<MeshRenderer>();
        var brokenPart = t.World.CreateObject("Lamp", f.Barrel.Transform).AddComponent<MeshRenderer>();
        // Switched off before the sight is used, so that simply enabling every renderer under the
        // barrel on leaving would be noticed.
        brokenPart.Enabled = false;
        var hull = f.Hull.AddComponent<MeshRenderer>();
        // The barrel's transform is the root of what gets hidden; the hull lies above it and has
        // to stay visible.
        f.Sight!.Hide_In_Sight = f.Barrel.Transform;
        f.Started();

        t.Tap(KeyCode.Mouse1);
        Assert.True(f.Sight.Is_On);
        Assert.False(barrel.Enabled);
        Assert.True(hull.Enabled);

        t.Tap(KeyCode.Mouse1);
        Assert.False(f.Sight.Is_On);
        Assert.True(barrel.Enabled);
        // What was off before the sight stays off.
        Assert.False(brokenPart.Enabled);
    }

    [Fact]
    public void Leaving_the_sight_over_open_sky_turns_the_orbit_along_the_gun()
    {
        using var t = new TestWorld();
        var f = new RigFixture(t).Started();
        // Gun to the left and up a little; nothing to hit out there.
        f.Barrel.Transform.Rotation = Euler.ToQuaternion(-5f, -60f, 0f);
        t.Tap(KeyCode.Mouse1);
        Assert.True(f.Sight!.Is_On);
        t.Tap(KeyCode.Mouse1);
        t.Frames(1);
        // With nothing hit, the aim point is taken Aim_Distance along the gun. The direction to it
        // is measured from the pivot, since the orbit turns about the pivot and not about the gun.
        var aim = f.SightObject.Transform.Position + f.SightObject.Transform.Forward * Gun_Camera_CS.Aim_Distance;
        var wanted = Vector3.Normalize(aim - f.PivotPosition);
        var look = f.CameraObject.Transform.Forward;
        // Heading exact; the tilt is offset by the aiming offset (field of view × 0.1) so the point sits above the centre.
        float heading = Mathf.SignedAngle(new Vector3(wanted.X, 0, wanted.Z), new Vector3(look.X, 0, look.Z), Vector3.UnitY);
        Assert.Equal(0f, heading, 1);
        // The asin of a unit vector's Y is its angle above level. A positive difference means the
        // camera looks below the aim point; with a field of view of 30 that is 3°.
        float tiltDifference = MathF.Asin(wanted.Y) * Mathf.Rad2Deg - MathF.Asin(look.Y) * Mathf.Rad2Deg;
        Assert.Equal(f.MainCamera.FieldOfView * General_Settings_CS.Aiming_Offset, tiltDifference, 1);
    }

    [Fact]
    public void Leaving_the_sight_aimed_at_a_wall_turns_the_orbit_to_the_hit_point()
    {
        using var t = new TestWorld();
        var f = new RigFixture(t).Started();
        var wall = t.World.CreateObject("Wall");
        // The near face is at z = 39.5 and the wall reaches 100 m to each side, so a gun turned by
        // 30° still meets it.
        wall.Transform.Position = new Vector3(0f, 0f, 40f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(200f, 200f, 1f);
        t.Tap(KeyCode.Mouse1);
        // Turned while the sight is on, so the orbit has to use the direction at the moment of
        // leaving, not the one at entry.
        f.Barrel.Transform.Rotation = Euler.ToQuaternion(0f, 30f, 0f);
        t.Tap(KeyCode.Mouse1);
        // Casts the gun's ray again to get the expected point. At this range the pivot and the gun
        // see it under different angles, so turning parallel to the gun would not be enough.
        Assert.True(t.World.Physics().Raycast(f.SightObject.Transform.Position, f.SightObject.Transform.Forward, out var hit, 2048f));
        var wanted = hit.Point - f.PivotPosition;
        var look = f.CameraObject.Transform.Forward;
        Assert.Equal(0f, Mathf.SignedAngle(new Vector3(wanted.X, 0, wanted.Z), new Vector3(look.X, 0, look.Z), Vector3.UnitY), 1);
    }

    [Fact]
    public void Deselecting_a_tank_with_the_sight_on_turns_the_sight_off_without_turning_the_rig_back_on()
    {
        using var t = new TestWorld();
        var f = new RigFixture(t).Started();
        t.Tap(KeyCode.Mouse1);
        f.Select(false);
        Assert.False(SightCamera(f).Enabled);
        // Turning the sight off normally brings the rig's camera back. A deselected tank must not
        // do that, or it would take the view from the selected one.
        Assert.False(f.MainCamera.Enabled || f.Listener.Enabled);
        Assert.Null(t.World.MainCamera());
    }

    [Fact]
    public void A_destroyed_turret_with_the_sight_on_hands_the_view_back_along_the_last_gun_direction()
    {
        using var t = new TestWorld();
        var f = new RigFixture(t).Started();
        f.Barrel.Transform.Rotation = Euler.ToQuaternion(0f, 90f, 0f);
        t.Tap(KeyCode.Mouse1);
        // The message goes to the turret base and everything below it, which includes the barrel
        // and the sight.
        f.Hull.Transform.Find("Turret_Objects/Turret_Base")!.GameObject.BroadcastMessage("Turret_Destroyed_Linkage");
        t.Frames(1);
        Assert.True(f.SightObject.IsDestroyed);
        Assert.True(f.MainCamera.Enabled);
        Assert.Same(f.MainCamera, t.World.MainCamera());
        var look = f.CameraObject.Transform.Forward;
        // 0.95 allows roughly 18° between the view and the gun, enough for the aiming offset and
        // the pivot's distance from the gun.
        Assert.True(look.X > 0.95f, $"orbit looks along {look}, the gun pointed along +x");
    }

    [Fact]
    public void Sight_zoom_stays_between_its_limits()
    {
        using var t = new TestWorld();
        var f = new RigFixture(t).Started();
        t.Tap(KeyCode.Mouse1);
        // The sight opens at 10, its widest, so the first loop zooms in to the lower limit of 2
        // and the second returns to where it began.
        Assert.Equal(10f, SightCamera(f).FieldOfView, 3);
        for (int i = 0; i < 60; i++) { t.Input.Scroll(2f); t.Frames(1); }
        Assert.Equal(2f, SightCamera(f).FieldOfView, 2);
        for (int i = 0; i < 60; i++) { t.Input.Scroll(-2f); t.Frames(1); }
        Assert.Equal(10f, SightCamera(f).FieldOfView, 2);
    }

    [Fact]
    public void A_sight_in_a_tank_without_a_rig_warns_and_removes_itself()
    {
        using var t = new TestWorld();
        var tank = t.World.CreateObject("Tank");
        var sight = t.World.CreateObject("Gun_Camera", tank.Transform);
        sight.AddComponent<Ironvale.Engine.Rendering.Camera>();
        // There is no rig above this sight to give the view back to, so it logs a warning and
        // destroys its object within the first frames.
        sight.AddComponent<Gun_Camera_CS>();
        t.Frames(2);
        Assert.Contains(Gun_Camera_CS.No_Manager_Warning, t.World.Log.Texts(LogLevel.Warning));
        Assert.True(sight.IsDestroyed);
    }
}
