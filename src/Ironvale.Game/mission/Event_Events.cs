/*
 * Holds the actions a mission event can run when its trigger fires. Event_Controller_CS adds the
 * one that Event_Type selects and calls Prepare_Event at set-up; later its Start_Event calls
 * Execute_Event, which reads its settings from the controller. Actions that need a scene reference
 * check it during preparation, and a missing one removes both controller and action. Message, AI
 * change and destroy can run again while their trigger stays armed, whereas remove, artillery and
 * result take the event's object away after one run. Spawning works over several frames and leaves
 * the object in place, because the new tank is its child.
 */
using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.Input;

namespace Quorvane.VRD;

/// <summary>A mission event's action: prepared at set-up, executed when the trigger fires.</summary>
public class Event_Event_00_Base_CS : Behaviour
{
    /// <summary>
    /// Set by Prepare_Event and read with a null-forgiving operator in the Execute_Event overrides,
    /// so preparation has to come first.
    /// </summary>
    [NonSerialized] public Event_Controller_CS? eventControllerScript;

    /// <summary>
    /// An override calls this base version before its own checks, since Fail_Preparation needs the
    /// controller reference to remove it.
    /// </summary>
    public virtual void Prepare_Event(Event_Controller_CS eventControllerScript) => this.eventControllerScript = eventControllerScript;

    public virtual void Execute_Event() { }

    /// <summary>A required reference is missing: say so, and leave the event inert.</summary>
    protected void Fail_Preparation(string rest)
    {
        // The caller's text starts with the closing bracket: for an event named Wave2 the line
        // reads "The event (Wave2) cannot be executed, ...".
        World.Log.Warning("The event (" + Name + rest);
        // Without the controller nothing polls the trigger any more. Start_Event also tests
        // IsDestroyRequested on the action, so a trigger that fires before the removal takes
        // effect does not run it.
        if (eventControllerScript != null) Destroy(eventControllerScript);
        Destroy(this);
    }

    /// <summary>The event's whole object goes (controller, trigger and action).</summary>
    protected void Self_Destroy() => Destroy(GameObject);

    /// <summary>Self-destroys only once the trigger is used up, so an armed volume trigger can run the action again.</summary>
    protected void Self_Destroy_If_Used_Up()
    {
        // Fire_Used_Up clears Trigger_Script before it starts the event, so a spent trigger is
        // seen here as null. A trigger that stays armed is still referenced, and the object
        // survives for the next run.
        if (eventControllerScript == null || eventControllerScript.Trigger_Script == null || eventControllerScript.Trigger_Script.IsDestroyRequested) Self_Destroy();
    }

    /// <summary>
    /// Evaluated lazily: each slot is tested only when the caller's loop reaches it, so a root
    /// destroyed while an earlier one was handled is skipped. Empty slots are passed over, but a
    /// root listed twice can be returned twice.
    /// </summary>
    protected static IEnumerable<Transform> Targets(Event_Controller_CS c)
    {
        foreach (var t in c.Target_Tanks)
            if (t != null && !t.IsDestroyed && !t.GameObject.IsDestroyRequested) yield return t;
    }
}

/// <summary>Creates a tank from the event's template at the event's object, once no tank stands on the spot.</summary>
public class Event_Event_01_Spawn_Tank_CS : Event_Event_00_Base_CS
{
    /// <summary>
    /// Passed by reference to SpawnPoints.Blocked and not reset between checks; once true, it makes
    /// the spawn wait one extra frame.
    /// </summary>
    [NonSerialized] public bool isAnyTankRemoved;

    /// <summary>The tank made, once it exists.</summary>
    [NonSerialized] public GameObject? spawnedTank;

    public override void Prepare_Event(Event_Controller_CS eventControllerScript)
    {
        base.Prepare_Event(eventControllerScript);
        if (eventControllerScript.Prefab_Object == null)
            Fail_Preparation(") cannot be executed, because the 'Tank Prefab' is not assigned.");
    }

    /// <summary>
    /// Returns at once; the tank may appear many frames later, as the routine retries for as long
    /// as the spot is blocked.
    /// </summary>
    public override void Execute_Event() => StartCoroutine(Check_Spawning_Point());

    public IEnumerator Check_Spawning_Point()
    {
        while (Detect_Tank())
        {
            yield return new WaitForSeconds(1f);
            yield return null;
        }
        // Claimed in the same step as the check that found the spot free, with no yield between
        // them, so no other routine can run in the gap. The optional one-frame wait must stay
        // after the claim.
        SpawnPoints.Claim(World, Transform.Position, this);
        if (isAnyTankRemoved) yield return null;
        Spawn_Tank();
    }

    public bool Detect_Tank() => SpawnPoints.Blocked(World, Transform.Position, null, this, ref isAnyTankRemoved);

    public void Spawn_Tank()
    {
        var c = eventControllerScript!;
        // Time may have passed since the trigger fired, so the template and controller are tested
        // again before use.
        if (c.Prefab_Object == null || c.IsDestroyed) return;
        using (World.BeginCreation())
        {
            // Parented to the event's object, so mission lists that name this spawn event as a
            // root find the tank through their child searches.
            var top = World.Instantiate(c.Prefab_Object, Transform.Position, Transform.Rotation, Transform);
            top.Name = string.IsNullOrEmpty(c.Tank_Name) ? Name : c.Tank_Name;
            if (top.GetComponent<ID_Settings_CS>() is { } id)
            {
                id.Tank_ID = c.Tank_ID;
                id.Relationship = c.Relationship;
            }
            if (top.GetComponent<Respawn_Controller_CS>() is { } respawn)
            {
                respawn.This_Prefab = c.Prefab_Object;
                respawn.Respawn_Times = c.Respawn_Times;
                respawn.Auto_Respawn_Interval = c.Auto_Respawn_Interval;
                respawn.Remove_After_Death = c.Remove_After_Death;
                if (c.Remove_After_Death) respawn.Remove_Interval = c.Remove_Interval;
                respawn.Respawn_Point_Pack = c.Respawn_Point_Pack;
                respawn.Respawn_Target = c.Respawn_Target;
            }
            // A template without the multiplier component still gets the event's multipliers.
            if ((top.GetComponent<Special_Settings_CS>() ?? top.AddComponent<Special_Settings_CS>()) is { } special)
            {
                special.Attack_Multiplier = c.Attack_Multiplier;
                special.Defence_Multiplier = c.Defence_Multiplier;
            }
            // A tank not driven by the computer may have no AI settings at all; then the whole
            // block below is skipped.
            var settings = c.AI_Driven ? SpawnPoints.Hand_To_AI(top) : top.GetComponent<AI_Settings_CS>();
            if (settings != null)
            {
                // Read from the controller only now, so an AI change made through Overwrite_Values
                // while this event was waiting takes effect. Commander, the two speed rates, the
                // state text and the name are not among the values it replaces.
                settings.WayPoint_Pack = c.WayPoint_Pack;
                settings.Patrol_Type = c.Patrol_Type;
                settings.Follow_Target = c.Follow_Target;
                settings.No_Attack = c.No_Attack;
                settings.Breakthrough = c.Breakthrough;
                settings.Commander = c.Commander;
                settings.Visibility_Radius = c.Visibility_Radius;
                settings.Approach_Distance = c.Approach_Distance;
                settings.OpenFire_Distance = c.OpenFire_Distance;
                settings.Lost_Count = c.Lost_Count;
                settings.Face_Offest_Angle = c.Face_Offest_Angle;
                settings.Dead_Angle = c.Dead_Angle;
                settings.Patrol_Speed_Rate = c.Patrol_Speed_Rate;
                settings.Combat_Speed_Rate = c.Combat_Speed_Rate;
                settings.AI_State_Text = c.AI_State_Text;
                settings.Tank_Name = string.IsNullOrEmpty(c.Tank_Name) ? top.Name : c.Tank_Name;
            }
            spawnedTank = top;
        }
        // Only the components go, since destroying the object would take the tank with it. With
        // the controller gone, later remove events no longer treat this root as a spawn still
        // waiting.
        Destroy(c);
        Destroy(this);
    }
}

/// <summary>Shows the event's message on the battle's message line.</summary>
public class Event_Event_02_Show_Message_CS : Event_Event_00_Base_CS
{
    public override void Prepare_Event(Event_Controller_CS eventControllerScript)
    {
        base.Prepare_Event(eventControllerScript);
        if (eventControllerScript.Event_Text == null)
            Fail_Preparation(")  cannot be executed, because the 'Text' is not assigned.");
    }

    public override void Execute_Event()
    {
        var c = eventControllerScript!;
        if (c.Event_Text != null && !c.Event_Text.IsDestroyed)
        {
            var go = c.Event_Text.GameObject;
            // The queue lives on the text's own object, so the message outlasts this event. A
            // freshly added control can take text before its Start has run, because its list
            // already exists and its Update waits for the Text.
            var control = go.GetComponent<UI_Text_Control_CS>() ?? go.AddComponent<UI_Text_Control_CS>();
            control.Receive_Text(c.Event_Message ?? "", c.Event_Message_Color, c.Event_Message_Time);
        }
        Self_Destroy_If_Used_Up();
    }
}

/// <summary>Gives the target tanks new AI settings (or a spawn event that has not spawned yet the values to spawn with).</summary>
public class Event_Event_03_Change_AI_Settings_CS : Event_Event_00_Base_CS
{
    public override void Execute_Event()
    {
        var c = eventControllerScript!;
        foreach (var root in Targets(c))
        {
            // Searched before the controller: a spawn event that has made its tank has the
            // settings beneath it, while one still waiting has none and falls to the branch below.
            var s = root.GameObject.GetComponentInChildren<AI_Settings_CS>(includeInactive: true);
            if (s != null)
            {
                s.WayPoint_Pack = c.New_WayPoint_Pack;
                s.Patrol_Type = c.New_Patrol_Type;
                s.Follow_Target = c.New_Follow_Target;
                s.No_Attack = c.New_No_Attack;
                s.Breakthrough = c.New_Breakthrough;
                s.Visibility_Radius = c.New_Visibility_Radius;
                s.Approach_Distance = c.New_Approach_Distance;
                s.OpenFire_Distance = c.New_OpenFire_Distance;
                s.Lost_Count = c.New_Lost_Count;
                s.Face_Offest_Angle = c.New_Face_Offest_Angle;
                s.Dead_Angle = c.New_Dead_Angle;
                // Called after all the new values are written, so the component sees the complete
                // set.
                s.Changed_By_Event();
            }
            else if (root.GameObject.GetComponentInChildren<Event_Controller_CS>(includeInactive: true) is { } waiting)
            {
                waiting.Overwrite_Values(c);
            }
        }
        Self_Destroy_If_Used_Up();
    }
}

/// <summary>Removes the target tanks (and spawn events that have not spawned yet).</summary>
public class Event_Event_04_Remove_Tank_CS : Event_Event_00_Base_CS
{
    public override void Execute_Event()
    {
        var c = eventControllerScript!;
        foreach (var root in Targets(c))
        {
            // A root that still holds an event controller is destroyed whole, which cancels its
            // spawn. The comparison leaves out a controller on this event's own object.
            if (root.GameObject.GetComponentInChildren<Event_Controller_CS>(includeInactive: true) is { } waiting && waiting.GameObject != GameObject)
                Destroy(root.GameObject);
            if (root.GameObject.GetComponentInChildren<Respawn_Controller_CS>(includeInactive: true) is { } respawn)
                respawn.Start_Remove_Tank(0f);
        }
        Self_Destroy();
    }
}

/// <summary>Orders a barrage on the target from the scene's artillery.</summary>
public class Event_Event_05_Artillery_Fire_CS : Event_Event_00_Base_CS
{
    public override void Prepare_Event(Event_Controller_CS eventControllerScript)
    {
        base.Prepare_Event(eventControllerScript);
        if (eventControllerScript.Artillery_Script == null || eventControllerScript.Artillery_Target == null)
            Fail_Preparation(")  cannot be executed, because the 'Artillery_Script' and 'Artillery_Target' are not assigned.");
    }

    public override void Execute_Event()
    {
        var c = eventControllerScript!;
        // Both references were present at set-up but may have been destroyed since; in that case
        // no barrage is ordered and the event still ends.
        if (Alive(c.Artillery_Script) && c.Artillery_Target != null) c.Artillery_Script!.Fire(c.Artillery_Target, c.Artillery_Num);
        Self_Destroy();
    }
}

/// <summary>Destroys the target tanks' hulls outright.</summary>
public class Event_Event_06_Destroy_Tank_CS : Event_Event_00_Base_CS
{
    public override void Execute_Event()
    {
        var c = eventControllerScript!;
        // Infinity remains infinite under any positive finite multiplier. Roots with no damage
        // centre beneath them, such as a spawn event still waiting, are passed over.
        foreach (var root in Targets(c))
            root.GameObject.GetComponentInChildren<Damage_Control_Center_CS>()?.Receive_Damage(float.PositiveInfinity, 0, 0);
        Self_Destroy_If_Used_Up();
    }
}

/// <summary>Ends the mission: no more pausing, the result canvas shows, and the mission result is announced.</summary>
public class Event_Event_07_Show_Result_Canvas_CS : Event_Event_00_Base_CS
{
    public override void Prepare_Event(Event_Controller_CS eventControllerScript)
    {
        base.Prepare_Event(eventControllerScript);
        if (eventControllerScript.Result_Canvas == null)
        {
            Fail_Preparation(") cannot be executed, because the 'Result Canvas' is not assigned.");
            return;
        }
        // Hidden at set-up, so a canvas placed enabled in the scene does not show before the
        // result. The return above keeps a missing canvas from being dereferenced here.
        eventControllerScript.Result_Canvas.Enabled = false;
    }

    public override void Execute_Event()
    {
        var c = eventControllerScript!;
        if (Game_Controller_CS.Instance is { IsDestroyed: false } gc) gc.Allow_Pause = false;
        if (c.Result_Canvas != null && !c.Result_Canvas.IsDestroyed)
        {
            // Enabling the canvas component alone would show nothing while its object is inactive.
            if (!c.Result_Canvas.GameObject.ActiveSelf) c.Result_Canvas.GameObject.SetActive(true);
            c.Result_Canvas.Enabled = true;
        }
        var ads = NoAdverts.Of(World);
        ads.CanShowBottom = true;
        ads.ShowInterstitial();
        // No result screen or music manager exists in this build; the result is announced instead.
        World.Input.SetCursor(CursorLockMode.None, true);
        // Result_Type 0 passes true, a win; 1 passes false, a loss. It is announced even if the
        // canvas has been destroyed.
        MissionResult.For(World).Decide(c.Result_Type == 0, Name);
        Self_Destroy();
    }
}
