using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>Base of the damage receivers on a tank's colliders: shells call Get_Damage, the receiver forwards to the damage centre.</summary>
public class Damage_Control_00_Base_CS : Behaviour
{
    public Damage_Control_Center_CS? centerScript;

    protected override void Start() => Initialize();

    protected virtual void Initialize() => centerScript = GetComponentInParent<Damage_Control_Center_CS>();

    /// <summary>A hit of <paramref name="damage"/> by a shell of <paramref name="bulletType"/> (0 AP, 1 HE). True when it destroyed the struck part.</summary>
    public virtual bool Get_Damage(float damage, int bulletType) => false;

    /// <summary>The damage centre this receiver reports to.</summary>
    public Damage_Control_Center_CS? Damage_Center => Center;

    // A receiver hit before its own start (the same frame it was made) still finds its centre.
    protected Damage_Control_Center_CS? Center => centerScript ??= GetComponentInParent<Damage_Control_Center_CS>(true);
}

/// <summary>The hull's receiver. An overturned hull (rolled past 90°) is destroyed outright.</summary>
public class Damage_Control_01_MainBody_CS : Damage_Control_00_Base_CS
{
    public Transform? bodyTransform;

    protected override void Initialize()
    {
        base.Initialize();
        bodyTransform = Transform;
    }

    public override bool Get_Damage(float damage, int bulletType) => Center is { } c && !c.IsDestroyed && c.Receive_Damage(damage, 0, 0);

    protected override void Update()
    {
        float roll = HorizontalAngle.Normalize180(Transform.EulerAngles.Z);
        if ((roll > 90f || roll < -90f) && Center is { IsDestroyed: false, isDead: false } c) c.Receive_Damage(float.PositiveInfinity, 0, 0);
    }

    public void MainBody_Destroyed_Linkage() => Destroy(this);
}

/// <summary>A turret's receiver.</summary>
public class Damage_Control_02_Turret_CS : Damage_Control_00_Base_CS
{
    public int Turret_Index;

    public override bool Get_Damage(float damage, int bulletType) => Center is { } c && !c.IsDestroyed && c.Receive_Damage(damage, 1, Turret_Index);

    public void MainBody_Destroyed_Linkage() => Destroy(this);

    public void Turret_Destroyed_Linkage() => Destroy(this);
}

/// <summary>A physics track piece's receiver: a destroyed track drops its pieces, which lie about for a while.</summary>
public class Damage_Control_03_Physics_Track_Piece_CS : Damage_Control_00_Base_CS
{
    /// <summary>0 left, 1 right.</summary>
    public int Track_Index;

    public override bool Get_Damage(float damage, int bulletType)
    {
        if (Center is not { IsDestroyed: false } c) return false;
        bool destroyed = c.Receive_Damage(damage, 2, Track_Index);
        if (destroyed && GetComponent<HingeJoint>() is { } joint) Destroy(joint);
        return destroyed;
    }

    public void Track_Destroyed_Linkage(bool isLeft)
    {
        if (isLeft != (Track_Index == 0)) return;
        var center = Center;
        var root = center != null ? center.Transform.Root : Transform.Root;
        Transform.SetParent(root, true);
        Destroy(GameObject, Damage_Control_Center_CS.Track_Piece_Removal_Delay);
    }

    public void OnJointBreak(float breakForce)
    {
        if (Center is { IsDestroyed: false } c) c.Receive_Damage(float.PositiveInfinity, 2, Track_Index);
    }
}

/// <summary>A track collider's receiver: a hidden box along the track that catches shells aimed at it.</summary>
public class Damage_Control_04_Track_Collider_CS : Damage_Control_00_Base_CS
{
    public int Track_Index;
    public Static_Track_Piece_CS? Linked_Piece_Script;
    public bool Has_Changed;

    protected override void Awake()
    {
        // Built under a track link; at run time it hangs from that link's parent.
        var parent = Transform.Parent;
        if (parent?.Parent != null) Transform.SetParent(parent.Parent, true);
    }

    protected override void Initialize()
    {
        GameObject.Layer = Layer_Settings_CS.Armor_Collider_Layer;
        if (GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        base.Initialize();
    }

    public override bool Get_Damage(float damage, int bulletType)
    {
        if (Center is not { IsDestroyed: false } c) return false;
        bool destroyed = c.Receive_Damage(damage, 3, Track_Index);
        if (destroyed && Alive(Linked_Piece_Script)) Linked_Piece_Script!.Start_Breaking(c.Track_Repairing_Time);
        return destroyed;
    }

    public void Track_Destroyed_Linkage(bool isLeft)
    {
        if (isLeft == (Track_Index == 0) && GetComponent<Collider>() is { } col) col.Enabled = false;
    }

    public void Track_Repaired_Linkage(bool isLeft)
    {
        if (isLeft == (Track_Index == 0) && GetComponent<Collider>() is { } col) col.Enabled = true;
    }
}

/// <summary>
/// Extra armour on a hull or turret: a hidden collider that only shells touch. It scales AP damage by its multiplier
/// (above 1 a weak spot, below 1 a thick plate) and passes the hit on to the part it sits on.
/// </summary>
public class Damage_Control_09_Armor_Collider_CS : Damage_Control_00_Base_CS
{
    public float Damage_Multiplier = 1f;
    public Damage_Control_00_Base_CS? parentDamageScript;

    protected override void Initialize()
    {
        base.Initialize();
        GameObject.Layer = Layer_Settings_CS.Armor_Collider_Layer;
        if (GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        parentDamageScript = Transform.Parent?.GameObject.GetComponent<Damage_Control_00_Base_CS>();
        if (parentDamageScript == null) Destroy(GameObject);
    }

    public override bool Get_Damage(float damage, int bulletType)
    {
        parentDamageScript ??= Transform.Parent?.GameObject.GetComponent<Damage_Control_00_Base_CS>();
        if (!Alive(parentDamageScript)) return false;
        if (bulletType == 0) damage *= Damage_Multiplier;
        return parentDamageScript!.Get_Damage(damage, bulletType);
    }

    public void MainBody_Destroyed_Linkage() => Destroy(GameObject);

    public void Turret_Destroyed_Linkage() => Destroy(GameObject);
}

/// <summary>A marker with no behaviour of its own.</summary>
public class Damage_Control_CS : Behaviour { }
