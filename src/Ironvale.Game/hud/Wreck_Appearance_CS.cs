using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>
/// On the hull: once the hull is destroyed the tank looks burnt out. Every material of the tank goes dark and dull,
/// a thin smoke keeps rising from the roof, the gun droops and the main turret sits askew on its ring, more so when
/// the turret was what the damage centre scored the kill on. The burnt materials are made while the battle is set
/// up, so a kill only swaps them in.
/// </summary>
public class Wreck_Appearance_CS : Behaviour
{
    /// <summary>Share of the colour a burnt material keeps.</summary>
    public float Burnt_Brightness = 0.2f;
    public Color Soot_Color = new(0.07f, 0.06f, 0.055f, 1f);
    /// <summary>The smoke that rises from the wreck for the rest of the battle; pooled.</summary>
    public GameObject? Smoke_Object;
    /// <summary>Degrees the turret leans off its ring: after a hull kill, and after a kill through the turret.</summary>
    public Vector2 Hull_Kill_Tilt = new(2f, 5f);
    public Vector2 Turret_Kill_Tilt = new(9f, 16f);
    /// <summary>Degrees the gun droops.</summary>
    public float Gun_Droop = 6f;

    [NonSerialized] public bool isBurnt;
    [NonSerialized] public Damage_Control_Center_CS? centerScript;
    [NonSerialized] public Transform? mainTurret;
    [NonSerialized] public Transform? mainGun;

    readonly List<(Renderer renderer, Material[] burnt)> swaps = new();
    readonly List<Renderer> scratch = new();

    protected override void Start()
    {
        centerScript = GetComponent<Damage_Control_Center_CS>();
        if (centerScript != null && centerScript.Turret_Props.Length > 0) mainTurret = centerScript.Turret_Props[0].turretBaseTransform;
        mainGun = mainTurret?.GameObject.GetComponentInChildren<Cannon_Vertical_CS>(true)?.Transform;
        Prepare_Burnt_Materials();
        // One waiting in the pool per tank: the second wreck's smoke is not built while the first still smoulders.
        if (Smoke_Object != null) World.PrewarmPool(Smoke_Object, 1);
    }

    void Prepare_Burnt_Materials()
    {
        var top = Transform.Parent != null ? Transform.Parent : Transform;
        top.GameObject.GetComponentsInChildren(scratch, true);
        var made = new Dictionary<Material, Material>();
        foreach (var r in scratch)
        {
            // Effects carry their own look (fire, smoke, dust): only the tank's own surfaces burn.
            if (r is not MeshRenderer || r.Materials.Length == 0) continue;
            var burnt = new Material[r.Materials.Length];
            for (int i = 0; i < burnt.Length; i++)
            {
                var m = r.Materials[i];
                if (m.IsBlended || m.Unlit) { burnt[i] = m; continue; }
                if (!made.TryGetValue(m, out var b)) made[m] = b = Burnt(m);
                burnt[i] = b;
            }
            swaps.Add((r, burnt));
        }
        scratch.Clear();
    }

    Material Burnt(Material m)
    {
        var c = m.Color;
        float k = Burnt_Brightness;
        var b = new Material(m)
        {
            Name = m.Name + " (burnt)",
            Color = new Color(Soot_Color.R + c.R * k, Soot_Color.G + c.G * k, Soot_Color.B + c.B * k, c.A),
            Emission = Color.Black,
        };
        return b;
    }

    public void MainBody_Destroyed_Linkage()
    {
        if (isBurnt) return;
        isBurnt = true;
        foreach (var (r, burnt) in swaps)
            if (!r.IsDestroyed) r.Materials = burnt;
        Lean_Turret();
        if (Smoke_Object != null) InstantiatePooled(Smoke_Object, Roof(), Euler.ToQuaternion(-90f, 0f, 0f), Transform);
    }

    void Lean_Turret()
    {
        var c = centerScript;
        bool throughTurret = c != null && c.Hit_Count > 0 && c.Last_Hit.Part_Type == 1 && c.Last_Hit.Index == 0;
        var range = throughTurret ? Turret_Kill_Tilt : Hull_Kill_Tilt;
        var r = World.Random;
        if (mainTurret != null && !mainTurret.IsDestroyed)
        {
            float lean = r.Range(range.X, range.Y);
            float towards = r.Range(0f, 360f);
            var axis = new Vector3(MathF.Cos(towards * MathF.PI / 180f), 0f, MathF.Sin(towards * MathF.PI / 180f));
            mainTurret.LocalRotation = Quaternion.CreateFromAxisAngle(axis, lean * MathF.PI / 180f) * mainTurret.LocalRotation;
            // Knocked up off the ring a little.
            if (throughTurret) mainTurret.LocalPosition += new Vector3(0f, 0.12f, 0f);
        }
        if (mainGun != null && !mainGun.IsDestroyed)
        {
            var e = mainGun.LocalEulerAngles;
            e.X = Mathf.DeltaAngle(0f, e.X) + Gun_Droop;
            mainGun.LocalEulerAngles = e;
        }
    }

    // Over the hull, at the top of what the hull itself draws (not the turret's), world.
    Vector3 Roof()
    {
        float top = float.NegativeInfinity;
        foreach (var (r, _) in swaps)
        {
            if (r.IsDestroyed || (mainTurret != null && r.Transform.IsChildOf(mainTurret))) continue;
            top = MathF.Max(top, r.Bounds.Max.Y);
        }
        var at = Transform.Position;
        if (float.IsFinite(top)) at.Y = top;
        return at;
    }
}
