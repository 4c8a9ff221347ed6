/*
 * Drives the visible track in its near and far forms. At a distance, a scrolling texture follows a
 * reference wheel and the mesh bends with the suspension; up close, pins are set between links.
 * The level-of-detail control activates one form or the other from the camera's view height. All
 * of these skip their per-frame work while the hull's Visible_Flag is false, and the scrolling
 * track also passes its wheel's turn on to the holders of wheels without physics.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>The far-view track: one mesh per side whose texture scrolls with the reference wheel's turn.</summary>
public class Track_Scroll_CS : Track_Side_Part_CS
{
    /// <summary>
    /// May be assigned beforehand; otherwise Initialize looks it up by the two names below, as a
    /// path under this object's parent.
    /// </summary>
    public Transform? Reference_Wheel;
    public string Reference_Name = "";
    public string Reference_Parent_Name = "";
    /// <summary>Texture units per degree of wheel turn.</summary>
    public float Scroll_Rate = 0.005f;
    /// <summary>Scroll the texture's y instead of x.</summary>
    public bool Scroll_Y_Axis;
    public bool Has_Changed;
    [NonSerialized] public Material? thisMaterial;
    /// <summary>
    /// Degrees the reference wheel turned between the last two visible updates, signed from the new
    /// angle back to the old. Static_Wheel_Parent_CS subtracts it to turn its wheels.
    /// </summary>
    [NonSerialized] public float Delta_Ang;
    [NonSerialized] public float previousAng;
    [NonSerialized] public Vector2 offset;
    [NonSerialized] public MainBody_Setting_CS? bodyScript;

    public const string Reference_Error = "'Reference wheel' for Scroll_Track cannot be found.";

    protected override void Start() => Initialize();

    void Initialize()
    {
        var hull = Transform.Parent;
        if (Reference_Wheel == null && hull != null) Reference_Wheel = hull.Find(Reference_Parent_Name + "/" + Reference_Name);
        if (Reference_Wheel == null)
        {
            World.Log.Error(Reference_Error);
            Destroy(this);
            // Destroy does not end this method, and the steps below need the wheel.
            return;
        }
        // This must come after the wheel lookup, because Prepare_With_Scroll_Track ignores a track
        // whose Reference_Wheel is null.
        if (hull != null)
            foreach (var holder in hull.GameObject.GetComponentsInChildren<Static_Wheel_Parent_CS>(true)) holder.Prepare_With_Scroll_Track(this);
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer?.Material != null)
        {
            // The offset is written to a copy, so scrolling one side does not move the texture of
            // other renderers that use the same material.
            thisMaterial = new Material(_renderer.Material);
            _renderer.Material = thisMaterial;
        }
        bodyScript = GetComponentInParent<MainBody_Setting_CS>();
        // Starting from the wheel's present angle keeps the first update from counting it as a
        // turn.
        previousAng = Reference_Wheel.LocalEulerAngles.Y;
    }

    protected override void Update()
    {
        if (bodyScript == null || !bodyScript.Visible_Flag || Reference_Wheel == null) return;
        float y = Reference_Wheel.LocalEulerAngles.Y;
        // Taking the shortest difference keeps the wrap at 360 from showing as a jump: from 359 to
        // 1 counts as 2 degrees, not 358.
        Delta_Ang = Mathf.DeltaAngle(y, previousAng);
        // With the default rate, a difference of 4 degrees shifts the texture by 0.02. An offset
        // of 0.99 becomes 1.01 and is wrapped to 0.01 below, while -0.01 wraps to 0.99, so the
        // offset stays within one texture repeat.
        if (Scroll_Y_Axis) offset.Y += Delta_Ang * Scroll_Rate;
        else offset.X += Delta_Ang * Scroll_Rate;
        // Keep the offset small so it does not lose precision over a long drive.
        offset = new Vector2(offset.X - MathF.Floor(offset.X), offset.Y - MathF.Floor(offset.Y));
        thisMaterial?.SetTextureOffset(General_Settings_CS.Main_Tex_Name, offset);
        previousAng = y;
    }

    protected override void OnDestroy() => thisMaterial = null;
}

/// <summary>Bends the scrolling track's mesh with the road wheels' suspension travel.</summary>
public class Track_Deform_CS : Behaviour
{
    public int Anchor_Num = 1;
    /// <summary>
    /// Entry i here belongs with entry i of the name, initial position and movable vertex arrays,
    /// so they must be kept in the same order.
    /// </summary>
    public Transform?[] Anchor_Array = [];
    public string[] Anchor_Names = [];
    public string[] Anchor_Parent_Names = [];
    public float[] Width_Array = [];
    public float[] Height_Array = [];
    public float[] Offset_Array = [];
    /// <summary>Each anchor's local x when the mesh was made.</summary>
    public float[] Initial_Pos_Array = [];
    /// <summary>
    /// The undeformed shape. Each deformation starts from these positions, so offsets do not pile
    /// up from frame to frame.
    /// </summary>
    public Vector3[] Initial_Vertices = [];
    /// <summary>Per anchor, the vertices it moves.</summary>
    public IntArray[] Movable_Vertices_List = [];
    public bool Has_Changed;
    [NonSerialized] public Mesh? thisMesh;
    [NonSerialized] public MainBody_Setting_CS? bodyScript;
    [NonSerialized] public Vector3[] currentVertices = [];

    public const string Anchor_Error = "Anchor wheels of Scroll Track are not assigned.";

    protected override void Start() => Initialize();

    void Initialize()
    {
        if (Anchor_Array.Length < Anchor_Num) Array.Resize(ref Anchor_Array, Anchor_Num);
        var parent = Transform.Parent;
        for (int i = 0; i < Anchor_Num; i++)
        {
            if (Anchor_Array[i] != null) continue;
            string name = i < Anchor_Names.Length ? Anchor_Names[i] : "";
            string parentName = i < Anchor_Parent_Names.Length ? Anchor_Parent_Names[i] : "";
            // An anchor that is neither assigned nor named cannot be looked up, and one such entry
            // removes the whole component.
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(parentName))
            {
                World.Log.Error(Anchor_Error);
                Destroy(this);
                return;
            }
            // A failed lookup leaves null, which Deform treats as an offset of 0 and whose
            // vertices it leaves alone.
            Anchor_Array[i] = parent?.Find(parentName + "/" + name);
        }
        var filter = GetComponent<MeshFilter>();
        if (filter?.Mesh != null)
        {
            // The mesh is cloned because its vertices are rewritten in place; other users of the
            // source mesh must not bend with this tank.
            thisMesh = filter.Mesh.Clone();
            thisMesh.MarkDynamic();
            filter.Mesh = thisMesh;
        }
        currentVertices = new Vector3[Initial_Vertices.Length];
        bodyScript = GetComponentInParent<MainBody_Setting_CS>();
    }

    protected override void Update()
    {
        if (bodyScript == null || !bodyScript.Visible_Flag || thisMesh == null) return;
        Deform();
    }

    // The anchors' offsets the mesh shows now: a tank at rest (or one whose suspension has not moved) keeps its
    // mesh as it is instead of rebuilding and re-uploading the same vertices every frame.
    float[] shownOffsets = [];
    /// <summary>
    /// False until a full pass has been done with the present anchor count; it forces the next
    /// Deform to run to its end.
    /// </summary>
    bool hasShown;

    void Deform()
    {
        // The shortest length bounds the loops, so a missing array entry drops an anchor instead
        // of failing.
        int n = Math.Min(Anchor_Num, Math.Min(Anchor_Array.Length, Movable_Vertices_List.Length));
        if (shownOffsets.Length != n)
        {
            shownOffsets = new float[n];
            hasShown = false;
        }
        // Starting from hasShown matters on the first pass: a new shownOffsets holds zeros, which
        // would match a suspension at rest and skip the first upload.
        bool same = hasShown;
        for (int i = 0; i < n; i++)
        {
            var anchor = Anchor_Array[i];
            // Travel is the anchor's local x less its x at mesh creation: 0.16 now against 0.10
            // then gives 0.06, which is later added to the y of its vertices.
            float d = anchor == null ? 0f : anchor.LocalPosition.X - (i < Initial_Pos_Array.Length ? Initial_Pos_Array[i] : 0f);
            if (d != shownOffsets[i]) same = false;
            // Stored even after a difference is found, since the second loop reads every offset
            // from here.
            shownOffsets[i] = d;
        }
        if (same) return;
        // Only the anchors' vertices ever leave their place: after the first full copy just those go back before the offsets.
        if (!hasShown || movedVertices == null)
        {
            Array.Copy(Initial_Vertices, currentVertices, Initial_Vertices.Length);
            movedVertices = MovedVertices(n);
        }
        else
            foreach (int k in movedVertices) currentVertices[k] = Initial_Vertices[k];
        for (int i = 0; i < n; i++)
        {
            if (Anchor_Array[i] == null) continue;
            float d = shownOffsets[i];
            var list = Movable_Vertices_List[i].intArray;
            // Offsets add up where anchors share a vertex: 0.06 from one and 0.02 from another
            // raise it by 0.08. This relies on the vertices having been put back first.
            for (int k = 0; k < list.Length; k++) currentVertices[list[k]].Y += d;
        }
        // This compares array references, not contents. Once the mesh holds this very array the
        // edits are already in it, and only the upload remains.
        if (thisMesh!.Vertices != currentVertices) thisMesh.Vertices = currentVertices;
        else thisMesh.UploadVertices();
        hasShown = true;
    }

    int[]? movedVertices;

    int[] MovedVertices(int n)
    {
        // The set removes indices shared between anchors: lists 3, 5 and 5, 8 give 3, 5, 8, so
        // each vertex is put back once.
        var set = new HashSet<int>();
        for (int i = 0; i < n; i++)
            if (Anchor_Array[i] != null)
                foreach (int k in Movable_Vertices_List[i].intArray) set.Add(k);
        var list = set.ToArray();
        Array.Sort(list);
        return list;
    }

    protected override void OnDestroy() => thisMesh = null;
}

/// <summary>The pin mesh between two links, placed halfway between their ends.</summary>
public class Track_Joint_CS : Track_Side_Part_CS
{
    public Transform? Base_Transform;
    public Transform? Front_Transform;
    public float Joint_Offset;
    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public MainBody_Setting_CS? bodyScript;

    protected override void Start()
    {
        thisTransform = Transform;
        bodyScript = GetComponentInParent<MainBody_Setting_CS>();
        // Setting this lets the base class hide the pin while its side's track is off.
        _renderer = GetComponent<MeshRenderer>();
    }

    protected override void LateUpdate()
    {
        if (bodyScript == null || !bodyScript.Visible_Flag || Base_Transform == null || Front_Transform == null) return;
        // Each link's end is its position moved by Joint_Offset along its own forward axis, ahead
        // for the base link and back for the front one. With links at 0 and 0.2 on a straight run
        // and an offset of 0.06, the ends are 0.06 and 0.14.
        var p = Base_Transform.Position + Base_Transform.Forward * Joint_Offset;
        var q = Front_Transform.Position - Front_Transform.Forward * Joint_Offset;
        thisTransform!.SetPositionAndRotation(Mathf.Slerp(p, q, 0.5f), Quaternion.Slerp(Base_Transform.Rotation, Front_Transform.Rotation, 0.5f));
    }

}

/// <summary>Shows the static track when the tank is near the main camera and the scrolling tracks when it is far.</summary>
public class Track_LOD_Control_CS : Behaviour
{
    public GameObject? Static_Track;
    public GameObject? Scroll_Track_L;
    public GameObject? Scroll_Track_R;
    /// <summary>View height (m) at the tank's distance below which the tank counts as near.</summary>
    public float Threshold = 15f;
    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public MainBody_Setting_CS? bodyScript;
    [NonSerialized] public float frustumHeight;
    /// <summary>
    /// The form last chosen by distance; Tracks_LOD compares against it so that objects are
    /// switched only on a change.
    /// </summary>
    [NonSerialized] public bool tankIsNear;
    [NonSerialized] public bool isRepairing;

    public const string Tracks_Warning = "Track LOD system cannot work, because the tracks are not assigned.";

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisTransform = Transform;
        bodyScript = GetComponent<MainBody_Setting_CS>();
        if (Static_Track == null || Scroll_Track_L == null || Scroll_Track_R == null)
        {
            World.Log.Warning(Tracks_Warning);
            Destroy(this);
            return;
        }
        frustumHeight = Frustum_Height();
        tankIsNear = frustumHeight < Threshold;
        // Sets all three objects once, whatever state they were in, because later updates act only
        // when the tank crosses the threshold.
        Switch(tankIsNear);
    }

    float Frustum_Height()
    {
        var cam = RenderSystem.Of(World).MainCamera;
        // With no main camera the height is 0, which counts as near for any positive Threshold.
        if (cam == null) return 0f;
        float dist = Vector3.Distance(thisTransform!.Position, cam.Transform.Position);
        // Height seen at that distance is 2 * distance * tan(half the field of view). At 60
        // degrees, 10 m gives about 11.5 (near) and 20 m about 23.1 (far); zooming to 10 degrees
        // at 50 m gives about 8.7, so a distant tank in a sight gets the detailed track.
        return 2f * dist * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
    }

    void Switch(bool near)
    {
        Static_Track!.SetActive(near);
        Scroll_Track_L!.SetActive(!near);
        Scroll_Track_R!.SetActive(!near);
    }

    protected override void Update()
    {
        // A missing hull script does not stop the switching; only a hull known to be out of view
        // does.
        if (bodyScript != null && !bodyScript.Visible_Flag) return;
        Tracks_LOD();
    }

    void Tracks_LOD()
    {
        frustumHeight = Frustum_Height();
        // Both comparisons are strict, so a height equal to Threshold keeps the present form.
        if (tankIsNear && frustumHeight > Threshold)
        {
            tankIsNear = false;
            Switch(false);
        }
        else if (!tankIsNear && frustumHeight < Threshold)
        {
            tankIsNear = true;
            Switch(true);
        }
    }

    /// <summary>
    /// Loss of either side shows the static track at any distance, and disabling this component
    /// keeps Update from switching back to the scrolling pair.
    /// </summary>
    public void Track_Destroyed_Linkage(bool isLeft)
    {
        Static_Track?.SetActive(true);
        Scroll_Track_L?.SetActive(false);
        Scroll_Track_R?.SetActive(false);
        Enabled = false;
        isRepairing = true;
    }

    public void Track_Repaired_Linkage(bool isLeft)
    {
        Enabled = true;
        isRepairing = false;
    }

    public void Pause(bool isPaused)
    {
        // While a track is off, ending a pause must not re-enable the switching;
        // Track_Repaired_Linkage does that.
        if (!isRepairing) Enabled = !isPaused;
    }
}
