/*
 * Decides when a mission event fires, by polling or by being told. Prepare_Trigger stores the
 * event controller, and the triggers then read their settings and tank arrays from it. Timer and
 * destruction triggers work in Check_Trigger, where the destruction ones first register the listed
 * tanks and then test whether they are finished. Volume triggers instead register with
 * Trigger_Collider_CS, which calls Detect_Collider with the root of an entering tank. Fire reports
 * the trigger to the controller as used up, while some volume triggers call Start_Event directly
 * so that they stay armed.
 */
using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>A mission event's trigger: asked every frame whether it has fired, or told by volumes.</summary>
public class Event_Trigger_00_Base_CS : Behaviour
{
    /// <summary>
    /// Set by Prepare_Trigger, which must run before Check_Trigger or Detect_Collider, because the
    /// subclasses dereference it without a null check.
    /// </summary>
    [NonSerialized] public Event_Controller_CS? eventControllerScript;

    public virtual void Prepare_Trigger(Event_Controller_CS eventControllerScript) => this.eventControllerScript = eventControllerScript;

    public virtual void Check_Trigger() { }

    /// <summary>Fires and is used up.</summary>
    protected void Fire()
    {
        if (eventControllerScript == null || eventControllerScript.IsDestroyed) return;
        eventControllerScript.Fire_Used_Up(this);
    }
}

/// <summary>Fires once its event has been set up for Trigger_Time seconds of game time.</summary>
public class Event_Trigger_01_Timer_CS : Event_Trigger_00_Base_CS
{
    [NonSerialized] public float triggerCurrentTime;

    public override void Check_Trigger()
    {
        // Adds one frame's time per call, so it relies on one call a frame. With Trigger_Time 1
        // and frames of 0.4 s it fires on the third call, at 1.2 s.
        triggerCurrentTime += Time.DeltaTime;
        if (triggerCurrentTime >= eventControllerScript!.Trigger_Time) Fire();
    }
}

/// <summary>One listed tank of a destruction trigger.</summary>
public sealed class Trigger_Tank_Information
{
    public Transform? Root_Transform;
    public Respawn_Controller_CS? Respawn_Script;
    public bool Is_Registered;

    /// <summary>Gone, or a wreck that will not come back.</summary>
    public bool Finished_For_Good =>
        Event_Controller_CS.Is_Finished(Root_Transform) && (Respawn_Script == null || Respawn_Script.IsDestroyed || Respawn_Script.Respawn_Times <= 0);
}

/// <summary>Watches the destruction of the listed tanks; a spawn event's tank registers once it exists.</summary>
public class Event_Trigger_02_00_Destroy_Base_CS : Event_Trigger_00_Base_CS
{
    [NonSerialized] public List<Trigger_Tank_Information> triggerTanksList = new();
    [NonSerialized] public bool allTriggersAreReady;
    [NonSerialized] public int spawnedTankCount;

    public override void Prepare_Trigger(Event_Controller_CS eventControllerScript)
    {
        base.Prepare_Trigger(eventControllerScript);
        // Null slots are left out here, so readiness is measured against this list's count and not
        // the array's length.
        foreach (var t in eventControllerScript.Trigger_Tanks)
            if (t != null) triggerTanksList.Add(new Trigger_Tank_Information { Root_Transform = t });
    }

    public virtual void Observe_Trigger_Tanks()
    {
        foreach (var info in triggerTanksList)
        {
            if (info.Is_Registered) continue;
            var root = info.Root_Transform;
            // A tank that is already gone skips this block and registers without a respawn script.
            // Finished_For_Good reads that as no respawns left, so the tank counts as destroyed
            // and does not hold up readiness.
            if (root != null && !root.IsDestroyed && !root.GameObject.IsDestroyRequested)
            {
                var respawn = root.GameObject.GetComponentInChildren<Respawn_Controller_CS>(includeInactive: true);
                // The spawn event has not made its tank yet.
                if (respawn == null) continue;
                info.Respawn_Script = respawn;
            }
            info.Is_Registered = true;
            spawnedTankCount++;
        }
        // Registered entries are skipped above, so the count cannot pass the list's length. An
        // empty list is ready at once (0 == 0).
        allTriggersAreReady = spawnedTankCount == triggerTanksList.Count;
    }
}

public class Event_Trigger_02_01_Destroy_AND_All_CS : Event_Trigger_02_00_Destroy_Base_CS
{
    public override void Check_Trigger()
    {
        // Nothing is judged until every entry is registered, since a missing Respawn_Script would
        // otherwise pass for a tank with no respawns left. Once set, the flag stays set and the
        // scan is skipped.
        if (!allTriggersAreReady)
        {
            Observe_Trigger_Tanks();
            if (!allTriggersAreReady) return;
        }
        if (Check_Destroy_AND_All(eventControllerScript!)) Fire();
    }

    bool Check_Destroy_AND_All(Event_Controller_CS controller)
    {
        foreach (var info in triggerTanksList)
            if (!info.Finished_For_Good) return false;
        return true;
    }
}

public class Event_Trigger_02_02_Destroy_AND_Necessary_CS : Event_Trigger_02_00_Destroy_Base_CS
{
    public override void Check_Trigger()
    {
        if (!allTriggersAreReady) Observe_Trigger_Tanks();
        var c = eventControllerScript!;
        // Does not wait for the whole list: with five tanks listed, three registered and
        // Necessary_Num 2, two finished tanks are enough.
        if (spawnedTankCount >= c.Necessary_Num && Check_Destroy_AND_Necessary(c)) Fire();
    }

    bool Check_Destroy_AND_Necessary(Event_Controller_CS controller)
    {
        int count = 0;
        // The count is rebuilt on each check, and unregistered entries are excluded because their
        // Respawn_Script is not known yet.
        foreach (var info in triggerTanksList)
            if (info.Is_Registered && info.Finished_For_Good) count++;
        return count >= controller.Necessary_Num;
    }
}

public class Event_Trigger_02_03_Destroy_OR_CS : Event_Trigger_02_00_Destroy_Base_CS
{
    public override void Check_Trigger()
    {
        if (!allTriggersAreReady) Observe_Trigger_Tanks();
        if (spawnedTankCount >= 1 && Check_Destroy_OR(eventControllerScript!)) Fire();
    }

    bool Check_Destroy_OR(Event_Controller_CS controller)
    {
        foreach (var info in triggerTanksList)
        {
            if (!info.Is_Registered) continue;
            var root = info.Root_Transform;
            if (root == null || root.IsDestroyed || root.GameObject.IsDestroyRequested) return true;
            // Both tests are needed. A wreck with respawns left will return, and a tank on its
            // last life has Respawn_Times 0 but is still fighting, since Spawn_Tank lowers the
            // count and resets the tag.
            if (root.GameObject.Tag == "Finish" && info.Respawn_Script != null && !info.Respawn_Script.IsDestroyed && info.Respawn_Script.Respawn_Times <= 0) return true;
        }
        return false;
    }
}

/// <summary>A trigger told by trigger volumes about the tanks that enter them.</summary>
public class Event_Trigger_03_00_TriggerCollider_Base_CS : Event_Trigger_00_Base_CS
{
    public override void Prepare_Trigger(Event_Controller_CS eventControllerScript)
    {
        base.Prepare_Trigger(eventControllerScript);
        // Registering here is what makes the volume call Detect_Collider; the volume drops this
        // trigger from its list once the trigger or its controller is gone.
        foreach (var volume in eventControllerScript.Trigger_Collider_Scripts)
            if (Alive(volume)) volume!.Get_Trigger_Script(this);
    }

    public virtual void Detect_Collider(Transform detectedTransform) { }

    /// <summary>Action kinds that can take the entering tank as their target: AI change, remove, destroy.</summary>
    protected static bool Takes_Entrant(Event_Controller_CS c) => c.Trigger_Itself_Flag && c.Event_Type is 2 or 3 or 5;

    protected static void Set_Target(Event_Controller_CS c, Transform root)
    {
        // An existing array keeps its length and its other targets; only slot 0 is overwritten by
        // the newest entrant.
        if (c.Target_Tanks.Length == 0) c.Target_Tanks = new Transform?[1];
        c.Target_Tanks[0] = root;
    }
}

/// <summary>Fires when the listed tanks (all, or Necessary_Num of them) have entered.</summary>
public class Event_Trigger_03_01_TriggerCollider_AND_CS : Event_Trigger_03_00_TriggerCollider_Base_CS
{
    [NonSerialized] public int detectedCount;

    public override void Detect_Collider(Transform detectedTransform)
    {
        var c = eventControllerScript!;
        var tanks = c.Trigger_Tanks;
        for (int i = 0; i < tanks.Length; i++)
        {
            if (tanks[i] == null || tanks[i] != detectedTransform) continue;
            // Clearing the slot in the controller's own array marks the tank as entered, so a
            // later re-entry is not counted again even after the volume has forgotten it. A tank
            // listed twice clears both slots and adds 2.
            tanks[i] = null;
            detectedCount++;
        }
        if (c.All_Trigger_Flag)
        {
            foreach (var t in tanks) if (t != null) return;
            Fire();
        }
        else if (detectedCount >= c.Necessary_Num) Fire();
    }
}

/// <summary>Fires on the first listed tank that enters (or on each, staying armed, when it targets the entrant).</summary>
public class Event_Trigger_03_02_TriggerCollider_OR_CS : Event_Trigger_03_00_TriggerCollider_Base_CS
{
    public override void Detect_Collider(Transform detectedTransform)
    {
        var c = eventControllerScript!;
        var tanks = c.Trigger_Tanks;
        int match = -1;
        for (int i = 0; i < tanks.Length; i++)
            if (tanks[i] != null && tanks[i] == detectedTransform) { match = i; break; }
        if (match < 0) return;
        if (Takes_Entrant(c))
        {
            Set_Target(c, detectedTransform);
            // With three tanks listed, the first two entrants each start the event and leave the
            // trigger armed; the third finds no slot left and falls through to Fire, which uses it
            // up. Without this flag the first entrant already fires.
            if (c.Wait_For_All_Triggers)
            {
                tanks[match] = null;
                foreach (var t in tanks)
                    if (t != null)
                    {
                        c.Start_Event();
                        return;
                    }
            }
        }
        Fire();
    }
}

/// <summary>Fires on any tank of the chosen relationship that enters (for each one, staying armed, when it targets the entrant).</summary>
public class Event_Trigger_03_03_TriggerCollider_Any_CS : Event_Trigger_03_00_TriggerCollider_Base_CS
{
    public override void Detect_Collider(Transform detectedTransform)
    {
        var c = eventControllerScript!;
        var id = detectedTransform.GameObject.GetComponentInChildren<ID_Settings_CS>();
        if (id == null) return;
        // Type 3 takes either relationship, but the tank still needs an ID_Settings_CS; a type
        // outside 1 to 3 accepts nothing.
        bool accepted = c.Trigger_Setting_Type switch
        {
            1 => id.Relationship == 1,
            2 => id.Relationship == 0,
            3 => true,
            _ => false,
        };
        if (!accepted) return;
        if (Takes_Entrant(c))
        {
            Set_Target(c, detectedTransform);
            // There is no list to run out here, so in this mode the trigger starts the event for
            // each accepted entrant and does not reach Fire.
            if (c.Wait_For_All_Triggers)
            {
                c.Start_Event();
                return;
            }
        }
        Fire();
    }
}
