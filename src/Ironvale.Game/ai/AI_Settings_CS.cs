using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>How a computer-driven tank behaves: its route, its leader, its senses and its speeds. Read by the AI driver.</summary>
public class AI_Settings_CS : Behaviour
{
    /// <summary>Its children, in child order, are the patrol waypoints.</summary>
    public GameObject? WayPoint_Pack;
    /// <summary>0 waypoints in order (wrapping), 1 a random waypoint each time.</summary>
    public int Patrol_Type;
    /// <summary>Leader to follow instead of patrolling.</summary>
    public Transform? Follow_Target;
    /// <summary>The headquarters never gives this tank a target.</summary>
    public bool No_Attack;
    /// <summary>Keep the patrol or follow movement while engaging.</summary>
    public bool Breakthrough;
    /// <summary>Tank whose target this tank copies.</summary>
    public Transform? Commander;
    /// <summary>m; targets farther away are not seen (unless wakeful or shared).</summary>
    public float Visibility_Radius = 512f;
    /// <summary>m; the tank stops at this distance to fire.</summary>
    public float Approach_Distance = 256f;
    /// <summary>m; the tank may fire within this distance.</summary>
    public float OpenFire_Distance = 512f;
    /// <summary>s; an unseen target is dropped after this long.</summary>
    public float Lost_Count = 20f;
    /// <summary>Degrees; the hull is presented at this angle to the target after approaching.</summary>
    public float Face_Offest_Angle;
    /// <summary>Degrees; rear blind sector while patrolling.</summary>
    public float Dead_Angle = 30f;
    public float Patrol_Speed_Rate = 1f;
    public float Combat_Speed_Rate = 1f;
    /// <summary>The text control that displays the AI state, when there is one.</summary>
    public Behaviour? AI_State_Text;
    /// <summary>Name shown by the AI state display.</summary>
    public string Tank_Name = "";

    /// <summary>A mission event changed these settings: the AI driver rebuilds its route and drops its target.</summary>
    public void Changed_By_Event()
    {
        var ai = GetComponentInChildren<AI_CS>();
        // The driver's reset is its own business; reaching it by name keeps this record independent of the driver's code.
        if (ai != null) ai.GameObject.SendMessage("Reset_Settings");
    }
}
