using Ironvale.Engine;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>A tank's team entry: how the headquarters and the AI drivers of both sides see this tank.</summary>
public class AI_Headquaters_Helper_CS : Behaviour
{
    /// <summary>m above the hull origin at which others look for this tank.</summary>
    public float Visibility_Upper_Offset = 1.5f;
    public ID_Settings_CS? ID_Script;
    /// <summary>The hull: the first rigid body in the tank.</summary>
    public Transform? Body_Transform;
    /// <summary>The tank's AI driver; empty for the player's tank.</summary>
    public AI_CS? AI_Script;

    protected override void Start()
    {
        Get_Components();
        var hq = AI_Headquaters_CS.Instance;
        if (Alive(hq)) hq!.Receive_Helpers(this);
    }

    public void Get_Components()
    {
        ID_Script = GetComponent<ID_Settings_CS>();
        Body_Transform = GetComponentInChildren<Rigidbody>()?.Transform;
        AI_Script = GetComponentInChildren<AI_CS>();
    }

    /// <summary>The tank was rebuilt in place: its parts are new, its place in the headquarters' lists stays.</summary>
    public void Respawned() => Get_Components();

    public void Prepare_Removing()
    {
        var hq = AI_Headquaters_CS.Instance;
        if (Alive(hq)) hq!.Remove_From_List(this);
    }
}
