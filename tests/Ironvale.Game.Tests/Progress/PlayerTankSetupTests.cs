/*
 * Runs small missions in a MissionFixture and inspects the tanks they spawn. A test first writes
 * the selected tank and its upgrade or skin to Store, then calls Load, which builds the level and
 * runs it for half a second; the order matters because the mission takes its choices from the
 * record as it runs. Player_Tanks and Logged then gather what came of it. The friend test builds a
 * level of its own, without the spawn manager. xUnit creates the class anew for each test, so each
 * has its own fixture.
 */
using Ironvale.Content.Missions;
using Ironvale.Engine;
using Ironvale.Engine.Storage;
using Ironvale.Game.Tests.Mission;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Progress;

/// <summary>
/// The player's tank in a mission: only the selected tank's spawn event comes on, its tank takes the upgrade row of
/// its level (top speed, reload, turret speed) and the spawn event the row's multipliers, each logged once by each.
/// </summary>
public class PlayerTankSetupTests : IDisposable
{
    readonly MissionFixture _f = new();
    ISettingsStore Store => _f.World.GetService<ISettingsStore>()!;

    public void Dispose() => _f.Dispose();

    // Four player spawn events, off, with the spawn manager and the multiplier writer of the mission scene.
    void Load(int chosen)
    {
        MissionScene.Add_Player_Tank_Parts(_f.World);
        var objects = new List<string>();
        // The events stand 12 apart along x, from 12 for Player_1 to 48 for Player_4. Each is
        // inactive, so a tank appears only when the mission switches its event on.
        for (int n = 1; n <= 4; n++)
            objects.Add(MissionFixture.Event($"Player_{n}", $"Trigger_Type: timer, Event_Type: spawn, Prefab_Object: 'template:Player{n}', Relationship: 0, Tank_ID: 1, AI_Driven: false, WayPoint_Pack: ~",
                $"active: false, position: [{n * 12}, 0.9, 0]"));
        // Any number outside 1 to 4 gives ~, the YAML null, so the multiplier writer has no spawn
        // event to write to.
        string target = chosen is >= 1 and <= 4 ? $"/Player_{chosen}" : "~";
        objects.Add($"{{ name: Frame, components: [ {{ type: playerspawnManager, Tanks: [/Player_1, /Player_2, /Player_3, /Player_4] }}, {{ type: MyControllDamage, Attack_Multiplier_: {target}, Defence_Multiplier_: {target} }} ] }}");
        _f.Load(MissionFixture.Level(objects.ToArray()));
        _f.Run(0.5f);
    }

    /// <summary>
    /// A spawn event that produced no tank yields null and is dropped by OfType, so the array's
    /// length is the number of player tanks in the world.
    /// </summary>
    GameObject[] Player_Tanks() => Enumerable.Range(1, 4).Select(n => _f.Tank($"Player_{n}")).OfType<GameObject>().ToArray();

    int Logged(string text) => _f.World.Log.Entries.Count(e => e.Text == text);

    /// <summary>
    /// The columns after tank and level are top speed, reload time, turret speed, attack, defence
    /// and log text. Tank 1 going from level 0 to 1 doubles its speed from 10 to 20 and halves its
    /// reload from 4 to 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 10f, 4f, 120f, 2f, 4f, "Tank 1 Deff Working")]
    [InlineData(1, 1, 20f, 2f, 180f, 3f, 5f, "Tank 1 Level 1 Working")]
    [InlineData(2, 0, 12f, 3f, 120f, 3f, 5f, "Tank 2 Deff Working")]
    [InlineData(2, 1, 15f, 1.5f, 180f, 4f, 5.5f, "Tank 2 Level 1 Working")]
    [InlineData(3, 0, 10f, 2f, 120f, 4f, 5.5f, "Tank 3 Deff Working")]
    [InlineData(3, 1, 15f, 1.5f, 180f, 5f, 6f, "Tank 3 Level 1 Working")]
    [InlineData(4, 0, 10f, 1.5f, 150f, 5f, 6f, "Tank 4 Deff Working")]
    [InlineData(4, 1, 15f, 1f, 200f, 6f, 8f, "Tank 4 Level 1 Working")]
    public void The_spawned_tank_takes_its_upgrade_row(int tank, int level, float speed, float reload, float traverse, float attack, float defence, string log)
    {
        Store.SetInt("playertank", tank);
        Store.SetInt("ctank" + tank, level);
        Load(tank);
        var top = Assert.Single(Player_Tanks());
        // Together with Assert.Single this shows that one tank came on and that it is the selected
        // one.
        Assert.Same(top, _f.Tank($"Player_{tank}"));
        Assert.Equal(speed, top.GetComponentInChildren<Drive_Control_CS>()!.Max_Speed);
        Assert.All(top.GetComponentsInChildren<Cannon_Fire_CS>(), c => Assert.Equal(reload, c.Reload_Time));
        Assert.Equal(traverse, top.GetComponentInChildren<Turret_Horizontal_CS>()!.Speed_Mag);
        var special = top.GetComponent<Special_Settings_CS>()!;
        Assert.Equal(attack, special.Attack_Multiplier);
        Assert.Equal(defence, special.Defence_Multiplier);
        // Written before the wheels take their spin cap from the top speed.
        var wheel = top.GetComponentsInChildren<Drive_Wheel_Parent_CS>().First();
        Assert.Equal(Drive_Wheel_Parent_CS.Max_Speed_Cap(speed, wheel.Radius), wheel.maxAngVelocity, 4);
        // One entry comes from the tank and one from the spawn event. A count of 1 would mean a
        // writer was missed, 3 or more that one ran again.
        Assert.Equal(2, Logged(log));
        Assert.Equal("Player", top.Transform.Find("MainBody")!.GameObject.Tag);
    }

    [Fact]
    public void No_tank_selected_places_no_player_tank_and_writes_nothing()
    {
        // Nothing is stored beforehand, so playertank reads as its default of 0, no tank chosen.
        Load(0);
        Assert.Empty(Player_Tanks());
        Assert.DoesNotContain(_f.World.Log.Entries, e => e.Text.Contains("Working", StringComparison.Ordinal));
    }

    [Fact]
    public void An_upgrade_level_outside_the_table_leaves_the_tank_as_it_was_built()
    {
        // Taken from the template before the mission runs, so the test follows the template if its
        // speed is changed.
        var built = _f.World.GetTemplate("Player3")!.GetComponentInChildren<Drive_Control_CS>(includeInactive: true)!.Max_Speed;
        Store.SetInt("playertank", 3);
        // Rows exist for levels 0 and 1, so 2 matches none: the speed stays as built and the
        // attack multiplier stays at 1.
        Store.SetInt("ctank3", 2);
        Load(3);
        var top = Assert.Single(Player_Tanks());
        Assert.Equal(built, top.GetComponentInChildren<Drive_Control_CS>()!.Max_Speed);
        Assert.Equal(1f, top.GetComponent<Special_Settings_CS>()!.Attack_Multiplier);
    }

    [Fact]
    public void A_friend_built_from_a_player_template_is_not_the_players_tank()
    {
        Store.SetInt("playertank", 2);
        Store.SetInt("ctank2", 0);
        MissionScene.Add_Player_Tank_Parts(_f.World);
        var built = _f.World.GetTemplate("Player2")!.GetComponentInChildren<Drive_Control_CS>(includeInactive: true)!.Max_Speed;
        // 12 is the top speed in tank 2's level 0 row. If the template already had it, the
        // comparison below could not show that the row was left out.
        Assert.NotEqual(12f, built);
        // The template and Relationship match the player's event, but Tank_ID is 2 and AI_Driven
        // is not set to false. The event is not made inactive either, so it needs no spawn
        // manager.
        _f.Load(MissionFixture.Level(MissionFixture.Event("Friend_2", "Trigger_Type: timer, Event_Type: spawn, Prefab_Object: 'template:Player2', Relationship: 0, Tank_ID: 2, WayPoint_Pack: ~", "position: [0, 0.9, 0]")));
        _f.Run(0.5f);
        var friend = _f.Tank("Friend_2")!;
        Assert.Equal(built, friend.GetComponentInChildren<Drive_Control_CS>()!.Max_Speed);
        Assert.NotEqual("Player", friend.Transform.Find("MainBody")!.GameObject.Tag);
    }

    [Fact]
    public void Camouflage_and_flag_are_painted_on_the_spawned_tank_only()
    {
        Store.SetInt("playertank", 1);
        Store.SetInt("skintank1", 1);
        Load(1);
        var top = _f.Tank("Player_1")!;
        var painted = top.GetComponentsInChildren<Ironvale.Engine.Rendering.Renderer>().SelectMany(r => r.Materials).Where(m => m.Name.EndsWith(" Base camo 1", StringComparison.Ordinal)).ToList();
        // Guards the next check, which would prove nothing about the colour if no material had
        // matched the name.
        Assert.NotEmpty(painted);
        Assert.All(painted, m => Assert.Equal(PlainTankPaint.BaseTint(1), m.Color));
        var template = _f.World.GetTemplate("Player1")!;
        // The paint must sit on materials belonging to the spawned tank. Painting ones shared with
        // the template would show up here and on later tanks built from it.
        Assert.DoesNotContain(template.GetComponentsInChildren<Ironvale.Engine.Rendering.Renderer>(includeInactive: true).SelectMany(r => r.Materials), m => m.Name.Contains("camo", StringComparison.Ordinal));
    }
}
