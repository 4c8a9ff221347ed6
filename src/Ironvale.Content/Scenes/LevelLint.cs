/*
 * Turns content files into a list of source-located errors, without starting a game. Check expands
 * its paths into files and points the tank catalog at their content folder while it runs.
 * Check_File then takes one of two routes: tank files are built alone in a throwaway world, while
 * other files are loaded into a shared world that is created on first need and disposed by
 * whichever caller owns the variable. Only a file that loads and holds a LevelSetup goes on to be
 * built in its own world and handed to MissionCheck. There, Run must collect the events before its
 * checks, which all add to one error list.
 */
using System.Numerics;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;
using Ironvale.Engine.Physics;
using Ironvale.Engine.SceneFiles;
using Quorvane.VRD;

namespace Ironvale.Content.Scenes;

/// <summary>
/// Checks content files without playing them: every file must load (the loader's own errors: unknown fields, wrong
/// types, codes and ranges, references and templates that do not resolve), tank files must build, and a level is
/// built onto its environment and checked as a mission: every event can fire, every spawn point and waypoint stands
/// on walkable ground, a pack's waypoints reach each other, and the level has a result.
/// </summary>
public static class LevelLint
{
    /// <summary>Every problem of every *.yaml file under <paramref name="paths"/> (files or folders), in file order.</summary>
    public static List<SceneFileError> Check(IEnumerable<string> paths)
    {
        // Made into a list because the sequence is read twice, once to look for the content folder
        // and once to check the files.
        paths = paths.ToList();
        // Files of a content folder are checked against that folder's tanks and frame (a working copy's, say).
        var before = TankCatalog.ContentHere;
        // The first path inside a content folder decides for the whole run, and the previous
        // folder comes back in the finally block even if a check throws.
        if (paths.Select(Content_Folder_Of).FirstOrDefault(f => f != null) is { } folder) TankCatalog.UseContentHere(folder);
        try { return Check_Files(paths); }
        finally { TankCatalog.UseContentHere(before); }
    }

    /// <summary>
    /// A path that does not exist becomes an error at 0:0 and the others are still checked. These
    /// errors come first, because files are only opened after all paths are expanded.
    /// </summary>
    static List<SceneFileError> Check_Files(IEnumerable<string> paths)
    {
        var files = new List<string>();
        var errors = new List<SceneFileError>();
        foreach (var p in paths)
        {
            // A file named directly is taken whatever its extension; the *.yaml filter is for
            // folders. Skipping reparse points keeps the search from following links, and the
            // ordinal sort makes the order independent of the file system.
            if (File.Exists(p)) files.Add(Path.GetFullPath(p));
            else if (Directory.Exists(p))
                files.AddRange(Directory.EnumerateFiles(p, "*.yaml", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint })
                    .Select(Path.GetFullPath).Order(StringComparer.Ordinal));
            else errors.Add(new SceneFileError(p, 0, 0, "", "no such file or folder"));
        }
        GameWorld? shared = null;
        try
        {
            // Distinct works on full paths, so a file given both by name and through its folder is
            // checked once.
            foreach (var f in files.Distinct()) errors.AddRange(Check_File(f, null, ref shared));
        }
        finally { shared?.Dispose(); }
        return errors;
    }

    /// <summary>The nearest folder named "content" that holds the path, or null.</summary>
    static string? Content_Folder_Of(string path)
    {
        // The walk starts at the path itself, so the content folder may be passed directly. A
        // folder named "content" counts only if it has a "tanks" folder inside; otherwise the
        // search goes on upward.
        for (var d = new DirectoryInfo(Path.GetFullPath(path)); d != null; d = d.Parent)
            if (d.Name == "content" && Directory.Exists(Path.Combine(d.FullName, "tanks"))) return d.FullName;
        return null;
    }

    /// <summary>The problems of one file; <paramref name="text"/> stands in for its contents when given.</summary>
    public static List<SceneFileError> Check_File(string path, string? text = null)
    {
        // This entry has a shared world for the one call, and leaves the tank catalog on its
        // current content folder.
        GameWorld? shared = null;
        try { return Check_File(Path.GetFullPath(path), text, ref shared); }
        finally { shared?.Dispose(); }
    }

    static GameWorld Quiet_World()
    {
        var w = new GameWorld(0, Path.Combine(Path.GetTempPath(), "ironvale-lint"));
        w.Log.EchoToConsole = false;
        return w;
    }

    static List<SceneFileError> Check_File(string file, string? text, ref GameWorld? shared)
    {
        string display = Path.GetRelativePath(TankCatalog.ContentDirectory, file).Replace('\\', '/');
        // Only files lying directly in the tanks folder count as tank files; one in a subfolder is
        // loaded as a scene.
        if (Path.GetDirectoryName(file) is { } dir && Path.GetFullPath(dir) == Path.GetFullPath(TankCatalog.TanksDirectory))
            return Check_Tank_File(file, display);

        if (shared == null)
        {
            shared = Quiet_World();
            BattleScene.Prepare_World(shared);
        }
        var load = text == null ? SceneFileLoader.Load(shared, file, BattleScene.Load_Options) : SceneFileLoader.LoadText(shared, text, file, BattleScene.Load_Options);
        // This must be worked out before the roots are destroyed. Roots and templates are then
        // removed at once, so that they are not left in the shared world when the next file loads.
        bool isLevel = load.Roots.Any(r => r.GetComponentInChildren<LevelSetup>(includeInactive: true) != null);
        foreach (var r in load.Roots) shared.DestroyImmediate(r);
        foreach (var t in load.Templates) shared.DestroyImmediate(t);
        if (!load.Succeeded || !isLevel) return load.Errors.ToList();

        // The level is built in a fresh world, from the same text if one was given. Build failures
        // come back as errors, and the world lives until Run has returned its list.
        using var world = Quiet_World();
        BattleScene.BuiltLevel level;
        try { level = BattleScene.Build_Level(world, file, text); }
        catch (SceneFileException e) { return e.Errors.ToList(); }
        catch (LevelBuildException e) { return [e.Error]; }
        return new MissionCheck(world, level, display).Run();
    }

    static List<SceneFileError> Check_Tank_File(string file, string display)
    {
        using var world = Quiet_World();
        try
        {
            // Building without an exception is the whole check. A definition exception that
            // carries no errors falls through to the general catch and is reported at 1:1 with its
            // message.
            TankCatalog.Load(world, file);
            return [];
        }
        catch (TankDefinitionException e) when (e.Errors.Count > 0) { return e.Errors.ToList(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return [new SceneFileError(display, 1, 1, "", e.Message)]; }
    }

    /// <summary>The mission checks of one built level.</summary>
    sealed class MissionCheck(GameWorld world, BattleScene.BuiltLevel level, string display)
    {
        readonly List<SceneFileError> _errors = new();
        readonly List<Event_Controller_CS> _events = new();

        SourceMap Sources => level.Load.Sources;

        void Error(object at, string message, string? field = null)
        {
            var spot = at is Component c && field != null ? Sources.Of(c, field) : Sources.Of(at);
            if (spot == null && at is Component comp && !comp.IsDestroyed) spot = Sources.Of(comp.GameObject);
            var s = spot ?? new SourceSpot(display, 1, 1, "");
            _errors.Add(s.Error(message));
        }

        public List<SceneFileError> Run()
        {
            // Inactive objects are included because events placed disabled have to be checked too.
            foreach (var r in level.Load.Roots) _events.AddRange(r.GetComponentsInChildren<Event_Controller_CS>(includeInactive: true));
            Check_Result();
            Check_Triggers();
            Check_Disabled_Events();
            Check_Places();
            // Sorting by position makes the order of the checks above invisible in the result.
            return _errors.OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ThenBy(e => e.Column).ToList();
        }

        void Check_Result()
        {
            if (!_events.Any(e => e.Event_Type == 6))
                Error(level.Setup, "the level has no result event (an event with Event_Type: result)");
        }

        /// <summary>
        /// A spawn event (type 0) counts as a tank here, but it must sit on the object itself,
        /// while the respawn controller may be anywhere below it.
        /// </summary>
        bool Is_Tank_Root(Transform t) =>
            t.GameObject.GetComponentInChildren<Respawn_Controller_CS>(includeInactive: true) != null
            || t.GameObject.GetComponents<Event_Controller_CS>().Any(e => e.Event_Type == 0);

        /// <summary>Why the event's trigger can never fire by itself, or null when it can.</summary>
        string? Never_Fires(Event_Controller_CS e)
        {
            // Looks only at the trigger's own settings; whether the event is disabled is left to
            // Check_Disabled_Events.
            switch (e.Trigger_Type)
            {
                case 0:
                    return null;
                case 1:
                    if (!e.Trigger_Tanks.Any(t => t != null)) return "can never fire: a destruction trigger on no tank";
                    // Empty slots are not counted: with Necessary_Num 3 and four slots of which
                    // two are filled, 3 > 2 and the event is reported.
                    if (!e.All_Trigger_Flag && e.Operator_Type == 0 && e.Necessary_Num > e.Trigger_Tanks.Count(t => t != null))
                        return $"can never fire: it needs {e.Necessary_Num} of {e.Trigger_Tanks.Count(t => t != null)} listed tanks";
                    return null;
                case 2:
                    if (!e.Trigger_Collider_Scripts.Any(v => v != null)) return "can never fire: a volume trigger with no volume";
                    if (e.Trigger_Setting_Type == 0 && !e.Trigger_Tanks.Any(t => t != null)) return "can never fire: a volume trigger for listed tanks lists none";
                    return null;
                default:
                    return "can never fire: no trigger of that kind";
            }
        }

        void Check_Triggers()
        {
            foreach (var e in _events)
            {
                if (Never_Fires(e) is { } why) Error(e, why, e.Trigger_Type == 1 || e.Trigger_Type == 2 && e.Trigger_Setting_Type == 0 ? "Trigger_Tanks" : "Trigger_Type");
                if (e.Trigger_Type == 1 || e.Trigger_Type == 2 && e.Trigger_Setting_Type == 0)
                    foreach (var t in e.Trigger_Tanks)
                        if (t != null && !Is_Tank_Root(t))
                            Error(e, $"Trigger_Tanks: '{t.GameObject.Name}' is neither a tank nor a spawn event, so it is never destroyed", "Trigger_Tanks");
                // Only the array's length matters, so a single empty slot is enough to pass.
                if (e.Trigger_Type == 2 && e.Trigger_Itself_Flag && e.Event_Type is 2 or 3 or 5 && e.Target_Tanks.Length == 0)
                    Error(e, "Target_Tanks needs a slot for the tank that enters the volume ([~])", "Trigger_Itself_Flag");
            }
        }

        static bool Placed_Disabled(Event_Controller_CS e) => !e.Enabled || !e.GameObject.ActiveSelf;

        /// <summary>
        /// Disabled events come alive only through an event that can fire: a disabled event that nothing enables, or
        /// only events that never fire themselves (two waiting on each other), would leave the mission stuck.
        /// </summary>
        void Check_Disabled_Events()
        {
            // Starts from the events that are enabled and can fire, then spreads through their
            // Disabled_Events until a pass adds nothing. If A is live and lists B, and B lists C,
            // the first pass adds B, the second C, and the third ends the loop. Two disabled
            // events that list only each other are never reached.
            var live = new HashSet<Event_Controller_CS>(_events.Where(e => !Placed_Disabled(e) && Never_Fires(e) == null));
            bool grew = true;
            while (grew)
            {
                grew = false;
                // Iterates over a copy because live.Add changes the set inside the loop.
                foreach (var e in live.ToList())
                    foreach (var d in e.Disabled_Events)
                        if (d != null && Never_Fires(d) == null && live.Add(d)) grew = true;
            }
            foreach (var e in _events)
            {
                if (!Placed_Disabled(e) || live.Contains(e)) continue;
                bool listed = _events.Any(o => o.Disabled_Events.Contains(e));
                Error(e, listed ? "can never fire: it is placed disabled and only events that can never fire enable it"
                                : "can never fire: it is placed disabled and no event enables it");
            }
        }

        void Check_Places()
        {
            var nav = world.Navigation();
            // Each pack keeps the component and field that refer to it, as the place to report a
            // waypoint that has no source of its own.
            var packs = new List<(GameObject Pack, Component Owner, string Field)>();
            foreach (var e in _events)
            {
                if (e.Event_Type == 0) Check_Point(e.Transform.Position, e, "spawn point", e.GameObject.Name);
                if (e.Event_Type == 0 && e.Respawn_Point_Pack != null)
                    foreach (Transform p in e.Respawn_Point_Pack.Children) Check_Point(p.Position, e, "respawn point", p.GameObject.Name, "Respawn_Point_Pack");
                if (e.Event_Type == 0 && e.WayPoint_Pack != null) packs.Add((e.WayPoint_Pack, e, "WayPoint_Pack"));
                if (e.Event_Type == 2 && e.New_WayPoint_Pack != null) packs.Add((e.New_WayPoint_Pack, e, "New_WayPoint_Pack"));
            }
            foreach (var s in level.Load.Roots.SelectMany(r => r.GetComponentsInChildren<AI_Settings_CS>(includeInactive: true)))
                if (s.WayPoint_Pack != null) packs.Add((s.WayPoint_Pack, s, "WayPoint_Pack"));
            var seen = new HashSet<GameObject>();
            var path = new NavPath();
            foreach (var (pack, owner, field) in packs)
            {
                // A pack used by several owners is checked once, under the first of them.
                if (!seen.Add(pack)) continue;
                var points = pack.Transform.Children.ToList();
                var good = new List<Transform>();
                foreach (var p in points)
                    if (Check_Point(p.Position, (object?)p.GameObject is { } o && Sources.Of(o) != null ? o : owner, "waypoint", pack.Name + "/" + p.GameObject.Name, field))
                        good.Add(p);
                // Walks neighbouring pairs of the good points, and closes the loop only with more
                // than two: four points give 0-1, 1-2, 2-3 and 3-0, two give just 0-1. Points
                // already reported as unwalkable are left out, so they cause no second error here.
                for (int i = 0; i + 1 < good.Count || (good.Count > 2 && i + 1 == good.Count); i++)
                {
                    var a = good[i];
                    var b = good[(i + 1) % good.Count];
                    // A path that is found but not complete also counts as unreachable.
                    if (!nav.CalculatePath(a.Position, b.Position, path) || path.Status != NavPathStatus.Complete)
                        Error((object?)b.GameObject is { } bo && Sources.Of(bo) != null ? bo : owner,
                            $"waypoint '{pack.Name}/{b.GameObject.Name}' cannot be reached from '{a.GameObject.Name}' on the walkable area", field);
                }
            }
        }

        readonly List<Collider> _hits = new();

        bool Check_Point(Vector3 at, object owner, string what, string name, string? field = null)
        {
            if (world.Navigation().IsWalkable(at)) return true;
            _hits.Clear();
            // Runs only for a failed point, to choose the wording. The sphere is centred 1 m above
            // it with radius 1.5 m, so it spans 0.5 m below to 2.5 m above. Terrain hits are
            // passed over, since ground is not an obstacle.
            world.Physics().OverlapSphere(at + Vector3.UnitY, 1.5f, _hits, ~(1 << Layer_Settings_CS.Ignore_Raycast_Layer), QueryTriggerInteraction.Ignore);
            var obstacle = _hits.FirstOrDefault(h => h.GetComponent<TerrainCollider>() == null);
            string where = obstacle != null ? $"inside the obstacle '{obstacle.GameObject.Name}'" : "off the walkable area";
            Error(owner, $"{what} '{name}' at ({at.X:0.#}, {at.Z:0.#}) is {where}", field);
            return false;
        }
    }
}
