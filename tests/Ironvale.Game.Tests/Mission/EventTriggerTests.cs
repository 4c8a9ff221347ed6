/*
 * Tests how mission events are triggered and what they do once they start, on small levels written
 * as text. Each test composes a level from the MissionFixture helpers, loads it, runs it for a
 * stretch of game time and kills tanks by name where the trigger needs it. Most tests read the
 * outcome from m.Result, whose At stays null until a result is decided; the others look at
 * objects, components or the warning log. Runs add up, so a later check sees the time of all
 * earlier Run calls in that test.
 */
using Quorvane.VRD;
using static Ironvale.Game.Tests.Mission.MissionFixture;

namespace Ironvale.Game.Tests.Mission;

public class EventTriggerTests
{
    [Theory]
    [InlineData(0f, 0.02f)]     // fires on the first frame
    [InlineData(5f, 5.0f)]
    [InlineData(12.5f, 12.5f)]
    public void A_timer_event_fires_at_its_time(float triggerTime, float expectedAt)
    {
        using var m = new MissionFixture();
        m.Load(Level(Result_Event("Win", $"Trigger_Type: timer, Trigger_Time: {triggerTime}")));
        m.Run(triggerTime + 1f);
        Assert.NotNull(m.Result.At);
        // One 0.02 s frame of slack: the event is set up in the frame it starts.
        Assert.InRange(m.Result.At!.Value, expectedAt, expectedAt + 0.041f);
    }

    /// <summary>
    /// Opener fires at 20 s and only then does the 5 s of Win begin, which puts the result at 25 s.
    /// Checking at 24.5 s rules out a timer that counted from the level's start, and the second run
    /// carries the clock to 25.5 s.
    /// </summary>
    [Fact]
    public void A_disabled_timer_event_counts_from_when_another_event_enables_it()
    {
        using var m = new MissionFixture();
        m.Load(Level([
            Event("Opener", "Trigger_Type: timer, Trigger_Time: 20, Event_Type: none, Disabled_Events: [/Win]"),
            .. Result_Event("Win", "Trigger_Type: timer, Trigger_Time: 5", settings: "active: false"),
        ]));
        m.Run(24.5f);
        Assert.Null(m.Result.At);
        m.Run(1f);
        // The fallback of -1 turns a missing result into a plain range failure.
        Assert.InRange(m.Result.At ?? -1f, 24.98f, 25.06f);
    }

    /// <summary>
    /// Switch acts at 1 s and Win needs 2 s more, so it wins at about 3 s. Lose would fire at 3 s
    /// as well, so it has to be gone by then for the result to be certain.
    /// </summary>
    [Fact]
    public void Starting_an_event_destroys_its_useless_events_and_enables_its_disabled_ones_even_without_an_action()
    {
        using var m = new MissionFixture();
        m.Load(Level([
            Event("Switch", "Trigger_Type: timer, Trigger_Time: 1, Event_Type: none, Useless_Events: [/Lose], Disabled_Events: [/Win]"),
            .. Result_Event("Lose", "Trigger_Type: timer, Trigger_Time: 3", result: 1),
            .. Result_Event("Win", "Trigger_Type: timer, Trigger_Time: 2", settings: "active: false"),
        ]));
        m.Run(5f);
        Assert.Null(m.World.Find("Lose"));
        Assert.Equal("won", m.Result.Text);
        Assert.InRange(m.Result.At!.Value, 2.98f, 3.1f);
    }

    [Fact]
    public void An_event_whose_trigger_code_matches_nothing_never_fires_but_its_action_still_checks_its_references()
    {
        using var m = new MissionFixture();
        // Trigger type 1 with operator 2 is no trigger at all; the file loader refuses a bad code, code can still set one.
        m.Load(Level(Result_Event("Win", "Trigger_Type: destroyed, Trigger_Tanks: []")));
        // The operator has to change before the first Run: with no tanks listed and the default
        // operator, this trigger would fire at once.
        var c = m.Object("Win").GetComponent<Event_Controller_CS>()!;
        c.Operator_Type = 2;
        m.Load(Level(Event("Message", "Trigger_Type: timer, Event_Type: message")));
        m.Run(2f);
        Assert.Null(m.Result.At);
        // The message event names no text object, so it must warn instead of acting. The match is
        // exact, down to the double space after the name.
        Assert.Contains(m.World.Log.Texts(Ironvale.Engine.LogLevel.Warning), w => w == "The event (Message)  cannot be executed, because the 'Text' is not assigned.");
    }

    public static TheoryData<string, int, bool> DestructionCases => new()
    {
        // trigger settings, tanks destroyed (of three), fires
        { "Operator_Type: and", 2, false },
        { "Operator_Type: and", 3, true },
        { "Operator_Type: and, All_Trigger_Flag: false, Necessary_Num: 2", 1, false },
        { "Operator_Type: and, All_Trigger_Flag: false, Necessary_Num: 2", 2, true },
        { "Operator_Type: or", 0, false },
        { "Operator_Type: or", 1, true },
    };

    [Theory]
    [MemberData(nameof(DestructionCases))]
    public void A_destruction_trigger_fires_on_the_tanks_it_asks_for(string settings, int killed, bool fires)
    {
        // One fixture covers all cases; only the trigger settings and the number of kills change.
        using var m = new MissionFixture();
        m.Load(Level([
            Spawn("E1", -40, 40), Spawn("E2", 0, 40), Spawn("E3", 40, 40),
            .. Result_Event("Win", $"Trigger_Type: destroyed, Trigger_Tanks: [/E1, /E2, /E3], {settings}"),
        ]));
        // Gives the three spawn events time to place their tanks, since a tank must exist before
        // it can be killed.
        m.Run(1f);
        // Deliberately not the order in the trigger's list: one kill takes E2, so an "or" trigger
        // cannot pass by watching only the first tank.
        string[] order = ["E2", "E3", "E1"];
        for (int i = 0; i < killed; i++) m.Kill(order[i]);
        m.Run(1f);
        Assert.Equal(fires, m.Result.At != null);
    }

    /// <summary>
    /// E1 has one respawn, due 2 s after its death, and E2 has none. After the first two kills both
    /// have been destroyed once, but E1 comes back, so the trigger must hold until E1 dies a second
    /// time.
    /// </summary>
    [Fact]
    public void A_tank_with_a_respawn_left_is_not_finished_until_its_last_life()
    {
        using var m = new MissionFixture();
        m.Load(Level([
            Spawn("E1", -30, 40, extra: "Respawn_Times: 1, Auto_Respawn_Interval: 2"), Spawn("E2", 30, 40),
            .. Result_Event("Win", "Trigger_Type: destroyed, Trigger_Tanks: [/E1, /E2]"),
        ]));
        m.Run(1f);
        m.Kill("E1");
        m.Kill("E2");
        // Long enough for the 2 s respawn to finish. The tag read below shows that E1 is alive
        // again, so the missing result is not just a slow trigger.
        m.Run(4f);
        Assert.Null(m.Result.At);
        Assert.Equal("Untagged", m.Object("E1").Tag);
        m.Run(1f);
        m.Kill("E1");
        m.Run(1f);
        Assert.NotNull(m.Result.At);
    }

    [Fact]
    public void An_AND_trigger_waits_for_a_spawn_event_that_has_not_spawned_yet()
    {
        using var m = new MissionFixture();
        m.Load(Level([
            Spawn("E1", 0, 40, extra: "Trigger_Time: 5"),
            .. Result_Event("Win", "Trigger_Type: destroyed, Trigger_Tanks: [/E1]"),
        ]));
        // At 3 s the tank does not exist yet, and absent must not be taken for destroyed. At 6 s
        // it has spawned and lives, so there is still no result until the kill.
        m.Run(3f);
        Assert.Null(m.Result.At);
        m.Run(3f);
        Assert.Null(m.Result.At);
        m.Kill("E1");
        m.Run(0.5f);
        Assert.NotNull(m.Result.At);
    }

    /// <summary>
    /// With "or" some listed tank must be destroyed, and an empty list has none. With "and", the
    /// default here, no listed tank is left standing, so the condition holds from the start and the
    /// result comes within 0.1 s.
    /// </summary>
    [Fact]
    public void An_OR_trigger_with_no_tanks_never_fires_and_an_AND_trigger_with_none_fires_at_once()
    {
        using var m = new MissionFixture();
        m.Load(Level([
            .. Result_Event("Lose", "Trigger_Type: destroyed, Operator_Type: or, Trigger_Tanks: []", result: 1),
        ]));
        m.Run(2f);
        Assert.Null(m.Result.At);
        m.Load(Level(Result_Event("Win", "Trigger_Type: destroyed, Trigger_Tanks: []")));
        m.Run(0.1f);
        Assert.Equal("won", m.Result.Text);
    }

    [Fact]
    public void Only_the_first_result_counts_and_subscribers_hear_it_once()
    {
        using var m = new MissionFixture();
        var heard = new List<bool?>();
        // Subscribed before the level loads, so no decision can be missed.
        m.Result.Decided += r => heard.Add(r.Won);
        m.Load(Level([
            .. Result_Event("Win", "Trigger_Type: timer, Trigger_Time: 1"),
            .. Result_Event("Lose", "Trigger_Type: timer, Trigger_Time: 2", result: 1),
        ]));
        // Runs past both timers: Lose comes due at 2 s and must neither notify again nor replace
        // the result from 1 s.
        m.Run(3f);
        Assert.Equal([true], heard);
        Assert.Equal("won", m.Result.Text);
        // A decided result also has side effects: its canvas is shown and pausing is turned off.
        Assert.True(m.Object("Win_Canvas").GetComponent<Ironvale.Engine.UI.Canvas>()!.Enabled);
        Assert.False(Game_Controller_CS.Instance!.Allow_Pause);
    }

    [Fact]
    public void A_message_event_puts_its_text_on_the_message_line()
    {
        using var m = new MissionFixture();
        // Line starts with only a RectTransform and a Text, so the UI_Text_Control_CS found later
        // was added at run time. The colour is quoted because an unquoted # after a space starts a
        // comment in YAML.
        m.Load(Level([
            "{ name: Line, components: [ { type: RectTransform }, { type: Text } ] }",
            Event("Say", "Trigger_Type: timer, Trigger_Time: 1, Event_Type: message, Event_Text: /Line, Event_Message: Hold the bridge, Event_Message_Color: '#FF0000'"),
        ]));
        m.Run(2.5f);
        var line = m.Object("Line");
        Assert.Equal("Hold the bridge", line.GetComponent<Ironvale.Engine.UI.Text>()!.Content);
        Assert.NotNull(line.GetComponent<UI_Text_Control_CS>());
        // An event that has done its work removes its own object.
        Assert.Null(m.World.Find("Say"));
    }

    /// <summary>
    /// The change comes at 1 s and the tank at 3 s, so the new route and distance must be kept with
    /// the spawn event and handed to the tank when it appears. Reading the settings at 4 s leaves
    /// it a second to do so.
    /// </summary>
    [Fact]
    public void An_AI_change_aimed_at_a_spawn_event_that_has_not_spawned_gives_its_tank_the_new_values()
    {
        using var m = new MissionFixture();
        m.Load(Level([
            "{ name: Route, children: [ { name: WP, position: [0, 0, -80] } ] }",
            Spawn("Late", 0, 40, extra: "Trigger_Time: 3"),
            Event("Change", "Trigger_Type: timer, Trigger_Time: 1, Event_Type: ai_change, Target_Tanks: [/Late], New_WayPoint_Pack: /Route, New_Approach_Distance: 55"),
        ]));
        m.Run(4f);
        var s = m.Tank("Late")!.GetComponent<AI_Settings_CS>()!;
        Assert.Equal(("Route", 55f), (s.WayPoint_Pack!.Name, s.Approach_Distance));
    }

    [Fact]
    public void An_artillery_event_orders_its_barrage_on_the_target_and_one_without_a_battery_warns()
    {
        using var m = new MissionFixture();
        m.Load(Level([
            "{ name: Battery, components: [ { type: Artillery_Fire_CS, Radius: 5 } ] }",
            "{ name: Target_Area, position: [0, 0, 60] }",
            Event("Barrage", "Trigger_Type: timer, Trigger_Time: 1, Event_Type: artillery, Artillery_Script: /Battery, Artillery_Target: /Target_Area, Artillery_Num: 3"),
            Event("Dud", "Trigger_Type: timer, Event_Type: artillery, Artillery_Target: /Target_Area"),
        ]));
        // Stops 0.1 s after the order, while the barrage of three is still under way, because
        // isFiring is only a passing state.
        m.Run(1.1f);
        Assert.True(m.Object("Battery").GetComponent<Artillery_Fire_CS>()!.isFiring);
        Assert.Null(m.World.Find("Barrage"));
        // Dud does have a target, but one message covers both fields, so it names the two even
        // when only the battery is missing.
        Assert.Contains("The event (Dud)  cannot be executed, because the 'Artillery_Script' and 'Artillery_Target' are not assigned.",
            m.World.Log.Texts(Ironvale.Engine.LogLevel.Warning));
    }
}
