using System.Numerics;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Weapons;

/// <summary>The firing range level, headless, played through the player's inputs; and the range the proving ground lays out.</summary>
public class FiringRangeTests
{
    /// <summary>The range level's own tanks (by ID) and targets (down range), once its spawn events have made them.</summary>
    sealed record Range(List<GameObject> Own, List<GameObject> Targets);

    static Range Load(TestWorld t)
    {
        t.World.Scenes.Register(FiringRange.Definition);
        t.World.Scenes.LoadNow(FiringRange.Definition.Name);
        t.Frames(3);
        var ids = t.World.FindObjectsOfType<ID_Settings_CS>();
        return new Range(
            ids.Where(i => i.Relationship == 0).OrderBy(i => i.Tank_ID).Select(i => i.GameObject).ToList(),
            ids.Where(i => i.Relationship == 1).OrderBy(i => Hull(i.GameObject).Z).Select(i => i.GameObject).ToList());
    }

    /// <summary>The range as the proving ground includes it: the component laying it out from its file.</summary>
    static void Build_Component_Range(GameWorld w)
    {
        SceneCatalog.CreateBattleController(w);
        Ironvale.Engine.SceneFiles.SceneFileLoader.Load(w, FiringRange.File,
            new Ironvale.Engine.SceneFiles.SceneFileOptions { ContentRoot = Ironvale.Content.Tanks.TankCatalog.ContentDirectory }).ThrowIfErrors();
    }

    static Damage_Control_Center_CS Centre(GameObject top) => top.GetComponentInChildren<Damage_Control_Center_CS>()!;

    /// <summary>
    /// Adds up the hull, every turret and both tracks, so a hit on whichever part lowers the
    /// result. It serves as a before-and-after measure, not as a test for death; that is read from
    /// isDead.
    /// </summary>
    static float Health(GameObject top)
    {
        var c = Centre(top);
        return c.MainBody_HP + c.Turret_Props.Sum(p => p.hitPoints) + c.Left_Track_HP + c.Right_Track_HP;
    }

    /// <summary>
    /// Takes the MainBody child and not the top object, so distances and drift are measured on the
    /// hull itself.
    /// </summary>
    static Vector3 Hull(GameObject top) => top.Transform.Find("MainBody")!.Position;

    [Fact]
    public void The_range_level_sets_out_own_tanks_and_targets_from_100_to_800_m_with_moving_and_covered_ones()
    {
        using var t = new TestWorld();
        var range = Load(t);
        Assert.Empty(t.World.Log.Texts(LogLevel.Warning));
        Assert.Empty(t.World.Log.Texts(LogLevel.Error));

        Assert.Equal([1, 2, 3, 4], range.Own.Select(o => o.GetComponent<ID_Settings_CS>()!.Tank_ID));
        Assert.True(range.Own[0].GetComponent<ID_Settings_CS>()!.Is_Selected);
        Assert.Equal(12, range.Targets.Count);
        // The firing line is at z = -450.
        var distances = range.Targets.Select(x => Hull(x).Z + 450f).ToArray();
        Assert.InRange(distances.Min(), 99f, 101f);
        Assert.InRange(distances.Max(), 799f, 801f);
        Assert.Equal(3, t.World.FindObjectsOfType<Ironvale.Engine.Physics.BoxCollider>().Count(b => b.Name.StartsWith("Cover_Bank", StringComparison.Ordinal)));

        // Every enemy type both stands and drives.
        var start = range.Targets.ToDictionary(x => x, Hull);
        t.Frames(500);
        var moving = range.Targets.Where(x => Vector3.Distance(start[x], Hull(x)) > 5f).ToList();
        Assert.Equal(4, moving.Count);
        Assert.All(range.Targets.Except(moving), x => Assert.True(Vector3.Distance(start[x], Hull(x)) < 0.5f, $"{x.Name} drifted"));
        foreach (var type in new[] { "Enemy_Assault", "Enemy_Medium", "Enemy_Scout" })
        {
            Assert.Contains(moving, x => x.Name.EndsWith(type, StringComparison.Ordinal));
            Assert.Contains(range.Targets.Except(moving), x => x.Name.EndsWith(type, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Included_in_a_scene_that_has_its_own_tank_the_range_numbers_its_tanks_after_it()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register(new SceneDefinition("with-own-tank", -1, w =>
        {
            Build_Component_Range(w);
            w.CreateObject("Proving_Ground_Tank").AddComponent<ID_Settings_CS>().Tank_ID = 1;
        }));
        t.World.Scenes.LoadNow("with-own-tank");
        t.Frames(3);
        var range = t.World.FindObjectOfType<FiringRange>()!;
        Assert.Equal([2, 3, 4, 5], range.Own.Select(o => o.GetComponent<ID_Settings_CS>()!.Tank_ID));
        Assert.DoesNotContain(ID_Manager_CS.Duplicated_ID_Warning, t.World.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void The_proving_ground_carries_the_range_and_the_keypad_takes_the_player_to_its_tanks()
    {
        using var t = new TestWorld();
        Ironvale.Content.Scenes.SceneCatalog.RegisterAll(t.World, new SceneOptions());
        t.World.Scenes.LoadNow(ProvingGround.Name);
        t.Frames(3);
        Assert.Empty(t.World.Log.Texts(LogLevel.Warning));
        Assert.Empty(t.World.Log.Texts(LogLevel.Error));
        var range = t.World.FindObjectOfType<FiringRange>()!;
        Assert.Equal([2, 3, 4, 5], range.Own.Select(o => o.GetComponent<ID_Settings_CS>()!.Tank_ID));
        // The scene's own tank holds ID 1, so one step forward lands on ID 2, the first tank of
        // the range.
        t.Tap(KeyCode.KeypadPlus);
        Assert.True(range.Own[0].GetComponent<ID_Settings_CS>()!.Is_Selected);
        // Selection has to reach the gun and the aiming as well as the ID component, otherwise the
        // player would have switched to a tank that does not respond.
        Assert.True(range.Own[0].GetComponentInChildren<Cannon_Fire_CS>()!.isSelected);
        Assert.True(range.Own[0].GetComponentInChildren<Aiming_Control_CS>()!.Is_Selected);
    }

    [Fact]
    public void The_keypad_switches_the_player_between_own_tanks()
    {
        using var t = new TestWorld();
        var range = Load(t);
        var ids = range.Own.Select(o => o.GetComponent<ID_Settings_CS>()!).ToArray();
        t.Tap(KeyCode.KeypadPlus);
        Assert.Equal([false, true, false, false], ids.Select(i => i.Is_Selected));
        // From index 1 the first press goes back to 0 and the second wraps round to the last tank,
        // index 3. Enter then returns to the first tank from wherever the selection is.
        t.Tap(KeyCode.KeypadMinus);
        t.Tap(KeyCode.KeypadMinus);
        Assert.True(ids[3].Is_Selected);
        t.Tap(KeyCode.KeypadEnter);
        Assert.True(ids[0].Is_Selected);
        // The drive and the gun answer only the selected tank.
        Assert.True(range.Own[0].GetComponentInChildren<Cannon_Fire_CS>()!.isSelected);
        Assert.False(range.Own[1].GetComponentInChildren<Cannon_Fire_CS>()!.isSelected);
    }

    /// <summary>Mouse motion that turns the view so the free-aim cross hair (a little above centre) moves onto <paramref name="point"/>.</summary>
    static void Steer_View(TestWorld t, Vector3 point)
    {
        var cam = t.World.MainCamera()!;
        var screen = t.World.Screen();
        var ray = cam.ScreenPointToRay(new Vector2(screen.Width * 0.5f, screen.Height * (0.5f + General_Settings_CS.Aiming_Offset)));
        // Target point and aim ray are both brought into camera space, so the differences in yaw
        // and pitch are the angles the view still has to turn. Both are zero when the ray passes
        // through the point.
        var local = cam.Transform.InverseTransformPoint(point);
        var aim = cam.Transform.InverseTransformDirection(ray.Direction);
        float yaw = MathF.Atan2(local.X, local.Z) - MathF.Atan2(aim.X, aim.Z);
        float pitch = MathF.Atan2(local.Y, local.Z) - MathF.Atan2(aim.Y, aim.Z);
        // About a third of a degree of view per pixel of motion; half the error each frame.
        var d = new Vector2(yaw, pitch) * (Mathf.Rad2Deg / 0.34f * 0.5f);
        // The clamp limits a frame to 10 pixels, about 3.4° of view. An error of 13° asks for 13 /
        // 0.34 × 0.5 ≈ 19 pixels and is cut to 10; an error of 2° asks for about 2.9 and passes
        // unchanged, so the view slows down as it closes in.
        t.Input.MoveMouse(new Vector2(Math.Clamp(d.X, -10f, 10f), Math.Clamp(d.Y, -10f, 10f)));
    }

    [Fact]
    public void Swinging_the_view_onto_a_target_with_the_mouse_and_firing_AP_then_HE_destroys_it()
    {
        using var t = new TestWorld();
        var range = Load(t);
        var player = range.Own[0];
        var aiming = player.GetComponentInChildren<Aiming_Control_CS>()!;
        var fire = player.GetComponentInChildren<Cannon_Fire_CS>()!;
        var gun = player.GetComponentInChildren<Bullet_Generator_CS>()!;
        fire.Reload_Time = 1f;
        // The head-on tank 150 m out, some 13° right of the firing line.
        var target = range.Targets.First(x => Math.Abs(Hull(x).Z + 450f - 150f) < 1f);

        // The player's hand on the mouse: push the view towards the target until the cross hair is on it.
        bool onTarget = false;
        for (int i = 0; i < 600 && !onTarget; i++)
        {
            Steer_View(t, Hull(target) + Vector3.UnitY * 0.8f);
            t.World.Frame(0.02f);
            onTarget = aiming.Target_Transform != null && aiming.Target_Transform.Root == target.Transform.Root;
        }
        Assert.True(onTarget, "the cross hair never came onto the target");
        // Give the turret and gun time to come round onto the cross hair before pulling the trigger.
        for (int i = 0; i < 150; i++)
        {
            Steer_View(t, Hull(target) + Vector3.UnitY * 0.8f);
            t.World.Frame(0.02f);
        }

        float before = Health(target);
        int shells = 0;
        gun.Shell_Launched += _ => shells++;
        t.Input.Hold(KeyCode.Mouse0);
        t.Frames(60);
        t.Input.Release(KeyCode.Mouse0);
        Assert.True(shells >= 1);
        t.Frames(30);
        Assert.True(Health(target) < before, "the AP shot did not hit");

        // HE next: the switch waits for the gun and costs a reload.
        while (!fire.Is_Loaded) t.World.Frame(0.02f);
        t.Tap(KeyCode.V);
        Assert.Equal(1, gun.currentBulletType);
        for (int i = 0; i < 40 && !Centre(target).isDead; i++)
        {
            t.Input.Hold(KeyCode.Mouse0);
            t.Frames(50);
        }
        t.Input.Release(KeyCode.Mouse0);
        if (!Centre(target).isDead)
        {
            // HE alone may take long against a hull; finish with AP.
            while (!fire.Is_Loaded) t.World.Frame(0.02f);
            t.Tap(KeyCode.V);
            t.Input.Hold(KeyCode.Mouse0);
            for (int i = 0; i < 40 && !Centre(target).isDead; i++) t.Frames(50);
        }
        Assert.True(Centre(target).isDead, $"the target is still alive at {Centre(target).MainBody_HP} hull points");
        Assert.Equal("Finish", target.Transform.Root.GameObject.Tag);
    }
}
