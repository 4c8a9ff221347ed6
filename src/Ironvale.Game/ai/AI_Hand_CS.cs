using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>
/// A trigger volume in front of the hull that reaches further ahead the faster the tank goes. Something solid in it
/// makes the AI brake; if the blockage lasts longer than the AI's Stuck_Count, the AI escapes.
/// </summary>
public class AI_Hand_CS : Behaviour
{
    /// <summary>Length of the hand at full speed, m.</summary>
    public float Max_Scale = 10f;

    [NonSerialized] public bool Is_Working;
    [NonSerialized] public bool isTouching;
    [NonSerialized] public float touchCount;
    [NonSerialized] public Collider? touchCollider;
    [NonSerialized] public AI_CS? aiScript;
    [NonSerialized] public Drive_Control_CS? driveControlScript;
    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public Vector3 currentPos, currentScale;
    [NonSerialized] public float initialPosZ;

    bool initialized;

    protected override void Start() => Initialize();

    void Initialize()
    {
        Is_Working = false;
        thisTransform = Transform;
        aiScript = GetComponentInParent<AI_CS>();
        driveControlScript = GetComponentInParent<Drive_Control_CS>();
        GameObject.Layer = Layer_Settings_CS.Ignore_Raycast_Layer;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
        var col = GetComponent<Collider>();
        if (col != null) col.IsTrigger = true;
        currentPos = thisTransform.LocalPosition;
        initialPosZ = currentPos.Z;
        currentScale = thisTransform.LocalScale;
        initialized = true;
    }

    protected override void Update()
    {
        if (!initialized) return;
        Control_Scale();
        Auto_Brake();
    }

    void Control_Scale()
    {
        float r = 0f;
        if (Alive(driveControlScript) && driveControlScript!.Max_Speed > 0f)
        {
            float v = driveControlScript.Current_Velocity / driveControlScript.Max_Speed;
            r = Mathf.Clamp01(v * v);
        }
        currentScale.Z = Mathf.Lerp(0f, Max_Scale, r);
        currentPos.Z = Mathf.Lerp(initialPosZ, initialPosZ + Max_Scale * 0.5f, r);
        thisTransform!.LocalScale = currentScale;
        thisTransform.LocalPosition = currentPos;
    }

    public void OnTriggerStay(Collider other)
    {
        if (isTouching || !Counts_As_Blockage(other)) return;
        touchCollider = other;
        Is_Working = true;
        isTouching = true;
    }

    public void OnTriggerExit(Collider other) => isTouching = false;

    /// <summary>
    /// Solid things that stop a tank: other tanks' parts and loose bodies (never a wreck), and static walls and
    /// props. The ground, triggers and our own tank's parts do not count.
    /// </summary>
    bool Counts_As_Blockage(Collider other)
    {
        if (other.IsTrigger || other is TerrainCollider) return false;
        var root = other.Transform.Root;
        if (root == Transform.Root || root.GameObject.Tag == "Finish") return false;
        return true;
    }

    void Auto_Brake()
    {
        if (!Is_Working) return;
        float dt = Time.DeltaTime;
        if (isTouching)
        {
            if (!Alive(touchCollider) || !touchCollider!.GameObject.ActiveInHierarchy || !touchCollider.Enabled)
            {
                isTouching = false;
                return;
            }
            touchCount += dt;
            if (touchCount > (Alive(aiScript) ? aiScript!.Stuck_Count : 2f))
            {
                touchCount = 0f;
                if (Alive(aiScript)) aiScript!.Escape_From_Stuck();
            }
        }
        else
        {
            touchCount -= dt;
            if (touchCount < 0f)
            {
                touchCount = 0f;
                Is_Working = false;
            }
        }
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
