using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.SceneFiles;

namespace Ironvale.Content.Missions;

/// <summary>One campaign level: which file plays it, its title and the row of the reward table it pays.</summary>
[Serializable]
public sealed class CampaignLevel
{
    /// <summary>Mode code: 0 team deathmatch, 1 story, 2 desert, 3 snow, 4 forest.</summary>
    [ValueRange(0, 4)] public int Mode;
    /// <summary>Level number within the campaign, from 1 (team deathmatch: 1, its one map).</summary>
    [ValueRange(1, 20)] public int Level = 1;
    /// <summary>The level file, relative to content/levels.</summary>
    public string File = "";
    public string Title = "";
    /// <summary>The row of the reward table the level pays (normally its own number).</summary>
    [ValueRange(1, 20)] public int Reward_Row = 1;
}

/// <summary>
/// The campaigns' table of contents (content/levels/campaign.yaml): for every mode and level, the level file the
/// mission scene loads.
/// </summary>
public sealed class CampaignContents : Component
{
    public List<CampaignLevel> Levels = new();

    public static string File_Path => Path.Combine(TankCatalog.ContentDirectory, "levels", "campaign.yaml");

    /// <summary>Campaign folders under content/levels by mode code.</summary>
    public static readonly string[] Folders = ["tdm", "story", "desert", "snow", "forest"];

    /// <summary>
    /// The entry of that mode and level; a level file in its campaign's folder (levels/story/07.yaml) that the table
    /// does not list yet stands in with its own number as the reward row. Null when the campaign has neither.
    /// </summary>
    public CampaignLevel? Find(int mode, int level)
    {
        if (Levels.FirstOrDefault(l => l.Mode == mode && l.Level == level) is { } listed) return listed;
        if (mode is < 0 or > 4 || level is < 1 or > 20) return null;
        string file = Folders[mode] + "/" + level.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".yaml";
        if (!System.IO.File.Exists(Path.Combine(TankCatalog.ContentDirectory, "levels", file))) return null;
        return new CampaignLevel { Mode = mode, Level = level, File = file, Reward_Row = level };
    }

    /// <summary>The level file of an entry, as a full path.</summary>
    public static string Path_Of(CampaignLevel entry) => Path.Combine(TankCatalog.ContentDirectory, "levels", entry.File);

    /// <summary>Loads the table of contents into the scene (it stays as the scene's record of the campaigns); its problems are thrown with file and line.</summary>
    public static CampaignContents Load(GameWorld world)
    {
        var load = SceneFileLoader.Load(world, File_Path, new SceneFileOptions { ContentRoot = TankCatalog.ContentDirectory });
        if (!load.Succeeded) throw new SceneFileException(load.Errors);
        foreach (var root in load.Roots)
            if (root.GetComponentInChildren<CampaignContents>(includeInactive: true) is { } c) return c;
        throw new SceneFileException([new SceneFileError("levels/campaign.yaml", 1, 1, "", "no CampaignContents component in the file")]);
    }
}
