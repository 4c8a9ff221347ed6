using System.Globalization;
using Ironvale.Engine;

/// <summary>One row of the upgrade table: what a player tank of an upgrade level drives, reloads and traverses at.</summary>
public readonly record struct UpgradeRow(float Max_Speed, float Reload_Time, float Speed_Mag, float Attack_Multiplier, float Defence_Multiplier, string Log_Text);

/// <summary>One row of the environment table: what the mission scene switches on for a mode.</summary>
public readonly record struct EnvironmentRow(int Terrain_Index, string Environment, string Skybox, string Fog, bool Snow)
{
    public Color Fog_Color => Color.FromHex(Fog);
}

/// <summary>What the next-level button writes for one campaign level: the new counter, the new level number, the cash.</summary>
public readonly record struct Payout(int New_Counter, int New_Level_Number, int Cash);

/// <summary>The campaign's fixed tables: upgrades, environments, rewards and payouts.</summary>
public static class ProgressTables
{
    static readonly UpgradeRow[,] _upgrades =
    {
        { new(10, 4, 120, 2, 4, "Tank 1 Deff Working"), new(20, 2, 180, 3, 5, "Tank 1 Level 1 Working") },
        { new(12, 3, 120, 3, 5, "Tank 2 Deff Working"), new(15, 1.5f, 180, 4, 5.5f, "Tank 2 Level 1 Working") },
        { new(10, 2, 120, 4, 5.5f, "Tank 3 Deff Working"), new(15, 1.5f, 180, 5, 6, "Tank 3 Level 1 Working") },
        { new(10, 1.5f, 150, 5, 6, "Tank 4 Deff Working"), new(15, 1, 200, 6, 8, "Tank 4 Level 1 Working") },
    };

    /// <summary>The row of tank 1 … 4 at upgrade level 0 or 1; null for anything else (the tank is left as it is).</summary>
    public static UpgradeRow? Upgrade(int tank, int level) =>
        tank is >= 1 and <= 4 && level is 0 or 1 ? _upgrades[tank - 1, level] : null;

    static readonly EnvironmentRow[] _environments =
    [
        new(0, "green_hills", "SkyboxesStory", "#DBF6FF", false),
        new(0, "green_hills", "SkyboxesStory", "#DBF6FF", false),
        new(1, "desert", "SkyboxesDesert", "#B7A78E", false),
        new(2, "snow", "SkyboxesSnow", "#F7F7F7", true),
        new(3, "forest", "SkyboxesForest", "#E9F9FF", false),
    ];

    /// <summary>The environment of mode 0 … 4; null for another mode (nothing is switched).</summary>
    public static EnvironmentRow? Environment(int mode) => mode is >= 0 and <= 4 ? _environments[mode] : null;

    static readonly int[] _rewards = [300, 500, 800, 1000, 1200, 1250, 1300, 1400];

    /// <summary>Cash a won level n pays (1 … 20; the terrain campaigns use 1 … 10); 0 outside.</summary>
    public static int Reward(int level) => level switch
    {
        >= 1 and <= 8 => _rewards[level - 1],
        >= 9 and <= 20 => 1500,
        _ => 0,
    };

    /// <summary>The reward label of level n ("+ 300 Cash"); null outside 1 … 20.</summary>
    public static string? RewardLabel(int level) => Reward(level) > 0 ? RewardText(Reward(level)) : null;

    public static string RewardText(int cash) => "+ " + cash.ToString(CultureInfo.InvariantCulture) + " Cash";

    /// <summary>The cash a won team-deathmatch match pays: what its start screen promises.</summary>
    public const int Team_Deathmatch_Reward = 1500;

    /// <summary>Levels of a campaign mode: 20 for the story, 10 for the terrain campaigns, 0 otherwise.</summary>
    public static int LevelCount(int mode) => mode switch { 1 => 20, 2 or 3 or 4 => 10, _ => 0 };

    /// <summary>
    /// What winning level <paramref name="n"/> of campaign <paramref name="mode"/> writes; null when nothing is
    /// written (team deathmatch, an unknown mode, a level outside the campaign). The story's last level sends the
    /// player back to a random level from 5 to 14; a terrain campaign's last level alternates with its ninth.
    /// </summary>
    public static Payout? PayoutFor(int mode, int n, SeededRandom random)
    {
        int count = LevelCount(mode);
        if (count == 0 || n < 1 || n > count) return null;
        if (n < count) return new Payout(n + 1, n, Reward(n));
        int next = mode == 1 ? random.Range(5, 15) : 9;
        return new Payout(next, n, Reward(n));
    }
}
