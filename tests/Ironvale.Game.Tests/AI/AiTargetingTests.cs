/*
 * Checks how a computer-driven tank gains, shares and loses a target, how its hand reacts to what
 * it touches, and how long a hit keeps it awake. Each run builds a fresh AiFixture, places tanks
 * by side and position, lets simulated time pass, then reads the state of the driver, its aiming
 * and its hand. Targets come out of the running world, so the run lengths have to cover the
 * headquarters' order and the driver's own check. Touches and hits are fed in by calling the hand
 * and the wake routines directly.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.AI;

/// <summary>
/// The number after the name in AddTank is the side: different numbers make enemies, equal ones
/// friends. Opponents are mostly added with ai: false, so they stay where they are put and the
/// distances below hold for the whole run.
/// </summary>
public class AiTargetingTests
{
    /// <summary>A hill 12 m high, about 40 m across, centred on (150, 150).</summary>
    static float Hill(float x, float z)
    {
        float d2 = (x - 150f) * (x - 150f) + (z - 150f) * (z - 150f);
        // A bell curve with a spread of 12 m. At 20 m from the centre exp(-400 / 288) is about
        // 0.25, which leaves 3 m of height; at 60 m the ground is practically flat again.
        return 12f * MathF.Exp(-d2 / (2f * 12f * 12f));
    }

    /// <summary>
    /// The last two rows bracket the 300 m radius that the test gives the hunter. A change to that
    /// radius needs new distances here.
    /// </summary>
    public static TheoryData<string, float, bool> Sightings => new()
    {
        // name, distance of the enemy straight ahead on open ground, whether it is engaged
        { "near, in the open", 80f, true },
        { "inside the visibility radius", 250f, true },
        { "beyond the visibility radius", 320f, false },
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void An_enemy_in_the_open_is_engaged_within_the_visibility_radius_only(string name, float distance, bool engaged)
    {
        // The farthest prey stands at z = 100 + 320 = 420, so the field has to be larger than
        // that.
        using var f = new AiFixture(size: 500f);
        var hunter = f.AddTank("Hunter", 1, new Vector3(100f, 0f, 100f), configure: s => s.Visibility_Radius = 300f);
        var prey = f.AddTank("Prey", 0, new Vector3(100f, 0f, 100f + distance), ai: false);
        f.Run(5f);   // the headquarters orders after 3 s, the AI checks once a second

        // Compared through Assert.True so that a failure prints the row's name.
        Assert.True(engaged == (hunter.AI!.Action_Type == 1), name);
        Assert.Equal(engaged, hunter.AI.Detect_Flag);
        Assert.Equal(engaged ? prey.Hull.Transform : null, hunter.AI.Target_Transform);
        // The driver and the aiming each hold a target of their own, and both have to agree: a
        // tank out of range must be in neither.
        Assert.Equal(engaged ? prey.Hull.Transform : null, hunter.Aiming!.Target_Transform);
    }

    [Fact]
    public void An_enemy_behind_a_hill_is_not_seen_and_one_beside_it_is()
    {
        // Hunter and hidden tank stand 60 m either side of the summit. Their distance of 120 m is
        // well within the radius of 300 m, so only the hill can keep the target away.
        using var f = new AiFixture(Hill);
        var hunter = f.AddTank("Hunter", 1, new Vector3(150f, 0f, 90f), configure: s => s.Visibility_Radius = 300f);
        var hidden = f.AddTank("Hidden", 0, new Vector3(150f, 0f, 210f), ai: false);
        f.Run(8f);
        Assert.Null(hunter.AI!.Target_Transform);
        Assert.Equal(0, hunter.AI.Action_Type);
        Assert.False(hunter.AI.Check_for_Assigning(hidden.Helper));

        // Control: the same tank driven out from behind the hill is picked up at the next order.
        hidden.Hull.Transform.Position = new Vector3(220f, Hill(220f, 210f) + 1f, 210f);
        // The line from (150, 90) to (220, 210) passes about 30 m from the summit, where the hill
        // is only some 0.5 m high, so it no longer blocks the view.
        f.Run(5f);
        Assert.True(hunter.AI.Check_for_Assigning(hidden.Helper));
        Assert.Equal(hidden.Hull.Transform, hunter.AI.Target_Transform);
        Assert.Equal(1, hunter.AI.Action_Type);
    }

    /// <summary>
    /// Being assigned a target and detecting it are separate states: the blind sector holds back
    /// only the second, and the tank acts only when it has both.
    /// </summary>
    [Fact]
    public void An_enemy_in_the_rear_blind_sector_is_ignored_until_a_hit_wakes_the_tank_for_five_seconds()
    {
        using var f = new AiFixture();
        var hunter = f.AddTank("Hunter", 1, new Vector3(150f, 0f, 150f), yaw: 0f, configure: s => s.Dead_Angle = 30f);
        // 5 m to the side and 90 m back gives atan(5 / 90), about 3°, far inside the dead angle of
        // 30.
        var sneaky = f.AddTank("Sneaky", 0, new Vector3(155f, 0f, 60f), ai: false);   // 3° off dead astern
        f.Run(8f);
        Assert.Equal(sneaky.Hull.Transform, hunter.AI!.Target_Transform);   // assigned: the line is clear
        Assert.False(hunter.AI.Detect_Flag);                               // but not seen: it is behind
        Assert.Equal(0, hunter.AI.Action_Type);

        // Starting the routine by hand stands for a hit, so no shell has to be fired and no damage
        // is done.
        hunter.AI.StartCoroutine(hunter.AI.Wake_Up_Timer());
        f.Run(1.5f);
        Assert.True(hunter.AI.Wakeful_Flag);
        Assert.True(hunter.AI.Detect_Flag);
        Assert.Equal(1, hunter.AI.Action_Type);
        f.Run(2f);
        hunter.AI.StartCoroutine(hunter.AI.Wake_Up_Timer());   // a second hit restarts the five seconds
        f.Run(4.5f);
        // The second hit came 3.5 s after the first, so this is 8 s after the first and 4.5 s
        // after the second. A count that had not restarted would have ended at 5 s.
        Assert.True(hunter.AI.Wakeful_Flag);
        f.Run(1f);
        Assert.False(hunter.AI.Wakeful_Flag);
        // Zero shows that no timer is left counting, the overtaken first one included.
        Assert.Equal(0, hunter.AI.Wake_Up_Timer_ID);
    }

    [Fact]
    public void A_target_that_hides_is_dropped_after_about_the_lost_count()
    {
        using var f = new AiFixture(size: 400f, props: w => AiFixture.Wall(w, 200f, 200f, 60f, 2f));
        var hunter = f.AddTank("Hunter", 1, new Vector3(200f, 0f, 100f), configure: s =>
        {
            s.Lost_Count = 6f;
            s.Approach_Distance = float.PositiveInfinity;   // it turns to face but does not drive
        });
        // The line from the hunter crosses z = 200 at about x = 230.8, just past the end of the
        // wall. Moving either tank or the wall a little can hide the prey from the start.
        var prey = f.AddTank("Prey", 0, new Vector3(240f, 0f, 230f), ai: false);
        f.Run(5f);
        Assert.True(hunter.AI!.Detect_Flag);
        prey.Hull.Transform.Position = new Vector3(200f, 1f, 230f);   // now behind the wall
        // Stays at -1 if the target is never dropped, which then fails the range check below.
        float droppedAt = -1f;
        float t = 0f;
        f.Run(12f, () =>
        {
            // Has to match the length of a frame in Run, or the measured time is wrong.
            t += 0.02f;
            if (droppedAt < 0f && hunter.AI.Target_Transform == null) droppedAt = t;
        });
        // The margin of 1.5 s either side of the count of 6 allows for the check running only once
        // a second.
        Assert.InRange(droppedAt, 4.5f, 7.5f);
        Assert.Equal(0, hunter.AI.Action_Type);
        Assert.Equal(0, hunter.Aiming!.Mode);
    }

    [Fact]
    public void The_headquarters_picks_the_nearest_visible_enemy_and_the_later_of_two_equals()
    {
        using var f = new AiFixture(props: w => AiFixture.Wall(w, 150f, 140f, 10f, 2f));
        // From here Blocked is 60 m away, Left and Right are both sqrt(50² + 60²), about 78 m, and
        // Far is 180 m. With Blocked out of sight, the tie decides.
        var a = f.AddTank("A", 0, new Vector3(150f, 0f, 100f));
        var blocked = f.AddTank("Blocked", 1, new Vector3(150f, 0f, 160f), ai: false);   // nearest, but behind the wall
        var left = f.AddTank("Left", 1, new Vector3(100f, 0f, 160f), ai: false);
        // Has to be added after Left: the later of two equal distances wins, so swapping the two
        // lines changes the expected target.
        var right = f.AddTank("Right", 1, new Vector3(200f, 0f, 160f), ai: false);
        var far = f.AddTank("Far", 1, new Vector3(150f, 0f, 280f), ai: false);
        f.Run(3.5f);
        Assert.Equal(right.Hull.Transform, a.AI!.Target_Transform);
        _ = blocked; _ = left; _ = far;
    }

    [Fact]
    public void Destroyed_tanks_and_no_attack_tanks_get_no_orders_and_a_destroyed_target_is_replaced()
    {
        using var f = new AiFixture();
        var pacifist = f.AddTank("Pacifist", 0, new Vector3(100f, 0f, 100f), configure: s => s.No_Attack = true);
        var hunter = f.AddTank("Hunter", 0, new Vector3(200f, 0f, 100f));
        var first = f.AddTank("First", 1, new Vector3(200f, 0f, 150f), ai: false);
        var second = f.AddTank("Second", 1, new Vector3(200f, 0f, 190f), ai: false);
        f.Run(5f);
        Assert.Null(pacifist.AI!.Target_Transform);
        Assert.Equal(first.Hull.Transform, hunter.AI!.Target_Transform);

        // The tag on the top object alone marks a tank as destroyed. The hull stays in place and
        // in view, so the hunter lets go because of the tag and not because it lost sight.
        first.Top.Tag = "Finish";
        f.Run(1.5f);   // noticed at the next check, which asks the headquarters at once
        Assert.Equal(second.Hull.Transform, hunter.AI.Target_Transform);
        Assert.Null(pacifist.AI.Target_Transform);
    }

    [Fact]
    public void A_follower_takes_its_commanders_target_but_never_one_of_its_own_side()
    {
        using var f = new AiFixture();
        // With No_Attack the commander gets no target by itself, so its lock changes only when the
        // test sets it.
        var commander = f.AddTank("Commander", 0, new Vector3(150f, 0f, 100f), configure: s => s.No_Attack = true);
        var follower = f.AddTank("Follower", 0, new Vector3(170f, 0f, 100f), configure: s =>
        {
            s.Commander = commander.Top.Transform;
            s.No_Attack = true;   // so every target it gets comes from the commander
        });
        var enemy = f.AddTank("Enemy", 1, new Vector3(60f, 0f, 250f), ai: false);
        var ally = f.AddTank("Ally", 0, new Vector3(250f, 0f, 250f), ai: false);
        f.Run(2f);
        Assert.NotNull(follower.AI!.GetComponent<AI_Share_Target_CS>());

        // The ally is on side 0 like the follower, so this lock must not be passed on.
        commander.Aiming!.AI_Lock_On(ally.Hull.Transform);
        f.Run(2f);
        Assert.Null(follower.AI.Target_Transform);
        Assert.False(follower.AI.Is_Sharing_Target);

        commander.Aiming.AI_Lock_On(enemy.Hull.Transform);
        f.Run(2f);
        Assert.True(follower.AI.Is_Sharing_Target);
        Assert.Equal(enemy.Hull.Transform, follower.AI.Target_Transform);
        Assert.Equal(1, follower.AI.Action_Type);   // a shared target counts as seen

        commander.Aiming.AI_Lock_Off();
        f.Run(0.5f);
        // The flag, the target and the action have to go together; a target left behind would
        // outlive the lock it came from.
        Assert.False(follower.AI.Is_Sharing_Target);
        Assert.Null(follower.AI.Target_Transform);
        Assert.Equal(0, follower.AI.Action_Type);
    }

    [Fact]
    public void Pausing_stops_the_driver_and_the_hand_and_resuming_restarts_them()
    {
        using var f = new AiFixture();
        var pack = f.WaypointPack("Route", new Vector2(100f, 100f), new Vector2(200f, 200f));
        var tank = f.AddTank("Tank", 1, new Vector3(150f, 0f, 100f), configure: s => s.WayPoint_Pack = pack);
        f.Run(2f);
        tank.Top.BroadcastMessage("Pause", true);
        // No frame runs between the broadcast and the check, so the driver and the hand have to
        // react within the message itself.
        Assert.False(tank.AI!.Enabled);
        Assert.False(tank.AI.handScript!.Enabled);
        tank.Top.BroadcastMessage("Pause", false);
        Assert.True(tank.AI.Enabled && tank.AI.handScript.Enabled);
    }

    [Fact]
    public void A_destroyed_hull_removes_the_ai_object_and_its_agent()
    {
        using var f = new AiFixture();
        var tank = f.AddTank("Tank", 1, new Vector3(150f, 0f, 100f));
        f.Run(1f);
        // Fetched before the hull is destroyed, because the checks at the end ask this object
        // whether it is gone.
        var agent = tank.AI!.navAgentTransform!.GameObject;
        Assert.Equal(AI_CS.Agent_Object_Name, agent.Name);
        Assert.Same(tank.Top.Transform, agent.Transform.Parent);
        tank.Top.BroadcastMessage("MainBody_Destroyed_Linkage");
        f.Run(0.1f);
        Assert.True(agent.IsDestroyed);
        Assert.True(tank.AI.GameObject.IsDestroyed);
    }

    [Fact]
    public void Missing_settings_or_eye_log_their_errors_and_remove_the_driver()
    {
        // Both faulty tanks share one world, so each error is looked for by its own text in the
        // common log.
        using var f = new AiFixture();
        var noSettings = f.AddTank("NoSettings", 1, new Vector3(100f, 0f, 100f), withSettings: false);
        var noEye = f.AddTank("NoEye", 1, new Vector3(200f, 0f, 100f), withEye: false);
        f.Run(0.1f);
        Assert.True(noSettings.AI!.IsDestroyed);
        Assert.True(noEye.AI!.IsDestroyed);
        Assert.Contains(AI_CS.No_Settings_Error, f.World.Log.Texts(LogLevel.Error));
        Assert.Contains(AI_CS.No_Eye_Error, f.World.Log.Texts(LogLevel.Error));
        // The eyeless tank's agent went with its driver.
        Assert.Null(f.World.Find(noEye.Top.Name)!.Transform.Find(AI_CS.Agent_Object_Name));
    }
}

public class AiHandTests
{
    /// <summary>
    /// The names are keys for the switch in the test. A new name without an arm of its own falls
    /// through to the other tank's hand.
    /// </summary>
    public static TheoryData<string, bool> Touches => new()
    {
        { "another tank's part", true },
        { "a static wall", true },
        { "a wreck", false },
        { "our own tank's part", false },
        { "the ground", false },
        { "another tank's hand", false },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void The_hand_brakes_for_solid_things_in_the_way_only(string what, bool brakes)
    {
        using var f = new AiFixture();
        var tank = f.AddTank("Tank", 1, new Vector3(100f, 0f, 100f));
        // Keeps its AI, unlike most opponents, because one case needs its hand.
        var other = f.AddTank("Other", 0, new Vector3(100f, 0f, 110f));
        f.Run(0.1f);
        Collider touched = what switch
        {
            "another tank's part" => other.Hull.GetComponent<BoxCollider>()!,
            "a static wall" => Wall(f),
            "a wreck" => Wreck(other),
            "our own tank's part" => tank.Hull.GetComponent<BoxCollider>()!,
            "the ground" => f.World.Find("Terrain")!.GetComponent<TerrainCollider>()!,
            _ => other.AI!.handScript!.GetComponent<BoxCollider>()!,
        };
        var hand = tank.AI!.handScript!;
        // Called directly, so the result depends on the kind of collider alone and not on where
        // the objects stand.
        hand.OnTriggerStay(touched);
        Assert.Equal(brakes, hand.Is_Working);
        f.Run(0.1f);
        // The brake has to hold over a few frames after a single touch, and an ignored collider
        // must not start it late.
        Assert.Equal(brakes, hand.Is_Working);
        if (brakes) Assert.Equal(0f, tank.AI.Speed_Order);
    }

    static Collider Wall(AiFixture f)
    {
        var w = f.World.CreateObject("Wall");
        w.Transform.Position = new Vector3(100f, 2f, 106f);
        return w.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Tags the top object but returns the hull's collider, so the hand has to find out from a part
    /// that the whole tank is a wreck.
    /// </summary>
    static Collider Wreck(AiFixture.Tank other)
    {
        other.Top.Tag = "Finish";
        return other.Hull.GetComponent<BoxCollider>()!;
    }

    [Fact]
    public void A_lasting_blockage_triggers_the_escape_and_a_brief_touch_does_not()
    {
        using var f = new AiFixture();
        var route = f.WaypointPack("Route", new Vector2(100f, 250f), new Vector2(100f, 290f));
        var tank = f.AddTank("Tank", 1, new Vector3(100f, 0f, 100f), configure: s => s.WayPoint_Pack = route, configureAi: ai => ai.Stuck_Count = 2f);
        // Guarding its start, the other tank has nowhere to go: a lasting touch does not send it backwards.
        var guard = f.AddTank("Guard", 1, new Vector3(200f, 0f, 100f), configureAi: ai => ai.Stuck_Count = 2f);
        var wall = f.World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(100f, 2f, 150f);
        var box = wall.AddComponent<BoxCollider>();
        f.Run(0.1f);
        // One touch with no exit, so for the guard the blockage lasts through the whole test, well
        // past its count of 2 s.
        guard.AI!.handScript!.OnTriggerStay(box);
        var hand = tank.AI!.handScript!;
        hand.OnTriggerStay(box);
        f.Run(1f);
        // The touch ends after 1 s, half the count. The 2 s that follow would bring the total past
        // 2 s if the count ran on without contact.
        hand.OnTriggerExit(box);
        f.Run(2f);
        Assert.False(hand.Is_Working);
        Assert.Equal(0f, tank.AI.backoffCount);

        hand.OnTriggerStay(box);
        // Just over the count of 2 s, so the escape has begun but is still under way when the
        // speed order is read.
        f.Run(2.1f);
        Assert.True(tank.AI.backoffCount > 0f, "no escape after 2 s of blockage");
        Assert.True(tank.AI.Speed_Order < 0f, "the escape backs the tank off");
        Assert.True(guard.AI.isStaying);
        Assert.Equal(0f, guard.AI.backoffCount);
        Assert.Equal(0f, guard.AI.Speed_Order);
    }
}

public class AiWakeTests
{
    /// <summary>The frames (from the first hit) at which the tank is awake, with hits at frame 0 and at <paramref name="secondHit"/>.</summary>
    static List<int> AwakeFrames(bool oneRoutine, int secondHit)
    {
        using var f = new AiFixture();
        var tank = f.AddTank("Hunter", 1, new Vector3(150f, 0f, 150f));
        f.Run(1f);
        var ai = tank.AI!;
        // The two ways to report a hit: Wake_Up, or a new Wake_Up_Timer routine for each hit.
        void Hit() { if (oneRoutine) ai.Wake_Up(); else ai.StartCoroutine(ai.Wake_Up_Timer()); }
        var awake = new List<int>();
        Hit();
        // 600 frames of 0.02 s are 12 s. The later of the two tested hits falls at frame 300, or 6
        // s, and its five seconds end near frame 550, so the tank has calmed down before the loop
        // ends.
        for (int frame = 1; frame <= 600; frame++)
        {
            if (frame == secondHit) Hit();
            f.World.Frame(0.02f);
            if (ai.Wakeful_Flag) awake.Add(frame);
        }
        Assert.Equal(0, ai.Wake_Up_Timer_ID);
        return awake;
    }

    [Theory]
    [InlineData(100)]   // a second hit while awake takes over the count
    [InlineData(300)]   // a hit after the tank calmed down wakes it again
    public void A_hit_wakes_the_tank_for_exactly_as_long_as_the_timed_routine_does(int secondHit)
    {
        var routine = AwakeFrames(oneRoutine: false, secondHit);
        var kept = AwakeFrames(oneRoutine: true, secondHit);
        // Without this, two empty lists would count as equal and the test would pass with a tank
        // that never woke.
        Assert.NotEmpty(routine);
        // Compared frame by frame, so waking or calming down a single frame apart fails.
        Assert.Equal(routine, kept);
    }
}
