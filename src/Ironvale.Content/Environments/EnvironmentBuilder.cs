using System.Numerics;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.SceneFiles;

namespace Ironvale.Content.Environments;

/// <summary>The built ground of the world's environment: its height everywhere and the objects that draw and hold it.</summary>
public sealed class EnvironmentGround
{
    public required EnvironmentTerrain Settings { get; init; }
    public required EnvironmentRecipe Recipe { get; init; }
    public required HeightField Field { get; init; }
    public required Terrain Drawn { get; init; }
    /// <summary>World position of the terrain's corner (the height field's sample 0, 0).</summary>
    public required Vector3 Corner { get; init; }

    /// <summary>The root objects the environment was built as (its terrain, props and weather), in the order made.</summary>
    public List<GameObject> Built { get; } = new();

    /// <summary>Whether the object is part of the environment (under one of <see cref="Built"/>).</summary>
    public bool Holds(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null && !Built.Contains(root.GameObject)) root = root.Parent;
        return Built.Contains(root.GameObject);
    }

    /// <summary>Half the ground's edge, m.</summary>
    public float Half => Settings.Size * 0.5f;

    /// <summary>The shaped height at world (x, z) as the recipe and features give it (between samples too), m.</summary>
    public float Height(float x, float z) => EnvironmentBuilder.ShapedHeight(Settings, Recipe, x, z) + Corner.Y;

    /// <summary>The built ground's height at world (x, z), bilinear between its samples as the physics has it, m.</summary>
    public float Sample(float x, float z) => Corner.Y + Field.SampleHeight(x - Corner.X, z - Corner.Z);

    /// <summary>The world's environment ground, or null while there is none (a scene loaded since has taken it away).</summary>
    public static EnvironmentGround? Of(GameWorld world) =>
        world.GetService<EnvironmentGround>() is { } g && !g.Drawn.IsDestroyed ? g : null;
}

/// <summary>
/// Makes environments: loads content/environments/NAME.yaml (one template whose top carries a
/// <see cref="BattleEnvironment"/>) and builds it into a world: the sun and sky, the terrain, the props and the weather.
/// Scenes that need their own order call the steps one by one.
/// </summary>
public static class EnvironmentBuilder
{
    public static string Folder => Path.Combine(TankCatalog.ContentDirectory, "environments");

    /// <summary>Names an environment may have: lower-case letters, digits, '_' and '-' (they become file names).</summary>
    public static bool IsValidName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 64 && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-');

    /// <summary>The environments on disk, by name.</summary>
    public static IReadOnlyList<string> Available() =>
        Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)).Where(IsValidName).Order(StringComparer.Ordinal).ToList()
            : [];

    /// <summary>
    /// Loads the environment file of that name and returns its environment (on the template the file registers);
    /// null, with every problem logged as an error, when the name, the file or its content is wrong.
    /// </summary>
    public static BattleEnvironment? Load(GameWorld world, string name)
    {
        if (!IsValidName(name))
        {
            world.Log.Error($"Environment name '{name}' is not valid: use lower-case letters, digits, '_' and '-'.");
            return null;
        }
        var file = Path.Combine(Folder, name + ".yaml");
        if (!File.Exists(file))
        {
            world.Log.Error($"No environment '{name}' (looked for {file}; known: {string.Join(", ", Available())}).");
            return null;
        }
        var load = SceneFileLoader.Load(world, file, new SceneFileOptions { ContentRoot = TankCatalog.ContentDirectory });
        foreach (var e in load.Errors) world.Log.Error(e.ToString());
        if (load.Errors.Count > 0) return null;
        var found = load.Templates.Select(t => t.GetComponent<BattleEnvironment>()).OfType<BattleEnvironment>().ToList();
        if (found.Count != 1 || load.Roots.Count > 0)
        {
            world.Log.Error($"environments/{name}.yaml: an environment file holds one template with a BattleEnvironment and no scene objects (found {found.Count} and {load.Roots.Count}).");
            return null;
        }
        if (found[0].Terrain?.Problem() is { } problem)
        {
            world.Log.Error($"environments/{name}.yaml: {found[0].GameObject.Name}: Terrain: {problem}");
            return null;
        }
        return found[0];
    }

    /// <summary>Loads and builds the environment of that name; false (logged) when it cannot be loaded.</summary>
    public static bool Build(GameWorld world, string name)
    {
        var env = Load(world, name);
        if (env == null) return false;
        Build(world, env);
        return true;
    }

    /// <summary>Builds everything the environment holds, under <paramref name="parent"/> or as roots: sun, ground, props, weather.</summary>
    public static void Build(GameWorld world, BattleEnvironment env, Transform? parent = null)
    {
        Light(world, env, parent);
        Ground(world, env, parent);
        Props(world, env, parent);
        Weather(world, env, parent);
    }

    /// <summary>The sky, fog, ambient light and the sun.</summary>
    public static Light Light(GameWorld world, BattleEnvironment env, Transform? parent = null) => env.Sky.Apply(world, parent);

    /// <summary>The recipe's shape with the file's features on top, at world (x, z) relative to the terrain's centre.</summary>
    public static float ShapedHeight(EnvironmentTerrain t, EnvironmentRecipe recipe, float x, float z)
    {
        float h = recipe.Height(t, x, z);
        return t.Features.Count == 0 ? h : GroundFeatures.Height(t.Features, t.Size, x, z, h);
    }

    /// <summary>
    /// The ground: an object "Terrain" drawn in chunks and solid as a height field, its corner at (−Size/2, 0, −Size/2)
    /// so the ground is centred on the world's origin. Registered as the world's <see cref="EnvironmentGround"/>.
    /// Null (nothing made) when the environment has no terrain.
    /// </summary>
    public static EnvironmentGround? Ground(GameWorld world, BattleEnvironment env, Transform? parent = null)
    {
        var t = env.Terrain;
        if (t == null) return null;
        var recipe = EnvironmentRecipes.Get(t.Shape) ?? new FlatRecipe();
        float size = t.Size, half = size * 0.5f;
        int samples = t.Samples;
        var go = world.CreateObject("Terrain", parent);
        go.Transform.Position = new Vector3(-half, 0f, -half);
        var field = HeightField.FromFunction(samples, size, (x, z) => ShapedHeight(t, recipe, x - half, z - half));
        float step = size / (samples - 1);
        var terrain = go.AddComponent<Terrain>();
        terrain.Build(new TerrainSettings
        {
            // The drawn ground is the solid one: the same samples.
            Height = (x, z) => field[(int)MathF.Round(x / step), (int)MathF.Round(z / step)],
            SizeX = size, SizeZ = size, SamplesX = samples, SamplesZ = samples,
            ChunkCells = t.Chunk_Cells,
            Palette = t.Palette(),
            DetailTexture = Texture.Noise(128, t.Detail_Seed, t.Detail_Contrast, Color.White),
            DetailTiling = t.Detail_Tiling,
            Seed = t.Seed,
            Tint = recipe.Tints ? (x, z, c) => recipe.Tint(x - half, z - half, c) : null,
        });
        if (t.Detail_Distance != 1f) Scale_Detail_Distance(terrain, t.Detail_Distance);
        go.AddComponent<TerrainCollider>().HeightField = field;
        var ground = new EnvironmentGround { Settings = t, Recipe = recipe, Field = field, Drawn = terrain, Corner = go.Transform.Position };
        ground.Built.Add(go);
        world.SetService(ground);
        return ground;
    }

    /// <summary>
    /// Brings each chunk's coarser levels in at <paramref name="share"/> of their usual distance: a level is chosen by
    /// the chunk's share of the view, which falls as one over the distance.
    /// </summary>
    static void Scale_Detail_Distance(Terrain terrain, float share)
    {
        foreach (var chunk in terrain.Chunks)
            for (var m = chunk.GetComponent<MeshFilter>()?.Mesh; m?.LowDetail != null; m = m.LowDetail)
                m.LowDetailScreenSize /= share;
    }

    /// <summary>
    /// The props: a copy of the environment's child "Props" (each stood on the ground, its height in the file being
    /// above it) and the recipe's scattered props under it, each drawn as its look. Null when there are none.
    /// </summary>
    public static GameObject? Props(GameWorld world, BattleEnvironment env, Transform? parent = null)
    {
        var ground = EnvironmentGround.Of(world);
        var listed = env.Transform.Find("Props");
        var scattered = new List<PropPlacement>();
        if (env.Terrain != null && ground != null) ground.Recipe.Scatter(env.Terrain, ground.Height, OpenAreas(env), scattered);
        if (listed == null && scattered.Count == 0) return null;

        GameObject props;
        if (listed != null)
        {
            props = parent == null ? world.Instantiate(listed.GameObject) : world.Instantiate(listed.GameObject, parent);
            props.Name = listed.Name;
        }
        else props = world.CreateObject("Props", parent);

        if (ground != null)
        {
            ground.Built.Add(props);
            Stand_On_Ground(props.Transform, ground);
        }
        var looks = PropLooks.For(world);
        looks.Tree_Shadows = env.Tree_Shadows;
        foreach (var prop in props.GetComponentsInChildren<EnvironmentProp>())
            if (!looks.Dress(prop))
                world.Log.Warning($"'{prop.GameObject.Name}': unknown prop look '{prop.Look}', drawn as stone.");

        if (scattered.Count > 0 && ground != null)
        {
            var holder = world.CreateObject("Scattered", props.Transform);
            int n = 0;
            foreach (var p in scattered)
            {
                var go = world.CreateObject($"{p.Look} {++n}", holder.Transform);
                bool onBase = PropLooks.StandsOnBase(p.Look);
                float y = ground.Height(p.X, p.Z) - (onBase ? 0.3f : 0.4f - p.Size.Y * 0.5f);
                go.Transform.Position = new Vector3(p.X, y, p.Z);
                go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * Mathf.Deg2Rad);
                go.Transform.LocalScale = p.Size;
                var prop = go.AddComponent<EnvironmentProp>();
                prop.Look = p.Look;
                PropLooks.AddCollider(go, p.Look);
                looks.Dress(prop);
            }
        }
        return props;
    }

    /// <summary>Kinds of area that are cover by what stands on them: the recipe's trees and rocks may stand there.</summary>
    public static readonly string[] CoverKinds = ["cover", "ridge"];

    /// <summary>The environment's areas where tanks start and fight in the open: no scattered prop stands in them.</summary>
    public static (Vector2 Centre, float Radius)[] OpenAreas(BattleEnvironment env) =>
        env.Areas.Where(a => !CoverKinds.Contains(a.Kind)).Select(a => (a.Position, a.Radius)).ToArray();

    /// <summary>Every prop under <paramref name="root"/> stands on the ground: its height in the file is above it.</summary>
    static void Stand_On_Ground(Transform root, EnvironmentGround ground)
    {
        foreach (Transform child in root.Children)
        {
            var prop = child.GameObject.GetComponent<EnvironmentProp>();
            if (child.ChildCount > 0 && prop == null) { Stand_On_Ground(child, ground); continue; }
            var p = child.Position;
            float sink = prop != null ? prop.Sink : 0f;
            child.Position = new Vector3(p.X, ground.Height(p.X, p.Z) + p.Y - sink, p.Z);
        }
    }

    /// <summary>The weather's particles round the camera; nothing for clear weather.</summary>
    public static GameObject? Weather(GameWorld world, BattleEnvironment env, Transform? parent = null) =>
        env.Weather == WeatherKind.None ? null : WeatherParticles.Create(world, env.Weather, env.Weather_Rate, parent);
}
