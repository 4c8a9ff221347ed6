using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>Build record of a turret part's meshes, colliders and materials. Used when the tank is assembled; gone at run time.</summary>
public abstract class Turret_Part_Record_CS : Behaviour
{
    public Mesh? Part_Mesh;
    public int Colliders_Num = 1;
    public Mesh[] Colliders_Mesh = [];
    public Mesh? Collider_Mesh;
    public Mesh? Sub_Collider_Mesh;
    public int Materials_Num = 1;
    public Material[] Materials = [];
    public Material? Part_Material;
    public float Offset_X;
    public float Offset_Y;
    public float Offset_Z;
    public bool Use_Damage_Control = true;
    public int Turret_Index;
    public bool Has_Changed;

    protected override void Start() => Destroy(this);
}

public class Turret_Base_CS : Turret_Part_Record_CS
{
    /// <summary>Effect object shown on the turret once it is destroyed.</summary>
    public GameObject? Damage_Effect_Object;
}

public class Cannon_Base_CS : Turret_Part_Record_CS { }

public class Barrel_Base_CS : Turret_Part_Record_CS
{
    public int Barrel_Type;
}
