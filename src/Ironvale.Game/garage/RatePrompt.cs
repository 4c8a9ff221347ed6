using Ironvale.Engine;
using Ironvale.Engine.Storage;

/// <summary>
/// Asks once, after a few missions, whether the player would rate the game; any answer ends the asking for good.
/// Keeps its own keys: <c>CountRate</c> (menu visits back from a mission) and <c>FirstRater</c> (1 once answered).
/// </summary>
public class RatePrompt : Behaviour
{
    public const string CountRateKey = "CountRate";
    public const string FirstRaterKey = "FirstRater";

    /// <summary>Missions played before the question comes.</summary>
    public int Missions_Before_Asking = 3;
    public GameObject? Panel;

    ISettingsStore _store = null!;

    protected override void Start()
    {
        _store = World.GetService<ISettingsStore>()!;
        Panel?.SetActive(ShouldAsk(_store, Missions_Before_Asking));
    }

    public static bool ShouldAsk(ISettingsStore store, int missions) =>
        store.GetInt(FirstRaterKey) == 0 && store.GetInt(CountRateKey) >= missions;

    /// <summary>A mission was started: one more towards the question (the mission loading counts it).</summary>
    public static void CountMission(ISettingsStore store)
    {
        if (store.GetInt(FirstRaterKey) != 0) return;
        store.SetInt(CountRateKey, store.GetInt(CountRateKey) + 1);
    }

    public void RateNow()
    {
        Answer();
        MainMenuManager.Instance?.RateUs();
    }

    public void NoThanks()
    {
        MainMenuManager.Instance?.playbacksound();
        Answer();
    }

    void Answer()
    {
        _store.SetInt(FirstRaterKey, 1);
        Panel?.SetActive(false);
    }
}
