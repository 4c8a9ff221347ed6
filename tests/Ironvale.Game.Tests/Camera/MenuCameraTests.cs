/*
 * Drives the menu camera with simulated mouse input and checks where its view ends up. Build puts
 * the camera and Menu_Camera_CS on one object and returns both, so the tests can compare the
 * component's target values with what the camera and transform really show. One test pushes zoom
 * and tilt to their limits, the other clicks a ground point and waits for the view to arrive.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Camera;

public class MenuCameraTests
{
    /// <summary>
    /// Size 100 and the 45° tilt are set before Menu_Camera_CS is added and the first frame runs,
    /// so the component starts from them.
    /// </summary>
    static (Menu_Camera_CS menu, Ironvale.Engine.Rendering.Camera cam) Build(TestWorld t)
    {
        var go = t.World.CreateObject("Menu_Camera");
        go.Transform.Position = new Vector3(0f, 100f, -100f);
        go.Transform.EulerAngles = new Vector3(45f, 0f, 0f);
        var cam = go.AddComponent<Ironvale.Engine.Rendering.Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 100f;
        var menu = go.AddComponent<Menu_Camera_CS>();
        t.Frames(1);
        return (menu, cam);
    }

    [Theory]
    [InlineData(1f, 10f, 1f)]        // wheel away and mouse up: zoom in to the limit, tilt flattens to 1°
    [InlineData(-1f, 1280f, 90f)]
    public void Zoom_and_tilt_stay_within_their_limits_while_the_right_button_is_held(float direction, float size, float tilt)
    {
        using var t = new TestWorld();
        var (menu, cam) = Build(t);
        t.Input.Hold(KeyCode.Mouse1);
        // 400 frames of 0.05 s make 20 s of input, enough to rest on the limit instead of passing
        // through values near it.
        for (int i = 0; i < 400; i++)
        {
            t.Input.Scroll(direction * 2f);
            t.Input.MoveMouse(new Vector2(0f, direction * 50f));
            t.Frames(1, 0.05f);
        }
        Assert.Equal(size, menu.targetOrthographicSize, 2);
        Assert.Equal(size, cam.OrthographicSize, 2);
        Assert.Equal(tilt, Mathf.DeltaAngle(0f, menu.Transform.EulerAngles.X), 1);
    }

    [Fact]
    public void Middle_click_on_the_ground_moves_the_view_there()
    {
        using var t = new TestWorld();
        var ground = t.World.CreateObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        var (menu, cam) = Build(t);
        t.Input.MousePosition = new Vector2(640f, 360f);
        t.Input.Hold(KeyCode.Mouse2);
        t.Frames(1);
        // The button goes up before the long wait, so the arrival is measured against the point of
        // a single click.
        t.Input.Release(KeyCode.Mouse2);
        // The centre ray of a 45° view from (0, 100, -100) meets the ground's top near (0, 0.5, -0.5).
        Assert.True(Vector3.Distance(new Vector3(0f, 0.5f, -0.5f), menu.targetPos) < 0.1f, $"target {menu.targetPos}");
        t.Frames(200);
        Assert.True(Vector3.Distance(menu.targetPos, menu.Transform.Position) < 1e-3f);
    }
}
