/*
 * Plays the gunnery range scenes from end to end, with their real content, in a test world. One
 * test leaves the range alone and expects it to destroy a target; the other feeds key and mouse
 * input to drive, aim and fire. Scenes must be registered before one can be fetched and loaded,
 * and a few frames then let its objects start.
 */
using System.Numerics;
using Ironvale.Content.Effects;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Effects;

public class GunneryRangeTests
{
    [Theory]
    [InlineData(GunneryRangeScene.Name, "Main_Camera")]
    [InlineData(GunneryRangeScene.SightName, "Gun_Camera_Point")]
    public void The_range_fires_by_itself_destroys_a_target_and_shows_it_through_the_right_view(string scene, string view)
    {
        using var t = new TestWorld();
        SandboxScenes.RegisterAll(t.World);
        t.World.Scenes.LoadNow(t.World.Scenes.Get(scene)!);
        t.Frames(3);
        Assert.Equal(view, t.World.MainCamera()?.GameObject.Name);
        // 1000 frames, or 20 s, without any input.
        t.Frames(50 * 20);
        // Destroyed targets are recognised by this tag.
        var destroyed = t.World.FindGameObjectsWithTag("Finish");
        Assert.NotEmpty(destroyed);
        Assert.Empty(t.World.Log.Texts(LogLevel.Warning));
        Assert.Empty(t.World.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_player_drives_switches_to_the_sight_fires_and_the_shell_lands_with_its_effect()
    {
        using var t = new TestWorld();
        SandboxScenes.RegisterAll(t.World);
        t.World.Scenes.LoadNow(t.World.Scenes.Get(GunneryRangeScene.Name)!);
        t.Frames(3);
        var hull = t.World.Find("MainBody")!;
        var start = hull.Transform.Position;
        var engine = hull.GetComponentInChildren<Sound_Control_Engine_CS>()!;
        t.Input.Hold(Ironvale.Engine.Input.KeyCode.W);
        t.Frames(150);
        Assert.True(Vector3.Distance(start, hull.Transform.Position) > 3f, "the tank did not drive");
        // The engine idles at pitch 1, so more than 1.2 shows that the note follows the wheels.
        Assert.True(engine.GetComponent<Ironvale.Engine.Audio.AudioSource>()!.Pitch > 1.2f);
        t.Input.Release(Ironvale.Engine.Input.KeyCode.W);
        t.Frames(100);

        t.Tap(Ironvale.Engine.Input.KeyCode.Mouse1);
        Assert.Equal("Gun_Camera_Point", t.World.MainCamera()!.GameObject.Name);
        t.Frames(150);   // reloaded
        // Counted just before the shot, so effects already in the scene do not pass for the muzzle
        // flash.
        int before = Effects_Alive(t);
        t.Tap(Ironvale.Engine.Input.KeyCode.Mouse0);
        Assert.NotNull(t.World.Find("Tracer"));
        Assert.True(Effects_Alive(t) > before, "no muzzle flash");
        t.Frames(60);
        // The flash adds one and the impact another, so the flash must still be present 1.2 s
        // after the shot.
        Assert.True(Effects_Alive(t) >= before + 2, "the shell left no mark where it landed");
    }

    static int Effects_Alive(TestWorld t) => t.World.RootObjects.Count(o => o.Name.StartsWith("Effect_", StringComparison.Ordinal) && !o.IsDestroyed);
}
