using Ironvale.Engine;

/// <summary>The last mission the mission scene set up, for the run's report: mode, level, result and reward paid.</summary>
public sealed class MissionSummary
{
    public int Mode { get; set; }
    public int Level { get; set; }
    /// <summary>"won", "lost" or null while undecided.</summary>
    public string? Result { get; set; }
    /// <summary>Cash the next-level button paid for this mission (0 until then, and for a lost mission).</summary>
    public int Reward { get; set; }

    /// <summary>A fresh summary for a mission starting in this world.</summary>
    public static MissionSummary Start(GameWorld world, int mode, int level)
    {
        var s = new MissionSummary { Mode = mode, Level = level };
        world.SetService(s);
        return s;
    }

    public static MissionSummary? Of(GameWorld world) => world.GetService<MissionSummary>();
}

/// <summary>
/// The autopilot's hand on the result screen: a second after a won mission it presses the next-level button, as a
/// player would; a headless run then ends when the payout is made (a lost mission just ends).
/// </summary>
public class MissionAutopilot : Behaviour
{
    /// <summary>Seconds between the result and the press.</summary>
    public float Press_After = 1f;
    /// <summary>A headless run ends this long after the press (or after a loss).</summary>
    public float Quit_After = 1f;

    protected override void Update()
    {
        // A running interface script is the player's hand: it presses the buttons.
        if (World.GetService<Ironvale.Engine.UI.Driver.UiScriptRunner>() != null) return;
        var result = MissionResult.For(World);
        if (result.At is not float at) return;
        float since = Time.Time - at;
        var ui = LevelCompleteB_UI.instance;
        if (result.Won == true && ui != null && Alive(ui) && ui.Next is { Interactable: true } next && since >= Press_After) next.Click();
        if (World.Headless && since >= Press_After + Quit_After) World.Quit();
    }
}
