using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Environments;

/// <summary>
/// A prop of an environment: how it is drawn. Its size is its object's scale (the looks fill the unit cube, base at
/// the bottom for trees and mesas, centred for blocks); a file gives its collider, a recipe's props get their look's.
/// </summary>
public sealed class EnvironmentProp : Component
{
    /// <summary>One of <see cref="PropLooks.Names"/>: "stone", "plaster", "rock", "sandstone", "mud_brick", "timber", "log_pile", "pine", "snow_pine", "tree", "dead_tree", "mesa".</summary>
    public string Look = "stone";
    /// <summary>How far it sinks into the ground, m, so a slope does not show daylight under one end.</summary>
    public float Sink = 0.4f;
}

/// <summary>How each prop look is drawn and what collider a scattered one gets. Meshes and materials are shared per world.</summary>
public sealed class PropLooks
{
    public static readonly string[] Names = ["stone", "plaster", "rock", "sandstone", "mud_brick", "timber", "log_pile", "pine", "snow_pine", "tree", "dead_tree", "mesa"];

    readonly Dictionary<string, (Mesh Mesh, Material Material)> _looks = new(StringComparer.Ordinal);

    public static PropLooks For(GameWorld world)
    {
        var s = world.GetService<PropLooks>();
        if (s == null) { s = new PropLooks(); world.SetService(s); }
        return s;
    }

    /// <summary>Whether the look stands on its base (trees, mesas) rather than round its centre (blocks, rocks).</summary>
    public static bool StandsOnBase(string look) => look is "pine" or "snow_pine" or "tree" or "dead_tree" or "mesa";

    public bool TryGet(string look, out Mesh mesh, out Material material)
    {
        if (!_looks.TryGetValue(look, out var l))
        {
            if (!Make(look, out l)) { mesh = null!; material = null!; return false; }
            _looks[look] = l;
        }
        mesh = l.Mesh; material = l.Material;
        return true;
    }

    /// <summary>Whether trees cast shadows (a forest of them costs the shadow pass more than it shows).</summary>
    public bool Tree_Shadows = true;

    /// <summary>Draws the object as its look; false (drawn as stone) when the look is unknown.</summary>
    public bool Dress(EnvironmentProp prop)
    {
        bool known = TryGet(prop.Look, out var mesh, out var mat);
        if (!known) TryGet("stone", out mesh, out mat);
        prop.GameObject.AddComponent<MeshFilter>().Mesh = mesh;
        var r = prop.GameObject.AddComponent<MeshRenderer>();
        r.Material = mat;
        if (!Tree_Shadows && StandsOnBase(prop.Look) && prop.Look != "mesa") r.CastShadows = false;
        return known;
    }

    /// <summary>
    /// The collider a scattered prop of this look gets, in the unit space its scale stretches: trees a box round the
    /// trunk and the lower crown (thick enough to stop a shell and a sight line), blocks and rocks their box.
    /// </summary>
    public static void AddCollider(GameObject go, string look)
    {
        var box = go.AddComponent<BoxCollider>();
        switch (look)
        {
            case "pine": case "snow_pine":
                box.Size = new Vector3(0.22f, 0.75f, 0.22f); box.Center = new Vector3(0f, 0.375f, 0f); break;
            case "tree":
                box.Size = new Vector3(0.24f, 0.7f, 0.24f); box.Center = new Vector3(0f, 0.35f, 0f); break;
            case "dead_tree":
                box.Size = new Vector3(0.12f, 0.8f, 0.12f); box.Center = new Vector3(0f, 0.4f, 0f); break;
            case "mesa":
                box.Size = new Vector3(0.8f, 1f, 0.8f); box.Center = new Vector3(0f, 0.5f, 0f); break;
            default:
                box.Size = Vector3.One; break;
        }
    }

    bool Make(string look, out (Mesh, Material) l)
    {
        switch (look)
        {
            case "stone": l = (Block(), new Material(new Color(0.56f, 0.53f, 0.48f)) { Name = "Ruin stone", MainTexture = Texture.Noise(64, 3, 0.22f, Color.White) }); return true;
            case "plaster": l = (Block(), new Material(new Color(0.74f, 0.68f, 0.56f)) { Name = "Plaster", MainTexture = Texture.Noise(64, 9, 0.15f, Color.White) }); return true;
            case "rock": l = (Rock_Mesh(5), new Material(new Color(0.47f, 0.46f, 0.44f)) { Name = "Rock", MainTexture = Texture.Noise(64, 13, 0.3f, Color.White) }); return true;
            case "sandstone": l = (Rock_Mesh(8), new Material(new Color(0.72f, 0.52f, 0.34f)) { Name = "Sandstone", MainTexture = Texture.Noise(64, 17, 0.28f, Color.White) }); return true;
            case "mud_brick": l = (Block(), new Material(new Color(0.80f, 0.66f, 0.46f)) { Name = "Mud brick", MainTexture = Texture.Noise(64, 19, 0.2f, Color.White) }); return true;
            case "timber": l = (Block(), new Material(new Color(0.36f, 0.26f, 0.18f)) { Name = "Timber", MainTexture = Texture.Noise(64, 37, 0.25f, Color.White) }); return true;
            case "log_pile": l = (Block(), new Material(new Color(0.46f, 0.33f, 0.21f)) { Name = "Log pile", MainTexture = Texture.Noise(64, 43, 0.35f, Color.White) }); return true;
            case "mesa": l = (PropMeshes.Mesa(), new Material(new Color(0.70f, 0.47f, 0.30f)) { Name = "Mesa rock", MainTexture = Texture.Noise(64, 29, 0.3f, Color.White) }); return true;
            case "pine": l = (PropMeshes.Pine(false), new Material(Color.White) { Name = "Pine" }); return true;
            case "snow_pine": l = (PropMeshes.Pine(true), new Material(Color.White) { Name = "Snowy pine" }); return true;
            case "tree": l = (PropMeshes.Broadleaf(), new Material(Color.White) { Name = "Tree" }); return true;
            case "dead_tree": l = (PropMeshes.DeadTree(), new Material(Color.White) { Name = "Dead tree" }); return true;
        }
        l = default;
        return false;
    }

    Mesh? _block;
    Mesh Block() => _block ??= MeshBuilder.Box(Vector3.One);

    /// <summary>A block with its corners knocked about, filling the unit cube like its collider.</summary>
    static Mesh Rock_Mesh(int seed)
    {
        var m = MeshBuilder.Box(Vector3.One);
        var v = m.Vertices;
        var r = new SeededRandom(seed);
        var moved = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < v.Length; i++)
        {
            if (!moved.TryGetValue(v[i], out var to))
            {
                to = v[i] * new Vector3(r.Range(0.82f, 1f), r.Range(0.8f, 1f), r.Range(0.82f, 1f));
                moved[v[i]] = to;
            }
            v[i] = to;
        }
        m.Vertices = v;
        m.RecalculateNormals();
        return m;
    }
}
