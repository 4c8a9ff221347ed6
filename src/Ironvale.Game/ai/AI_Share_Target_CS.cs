/*
 * Makes a tank's AI follow the target its commander is aiming at. Initialize finds the commander's
 * aiming component once, and Update then compares its target with the AI's own each frame, passing
 * on a new one only if it belongs to another side. Is_Sharing_Target on the AI carries the state
 * between frames and also makes the headquarters skip this tank. The component destroys itself
 * when there is no commander to follow.
 */
using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>Copies the commander's current target to this tank's AI, as long as the target is an opponent.</summary>
public class AI_Share_Target_CS : Behaviour
{
    [NonSerialized] public AI_CS? AI_Script;
    [NonSerialized] public int thisRelationship;
    [NonSerialized] public Aiming_Control_CS? commanderAimingScript;

    bool initialized;

    protected override void Start() => Initialize();

    void Initialize()
    {
        AI_Script ??= GetComponent<AI_CS>();
        var id = GetComponentInParent<ID_Settings_CS>();
        thisRelationship = id != null ? id.Relationship : 0;
        var commander = Commander();
        commanderAimingScript = commander != null ? commander.GameObject.GetComponentInChildren<Aiming_Control_CS>() : null;
        if (commanderAimingScript == null)
        {
            if (Alive(AI_Script)) AI_Script!.Is_Sharing_Target = false;
            // Leaving before initialized is set keeps Update idle from here on.
            Destroy(this);
            return;
        }
        initialized = true;
    }

    Transform? Commander() => Alive(AI_Script) ? AI_Script!.Settings_Script?.Commander : null;

    protected override void Update()
    {
        if (!initialized || !Alive(AI_Script)) return;
        var ai = AI_Script!;
        var commander = Commander();
        if (!Alive(commander))
        {
            ai.Is_Sharing_Target = false;
            Destroy(this);
            return;
        }
        if (!Alive(commanderAimingScript))
        {
            commanderAimingScript = null;
            // A wrecked commander ends the sharing but not this component, which keeps looking for
            // a new aiming component after a respawn.
            if (commander!.Root.GameObject.Tag == "Finish")
            {
                ai.Is_Sharing_Target = false;
                return;
            }
            // A respawned commander has a fresh aiming component.
            commanderAimingScript = commander.GameObject.GetComponentInChildren<Aiming_Control_CS>();
            if (commanderAimingScript == null) return;
        }
        var aiming = commanderAimingScript!;
        var target = Alive(aiming.Target_Transform) ? aiming.Target_Transform : null;
        if (ai.Is_Sharing_Target)
        {
            if (aiming.Mode == 0)
            {
                ai.Is_Sharing_Target = false;
                ai.Lost_Target();
                return;
            }
            // With nothing new to copy, the AI keeps its target, and sharing ends only once that
            // target is gone or wrecked.
            if (target == null || target == ai.Target_Transform)
            {
                if (!Alive(ai.Target_Transform) || ai.Target_Transform!.Root.GameObject.Tag == "Finish") ai.Is_Sharing_Target = false;
                return;
            }
        }
        if (target == null) return;
        if (!Check_Relationship(target)) return;
        Share_Target(target);
    }

    /// <summary>The commander's target belongs to the other side.</summary>
    public bool Check_Relationship(Transform target)
    {
        var id = target.GameObject.GetComponentInParent<ID_Settings_CS>();
        // Any difference counts, not just 1 against 0; a target without ID settings is refused.
        return id != null && id.Relationship != thisRelationship;
    }

    void Share_Target(Transform target)
    {
        var helper = target.GameObject.GetComponentInParent<AI_Headquaters_Helper_CS>();
        // The AI takes team entries, not transforms, so a target without one is skipped and the
        // sharing state stays as it was.
        if (helper == null) return;
        AI_Script!.Is_Sharing_Target = true;
        AI_Script.Set_Target(helper);
    }
}
