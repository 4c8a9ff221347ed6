/*
 * Checks that Camera's conversions between screen and world agree with each other, for perspective
 * and orthographic views, partial viewports and a render texture, and that the world picks the
 * right main camera. MakeCamera gives every camera the same position and a rotation about all
 * three axes, so an error in any one axis shows up in the results.
 */
using System.Numerics;
using Ironvale.Engine.Rendering;

namespace Ironvale.Engine.Tests.Rendering;

public class ProjectionTests
{
    /// <summary>
    /// Without a rect the camera covers the full viewport, and without a target it keeps a null
    /// TargetTexture.
    /// </summary>
    static Camera MakeCamera(GameWorld w, bool ortho = false, ViewportRect? rect = null, RenderTexture? target = null)
    {
        var go = w.CreateObject("Cam");
        go.Transform.SetPositionAndRotation(new Vector3(3, 4, -10), Euler.ToQuaternion(12, 30, 5));
        var c = go.AddComponent<Camera>();
        c.FieldOfView = 50;
        c.Orthographic = ortho;
        c.OrthographicSize = 8;
        c.Rect = rect ?? ViewportRect.Full;
        c.TargetTexture = target;
        return c;
    }

    /// <summary>
    /// In order: orthographic, then the viewport's x, y, width and height as fractions, then
    /// whether to draw into a texture.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, bool> Setups => new()
    {
        { false, 0, 0, 1, 1, false },
        { true, 0, 0, 1, 1, false },
        { false, 0.5f, 0.25f, 0.5f, 0.5f, false },
        { true, 0.1f, 0.6f, 0.3f, 0.4f, false },
        { false, 0, 0, 1, 1, true },
    };

    [Theory, MemberData(nameof(Setups))]
    public void Screen_to_world_to_screen_round_trips_within_a_pixel(bool ortho, float x, float y, float wdt, float hgt, bool toTexture)
    {
        using var w = new GameWorld();
        w.Screen().SetSize(1280, 720);
        var cam = MakeCamera(w, ortho, new ViewportRect(x, y, wdt, hgt), toTexture ? new RenderTexture(512, 256) : null);
        var r = cam.PixelRect;
        // Fractions are taken within PixelRect, so the points stay inside the camera's own part of
        // the picture whatever the viewport or target. Depths run from 0.5 to 300.
        foreach (var (fx, fy, depth) in new[] { (0.5f, 0.5f, 5f), (0.02f, 0.97f, 40f), (0.9f, 0.1f, 0.5f), (0.3f, 0.7f, 300f) })
        {
            var screen = new Vector3(r.X + fx * r.Width, r.Y + fy * r.Height, depth);
            var world = cam.ScreenToWorldPoint(screen);
            var back = cam.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(new Vector2(back.X, back.Y), new Vector2(screen.X, screen.Y)) < 1f, $"{screen} came back as {back}");
            Assert.Equal(depth, back.Z, 3);
            // Screen z is the depth along the camera's forward axis, not the straight distance to
            // the point, which is larger away from the centre.
            Assert.Equal(depth, Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), 2);
        }
    }

    [Fact]
    public void Camera_right_is_the_right_of_the_picture_and_behind_reads_negative()
    {
        using var w = new GameWorld();
        var cam = MakeCamera(w);
        var t = cam.Transform;
        var ahead = t.Position + t.Forward * 20;
        var right = cam.WorldToScreenPoint(ahead + t.Right * 3);
        var up = cam.WorldToScreenPoint(ahead + t.Up * 3);
        var centre = cam.WorldToScreenPoint(ahead);
        // A point straight ahead lands in the middle of a 1280 × 720 screen.
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        // The offset is along the camera's own right axis, so the picture height must not change
        // even though the camera is rolled.
        Assert.True(right.X > 640 && MathF.Abs(right.Y - 360) < 1, $"right of the camera drew at {right}");
        Assert.True(up.Y > 360, "up is towards the top, with the origin at the bottom left");
        Assert.True(cam.WorldToScreenPoint(t.Position - t.Forward * 5).Z < 0);
    }

    [Fact]
    public void A_ray_through_a_pixel_passes_through_what_is_drawn_there()
    {
        using var w = new GameWorld();
        foreach (bool ortho in new[] { false, true })
        {
            var cam = MakeCamera(w, ortho);
            var target = new Vector3(5, 2, 30);
            var s = cam.WorldToScreenPoint(target);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            Assert.Equal(1f, ray.Direction.Length(), 4);
            // The direction has length 1, so this dot product is the distance along the ray to the
            // point nearest the target. What is left between the two is how far the ray misses.
            float along = Vector3.Dot(target - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), target) < 1e-3f, $"ortho={ortho}: the ray misses by {Vector3.Distance(ray.GetPoint(along), target)} m");
        }
    }

    [Fact]
    public void Main_camera_is_the_enabled_camera_on_an_active_object_tagged_MainCamera()
    {
        using var w = new GameWorld();
        var a = MakeCamera(w);
        var b = MakeCamera(w);
        // Neither camera has the tag yet, so being enabled is not enough.
        Assert.Null(w.MainCamera());
        b.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(b, w.MainCamera());
        b.Enabled = false;
        Assert.Null(w.MainCamera());
        a.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, w.MainCamera());
        // Switched off before b is enabled again, so there is never more than one candidate and
        // the test does not depend on which of two would win.
        a.GameObject.SetActive(false);
        b.Enabled = true;
        Assert.Same(b, w.MainCamera());
    }
}
