using Ironvale.Engine;
using Ironvale.Engine.Rendering;

/// <summary>
/// How a player tank is painted with its camouflage and flag. The garage's skins replace <see cref="PlainTankPaint"/>
/// by setting another one as the world's service.
/// </summary>
public interface ITankPaint
{
    /// <summary>Paints camouflage <paramref name="camo"/> (0 … 2) of tank <paramref name="tank"/> (1 … 4) on the spawned tank below <paramref name="root"/>.</summary>
    void Camouflage(GameObject root, int tank, int camo);
    /// <summary>Paints flag <paramref name="flag"/> (0 … 15) on the tank below <paramref name="root"/>.</summary>
    void Flag(GameObject root, int flag);
}

/// <summary>
/// Plain colours until the garage brings skins: camouflage 0 keeps the tank's own paint, 1 and 2 tint its base and
/// dark paint sand or grey; a flag colours the renderers of objects named "Flag".
/// </summary>
public sealed class PlainTankPaint : ITankPaint
{
    static readonly (Color Base, Color Dark)[] _camos =
    [
        (Color.White, Color.White),
        (Color.FromHex("#C2A878"), Color.FromHex("#8A7450")),
        (Color.FromHex("#8E959C"), Color.FromHex("#565C63")),
    ];

    static readonly string[] _flagHex =
    [
        "#D8D8D0", "#3C5AA8", "#DE2910", "#1C1C1C", "#D52B1E", "#FF9933", "#01411C", "#E30A17",
        "#F4F4F4", "#0047A0", "#0055A4", "#00247D", "#C8102E", "#007A4D", "#00732F", "#0038A8",
    ];

    /// <summary>The colour of flag 0 … 15.</summary>
    public static Color FlagColor(int flag) => Color.FromHex(_flagHex[flag]);

    /// <summary>The tint of camouflage 0 … 2 on the base paint (white: the tank's own).</summary>
    public static Color BaseTint(int camo) => _camos[camo].Base;

    /// <summary>The world's painter: the garage's once it sets one, else plain colours.</summary>
    public static ITankPaint Of(GameWorld world)
    {
        var p = world.GetService<ITankPaint>();
        if (p == null) world.SetService(p = new PlainTankPaint());
        return p;
    }

    public void Camouflage(GameObject root, int tank, int camo)
    {
        if (camo == 0) return;
        var (baseTint, darkTint) = _camos[camo];
        // Copies of a template share materials: the spawned tank gets its own before it is tinted.
        var made = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var mats = (Material[])r.Materials.Clone();
            bool changed = false;
            for (int i = 0; i < mats.Length; i++)
            {
                var m = mats[i];
                if (m == null) continue;
                Color? tint = m.Name.EndsWith(" Base", StringComparison.Ordinal) ? baseTint
                    : m.Name.EndsWith(" Dark", StringComparison.Ordinal) ? darkTint : null;
                if (tint is not { } t) continue;
                if (!made.TryGetValue(m, out var copy))
                    made[m] = copy = new Material(m) { Name = m.Name + " camo " + camo, Color = t };
                mats[i] = copy;
                changed = true;
            }
            if (changed) r.Materials = mats;
        }
    }

    public void Flag(GameObject root, int flag)
    {
        var color = FlagColor(flag);
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (r.GameObject.Name == "Flag") r.Material = new Material(color) { Name = "Flag " + flag };
    }
}
