using Ironvale.Engine;
using Ironvale.Engine.SceneFiles;

namespace Ironvale.Content.Tanks;

/// <summary>A tank file that cannot be built as it stands; names the file or template and what is wrong.</summary>
public sealed class TankDefinitionException(string where, string message) : Exception($"{where}: {message}"), IContentException
{
    public string Where { get; } = where;

    /// <summary>Every problem found, each with its file and line (empty when only a name is known).</summary>
    public IReadOnlyList<SceneFileError> Errors { get; init; } = [];

    public IEnumerable<string> Problems => Errors.Count > 0 ? Errors.Select(e => e.ToString()) : [Message];

    public TankDefinitionException(IReadOnlyList<SceneFileError> errors)
        : this(errors.Count > 0 ? errors[0].File : "", string.Join(Environment.NewLine, errors.Select(e => e.ToString()))) => Errors = errors;
}

/// <summary>
/// Completes tank templates: a template whose top object carries a <see cref="TankDefinition"/> (as a tank
/// file makes it) gets its hull, running gear, turret chains and every other stage's parts, in stage order.
/// </summary>
public sealed class TankBuilder
{
    readonly GameWorld _world;

    public TankBuilder(GameWorld world, List<ITankBuildStage>? stages = null)
    {
        _world = world;
        Stages = stages ?? TankBuildStages.Create();
    }

    public List<ITankBuildStage> Stages { get; }

    /// <summary>The context of the last build (tests and tools look at the parts it lists).</summary>
    public TankBuildContext? LastContext { get; private set; }

    /// <summary>Builds the rest of <paramref name="template"/> in place from what the tank file put there.</summary>
    public GameObject Complete(GameObject template)
    {
        var def = template.GetComponent<TankDefinition>()
                  ?? throw new TankDefinitionException(template.Name, "the template's top object has no TankDefinition");
        TankDefinitionValidator.Validate(template.Name, def);
        var ctx = new TankBuildContext(_world, def, template, new TankAssets(template.Name, def.Paint));
        foreach (var stage in Stages) stage.Build(ctx);
        LastContext = ctx;
        return template;
    }
}

/// <summary>Checks a definition for what the stages cannot work around.</summary>
public static class TankDefinitionValidator
{
    /// <summary>Throws with every problem at once.</summary>
    public static void Validate(string name, TankDefinition d)
    {
        var problems = Problems(d);
        if (problems.Count > 0) throw new TankDefinitionException(name, string.Join("; ", problems.Select(p => p.Message)));
    }

    /// <summary>Every problem of the definition: the top-level field it is in, and what is wrong.</summary>
    public static List<(string Field, string Message)> Problems(TankDefinition d)
    {
        var list = new List<(string, string)>();
        if (d.Role is not ("player" or "enemy")) list.Add(("Role", $"'Role' is '{d.Role}', expected player or enemy"));
        if (d.Hull.Profile.Count < 3) list.Add(("Hull", "'Hull.Profile' needs at least three (z, y) points"));
        if (d.Hull.Width <= 0) list.Add(("Hull", "'Hull.Width' must be positive"));
        for (int i = 0; i < d.Turrets.Count; i++)
        {
            var t = d.Turrets[i];
            if (t.Outline.Count < 3) list.Add(("Turrets", $"'Turrets[{i}].Outline' needs at least three (x, z) points"));
            if (t.Gun.Shells.Count == 0) list.Add(("Turrets", $"'Turrets[{i}].Gun.Shells' lists no shell"));
            if (t.Gun.Barrel_Length <= 0 || t.Gun.Barrel_Radius <= 0) list.Add(("Turrets", $"'Turrets[{i}].Gun' needs a positive barrel length and radius"));
        }
        return list;
    }
}
