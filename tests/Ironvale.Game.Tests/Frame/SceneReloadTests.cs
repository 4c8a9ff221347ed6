using System.Runtime.CompilerServices;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Frame;

/// <summary>A reloaded scene lets go of the old one: nothing the world keeps (systems, records, handlers) holds its objects.</summary>
public class SceneReloadTests
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> TankRoots(GameWorld world) =>
        world.FindObjectsOfType<ID_Settings_CS>().Select(id => new WeakReference(id.Transform.Root.GameObject)).ToList();

    [Fact]
    public void A_reloaded_skirmish_frees_the_old_tanks_and_the_report_counts_only_the_new_ones()
    {
        using var t = new TestWorld();
        SceneCatalog.RegisterAll(t.World, new SceneOptions { Friends = 2, Enemies = 2, Autopilot = true });
        t.World.Scenes.LoadNow(SkirmishScene.Name);
        // Long enough for the scorebook to adopt the tanks and their guns and for shells to fly.
        t.Frames(150);
        var old = TankRoots(t.World);
        Assert.Equal(4, old.Count);

        t.World.Scenes.ReloadActiveScene();
        t.Frames(5);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.All(old, w => Assert.False(w.IsAlive, "an old tank is still held after the reload"));
        Assert.Equal(4, t.World.GetSystem<BattleStats>()!.Tanks.Count);
        Assert.Equal(4, t.World.GetSystem<CombatRecord>()!.Tanks.Count);
        Assert.All(t.World.GetSystem<CombatRecord>()!.Tanks, r => Assert.False(r.Identity.IsDestroyed));
    }
}
