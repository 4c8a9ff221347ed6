using Ironvale.Engine;
using Ironvale.Engine.SceneFiles;
using Quorvane.VRD;

/// <summary>
/// A level's own description, on its top object: title, briefing, the environment it is played on, and which spawn
/// events bring the player's tank and the two sides (so the battle scene never looks an object up by name).
/// </summary>
public sealed class LevelSetup : Component
{
    public string Title = "";
    public string Briefing = "";
    /// <summary>Name of the environment the level is placed on (content/environments/NAME.yaml).</summary>
    public string Environment = "skirmish";
    /// <summary>What the mission asks of the player; the campaign check reports it beside each level's results.</summary>
    public MissionKind Kind;
    /// <summary>The spawn events of the player's tanks 1 … 4; the one of the chosen tank stays, the others go.</summary>
    public Event_Controller_CS?[] Player_Spawns = [];
    /// <summary>The other friendly spawn events, in the order a smaller side keeps them (--friends).</summary>
    public Event_Controller_CS?[] Friend_Spawns = [];
    /// <summary>The hostile spawn events, in the order a smaller side keeps them (--enemies).</summary>
    public Event_Controller_CS?[] Enemy_Spawns = [];
    /// <summary>The battle display shows the hits scored by range band (a firing range).</summary>
    public bool Range_Score;
}

/// <summary>The kinds of mission a level can be.</summary>
public enum MissionKind
{
    None,
    /// <summary>Destroy every enemy tank.</summary>
    Destroy,
    /// <summary>Hold a position against waves for a time.</summary>
    Hold,
    /// <summary>Reach a point through defended ground.</summary>
    Reach,
    /// <summary>Protect friendly tanks that must survive.</summary>
    Protect,
    /// <summary>Break through to an area before a timer ends.</summary>
    Breakthrough,
    /// <summary>Two respawning teams.</summary>
    Deathmatch,
}
