using System.Security.Cryptography;
using System.Text;
using Ironvale.Content.Navigation;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;

namespace Ironvale.Content.Environments;

/// <summary>
/// Where walkable-area bakes are kept: in memory, and on disk in the first of its folders that can be written. A world
/// uses the one set as its service, else <see cref="Shared"/>, the process's own.
/// </summary>
public sealed class EnvironmentNavCache
{
    /// <summary>
    /// The process's cache: its memory serves every world, and on disk it keeps the bakes next to the build (shared by
    /// every process of that build, whatever data folder each uses), else under the world's data folder for an
    /// installation whose own folder cannot be written.
    /// </summary>
    public static readonly EnvironmentNavCache Shared = new(null);

    readonly IReadOnlyList<string>? _folders;
    readonly object _gate = new();
    readonly Dictionary<string, NavGrid> _memory = new(StringComparer.Ordinal);

    /// <param name="folders">The folders to keep the bakes in, first choice first; null for the shared choice.</param>
    public EnvironmentNavCache(IReadOnlyList<string>? folders) => _folders = folders;

    public static EnvironmentNavCache For(GameWorld world) => world.GetService<EnvironmentNavCache>() ?? Shared;

    public IReadOnlyList<string> Folders(GameWorld world) =>
        _folders ?? [Path.Combine(AppContext.BaseDirectory, "nav-cache"), Path.Combine(world.DataDirectory, "cache", "nav")];

    internal NavGrid? Remembered(string key)
    {
        lock (_gate) return _memory.TryGetValue(key, out var g) ? g : null;
    }

    internal void Remember(string key, NavGrid grid)
    {
        lock (_gate) _memory[key] = grid;
    }

    /// <summary>Forgets the bakes kept in memory (the disk keeps its own).</summary>
    public void ClearMemory()
    {
        lock (_gate) _memory.Clear();
    }
}

/// <summary>
/// The walkable area of an environment, baked once and reused by every level on it: kept in memory for the process
/// and on disk (<see cref="EnvironmentNavCache"/>), so the campaign's many processes do not each bake it again. The key
/// is a hash of everything the bake depends on (the environment file, the code that shapes the ground and bakes, the
/// bake's settings and the obstacles it found), so a changed environment or program never picks up a stale bake.
/// </summary>
public static class EnvironmentNav
{
    /// <summary>
    /// Makes the world's walkable area that of the environment <paramref name="name"/> as built into it now, with
    /// whatever else the scene holds that stands in a tank's way (a level's own walls and props): the same area a
    /// fresh bake of the whole scene gives. The environment's ground and props are baked once, from memory, from disk
    /// or afresh; the rest is stamped onto this world's copy, so the shared bake stays the environment's alone.
    /// </summary>
    public static NavGrid Bake(GameWorld world, string name, SceneNavSettings? settings = null)
    {
        settings ??= SceneNavSettings.Default;
        // Only the environment's own ground and props go into the shared bake: a level's objects on it must not make it their own.
        var ground = EnvironmentGround.Of(world);
        var rest = new List<NavObstacleShape>();
        var input = SceneNavBaker.Collect(world, settings, ground == null ? null : c => ground.Holds(c.GameObject), rest);
        string key = Key(name, input);
        var cache = EnvironmentNavCache.For(world);
        var grid = cache.Remembered(key);
        string source;
        if (grid != null) source = "memory";
        else if ((grid = ReadDisk(world, name, key)) != null) source = "disk";
        else
        {
            grid = NavGrid.Bake(input);
            source = "bake";
            WriteDisk(world, name, key, grid);
        }
        cache.Remember(key, grid);
        var mine = rest.Count == 0 ? grid.CopyBake() : grid.CopyBake(rest, settings.MinRegionArea);
        world.Navigation().Use(mine);
        string others = rest.Count == 0 ? "" : $" and {rest.Count} of the level's";
        world.Log.Info($"Walkable area of '{name}' ({source}): {mine.CellsX} x {mine.CellsZ} cells of {mine.CellSize:0.##} m, {mine.StaticWalkableCellCount} walkable, {input.Obstacles.Count} obstacles{others}.");
        // The world baked for, which need not be the current one (a tool may build several).
        s_lastSource.Set(world, source);
        return mine;
    }

    static readonly WorldLocal<string> s_lastSource = new();

    /// <summary>Where the current world's last bake came from: "memory", "disk" or "bake" (for tests and the log).</summary>
    public static string LastSource => s_lastSource.Value ?? "";

    /// <summary>Where <paramref name="world"/>'s last bake came from.</summary>
    public static string LastSourceOf(GameWorld world) => s_lastSource.Of(world) ?? "";

    /// <summary>The hash of everything the bake depends on.</summary>
    public static string Key(string name, NavBakeInput input)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string s) => h.AppendData(Encoding.UTF8.GetBytes(s + "\n"));
        void F(float f) => h.AppendData(BitConverter.GetBytes(f));
        Add(name);
        var file = Path.Combine(EnvironmentBuilder.Folder, name + ".yaml");
        h.AppendData(File.Exists(file) ? File.ReadAllBytes(file) : []);
        // The ground's shape and the bake are code: any other build of either is another bake.
        Add(typeof(EnvironmentNav).Assembly.ManifestModule.ModuleVersionId.ToString());
        Add(typeof(NavGrid).Assembly.ManifestModule.ModuleVersionId.ToString());
        F(input.Min.X); F(input.Min.Y); F(input.Size.X); F(input.Size.Y); F(input.CellSize);
        F(input.AgentRadius); F(input.MaxSlopeDegrees); F(input.MinRegionArea);
        foreach (var o in input.Obstacles)
        {
            h.AppendData(BitConverter.GetBytes((int)o.Kind));
            F(o.Center.X); F(o.Center.Y); F(o.HalfExtents.X); F(o.HalfExtents.Y); F(o.YawDegrees); F(o.Radius);
        }
        return Convert.ToHexString(h.GetHashAndReset()).ToLowerInvariant();
    }

    static NavGrid? ReadDisk(GameWorld world, string name, string key)
    {
        foreach (var folder in EnvironmentNavCache.For(world).Folders(world))
        {
            var path = Path.Combine(folder, name + ".nav");
            if (!File.Exists(path)) continue;
            try
            {
                using var f = File.OpenRead(path);
                if (NavGrid.Read(f, key) is { } grid) return grid;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Info($"Walkable area cache {path} could not be read ({e.Message}).");
            }
        }
        return null;
    }

    static void WriteDisk(GameWorld world, string name, string key, NavGrid grid)
    {
        foreach (var folder in EnvironmentNavCache.For(world).Folders(world))
        {
            var path = Path.Combine(folder, name + ".nav");
            var temp = path + "." + Environment.ProcessId + ".tmp";
            try
            {
                Directory.CreateDirectory(folder);
                using (var f = File.Create(temp)) grid.Write(f, key);
                // Whole files only: a reader sees the old bake or the new one, never half of one.
                File.Move(temp, path, overwrite: true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Info($"Walkable area cache {path} could not be written ({e.Message}).");
                try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
