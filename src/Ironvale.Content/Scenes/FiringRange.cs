using System.Numerics;
using Ironvale.Content.Environments;
using Ironvale.Content.Tanks;
using Ironvale.Content.Tanks.Stages;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.SceneFiles;
using Quorvane.VRD;

/// <summary>One target position on the firing range.</summary>
[Serializable]
public sealed class RangeLane
{
    /// <summary>Down range from the firing line, m.</summary>
    public float Distance = 300f;
    /// <summary>Left (−) or right (+) of the range's centre line, m.</summary>
    public float Lateral;
    /// <summary>The target's heading relative to the range, degrees: 90 shows its side to the firing line.</summary>
    public float Yaw = 90f;
    /// <summary>Drives back and forth across the lane.</summary>
    public bool Moving;
    /// <summary>Speed order while moving, 0 … 1 of its top speed.</summary>
    public float Speed_Rate = 0.6f;
    /// <summary>How far it drives before turning back, m.</summary>
    public float Span = 60f;
    /// <summary>An earth bank in front hides all but its turret.</summary>
    public bool Cover;
    /// <summary>Tank template to put here; empty takes the next enemy type in turn.</summary>
    public string Template = "";
}

/// <summary>
/// A firing range: a long flat strip with distance posts every 100 m, the player's own tanks on the firing line
/// (switch with the keypad), and target tanks of every enemy type down range, standing or driving across their
/// lane, some behind cover. Everything is placed relative to this object, whose forward is down range.
/// </summary>
public class FiringRange : Behaviour
{
    /// <summary>Length of the strip from the firing line, m.</summary>
    public float Ground_Length = 1000f;
    /// <summary>Width of the strip, m.</summary>
    public float Ground_Width = 360f;
    /// <summary>Own tank templates on the firing line; empty takes the player tanks in turn.</summary>
    public List<string> Own_Tanks = new();
    /// <summary>How many own tanks stand on the firing line (the templates repeat when there are fewer).</summary>
    public int Own_Tank_Count = 4;
    /// <summary>
    /// ID of the first own tank; the rest count up (the keypad's plus and minus step through them). 0 follows on
    /// from the tanks already in the scene (the proving ground's own tank keeps ID 1).
    /// </summary>
    public int First_Tank_ID;
    /// <summary>Space between own tanks on the firing line, m.</summary>
    public float Own_Tank_Spacing = 9f;
    public List<RangeLane> Lanes = new();
    /// <summary>Earth bank in front of covered targets: distance in front, width, height (m).</summary>
    public Vector3 Cover_Size = new(6f, 14f, 1.9f);

    public const string No_Tanks_Warning = "'FiringRange' found no tank templates to put on the range.";

    /// <summary>Own tanks and targets as placed (tests and tools read them).</summary>
    public readonly List<GameObject> Own = new();
    public readonly List<GameObject> Targets = new();

    protected override void Start() => StartCoroutine(Build_After_First_Frame());

    // One frame late, so tanks the rest of the scene places on its own start are there to count IDs from.
    System.Collections.IEnumerator Build_After_First_Frame()
    {
        yield return null;
        Build();
    }

    void Build()
    {
        var tanks = Tank_Templates();
        if (tanks.Count == 0)
        {
            World.Log.Warning(No_Tanks_Warning);
            return;
        }
        Ground();
        Posts();
        var pool = Own_Tanks.Count > 0
            ? Own_Tanks.Select(n => World.GetTemplate(n)).Where(t => t != null).Select(t => t!).ToList()
            : tanks.Where(t => t.GetComponent<TankDefinition>()!.Role == "player").ToList();
        var own = pool.Count == 0 ? pool : Enumerable.Range(0, Math.Max(Own_Tank_Count, 1)).Select(i => pool[i % pool.Count]).ToList();
        var enemies = tanks.Where(t => t.GetComponent<TankDefinition>()!.Role == "enemy").ToList();
        // Until there are enemy types, the player's tanks stand in as targets.
        if (enemies.Count == 0) enemies = tanks;

        int firstId = First_Tank_ID > 0
            ? First_Tank_ID
            : World.FindObjectsOfType<ID_Settings_CS>().Select(i => i.Tank_ID).DefaultIfEmpty(0).Max() + 1;
        for (int i = 0; i < own.Count; i++)
        {
            float x = (i - (own.Count - 1) * 0.5f) * Own_Tank_Spacing;
            var top = Spawn(own[i], new Vector3(x, 0f, 0f), 0f, "Own_" + own[i].Name);
            top.GetComponent<ID_Settings_CS>()!.Tank_ID = firstId + i;
            var hull = top.Transform.Find("MainBody");
            if (hull != null && hull.GameObject.GetComponentInChildren<Camera_Points_Manager_CS>(true) == null) CameraStage.Build(World, hull);
            Own.Add(top);
        }

        // Standing and moving lanes take the enemy types in turn separately, so every type does both.
        int nextStanding = 0, nextMoving = 0;
        foreach (var lane in Lanes)
        {
            var template = lane.Template.Length > 0 ? World.GetTemplate(lane.Template) : null;
            template ??= lane.Moving ? enemies[nextMoving++ % enemies.Count] : enemies[nextStanding++ % enemies.Count];
            var top = Spawn(template, new Vector3(lane.Lateral, 0f, lane.Distance), lane.Yaw, $"Target_{lane.Distance:0}m_{template.Name}");
            var id = top.GetComponent<ID_Settings_CS>()!;
            id.Tank_ID = 0;
            id.Relationship = 1;
            if (lane.Moving)
            {
                var driver = top.AddComponent<RangeTargetDriver>();
                driver.Speed_Rate = lane.Speed_Rate;
                driver.Span = lane.Span;
            }
            if (lane.Cover) Bank(new Vector3(lane.Lateral, 0f, lane.Distance - Cover_Size.X));
            Targets.Add(top);
        }
    }

    List<GameObject> Tank_Templates()
    {
        bool Is_Tank(GameObject t) => t.GetComponent<TankDefinition>() != null;
        if (!World.Templates.Any(Is_Tank))
        {
            try { TankCatalog.BuildTemplates(World); }
            catch (TankDefinitionException e) { World.Log.Error(e.Message); }
        }
        return World.Templates.Where(Is_Tank).OrderBy(t => t.Name, StringComparer.Ordinal).ToList();
    }

    Vector3 At(Vector3 local) => Transform.TransformPoint(local);

    Quaternion Facing(float yaw) => Transform.Rotation * Euler.ToQuaternion(0f, yaw, 0f);

    GameObject Spawn(GameObject template, Vector3 local, float yaw, string name)
    {
        var def = template.GetComponent<TankDefinition>()!;
        var top = World.Instantiate(template, At(local) + Vector3.UnitY * (def.Ground_Offset + 0.03f), Facing(yaw));
        top.Name = name;
        return top;
    }

    void Ground()
    {
        var strip = World.CreateObject("Range_Ground", Transform);
        var size = new Vector3(Ground_Width, 2f, Ground_Length + 40f);
        strip.Transform.LocalPosition = new Vector3(0f, -1f, Ground_Length * 0.5f);
        strip.AddComponent<BoxCollider>().Size = size;
        var visual = World.CreateObject("Range_Ground_Surface", strip.Transform);
        visual.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        visual.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(size.X, size.Z, 8, 24);
        var grass = new Material(new Color(0.42f, 0.50f, 0.30f))
        {
            Name = "Range_Grass",
            MainTexture = Texture.Noise(128, 17, 0.22f, Color.White),
        };
        grass.MainTextureScale = new Vector2(size.X / 16f, size.Z / 16f);
        visual.AddComponent<MeshRenderer>().Material = grass;
    }

    /// <summary>A white post on both edges of the lane area every 100 m, taller every 500 m.</summary>
    void Posts()
    {
        var paint = new Material(new Color(0.92f, 0.9f, 0.85f)) { Name = "Range_Post" };
        var stripe = new Material(new Color(0.8f, 0.2f, 0.15f)) { Name = "Range_Post_Stripe" };
        for (float d = 100f; d <= Ground_Length; d += 100f)
        {
            bool major = MathF.Abs(d % 500f) < 0.5f;
            float h = major ? 4f : 2.5f;
            foreach (float side in new[] { -1f, 1f })
            {
                var post = World.CreateObject($"Post_{d:0}m", Transform);
                post.Transform.LocalPosition = new Vector3(side * (Ground_Width * 0.5f - 10f), h * 0.5f, d);
                post.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(0.4f, h, 0.4f));
                post.AddComponent<MeshRenderer>().Material = major ? stripe : paint;
            }
        }
    }

    void Bank(Vector3 local)
    {
        var bank = World.CreateObject("Cover_Bank", Transform);
        bank.Transform.LocalPosition = local + new Vector3(0f, Cover_Size.Z * 0.5f, 0f);
        var size = new Vector3(Cover_Size.Y, Cover_Size.Z, 3f);
        bank.AddComponent<BoxCollider>().Size = size;
        bank.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(size);
        bank.AddComponent<MeshRenderer>().Material = new Material(new Color(0.45f, 0.38f, 0.27f))
        {
            Name = "Earth_Bank",
            MainTexture = Texture.Noise(64, 23, 0.3f, Color.White),
        };
    }

    /// <summary>The range as a scene of its own: the level levels/firing-range.yaml on the range's strip.</summary>
    public static readonly SceneDefinition Definition = Ironvale.Content.Scenes.BattleScene.Definition("firing-range", LevelFile, null,
        "Firing range: own tanks on the firing line (keypad Enter / + / − switch), targets of every enemy type at 100 to 800 m, "
        + "standing, moving and behind cover. Mouse aims, left button fires, V switches AP and HE, right button the gun sight.");

    /// <summary>The range as the proving ground includes it (this component lays it out).</summary>
    public static string File => Path.Combine(TankCatalog.ContentDirectory, "scenes", "firing-range.yaml");

    public static string LevelFile => Path.Combine(TankCatalog.ContentDirectory, "levels", "firing-range.yaml");
}

/// <summary>
/// Drives a target tank back and forth along its heading, turning back at either end of its span, through the
/// drive's computer-control input. No aiming, no firing: it is something to shoot at.
/// </summary>
public class RangeTargetDriver : Behaviour, IDrive_Orders
{
    /// <summary>Speed order while moving, 0 … 1.</summary>
    public float Speed_Rate = 0.6f;
    /// <summary>Distance between the turning points, m, centred on where the tank starts.</summary>
    public float Span = 60f;

    public float Speed_Order { get; private set; }
    public float Turn_Order { get; private set; }

    Vector3 _centre, _axis;
    float _heading;
    int _direction = 1;
    Transform? _hull;

    protected override void Awake()
    {
        // The drive takes its orders from here instead of the player's keys.
        GameObject.BroadcastMessage("Get_AI_CS", this);
    }

    protected override void Start()
    {
        _hull = Transform.Find("MainBody") ?? Transform;
        _centre = _hull.Position;
        var f = _hull.Forward;
        _axis = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        _heading = MathF.Atan2(_axis.X, _axis.Z) * Mathf.Rad2Deg;
    }

    protected override void Update()
    {
        if (_hull == null || _hull.IsDestroyed || Transform.Root.GameObject.Tag == "Finish")
        {
            Speed_Order = 0f;
            Turn_Order = 0f;
            return;
        }
        float along = Vector3.Dot(_hull.Position - _centre, _axis);
        if (along > Span * 0.5f) _direction = -1;
        else if (along < -Span * 0.5f) _direction = 1;
        Speed_Order = Speed_Rate * _direction;
        // Hold the heading of the lane: driving backwards the correction steers the other way.
        var f = _hull.Forward;
        float now = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        float error = Mathf.DeltaAngle(now, _heading);
        Turn_Order = Math.Clamp(error / 20f, -0.4f, 0.4f) * _direction;
    }

    public void MainBody_Destroyed_Linkage()
    {
        Speed_Order = 0f;
        Turn_Order = 0f;
        Enabled = false;
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
