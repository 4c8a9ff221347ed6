/*
 * Stores the settings for wheels, suspension arms, swing balls and tracks as public fields on
 * separate behaviours, which share no base class and no state. Three of them also do work.
 * Create_RoadWheel_CS.Get_Current_Angles, when called, reads the child arms' present rotation into
 * a RoadWheelsProp. At start, Create_TrackBelt_CS either restrains its parent's rigid body or
 * removes itself, depending on Static_Flag, and Create_ScrollTrack_CS logs a warning if its mesh
 * is absent or unsaved, then removes itself in either case. The small types at the end are plain
 * data carriers, of which Box_Bounds also gives the track link its default collider.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

// Construction records: the generation parameters of one group of running-gear parts, kept on the holder
// whose children were generated from them. In a battle they are inert data, apart from the few start-phase
// duties noted on each class. Lengths in m, masses in kg, angles in degrees.

/// <summary>Sprocket wheels (drive wheels at one end of the track).</summary>
public class Create_SprocketWheel_CS : Behaviour
{
    public bool Static_Flag = false;
    public float Radius_Offset = 0f;
    public bool Invisible_Physics_Wheel = false;
    public bool Arm_Flag = false;
    public float Arm_Distance = 2.2f;
    public float Arm_Length = 0.15f;
    public float Arm_Angle = 60f;
    public Mesh? Arm_L_Mesh;
    public Mesh? Arm_R_Mesh;
    public int Arm_Materials_Num = 1;
    /// <summary>
    /// Starts empty although Arm_Materials_Num starts at 1. The count and the list are set
    /// independently here and in the other records with such a pair, so code that walks the list by
    /// the count must also respect the list's own length.
    /// </summary>
    public List<Material> Arm_Materials = new();
    public Material? Arm_L_Material;
    public Material? Arm_R_Material;
    public float Wheel_Distance = 2.7f;
    public float Wheel_Mass = 30f;
    public float Wheel_Radius = 0.375f;
    public PhysicMaterial? Collider_Material;
    public Mesh? Wheel_Mesh;
    public int Wheel_Materials_Num = 1;
    public List<Material> Wheel_Materials = new();
    public Material? Wheel_Material;
    public bool Drive_Wheel = true;
    public bool Wheel_Resize = true;
    public float ScaleDown_Size = 0.7f;
    public float Return_Speed = 0.05f;
    public bool Has_Changed = false;
}

/// <summary>Idler wheels (the free wheels at the other end of the track): the sprocket's fields with their own defaults.</summary>
public class Create_IdlerWheel_CS : Behaviour
{
    public bool Static_Flag = false;
    public float Radius_Offset = 0f;
    public bool Invisible_Physics_Wheel = false;
    public bool Arm_Flag = false;
    /// <summary>
    /// The arm defaults here and the 0.35 m wheel radius are what set this record apart from the
    /// sprocket's. The two classes are not related by inheritance, so a field added to one has to
    /// be added to the other by hand.
    /// </summary>
    public float Arm_Distance = 2.11f;
    public float Arm_Length = 0.25f;
    public float Arm_Angle = 110f;
    public Mesh? Arm_L_Mesh;
    public Mesh? Arm_R_Mesh;
    public int Arm_Materials_Num = 1;
    public List<Material> Arm_Materials = new();
    public Material? Arm_L_Material;
    public Material? Arm_R_Material;
    public float Wheel_Distance = 2.7f;
    public float Wheel_Mass = 30f;
    public float Wheel_Radius = 0.35f;
    public PhysicMaterial? Collider_Material;
    public Mesh? Wheel_Mesh;
    public int Wheel_Materials_Num = 1;
    public List<Material> Wheel_Materials = new();
    public Material? Wheel_Material;
    public bool Drive_Wheel = true;
    public bool Wheel_Resize = true;
    public float ScaleDown_Size = 0.7f;
    public float Return_Speed = 0.05f;
    public bool Has_Changed = false;
}

/// <summary>Road wheels on sprung suspension arms ("Suspension_L_1" … are its children).</summary>
public class Create_RoadWheel_CS : Behaviour
{
    public bool Fit_ST_Flag = false;
    public float Sus_Distance = 2.06f;
    /// <summary>
    /// Get_Current_Angles takes both its array length and the arm names it looks up from this
    /// value, so it has to match the arms that exist under the holder. Too low a number leaves the
    /// last arms out of the snapshot, and too high a one adds trailing zeros.
    /// </summary>
    public int Num = 6;
    public float Spacing = 0.88f;
    public float Sus_Length = 0.5f;
    public bool Set_Individually = false;
    public float Sus_Angle = 0f;
    /// <summary>
    /// Get_Current_Angles reads neither this list nor Sus_Angle. It measures the arm transforms, so
    /// a snapshot can differ from the configured angles once the arms have moved.
    /// </summary>
    public List<float> Sus_Angles = new();
    public float Sus_Anchor = 0f;
    public float Sus_Mass = 30f;
    public float Sus_Spring = 900f;
    public float Sus_Damper = 20f;
    public float Sus_Target = 30f;
    public float Sus_Forward_Limit = 30f;
    public float Sus_Backward_Limit = 30f;
    public Mesh? Sus_L_Mesh;
    public Mesh? Sus_R_Mesh;
    public int Sus_Materials_Num = 1;
    public List<Material> Sus_Materials = new();
    public Material? Sus_L_Material;
    public Material? Sus_R_Material;
    public float Reinforce_Radius = 0.5f;
    public float Wheel_Distance = 2.7f;
    public float Wheel_Mass = 30f;
    public float Wheel_Radius = 0.3f;
    public PhysicMaterial? Collider_Material;
    public Mesh? Wheel_Mesh;
    public int Wheel_Materials_Num = 1;
    public List<Material> Wheel_Materials = new();
    public Material? Wheel_Material;
    public bool Drive_Wheel = true;
    public bool Use_BrakeTurn = true;
    /// <summary>
    /// Off by default here, as in the bogie and support records, but on in the sprocket and idler
    /// records.
    /// </summary>
    public bool Wheel_Resize = false;
    public float ScaleDown_Size = 0.5f;
    public float Return_Speed = 0.05f;
    public bool Has_Changed = false;

    /// <summary>Snapshot of the current suspension-arm angles, arm 1 first; a missing arm reads 0.</summary>
    public RoadWheelsProp Get_Current_Angles()
    {
        // Clamping the length to zero matters because allocating an array with a negative size
        // throws. With Num = -1 the array is empty and the loop below does not run, so the caller
        // still gets a valid object.
        var prop = new RoadWheelsProp
        {
            parentName = GameObject.Name,
            baseRadius = Wheel_Radius,
            angles = new float[Math.Max(0, Num)],
        };
        // Slots count from 0 but arm names count from 1: with Num = 6, slots 0 to 5 hold
        // Suspension_L_1 to Suspension_L_6. Only the left-hand arms are sampled.
        for (int i = 0; i < Num; i++)
        {
            // The invariant culture keeps the number's text independent of the machine's language
            // settings, because it must match the child's name exactly.
            var arm = Transform.Find("Suspension_L_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Skipping leaves the slot at the array's initial 0 and does not shift later arms, so
            // slot i still means arm i + 1. A reader cannot tell a missing arm from one resting at
            // 0 degrees.
            if (arm == null) continue;
            // Converts the Y rotation to the signed turn nearest zero, so an arm at 330 degrees is
            // stored as -30 and one at 30 stays 30. Without this, a small backward swing would
            // read as nearly a full turn.
            prop.angles[i] = Mathf.DeltaAngle(0f, arm.LocalEulerAngles.Y);
        }
        return prop;
    }
}

/// <summary>Bogie road wheels: parent arms carrying child arms carrying wheels.</summary>
public class Create_RoadWheel_Type89_CS : Behaviour
{
    public bool Fit_ST_Flag = false;
    public float Distance = 1.78f;
    public int ParentArm_Num = 2;
    public float ParentArm_Spacing = 1.6f;
    public float ParentArm_Offset_Y = 0f;
    public float ParentArm_Mass = 100f;
    public float ParentArm_LinearLimit = 0.1f;
    public float ParentArm_AngleLimit = 15f;
    public float ParentArm_Spring = 400000f;
    public float ParentArm_Damper = 40000f;
    public Mesh? ParentArm_L_Mesh;
    public Mesh? ParentArm_R_Mesh;
    public Material? ParentArm_L_Material;
    public Material? ParentArm_R_Material;
    public int ChildArm_Num = 2;
    public float ChildArm_Spacing = 0.8f;
    public float ChildArm_Offset_Y = 0f;
    public float ChildArm_Mass = 100f;
    public float ChildArm_AngleLimit = 15f;
    public float ChildArm_Damper = 100f;
    public Mesh? ChildArm_L_Mesh;
    public Mesh? ChildArm_R_Mesh;
    public Material? ChildArm_L_Material;
    public Material? ChildArm_R_Material;
    public int Wheel_Num = 2;
    /// <summary>
    /// The default spacing halves at each level: 1.6, 0.8, then 0.4 m. With two parts per level,
    /// wheels laid out at these spacings end up evenly 0.4 m apart, also across neighbouring arms.
    /// Changing one spacing alone upsets that even pitch.
    /// </summary>
    public float Wheel_Spacing = 0.4f;
    public float Wheel_Offset_Y = 0f;
    public float Wheel_Mass = 100f;
    public float Wheel_Radius = 0.12f;
    public PhysicMaterial? Wheel_Collider_Material;
    public Mesh? Wheel_Mesh;
    public Material? Wheel_Material;
    public bool Drive_Wheel = true;
    public bool Wheel_Resize = false;
    public float ScaleDown_Size = 0.5f;
    public float Return_Speed = 0.05f;
    public bool Has_Changed = false;
}

/// <summary>Support rollers under the track's top run.</summary>
public class Create_SupportWheel_CS : Behaviour
{
    public float Wheel_Distance = 2.7f;
    public int Num = 3;
    public float Spacing = 1.7f;
    public float Wheel_Mass = 20f;
    public float Wheel_Radius = 0.21f;
    public PhysicMaterial? Collider_Material;
    public Mesh? Wheel_Mesh;
    public int Wheel_Materials_Num = 1;
    public List<Material> Wheel_Materials = new();
    public Material? Wheel_Material;
    public bool Drive_Wheel = true;
    public bool Wheel_Resize = false;
    public float ScaleDown_Size = 0.5f;
    public float Return_Speed = 0.05f;
    public bool Static_Flag = false;
    public float Radius_Offset = 0f;
    public bool Has_Changed = false;
}

/// <summary>Steered wheels: shaft, suspension, hubs and wheels.</summary>
public class Create_SteeredWheel_CS : Behaviour
{
    public float Shaft_Mass = 300f;
    public Mesh? Shaft_Mesh;
    public int Shaft_Materials_Num = 1;
    public List<Material> Shaft_Materials = new();
    public float Shaft_Collider_Radius = 0.5f;
    public float Sus_Vertical_Range = 0.1f;
    public float Sus_Vertical_Spring = 100000f;
    public float Sus_Vertical_Damper = 250f;
    public float Sus_Torsion_Range = 20f;
    public float Sus_Torsion_Spring = 100000f;
    public float Sus_Torsion_Damper = 250f;
    public float Sus_Anchor_Offset_Y = 0f;
    public float Sus_Anchor_Offset_Z = 0f;
    public float Hub_Distance = 1.4f;
    public float Hub_Offset_Y = 0f;
    public float Hub_Offset_Z = 0f;
    public float Hub_Mass = 50f;
    public float Hub_Spring = 2000f;
    public Mesh? Hub_Mesh_L;
    public Mesh? Hub_Mesh_R;
    public int Hub_Materials_Num = 1;
    public List<Material> Hub_Materials = new();
    public float Hub_Anchor_Offset_X = 0f;
    public float Hub_Anchor_Offset_Z = 0f;
    public float Hub_Collider_Radius = 0.15f;
    public float Wheel_Distance = 1.64f;
    public float Wheel_Radius = 0.41f;
    public PhysicMaterial? Wheel_Collider_Material;
    public float Wheel_Offset_Y = 0f;
    public float Wheel_Offset_Z = 0f;
    public float Wheel_Mass = 50f;
    public Mesh? Wheel_Mesh;
    public int Wheel_Materials_Num = 1;
    public List<Material> Wheel_Materials = new();
    public bool Steer_Flag = true;
    public bool Reverse_Flag = false;
    public float Max_Angle = 35f;
    public float Rotation_Speed = 45f;
    /// <summary>
    /// Defaults to false, unlike the same field in the other wheel records here, which start at
    /// true.
    /// </summary>
    public bool Drive_Wheel = false;
    public bool Has_Changed = false;
}

/// <summary>Swing balls: hidden balls on spring joints that keep a physical track belt from sagging.</summary>
public class Create_SwingBall_CS : Behaviour
{
    public float Distance = 2.7f;
    public int Num = 1;
    public float Spacing = 1.7f;
    public bool Set_Individually = false;
    /// <summary>
    /// Starts empty and is not sized from Num, so code that reads one position per ball must check
    /// the list's length first.
    /// </summary>
    public List<Vector3> Pos_Array = new();
    public float Mass = 10f;
    public bool Gravity = false;
    public float Radius = 0.1f;
    public float Range = 0.3f;
    public float Spring = 500f;
    public float Damper = 100f;
    public int Layer = 0;
    public PhysicMaterial? Collider_Material;
    public bool Has_Changed = false;
}

/// <summary>The track belt: link geometry the track is laid from. In static mode it holds its parent's body still.</summary>
public class Create_TrackBelt_CS : Behaviour
{
    public bool Rear_Flag = false;
    public int SelectedAngle = 3600;
    public int Angle_Rear = 4500;
    public int Number_Straight = 17;
    /// <summary>
    /// Equals the 0.3 m z size of the default Collider_Info, so links laid at this pitch have
    /// colliders that just meet. The two values are independent: changing one without the other
    /// leaves gaps or overlaps.
    /// </summary>
    public float Spacing = 0.3f;
    public float Distance = 2.7f;
    public float Track_Mass = 30f;
    public float Angular_Drag = 50f;
    /// <summary>Centre and size of one link's collider (x across, y thickness, z along the track).</summary>
    public Box_Bounds Collider_Info = new(new Vector3(0f, -0.016f, 0f), new Vector3(0.65f, 0.08f, 0.3f));
    public PhysicMaterial? Collider_Material;
    public bool Use_BoxCollider = false;
    public Mesh? Track_R_Mesh;
    public Mesh? Track_L_Mesh;
    public int Track_Materials_Num = 1;
    public List<Material> Track_Materials = new();
    public bool Use_2ndPiece = false;
    public Mesh? Track_R_2nd_Mesh;
    public Mesh? Track_L_2nd_Mesh;
    public int Track_2nd_Materials_Num = 1;
    public List<Material> Track_2nd_Materials = new();
    public bool Use_ShadowMesh = false;
    public Mesh? Track_R_Shadow_Mesh;
    public Mesh? Track_L_Shadow_Mesh;
    public int SubJoint_Type = 1;
    public float Reinforce_Radius = 0.3f;
    public bool Use_Joint = false;
    public float Joint_Offset = 0f;
    public Mesh? Joint_R_Mesh;
    public Mesh? Joint_L_Mesh;
    public int Joint_Materials_Num = 1;
    public List<Material> Joint_Materials = new();
    public bool Joint_Shadow = true;
    public float BreakForce = 5000f;
    /// <summary>
    /// Read once, in Start, so it has to be set before then; changing it later neither restrains
    /// nor frees the parent's body.
    /// </summary>
    public bool Static_Flag = false;
    public bool Has_Changed = false;

    protected override void Start()
    {
        // Only the static case keeps this component alive. Otherwise the component alone is
        // removed, while its game object and the children under it stay.
        if (Static_Flag) Control_Rigidbody();
        else Destroy(this);
    }

    /// <summary>Static mode: hold the parent's body still while the track is laid (no turning, no travel along z, heavy drag).</summary>
    public void Control_Rigidbody()
    {
        // A holder without a parent and a parent without a rigid body both give null here, and the
        // method then returns without a warning.
        var rb = Transform.Parent?.GameObject.GetComponent<Rigidbody>();
        if (rb == null) return;
        // The assignment replaces the whole constraint mask, so constraints set earlier on the
        // body are lost. Movement along x and y stays free, which lets the body still rise or
        // settle.
        rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        // Damps the movement that the constraints leave free. This class does not put back the
        // former drag or constraints, so code that wants the body to move normally again must
        // reset both.
        rb.Drag = 15f;
    }
}

/// <summary>One side's scrolling track mesh; checks that its mesh exists and then removes itself at start.</summary>
public class Create_ScrollTrack_CS : Behaviour
{
    public bool Is_Left = true;
    public float Pos_X = 0f;
    public float Width = 0.36f;
    public float Height = 0.07f;
    public Material? Mat;
    public float Scale = 0.8f;
    public float Line_A = 0.8f;
    public float Line_B = 0.75f;
    public float Line_C = 0.75f;
    public float Line_D = 0.5f;
    public float Line_E = 0.5f;
    public float Line_F = 0.45f;
    public float Line_G = 0.45f;
    public float Line_H = 0.2f;
    public int Guide_Count = 1;
    public float Guide_Height = 0.07f;
    public List<float> Guide_Positions = new();
    public float Guide_Line_Top = 0.13f;
    public float Guide_Line_Bottom = 0.08f;
    /// <summary>
    /// An arc's data is spread over this list and the three after it, mirroring the four fields of
    /// CreatingScrollTrackInfo. Insert or remove an arc at the same index in all four, as nothing
    /// in this class checks that their lengths agree.
    /// </summary>
    public List<Vector3> Position_Array = new();
    public List<float> Radius_Array = new();
    public List<float> Start_Angle_Array = new();
    public List<float> End_Angle_Array = new();
    public bool Show_Texture = false;
    public Mesh? Saved_Mesh;
    public bool Has_Changed = false;

    protected override void Start() => Check_Mesh();

    public void Check_Mesh()
    {
        var filter = GetComponent<MeshFilter>();
        // The null tests come first so that the name test below can read the mesh. That test
        // compares the whole name, leading space included: a mesh named "Left Instance" does not
        // trigger the warning.
        if (filter == null || filter.Mesh == null)
            World.Log.Warning("The mesh of '" + GameObject.Name + "' is not created yet.");
        else if (filter.Mesh.Name == " Instance")
            World.Log.Warning("The mesh of '" + GameObject.Name + "' is not saved yet.");
        // Reached on every path, warnings included, so a bad mesh is reported but does not stop
        // the start. Only this component goes; the mesh filter stays. Code that needs these fields
        // must read them before the removal.
        Destroy(this);
    }
}

/// <summary>Snapshot of a road-wheel record's suspension-arm angles.</summary>
[Serializable]
public class RoadWheelsProp
{
    public string parentName = "";
    /// <summary>
    /// Copied from Wheel_Radius when the snapshot is taken; later changes to the record do not
    /// reach it.
    /// </summary>
    public float baseRadius;
    public float[] angles = [];
}

/// <summary>A list of vertex indices; keeps the very list it is given.</summary>
[Serializable]
public class IntArray
{
    public int[] intArray;

    /// <summary>
    /// Since the array is shared, a change made through the caller's variable also shows up here,
    /// and the other way round. Pass a copy if the two must stay separate. A null argument is
    /// stored unchecked.
    /// </summary>
    public IntArray(int[] intArray) => this.intArray = intArray;
}

/// <summary>One arc of a scroll track's outline.</summary>
[Serializable]
public class CreatingScrollTrackInfo
{
    public Vector3 position;
    public float radius;
    public float startAngle;
    public float endAngle;
}

/// <summary>A box given by its centre and full size (m).</summary>
[Serializable]
public struct Box_Bounds
{
    public Vector3 Center;
    /// <summary>
    /// Full extent, so each face lies half of it from Center. The default track link, 0.08 m thick
    /// and centred at y = -0.016, spans y from -0.056 to 0.024.
    /// </summary>
    public Vector3 Size;

    /// <summary>
    /// As this is a struct, assignment copies both vectors, and editing a copy leaves the source
    /// unchanged. A default value skips this constructor and has zero size.
    /// </summary>
    public Box_Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = size;
    }
}
