/*
 * Tests the frame-level services of a battle: pausing, reloading, quitting, the input type and
 * cursor, the layer collision matrix and the physics step. Most tests build a TestWorld, create
 * the controller or option objects, then run frames or tap keys and read the outcome from the
 * world or from static settings. Those that cross a scene change register scene definitions and
 * load them by name, because what survives the load is the point of the test. PausablePart stands
 * for a tank component that obeys the pause message.
 */
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Frame;

public class GameFrameTests
{
    /// <summary>A per-frame tank part that follows the pause message, like the tank's own components.</summary>
    sealed class PausablePart : Behaviour
    {
        public bool Repairing;
        public void Pause(bool isPaused)
        {
            // Returning early leaves Enabled untouched on pause and on resume alike. Without it,
            // the resume would switch on a part that was already off before the pause.
            if (Repairing) return;
            Enabled = !isPaused;
        }
    }

    /// <summary>
    /// Runs no frame itself, so a caller can still change the controller's fields before the first
    /// frame applies them, as the physics step test does.
    /// </summary>
    static (GameObject controller, Game_Controller_CS gc) BattleController(TestWorld t)
    {
        var controller = t.World.CreateObject("Controller");
        controller.AddComponent<ID_Manager_CS>();
        var gc = controller.AddComponent<Game_Controller_CS>();
        controller.AddComponent<Input_Type_Manager_CS>();
        return (controller, gc);
    }

    /// <summary>
    /// The second part sits on a grandchild of the tank's top object, so the pause message has to
    /// travel down the whole hierarchy and not just to direct children.
    /// </summary>
    static (ID_Settings_CS id, PausablePart[] parts) Tank(TestWorld t, string name, int tankId)
    {
        var top = t.World.CreateObject(name);
        var id = top.AddComponent<ID_Settings_CS>();
        id.Tank_ID = tankId;
        var hull = t.World.CreateObject("MainBody", top.Transform);
        var parts = new[] { hull.AddComponent<PausablePart>(), t.World.CreateObject("Turret", hull.Transform).AddComponent<PausablePart>() };
        return (id, parts);
    }

    [Fact]
    public void Pausing_twice_restores_every_part_except_those_marked_repairing()
    {
        using var t = new TestWorld();
        var (_, gc) = BattleController(t);
        var (_, a) = Tank(t, "A", 1);
        var (_, b) = Tank(t, "B", 2);
        b[1].Enabled = false;
        b[1].Repairing = true;
        // The pause reaches the tanks the controller knows of, so both must have registered first;
        // the count of 2 confirms that before the key is tapped.
        t.Frames(2);
        Assert.Equal(2, gc.idScriptsList.Count);

        t.Tap(KeyCode.P);
        Assert.True(gc.isPaused);
        Assert.Equal(0f, t.World.Time.TimeScale);
        Assert.All(a, p => Assert.False(p.Enabled));
        Assert.False(b[0].Enabled);

        // Pause is a toggle: this second call, made directly and not through the key, undoes the
        // first and takes the time scale from 0 back to 1.
        gc.Pause();
        Assert.False(gc.isPaused);
        Assert.Equal(1f, t.World.Time.TimeScale);
        Assert.All(a, p => Assert.True(p.Enabled));
        Assert.True(b[0].Enabled);
        Assert.False(b[1].Enabled);   // a broken track keeps its own state through the pause
    }

    [Fact]
    public void Reload_after_pause_restores_time_scale_one()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register(new SceneDefinition("battle", 2, w =>
        {
            var c = w.CreateObject("Controller");
            c.AddComponent<ID_Manager_CS>();
            c.AddComponent<Game_Controller_CS>();
        }));
        t.World.Scenes.LoadNow("battle");
        t.Frames(1);
        // Pausing first leaves the time scale at 0, so the 1 read after the reload can only come
        // from the reload path and not from an untouched default.
        Game_Controller_CS.Instance!.Pause();
        Assert.Equal(0f, t.World.Time.TimeScale);
        var before = Game_Controller_CS.Instance;
        // Tab loads the battle again while time stands still, so the key must be handled at time
        // scale 0. A different Instance proves that the scene was really rebuilt and not merely
        // resumed.
        t.Tap(KeyCode.Tab);
        Assert.Equal(1f, t.World.Time.TimeScale);
        Assert.NotSame(before, Game_Controller_CS.Instance);
        Assert.False(Game_Controller_CS.Instance!.isPaused);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Quit_key_is_honoured_only_when_allowed(bool allowed, bool quits)
    {
        using var t = new TestWorld();
        BattleController(t);
        General_Settings_CS.Allow_Instant_Quit = allowed;
        t.Frames(1);
        t.Tap(KeyCode.Escape);
        Assert.Equal(quits, t.World.QuitRequested);
    }

    /// <summary>
    /// The two scenes carry different types, 3 and 0, and the battle loads last. Reading 3
    /// afterwards shows that the battle scene's manager gave way, and the living Option_Manager_CS
    /// shows that it outlasted the scene change.
    /// </summary>
    [Fact]
    public void The_menus_input_type_wins_over_the_battle_scenes()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register(new SceneDefinition("menu", 1, w =>
        {
            var o = w.CreateObject("Options").AddComponent<Option_Manager_CS>();
            o.Input_Type = 3;
        }));
        t.World.Scenes.Register(new SceneDefinition("battle", 2, w =>
        {
            var m = w.CreateObject("Controller").AddComponent<Input_Type_Manager_CS>();
            m.Input_Type = 0;
        }));
        t.World.Scenes.LoadNow("menu");
        t.Frames(1);
        t.World.Scenes.LoadNow("battle");
        t.Frames(1);
        Assert.Equal(3, General_Settings_CS.Input_Type);
        Assert.NotNull(Option_Manager_CS.Instance);
    }

    [Fact]
    public void Without_the_menu_the_battle_scenes_input_type_applies()
    {
        using var t = new TestWorld();
        // The type is assigned inside the creation scope and checked right after the scope closes.
        // No frame runs in between, so the setting must be taken over by the time the scope ends.
        using (t.World.BeginCreation())
            t.World.CreateObject("Controller").AddComponent<Input_Type_Manager_CS>().Input_Type = 4;
        Assert.Equal(4, General_Settings_CS.Input_Type);
    }

    [Fact]
    public void A_second_option_manager_inherits_the_first_ones_type_and_replaces_it()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register(new SceneDefinition("menu", 1, w => w.CreateObject("Options").AddComponent<Option_Manager_CS>()));
        t.World.Scenes.LoadNow("menu");
        var first = Option_Manager_CS.Instance!;
        // Setting 2 through the change handler gives the first manager a value that differs from
        // the default 0 of the next one, so the 2 read at the end must have been handed over.
        first.On_Value_Changed_Input(2);
        t.World.Scenes.LoadNow("menu");   // the menu loads again with a fresh manager at its default 0
        t.Frames(1);
        var second = Option_Manager_CS.Instance!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, second.Input_Type);
        Assert.Equal(2, General_Settings_CS.Input_Type);
        Assert.True(second.GameObject.IsPersistent);
    }

    /// <summary>
    /// Types 0 and 1 lock and hide the cursor, 4 frees and shows it, and 6 leaves it alone. The
    /// last row repeats type 1 with the forced flag, which overrides the lock.
    /// </summary>
    [Theory]
    [InlineData(1, false, CursorLockMode.Locked, false)]
    [InlineData(0, false, CursorLockMode.Locked, false)]
    [InlineData(4, false, CursorLockMode.None, true)]
    [InlineData(6, false, CursorLockMode.Confined, true)]   // left as it was
    [InlineData(1, true, CursorLockMode.None, true)]
    public void Cursor_state_follows_the_input_type(int inputType, bool forced, CursorLockMode lockMode, bool visible)
    {
        using var t = new TestWorld();
        // Confined and visible is a state that no row expects as a new setting, so the row for
        // type 6 can tell an untouched cursor from one that was set.
        t.World.Input.SetCursor(CursorLockMode.Confined, true);
        var m = t.World.CreateObject("Controller").AddComponent<Input_Type_Manager_CS>();
        m.Input_Type = inputType;
        m.Show_Cursor_Forcibly = forced;
        m.Overwrite_General_Settings();
        t.Frames(1);
        Assert.Equal(lockMode, t.World.Input.CursorLockState);
        Assert.Equal(visible, t.World.Input.CursorVisible);
    }

    [Fact]
    public void The_tank_layers_meet_only_what_the_matrix_allows()
    {
        using var t = new TestWorld();
        var m = t.World.Layers;
        // Passing false turns collision on for the pair. Both pairs start out colliding, so the
        // settings must actively switch them off for the loop below to pass.
        m.IgnoreLayerCollision(13, 0, false);   // whatever the base matrix said before
        m.IgnoreLayerCollision(14, 11, false);
        Layer_Settings_CS.Layers_Collision_Settings(t.World);
        for (int other = 0; other <= 31; other++)
        {
            if (other > 14) continue;   // the matrix only touches layers up to 14
            // Among layers 0 to 14, layer 13 meets only layer 12, layer 14 meets only itself and
            // layer 10 meets nothing.
            Assert.Equal(other == 12, m.Collides(13, other));
            Assert.Equal(other == 14, m.Collides(14, other));
            Assert.False(m.Collides(10, other));
        }
        Assert.False(m.Collides(9, 9));
        Assert.False(m.Collides(9, 11));
        Assert.False(m.Collides(12, 12));
        Assert.False(m.Collides(12, 9));
        Assert.True(m.Collides(12, 11));
        Assert.True(m.Collides(11, 0));
    }

    /// <summary>
    /// A cleared bit leaves its layer out. For example −21509 is the complement of 21508 = 16384 +
    /// 4096 + 1024 + 4, which is bits 14, 12, 10 and 2, so exactly those four layers are excluded.
    /// </summary>
    [Theory]
    [InlineData(-21509, new[] { 2, 10, 12, 14 })]
    [InlineData(-22021, new[] { 2, 9, 10, 12, 14 })]
    [InlineData(-19461, new[] { 2, 10, 11, 14 })]
    public void Layer_masks_leave_out_exactly_their_layers(int mask, int[] excluded)
    {
        for (int l = 0; l < 32; l++) Assert.Equal(!excluded.Contains(l), (mask & (1 << l)) != 0);
    }

    [Fact]
    public void Set_up_applies_the_physics_step_and_frame_rate()
    {
        using var t = new TestWorld();
        var (_, gc) = BattleController(t);
        // Both values are set before the first frame because the controller hands them to the
        // world's clock during its set-up.
        gc.Fixed_TimeStep = 0.01f;
        gc.Target_Frame_Rate = 40;
        t.Frames(1);
        Assert.Equal(0.01f, t.World.Time.FixedDeltaTime);
        Assert.Equal(40, t.World.Time.TargetFrameRate);
        Assert.False(t.World.Time.VSync);
    }
}
