using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>Prepares the hull's rigid body at start and keeps track of whether any camera sees the hull.</summary>
public class MainBody_Setting_CS : Behaviour
{
    /// <summary>Hull mass (kg), used when the template is built.</summary>
    public float Body_Mass = 2000f;
    public Mesh? Body_Mesh;
    public int Materials_Num = 1;
    public List<Material> Materials = new();
    public int Colliders_Num;
    public List<Mesh> Colliders_Mesh = new();
    public Mesh? Collider_Mesh;
    public Mesh? Sub_Collider_Mesh;
    /// <summary>Solver iterations of the hull.</summary>
    public int SIC = 14;
    public bool Soft_Landing_Flag = false;
    public float Landing_Drag = 20f;
    public float Landing_Time = 1.5f;
    public bool Mass_Center_Zero = false;
    public float AI_Upper_Offset = 1.5f;
    public float AI_Lower_Offset = 0.3f;
    public bool Use_Damage_Control = true;
    public bool Has_Changed;

    /// <summary>True while any camera renders the hull (the track work runs only then).</summary>
    [NonSerialized] public bool Visible_Flag;

    protected override void Start() => Initialize();

    void Initialize()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.SolverIterations = SIC;
            if (Mass_Center_Zero) rb.CenterOfMass = System.Numerics.Vector3.Zero;
            if (Soft_Landing_Flag) StartCoroutine(Soft_Landing(rb));
        }
        GameObject.Layer = Layer_Settings_CS.Body_Layer;
    }

    IEnumerator Soft_Landing(Rigidbody rb)
    {
        float drag = rb.Drag;
        rb.Drag = Landing_Drag;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        yield return new WaitForSeconds(Landing_Time);
        if (rb.IsDestroyed) yield break;
        rb.Drag = drag;
        rb.Constraints = RigidbodyConstraints.None;
    }

    public void OnBecameVisible() => Visible_Flag = true;

    public void OnBecameInvisible() => Visible_Flag = false;
}
