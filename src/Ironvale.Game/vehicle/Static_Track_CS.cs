using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>
/// The static track's holder: from the turn of a reference road wheel per side it works out each frame how far
/// the links have travelled, as a fraction of one link (<see cref="Rate_L"/>, <see cref="Rate_R"/>).
/// </summary>
public class Static_Track_Parent_CS : Behaviour
{
    public Transform? Reference_L;
    public Transform? Reference_R;
    public string Reference_Name_L = "";
    public string Reference_Name_R = "";
    public string Reference_Parent_Name_L = "";
    public string Reference_Parent_Name_R = "";
    /// <summary>Length of one link, m.</summary>
    public float Length = 0.15f;
    /// <summary>Added to the reference wheel's mesh radius (the track's thickness).</summary>
    public float Radius_Offset;
    /// <summary>Mass of a loose broken link, kg.</summary>
    public float Mass = 30f;
    public Mesh? Track_L_Shadow_Mesh;
    public Mesh? Track_R_Shadow_Mesh;
    public float RoadWheel_Effective_Range = 0.4f;
    public float SwingBall_Effective_Range = 0.15f;
    public float Anti_Stroboscopic_Min = 0.125f;
    public float Anti_Stroboscopic_Max = 0.375f;
    public bool Has_Changed;
    public RoadWheelsProp[] RoadWheelsProp_Array = [];
    public float Stored_Body_Mass;
    [NonSerialized] public float Reference_Radius_L;
    [NonSerialized] public float Reference_Radius_R;
    [NonSerialized] public float Delta_Ang_L;
    [NonSerialized] public float Delta_Ang_R;
    [NonSerialized] public float Rate_L;
    [NonSerialized] public float Rate_R;
    [NonSerialized] public bool Is_Visible;
    [NonSerialized] public bool Switch_Mesh_L;
    [NonSerialized] public bool Switch_Mesh_R;
    [NonSerialized] public float leftPreviousAng;
    [NonSerialized] public float rightPreviousAng;
    [NonSerialized] public float leftAngRate;
    [NonSerialized] public float rightAngRate;
    [NonSerialized] public MainBody_Setting_CS? bodyScript;

    public const string Reference_Error = "'Reference wheels' for Static_Track cannot be found.";

    protected override void Start() => Initialize();

    void Initialize()
    {
        var hull = Transform.Parent;
        bodyScript = hull?.GameObject.GetComponent<MainBody_Setting_CS>();
        if (hull != null)
        {
            if (Reference_L == null) Reference_L = hull.Find(Reference_Parent_Name_L + "/" + Reference_Name_L);
            if (Reference_R == null) Reference_R = hull.Find(Reference_Parent_Name_R + "/" + Reference_Name_R);
        }
        if (Reference_L == null || Reference_R == null)
        {
            World.Log.Error(Reference_Error);
            Enabled = false;
            return;
        }
        Reference_Radius_L = Mesh_Radius(Reference_L) + Radius_Offset;
        Reference_Radius_R = Mesh_Radius(Reference_R) + Radius_Offset;
        leftAngRate = Ang_Rate(Reference_Radius_L, Length);
        rightAngRate = Ang_Rate(Reference_Radius_R, Length);
        leftPreviousAng = Reference_L.LocalEulerAngles.Y;
        rightPreviousAng = Reference_R.LocalEulerAngles.Y;
        if (hull != null)
            foreach (var holder in hull.GameObject.GetComponentsInChildren<Static_Wheel_Parent_CS>(true)) holder.Prepare_With_Static_Track(this);
    }

    /// <summary>Degrees a wheel of pitch radius <paramref name="radius"/> turns while the track moves one link.</summary>
    public static float Ang_Rate(float radius, float length) => 360f / (radius * 2f * MathF.PI / length);

    internal static float Mesh_Radius(Transform wheel)
    {
        var mesh = wheel.GameObject.GetComponent<MeshFilter>()?.Mesh;
        return mesh != null ? mesh.Bounds.Extents.X : 0f;
    }

    protected override void Update() => Speed_Control();

    void Speed_Control()
    {
        Is_Visible = bodyScript != null && bodyScript.Visible_Flag;
        if (!Is_Visible) return;
        float cap = World.Random.Range(Anti_Stroboscopic_Min, Anti_Stroboscopic_Max);
        Advance(Reference_L!, ref leftPreviousAng, leftAngRate, cap, ref Delta_Ang_L, ref Rate_L, ref Switch_Mesh_L);
        Advance(Reference_R!, ref rightPreviousAng, rightAngRate, cap, ref Delta_Ang_R, ref Rate_R, ref Switch_Mesh_R);
    }

    static void Advance(Transform reference, ref float previous, float angRate, float cap, ref float delta, ref float rate, ref bool switchMesh)
    {
        float y = reference.LocalEulerAngles.Y;
        // At most a fraction of a link per frame, so fast wheels do not freeze into a standing pattern.
        delta = Mathf.Clamp(Mathf.DeltaAngle(y, previous), -cap * angRate, cap * angRate);
        rate += delta / angRate;
        if (rate > 1f)
        {
            rate -= MathF.Floor(rate);
            switchMesh = !switchMesh;
        }
        else if (rate < 0f)
        {
            rate = rate - MathF.Floor(rate);
            switchMesh = !switchMesh;
        }
        previous = y;
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;

    List<GameObject>? _looseChains;

    /// <summary>The template of the loose chain of <paramref name="links"/> links that breaks off from <paramref name="first"/>.</summary>
    internal GameObject Loose_Chain_Template(Static_Track_Piece_CS first, int links) => Loose_Track_Chain.Template(ref _looseChains, first, links);

    protected override void OnDestroy() => Loose_Track_Chain.Release(World, _looseChains);
}

/// <summary>An empty marker kept on static tracks.</summary>
public class Static_Track_CS : Behaviour { }

/// <summary>
/// One link of the static track. It rests in its place (anchored links follow their road wheel's suspension,
/// dynamic ones sit between their neighbours) and glides towards its rear neighbour's place as the track
/// travels, jumping back when a whole link has passed. On a broken track it hides; the loose chain that falls
/// off is made of copies of links.
/// </summary>
public class Static_Track_Piece_CS : Track_Side_Part_CS
{
    public Transform? This_Transform;
    public Static_Track_Parent_CS? Parent_Script;
    /// <summary>0 static (around sprockets and idlers), 1 anchored (follows a road wheel), 2 dynamic (between neighbours).</summary>
    public int Type;
    public Transform? Front_Transform;
    public Transform? Rear_Transform;
    public Static_Track_Piece_CS? Front_Script;
    public Static_Track_Piece_CS? Rear_Script;
    public string Anchor_Name = "";
    public string Anchor_Parent_Name = "";
    public Transform? Anchor_Transform;
    public bool Simple_Flag;
    /// <summary>Degrees added to the fitted angle (180 on the top run, which runs backwards).</summary>
    public float Invert_Angle;
    public float Half_Length;
    /// <summary>Links copied into the loose chain when this link breaks.</summary>
    public int Pieces_Count = 1;
    public bool Has_Changed;
    [NonSerialized] public Vector3 invisiblePos;
    [NonSerialized] public float invisibleAngY;
    [NonSerialized] public float initialPosX;
    [NonSerialized] public float anchorInitialPosX;
    [NonSerialized] public Vector3 currentAngles = new(0f, 0f, 270f);

    protected override void Start() => Initialize();

    void Initialize()
    {
        This_Transform ??= Transform;
        _renderer = GetComponent<MeshRenderer>();
        if (Type == 1) Find_Anchor();
        Basic_Settings();
    }

    void Find_Anchor()
    {
        if (Anchor_Transform == null)
        {
            var hull = Transform.Parent?.Parent;
            if (hull != null && Anchor_Name.Length > 0) Anchor_Transform = hull.Find(Anchor_Parent_Name + "/" + Anchor_Name);
        }
        if (Anchor_Transform != null)
        {
            initialPosX = This_Transform!.LocalPosition.X;
            anchorInitialPosX = Anchor_Transform.LocalPosition.X;
        }
        else
        {
            World.Log.Warning("'Anchor_Transform' cannot be found in " + GameObject.Name + ".");
            Type = 2;
        }
    }

    void Basic_Settings()
    {
        invisiblePos = This_Transform!.LocalPosition;
        invisibleAngY = This_Transform.LocalEulerAngles.Y;
    }

    protected override void LateUpdate()
    {
        var p = Parent_Script;
        if (p == null || !p.Is_Visible) return;
        if (Type == 1) Anchor_Control();
        else if (Type == 2) Dynamic_Control();
        Slide_Control(p);
    }

    Vector2 Rear_End_Point()
    {
        var r = Rear_Script!;
        float a = r.invisibleAngY * Mathf.Deg2Rad;
        return new Vector2(r.invisiblePos.X + r.Half_Length * MathF.Sin(a), r.invisiblePos.Z + r.Half_Length * MathF.Cos(a));
    }

    Vector2 Front_Start_Point()
    {
        var f = Front_Script!;
        float b = f.invisibleAngY * Mathf.Deg2Rad;
        return new Vector2(f.invisiblePos.X - f.Half_Length * MathF.Sin(b), f.invisiblePos.Z - f.Half_Length * MathF.Cos(b));
    }

    void Anchor_Control()
    {
        invisiblePos.X = initialPosX + (Anchor_Transform!.LocalPosition.X - anchorInitialPosX);
        if (Simple_Flag || Rear_Script == null || Front_Script == null) return;
        var d = Front_Start_Point() - Rear_End_Point();
        invisibleAngY = Fit_Angle(d);
    }

    void Dynamic_Control()
    {
        if (Rear_Script == null || Front_Script == null) return;
        if (Simple_Flag)
        {
            invisiblePos = (Rear_Script.invisiblePos + Front_Script.invisiblePos) * 0.5f;
            invisibleAngY = Mathf.LerpAngle(Rear_Script.invisibleAngY, Front_Script.invisibleAngY, 0.5f);
            return;
        }
        var rear = Rear_End_Point();
        var front = Front_Start_Point();
        var mid = (rear + front) * 0.5f;
        invisiblePos = new Vector3(mid.X, (Rear_Script.invisiblePos.Y + Front_Script.invisiblePos.Y) * 0.5f, mid.Y);
        invisibleAngY = Fit_Angle(front - rear);
    }

    /// <summary>atan(Δx / Δz) in degrees, plus Invert_Angle.</summary>
    float Fit_Angle(Vector2 d)
    {
        // Δz of zero would be a link standing straight up; keep the last angle rather than divide by it.
        if (d.Y == 0f) return invisibleAngY;
        return MathF.Atan(d.X / d.Y) * Mathf.Rad2Deg + Invert_Angle;
    }

    void Slide_Control(Static_Track_Parent_CS p)
    {
        var rear = Rear_Script;
        if (rear == null) return;
        float r = Mathf.Clamp01(Is_Left ? p.Rate_L : p.Rate_R);
        var pos = Vector3.Lerp(invisiblePos, rear.invisiblePos, r);
        currentAngles.Y = Mathf.LerpAngle(invisibleAngY, rear.invisibleAngY, r);
        This_Transform!.SetLocalPositionAndRotation(pos, Euler.ToQuaternion(currentAngles));
    }

    /// <summary>Breaks the track here: a chain of loose copies of this link and the next ones falls off, gone after <paramref name="lifeTime"/> s.</summary>
    public void Start_Breaking(float lifeTime)
    {
        if (Parent_Script != null)
        {
            Parent_Script.Rate_L = 0f;
            Parent_Script.Rate_R = 0f;
        }
        int links = Loose_Track_Chain.Count_From(this);
        if (links == 0) return;
        Loose_Track_Chain.Drop(this, Loose_Chain_Template(links), links, lifeTime);
    }

    /// <summary>Makes the loose chain's template now and one copy of it in its pool, so the first break of a battle makes nothing.</summary>
    public void Prepare_Breaking()
    {
        int links = Loose_Track_Chain.Count_From(this);
        if (links > 0) World.PrewarmPool(Loose_Chain_Template(links), 1);
    }

    // Kept by the track's holder, so both sides share the chains; a link without a holder keeps its own.
    List<GameObject>? _looseChains;

    GameObject Loose_Chain_Template(int links) => Parent_Script != null
        ? Parent_Script.Loose_Chain_Template(this, links)
        : Loose_Track_Chain.Template(ref _looseChains, this, links);

    protected override void OnDestroy() => Loose_Track_Chain.Release(World, _looseChains);

}

/// <summary>Swaps a link between two meshes each time its side travels a whole link, so the tread reads as moving.</summary>
public class Static_Track_Switch_Mesh_CS : Track_Side_Part_CS
{
    public Static_Track_Piece_CS? Piece_Script;
    public Static_Track_Parent_CS? Parent_Script;
    public MeshFilter? This_MeshFilter;
    public Mesh? Mesh_A;
    public Mesh? Mesh_B;
    [NonSerialized] public Mesh? currentMesh;

    protected override void Start() => currentMesh = Mesh_A;

    protected override void LateUpdate()
    {
        var p = Parent_Script;
        if (p == null || This_MeshFilter == null || !p.Is_Visible) return;
        var want = (Is_Left ? p.Switch_Mesh_L : p.Switch_Mesh_R) ? Mesh_A : Mesh_B;
        if (want == currentMesh) return;
        currentMesh = want;
        This_MeshFilter.Mesh = want;
    }
}
