/*
 * Loads the viewer scene without a window, runs it for a while and checks that its camera, light,
 * terrain culling and smoke work with nothing but plain information in the log.
 */
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Ironvale.Game.Tests.Content;

public class ViewerSceneTests
{
    [Fact]
    public void The_viewer_loads_and_runs_headless_without_complaint()
    {
        using var w = new GameWorld(3);
        SandboxScenes.RegisterAll(w);
        w.Scenes.LoadNow(ViewerScene.Name);
        var smoke = w.Find("Smoke")!.GetComponent<ParticleSystem>()!;
        // 120 frames of 1/60 s are two seconds, time for the smoke to build up to at least 20
        // particles.
        for (int i = 0; i < 120; i++) w.Frame(1f / 60f);

        Assert.DoesNotContain(w.Log.Entries, e => e.Level != LogLevel.Info);
        var cam = w.MainCamera();
        Assert.NotNull(cam);
        var terrain = w.FindObjectOfType<Terrain>()!;
        Assert.Contains(terrain.Chunks, c => c.IsVisible);
        Assert.Contains(terrain.Chunks, c => !c.IsVisible);   // the chunks behind the camera are culled
        Assert.True(w.Find("Crate A")!.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.InRange(smoke.ParticleCount, 20, smoke.EffectiveMaxParticles);
        Assert.NotNull(w.MainLight());
    }
}
