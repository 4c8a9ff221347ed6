using System.Security.Cryptography;
using System.Text;
using Ironvale.Content.Navigation;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;

namespace Ironvale.Content.Environments;

/// <summary>Where the walkable-area bakes are kept on disk, first choice first (a world service; the default when none is set).</summary>
public sealed class EnvironmentNavFolders
{
    public required IReadOnlyList<string> Folders { get; init; }

    /// <summary>
    /// Next to the build (shared by every process of that build, whatever data folder each uses), then under the
    /// world's data folder for an installation whose own folder cannot be written.
    /// </summary>
    public static EnvironmentNavFolders For(GameWorld world) => world.GetService<EnvironmentNavFolders>() ?? new EnvironmentNavFolders
    {
        Folders = [Path.Combine(AppContext.BaseDirectory, "nav-cache"), Path.Combine(world.DataDirectory, "cache", "nav")],
    };
}

/// <summary>
/// The walkable area of an environment, baked once and reused by every level on it: kept in memory for the process
/// and on disk (<see cref="EnvironmentNavFolders"/>), so the campaign's many processes do not each bake it again. The key
/// is a hash of everything the bake depends on (the environment file, the code that shapes the ground and bakes, the
/// bake's settings and the obstacles it found), so a changed environment or program never picks up a stale bake.
/// </summary>
public static class EnvironmentNav
{
    static readonly object Gate = new();
    static readonly Dictionary<string, NavGrid> Memory = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes the world's walkable area that of the environment <paramref name="name"/> as built into it now: its
    /// ground and props only, whatever else the scene holds (a level's own obstacles carve themselves in, as wrecks
    /// do). From memory, from disk, or baked.
    /// </summary>
    public static NavGrid Bake(GameWorld world, string name, SceneNavSettings? settings = null)
    {
        settings ??= SceneNavSettings.Default;
        // Only the environment's own ground and props: a level's objects on it must not make the bake its own.
        var ground = EnvironmentGround.Of(world);
        var input = SceneNavBaker.Collect(world, settings, ground == null ? null : c => ground.Holds(c.GameObject));
        string key = Key(name, input);
        NavGrid? grid;
        string source;
        lock (Gate) Memory.TryGetValue(key, out grid);
        if (grid != null) source = "memory";
        else if ((grid = ReadDisk(world, name, key)) != null) source = "disk";
        else
        {
            grid = NavGrid.Bake(input);
            source = "bake";
            WriteDisk(world, name, key, grid);
        }
        lock (Gate) Memory[key] = grid;
        var mine = grid.CopyBake();
        world.Navigation().Use(mine);
        world.Log.Info($"Walkable area of '{name}' ({source}): {mine.CellsX} x {mine.CellsZ} cells of {mine.CellSize:0.##} m, {mine.StaticWalkableCellCount} walkable, {input.Obstacles.Count} obstacles.");
        LastSource = source;
        return mine;
    }

    static readonly WorldLocal<string> s_lastSource = new();

    /// <summary>Where the current world's last bake came from: "memory", "disk" or "bake" (for tests and the log).</summary>
    public static string LastSource { get => s_lastSource.Value ?? ""; private set => s_lastSource.Value = value; }

    /// <summary>Forgets the bakes kept in memory (tests use it to reach the disk).</summary>
    public static void ClearMemory()
    {
        lock (Gate) Memory.Clear();
    }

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
        foreach (var folder in EnvironmentNavFolders.For(world).Folders)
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
        foreach (var folder in EnvironmentNavFolders.For(world).Folders)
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
