using System.Numerics;
using Ironvale.Engine.Backends.Raylib;
using Ironvale.Engine.Rendering;

namespace Ironvale.Engine.Tests.Window;

/// <summary>Which detail level the window renderer draws for an object at a given share of the view, by quality level.</summary>
[Collection("window")]
public class DetailLevelWindowTests
{
    [WindowTheory]
    [InlineData(2, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]   // the lowest level switches at twice the screen size
    public void An_object_just_above_its_switch_size_is_drawn_coarse_only_at_the_lowest_level(int quality, bool coarse)
    {
        var window = TestWindowSession.Open(out var error) ?? throw new InvalidOperationException(error);
        using var world = new GameWorld(1);
        world.SetService(new QualitySettings(quality));
        window.UpdateScreen(world.Screen());
        using var renderer = new RaylibRenderBackend();
        var camObj = world.CreateObject("Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.ClearFlags = CameraClearFlags.SolidColor;

        var fine = MeshBuilder.Sphere(1f, 12, 24);
        var low = MeshBuilder.Box(new Vector3(2f));
        fine.LowDetail = low;
        fine.LowDetailScreenSize = 0.1f;
        var ball = world.CreateObject("Ball");
        ball.AddComponent<MeshFilter>().Mesh = fine;
        ball.AddComponent<MeshRenderer>().Material = new Material(Color.White) { Unlit = true };
        float radius = ball.GetComponent<MeshRenderer>()!.Bounds.Extents.Length();
        // 1.5 times the switch size: the fine mesh at an even bias, the coarse one at a bias of two.
        float distance = radius / (0.15f * MathF.Tan(30f * Mathf.Deg2Rad));
        ball.Transform.Position = new Vector3(0f, 0f, distance);

        world.Frame(1f / 60f);
        renderer.Render(world);
        Assert.Equal(coarse ? low.TriangleCount : fine.TriangleCount, renderer.LastStats.Triangles);
    }
}
