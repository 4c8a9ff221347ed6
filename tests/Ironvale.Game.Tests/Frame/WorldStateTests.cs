/*
 * Checks that the game's singletons and settings, though read through static members, resolve to
 * the world that is current on the running thread. Battle builds a world with the scene-wide
 * controller and runs one frame; ReadSettings and ChangeEverySetting walk the same reflected list
 * of properties, so the two cover the same settings. The first three tests compare worlds made one
 * after the other, stepped in turn on one thread, and run on two threads at once. The last one
 * scans the game and content assemblies for static fields that would share state between worlds.
 */
using System.Reflection;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Frame;

/// <summary>The game's singletons and global settings belong to the world that made them.</summary>
public class WorldStateTests
{
    sealed class Indicator : ISpeed_Indicator
    {
        public void Get_Drive_Script(Drive_Control_CS driveScript, bool isManual, int currentStep) { }
        public void Get_Current_Step(int currentStep) { }
    }

    /// <summary>
    /// Fields are not picked up, so a setting must be a public static property to be covered.
    /// </summary>
    static readonly PropertyInfo[] Settings = typeof(General_Settings_CS).GetProperties(BindingFlags.Public | BindingFlags.Static);

    static Dictionary<string, object?> ReadSettings() => Settings.ToDictionary(p => p.Name, p => p.GetValue(null));

    /// <summary>A world with the battle's scene-wide controller and headquarters, one frame in.</summary>
    static (GameWorld world, Game_Controller_CS gc, ID_Manager_CS ids) Battle(int seed)
    {
        var world = new GameWorld(seed, Path.Combine(Path.GetTempPath(), "ironvale-tests"));
        world.Log.EchoToConsole = false;
        var controller = SceneCatalog.CreateBattleController(world);
        controller.AddComponent<AI_Headquaters_CS>();
        world.Frame(0.02f);
        return (world, controller.GetComponent<Game_Controller_CS>()!, controller.GetComponent<ID_Manager_CS>()!);
    }

    /// <summary>Writes a different value into every setting of the current world.</summary>
    static void ChangeEverySetting()
    {
        foreach (var p in Settings)
        {
            object? v = p.GetValue(null);
            // Each branch gives a value unlike the old one: false becomes true, 1 becomes 8, 0.5
            // becomes 1.0. A null matches no type pattern and throws, as does a setting of a new
            // type.
            p.SetValue(null, v switch
            {
                bool b => !b,
                int i => i + 7,
                float f => f + 0.5f,
                string s => s + "-changed",
                _ => throw new InvalidOperationException($"{p.Name}: a setting of a type this test does not change"),
            });
        }
    }

    [Fact]
    public void Worlds_one_after_the_other_start_from_the_same_defaults()
    {
        // Assert.All passes on an empty list, so a wrong reflection filter would let the checks
        // below succeed without this minimum.
        Assert.True(Settings.Length >= 50, "the settings are read as static properties");
        Dictionary<string, object?> first, second;
        var (w1, gc1, _) = Battle(1);
        using (w1)
        {
            first = ReadSettings();
            Assert.Same(gc1, Game_Controller_CS.Instance);
            ChangeEverySetting();
            // Battle creates no indicator, so one is put in by hand; the null check on the second
            // world would prove nothing otherwise.
            Speed_Indicator.Instance = new Indicator();
            // Control: the writes took, in this world.
            Assert.All(Settings, p => Assert.NotEqual(first[p.Name], p.GetValue(null)));
        }

        // No battle is built here, so a singleton that is not null could only have come from the
        // disposed first world.
        using var w2 = new GameWorld(1);
        Assert.Null(Game_Controller_CS.Instance);
        Assert.Null(ID_Manager_CS.Instance);
        Assert.Null(AI_Headquaters_CS.Instance);
        Assert.Null(Speed_Indicator.Instance);
        second = ReadSettings();
        Assert.Equal(first, second);
        // The game's buttons come with the new world's settings too.
        var input = new ScriptedInput();
        w2.Input.Backend = input;
        input.Hold(KeyCode.JoystickButton(4));
        w2.Frame(0.02f);
        Assert.True(w2.Input.GetButton("Bumper L"));
    }

    [Fact]
    public void Worlds_side_by_side_do_not_see_each_others_singletons_or_settings()
    {
        var (a, gcA, idsA) = Battle(1);
        var (b, gcB, idsB) = Battle(2);
        using (a)
        using (b)
        {
            Assert.NotSame(gcA, gcB);
            General_Settings_CS.Input_Type = 3;      // b is current: it was made last
            // Stepping a world makes it current, so the same static names now read a's values: 1
            // here while b holds 3.
            a.Frame(0.02f);
            Assert.Same(gcA, Game_Controller_CS.Instance);
            Assert.Same(idsA, ID_Manager_CS.Instance);
            Assert.Equal(1, General_Settings_CS.Input_Type);
            General_Settings_CS.Allow_Instant_Quit = false;

            b.Frame(0.02f);
            Assert.Same(gcB, Game_Controller_CS.Instance);
            Assert.Same(idsB, ID_Manager_CS.Instance);
            Assert.Equal(3, General_Settings_CS.Input_Type);
            Assert.True(General_Settings_CS.Allow_Instant_Quit);

            // Destroying a's controller clears a's singletons only.
            a.DestroyImmediate(gcA.GameObject);
            // b was current until the line above, so a null here shows that DestroyImmediate made
            // a current.
            Assert.Null(Game_Controller_CS.Instance);
            b.Frame(0.02f);
            Assert.Same(gcB, Game_Controller_CS.Instance);
        }
    }

    [Fact]
    public void Worlds_on_parallel_threads_keep_their_own_state_while_they_run()
    {
        // An assertion thrown on a worker thread would end the process, so failures are collected
        // and checked after both joins.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Both threads finish building before either starts its 300 frames, so the loops overlap.
        using var start = new Barrier(2);
        void Run(int inputType)
        {
            var (w, gc, _) = Battle(inputType);
            using (w)
            {
                General_Settings_CS.Input_Type = inputType;
                start.SignalAndWait();
                for (int i = 0; i < 300; i++)
                {
                    w.Frame(0.02f);
                    if (General_Settings_CS.Input_Type != inputType) failures.Enqueue($"world {inputType} read input type {General_Settings_CS.Input_Type}");
                    if (!ReferenceEquals(Game_Controller_CS.Instance, gc)) failures.Enqueue($"world {inputType} saw another controller");
                    // Writing on every pass gives a shared setting 300 chances to show the other
                    // thread's 2 or 4.
                    General_Settings_CS.Input_Type = inputType;
                }
            }
        }
        var t1 = new Thread(() => Run(2));
        var t2 = new Thread(() => Run(4));
        t1.Start(); t2.Start();
        t1.Join(); t2.Join();
        Assert.Empty(failures);
    }

    /// <summary>Process-wide on purpose: where the content files are, read before any world exists.</summary>
    static readonly string[] ProcessWide = ["Ironvale.Content.Tanks.TankCatalog._content"];

    [Fact]
    public void Game_and_content_code_keep_no_writable_static_fields()
    {
        // A static field that can be written is state every world in the process shares (a singleton's Instance, a
        // setting): it belongs in a WorldLocal, behind the same name. Per-thread scratch lists share nothing.
        var offenders = new List<string>();
        foreach (var asm in new[] { typeof(Game_Controller_CS).Assembly, typeof(SceneCatalog).Assembly })
            foreach (var type in asm.GetTypes())
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Constants and readonly fields cannot be reassigned; types whose name starts
                    // with '<' hold cached lambdas.
                    if (f.IsLiteral || f.IsInitOnly || type.Name.StartsWith('<')) continue;
                    if (f.GetCustomAttribute<ThreadStaticAttribute>() != null) continue;
                    // A nested type's FullName joins the names with '+', and an entry in
                    // ProcessWide has to match this form exactly.
                    string name = type.FullName + "." + f.Name;
                    if (!ProcessWide.Contains(name)) offenders.Add(name);
                }
        Assert.True(offenders.Count == 0, "static state shared by every world: " + string.Join(", ", offenders));
    }
}
