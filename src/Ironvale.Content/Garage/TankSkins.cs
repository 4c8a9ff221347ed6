using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.UI;

namespace Ironvale.Content.Garage;

/// <summary>
/// The camouflage and flag materials of one world, and the painting of a built tank with them: the hull and turret
/// bodies take the scheme's texture (their meshes get box-projected texture coordinates in metres, so a pattern
/// keeps its scale on every face), and a flag on a short mast at the back of the turret takes the flag's.
/// </summary>
public sealed class TankSkins
{
    public const string FlagObjectName = "Flag";
    public const string FlagMastName = "Flag_Mast";

    readonly Material[] _body = new Material[12];
    readonly Material[] _turret = new Material[12];
    readonly Material[] _flag = new Material[16];
    readonly Sprite?[] _camoSprites = new Sprite?[12];
    readonly Sprite?[] _flagSprites = new Sprite?[16];
    readonly Dictionary<Mesh, Mesh> _projected = new(ReferenceEqualityComparer.Instance);
    readonly Material _mast = new(Color.FromHex("#3A3B38")) { Name = "Flag mast" };

    TankSkins()
    {
        for (int n = 1; n <= 4; n++)
            for (int c = 1; c <= 3; c++)
            {
                var scheme = CamouflagePatterns.Of(n, c);
                var tex = new Texture(CamouflagePatterns.Size, CamouflagePatterns.Size) { Name = $"Camo {n}.{c} {scheme.Name}", Filter = TextureFilter.Trilinear };
                CamouflagePatterns.Pixels(n, c).CopyTo(tex.Pixels, 0);
                int i = (n - 1) * 3 + c - 1;
                _body[i] = new Material(Color.White) { Name = $"Tank {n} camo {c} body", MainTexture = tex };
                _turret[i] = new Material(Color.White) { Name = $"Tank {n} camo {c} turret", MainTexture = tex };
            }
        for (int k = 1; k <= 16; k++)
        {
            var tex = new Texture(FlagEmblems.Width, FlagEmblems.Height) { Name = "Flag " + FlagEmblems.Of(k).Name, Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
            FlagEmblems.Pixels(k).CopyTo(tex.Pixels, 0);
            _flag[k - 1] = new Material(Color.White) { Name = "Flag " + k, MainTexture = tex, DoubleSided = true };
        }
    }

    /// <summary>The world's skins, made the first time they are asked for.</summary>
    public static TankSkins Of(GameWorld world)
    {
        var s = world.GetService<TankSkins>();
        if (s == null) world.SetService(s = new TankSkins());
        return s;
    }

    /// <summary>Body material of scheme c (1 … 3) of tank n (1 … 4).</summary>
    public Material Body(int tank, int scheme) => _body[(tank - 1) * 3 + scheme - 1];
    /// <summary>Turret material of scheme c of tank n.</summary>
    public Material Turret(int tank, int scheme) => _turret[(tank - 1) * 3 + scheme - 1];
    /// <summary>Material of flag k (1 … 16).</summary>
    public Material Flag(int k) => _flag[k - 1];

    /// <summary>A swatch of scheme c of tank n for the interface.</summary>
    public Sprite CamoSprite(int tank, int scheme)
    {
        int i = (tank - 1) * 3 + scheme - 1;
        return _camoSprites[i] ??= ToSprite(CamouflagePatterns.Pixels(tank, scheme), CamouflagePatterns.Size, CamouflagePatterns.Size, $"camo {tank}.{scheme}");
    }

    /// <summary>Flag k as an interface sprite.</summary>
    public Sprite FlagSprite(int k) => _flagSprites[k - 1] ??= ToSprite(FlagEmblems.Pixels(k), FlagEmblems.Width, FlagEmblems.Height, "flag " + k);

    static Sprite ToSprite(Color32[] px, int w, int h, string name)
    {
        var bytes = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i++) { bytes[i * 4] = px[i].R; bytes[i * 4 + 1] = px[i].G; bytes[i * 4 + 2] = px[i].B; bytes[i * 4 + 3] = px[i].A; }
        return new Sprite(new PixelTexture(w, h, bytes, name), name: name);
    }

    // ---------- a built tank ----------

    /// <summary>The renderers a scheme paints on the tank below <paramref name="root"/>: [0] the hull, then its turrets (four entries, unused ones null).</summary>
    public Renderer?[] PaintedRenderers(GameObject root)
    {
        var result = new Renderer?[4];
        var body = Hull(root);
        if (body?.GameObject.GetComponent<MeshRenderer>() is { } hull) { Project(hull); result[0] = hull; }
        int slot = 1;
        if (body != null)
            foreach (var t in Turrets(body))
            {
                if (slot > 3) break;
                if (t.GetComponent<MeshRenderer>() is { } r) { Project(r); result[slot++] = r; }
            }
        return result;
    }

    /// <summary>The tank's "MainBody": a child of <paramref name="root"/>, or deeper (a spawn event's object holds the tank it made).</summary>
    public static Transform? Hull(GameObject root)
    {
        if (root.Transform.Find("MainBody") is { } direct) return direct;
        foreach (var child in root.Transform.Children)
            if (Hull(child.GameObject) is { } deeper) return deeper;
        return null;
    }

    static IEnumerable<GameObject> Turrets(Transform body)
    {
        foreach (var objects in body.Children)
            if (objects.GameObject.Name == "Turret_Objects" && objects.Find("Turret_Base") is { } tb) yield return tb.GameObject;
    }

    // Gives the renderer's object a copy of its mesh whose texture coordinates are the vertex positions in
    // metres, projected along the face's main axis.
    void Project(MeshRenderer r)
    {
        var filter = r.GameObject.GetComponent<MeshFilter>();
        if (filter?.Mesh is not { } mesh || _projected.ContainsValue(mesh)) return;
        if (!_projected.TryGetValue(mesh, out var copy))
        {
            copy = mesh.Clone();
            copy.Name = mesh.Name + " (camouflage)";
            copy.LowDetail = null;
            var v = copy.Vertices;
            var n = copy.Normals;
            var uv = new Vector2[v.Length];
            for (int i = 0; i < v.Length; i++)
            {
                var a = i < n.Length ? Vector3.Abs(n[i]) : Vector3.UnitY;
                var p = v[i] / CamouflagePatterns.RepeatMetres;
                uv[i] = a.X >= a.Y && a.X >= a.Z ? new Vector2(p.Z, p.Y) : a.Y >= a.Z ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);
            }
            copy.Uv = uv;
            _projected[mesh] = copy;
        }
        filter.Mesh = copy;
    }

    /// <summary>The flag renderer of the tank below <paramref name="root"/>, made on its first turret when it has none yet; null without a turret.</summary>
    public Renderer? FlagRenderer(GameObject root)
    {
        var body = Hull(root);
        var turret = body == null ? null : Turrets(body).FirstOrDefault();
        if (turret == null) return null;
        if (turret.Transform.Find(FlagObjectName + "_Holder/" + FlagObjectName) is { } existing) return existing.GameObject.GetComponent<MeshRenderer>();
        var bounds = turret.GetComponent<MeshFilter>()?.Mesh?.Bounds;
        var min = bounds?.Min ?? new Vector3(-0.6f, 0f, -0.7f);
        var max = bounds?.Max ?? new Vector3(0.6f, 0.6f, 0.7f);
        // At the back corner of the roof, clear of the gun and the cupola.
        var holder = root.World.CreateObject(FlagObjectName + "_Holder");
        holder.Transform.SetParent(turret.Transform, false);
        holder.Transform.LocalPosition = new Vector3(max.X * 0.72f, max.Y - 0.02f, min.Z * 0.78f);
        // Big enough to tell the emblem at the garage's viewing distance and behind the tank in battle.
        const float mastHeight = 1.25f, clothW = 0.96f, clothH = 0.64f;
        var mast = root.World.CreateObject(FlagMastName);
        mast.Transform.SetParent(holder.Transform, false);
        mast.Transform.LocalPosition = new Vector3(0, mastHeight * 0.5f, 0);
        mast.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(0.03f, mastHeight, 0.03f));
        mast.AddComponent<MeshRenderer>().Material = _mast;
        var cloth = root.World.CreateObject(FlagObjectName);
        cloth.Transform.SetParent(holder.Transform, false);
        cloth.Transform.LocalPosition = new Vector3(0, mastHeight - 0.02f, 0);
        // Blown across the roof rather than straight back: straight back it is edge-on to the chase camera.
        cloth.Transform.LocalRotation = Euler.ToQuaternion(0f, ClothYaw, 0f);
        cloth.AddComponent<MeshFilter>().Mesh = Cloth(clothW, clothH);
        var renderer = cloth.AddComponent<MeshRenderer>();
        renderer.Material = _flag[0];
        renderer.CastShadows = true;
        return renderer;
    }

    const float ClothYaw = 60f;

    // A cloth hanging from the mast and streaming back (−Z), with a few gentle folds; u from the mast, v from the top.
    static Mesh Cloth(float w, float h)
    {
        const int columns = 8;
        var b = new MeshBuilder();
        for (int i = 0; i < columns; i++)
        {
            float u0 = (float)i / columns, u1 = (float)(i + 1) / columns;
            Vector3 At(float u, float v) => new(MathF.Sin(u * MathF.PI * 2.5f) * 0.045f * u, -v * h - u * 0.05f, -u * w);
            var p0 = At(u0, 0); var p1 = At(u1, 0); var p2 = At(u1, 1); var p3 = At(u0, 1);
            var normal = Vector3.Normalize(Vector3.Cross(p1 - p0, p3 - p0));
            int a = b.AddVertex(p0, normal, new Vector2(u0, 0));
            int c = b.AddVertex(p1, normal, new Vector2(u1, 0));
            int d = b.AddVertex(p2, normal, new Vector2(u1, 1));
            int e = b.AddVertex(p3, normal, new Vector2(u0, 1));
            b.AddTriangle(a, c, d, normal);
            b.AddTriangle(a, d, e, normal);
        }
        return b.ToMesh("Flag cloth");
    }

    /// <summary>Paints scheme c (1 … 3) of tank n on the built tank below <paramref name="root"/>.</summary>
    public void PaintCamouflage(GameObject root, int tank, int scheme) =>
        CamoPainting.Paint(PaintedRenderers(root), Body(tank, scheme), Body(tank, scheme), Turret(tank, scheme));

    /// <summary>Flies flag k (1 … 16) on the built tank below <paramref name="root"/>.</summary>
    public void PaintFlag(GameObject root, int k) => CamoPainting.SetSlot(FlagRenderer(root), 0, Flag(k));
}

/// <summary>
/// The mission's painter for the player's tank: the record's codes (camouflage 0 … 2, flag 0 … 15) in the garage's
/// skins. Set as the world's painter by the content set-up.
/// </summary>
public sealed class GarageTankPaint(GameWorld world) : ITankPaint
{
    /// <summary>Paints camouflage code <paramref name="camo"/> (0 … 2) of tank <paramref name="tank"/> (1 … 4); other codes change nothing.</summary>
    public void Camouflage(GameObject root, int tank, int camo)
    {
        if (tank is < 1 or > 4 || camo is < 0 or > 2) return;
        TankSkins.Of(world).PaintCamouflage(root, tank, camo + 1);
    }

    /// <summary>Flies flag code <paramref name="flag"/> (0 … 15); other codes change nothing.</summary>
    public void Flag(GameObject root, int flag)
    {
        if (flag is < 0 or > 15) return;
        TankSkins.Of(world).PaintFlag(root, flag + 1);
    }
}

/// <summary>What the player's tank in a mission wears, read back from its renderers (for the run report).</summary>
public static class PlayerLook
{
    /// <summary>The scheme (1 … 3) of tank n on the tank below <paramref name="root"/>, or null when it wears none of them.</summary>
    public static int? Scheme(GameWorld world, GameObject root, int tank)
    {
        if (tank is < 1 or > 4) return null;
        var skins = TankSkins.Of(world);
        var hull = TankSkins.Hull(root)?.GameObject.GetComponent<MeshRenderer>()?.Material;
        for (int c = 1; c <= 3; c++) if (ReferenceEquals(hull, skins.Body(tank, c))) return c;
        return null;
    }

    /// <summary>The flag (1 … 16) flying on the tank below <paramref name="root"/>, or null.</summary>
    public static int? Flag(GameWorld world, GameObject root)
    {
        var skins = TankSkins.Of(world);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.GameObject.Name != TankSkins.FlagObjectName) continue;
            for (int k = 1; k <= 16; k++) if (ReferenceEquals(r.Material, skins.Flag(k))) return k;
        }
        return null;
    }
}

/// <summary>A tank shown outside the garage (the main menu's) in the colours the record chose for it.</summary>
public static class RecordLook
{
    public static void Wear(GameWorld world, GameObject tank, int n)
    {
        if (world.GetService<Ironvale.Engine.Storage.ISettingsStore>() is not { } store) return;
        var paint = new GarageTankPaint(world);
        paint.Camouflage(tank, n, PlayerRecord.Skintank(n).Get(store));
        paint.Flag(tank, PlayerRecord.Flags.Get(store));
    }
}
