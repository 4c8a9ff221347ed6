using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Input;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;
using Quorvane.VRD;

/// <summary>
/// The result screen of a mission: won or lost, kills, the reward, and the buttons next level, restart and home.
/// Only a won mission offers the next level; its button unlocks the next level, pays the reward and advances the
/// campaign, all at the press and only once, then reloads the mission scene onto the next level.
/// </summary>
public class LevelCompleteB_UI : Behaviour
{
    public const int Mission_Scene = 2;
    public const int Menu_Scene = 1;

    static readonly WorldLocal<LevelCompleteB_UI> s_instance = new();
    /// <summary>The registered instance of this world.</summary>
    public static LevelCompleteB_UI? instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>Request to apply the unlock key; the press applies it at once and clears it.</summary>
    public bool levelComplete;
    /// <summary>The unlock key has been applied in this scene.</summary>
    public bool once;
    public Button? Next, Restart, Home;
    public Text? NextText;
    public AudioSource? GameplayMusic;

    /// <summary>The screen itself, shown when the mission is decided.</summary>
    public Canvas? Result_Canvas;
    public Text? Title_Text, Subtitle_Text, Kills_Text, Reward_Text, Cash_Text;
    /// <summary>After paying, reload onto the next level.</summary>
    public bool Reload_After_Payout = true;
    /// <summary>Seconds of the "Loading.." label before the reload.</summary>
    public float Loading_Seconds = 2f;

    ISettingsStore _store = null!;
    bool? _won;
    bool _claimed;
    bool _paid;

    /// <summary>True won, false lost, null while the mission runs.</summary>
    public bool? Won => _won;
    /// <summary>Cash this press paid (0 until paid).</summary>
    public int Paid { get; private set; }
    /// <summary>The reward the screen offers for the mission being played.</summary>
    public int Offered_Reward => Reward_For(PlayerRecord.Modeindex.Get(_store));

    protected override void Awake()
    {
        instance = this;
        _store = World.GetService<ISettingsStore>()!;
        if (Result_Canvas != null)
        {
            Result_Canvas.Enabled = false;
            Result_Canvas.GameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        MissionResult.For(World).Decided -= Show;
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;
        World.Audio().Paused = false;
        instance = this;
        levelComplete = false;
        Next?.OnClick.AddListener(NextLevelButton);
        Restart?.OnClick.AddListener(RestartButton);
        Home?.OnClick.AddListener(HomeButton);
        var result = MissionResult.For(World);
        result.Decided += Show;
        if (result.Won != null) Show(result);
        Volume_Rule();
    }

    protected override void Update()
    {
        if (levelComplete)
        {
            if (!once)
            {
                LevelCompleteScreen();
                once = true;
            }
            levelComplete = false;
        }
        if (_won != null) Show_Kills();
        Volume_Rule();
    }

    void Volume_Rule()
    {
        int music = PlayerRecord.MUSIC.Get(_store);
        if (GameplayMusic != null && music is 0 or 1) GameplayMusic.Volume = music == 0 ? 0.2f : 0.01f;
        int sound = PlayerRecord.SOUND.Get(_store);
        if (sound is 0 or 1) World.Audio().ListenerVolume = sound == 0 ? 1f : 0f;
    }

    public void SlowGameplayMusic()
    {
        if (GameplayMusic != null && PlayerRecord.MUSIC.Get(_store) == 0) GameplayMusic.Volume = 0.1f;
    }

    void Show(MissionResult result)
    {
        if (_won != null || result.Won is not bool won) return;
        _won = won;
        if (MissionSummary.Of(World) is { } summary) summary.Result = result.Text;
        // The plain panels the result event shows give way to this screen; their titles are the level's words.
        foreach (var panel in World.FindObjectsOfType<Mission_Result_Panel>())
        {
            if (panel.GetComponent<Canvas>() is not { } c || !c.Enabled) continue;
            c.Enabled = false;
            if (Title_Text != null) Title_Text.Content = panel.Title;
            if (Subtitle_Text != null) Subtitle_Text.Content = panel.Subtitle;
            if (Title_Text != null) Title_Text.Color = panel.Title_Color;
        }
        Show_Kills();
        int reward = Offered_Reward;
        if (Reward_Text != null)
            Reward_Text.Content = won ? (reward > 0 ? ProgressTables.RewardText(reward) : "No reward") : "No reward for a lost mission";
        if (Cash_Text != null) Cash_Text.Content = "Cash " + PlayerRecord.Cash.Get(_store).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A lost mission offers the restart and home, never the reward.
        if (Next != null) Next.GameObject.SetActive(won);
        if (Result_Canvas != null)
        {
            Result_Canvas.GameObject.SetActive(true);
            Result_Canvas.Enabled = true;
        }
        if (Game_Controller_CS.Instance is { IsDestroyed: false } gc) gc.Allow_Pause = false;
        World.Input.SetCursor(CursorLockMode.None, true);
        NoAdverts.Of(World).ShowInterstitial();
        SlowGameplayMusic();
        if (won) MyAudioManager.Instance?.LevelCompleted();
    }

    // The last kill and the result come in the same frame, in either order: the count follows while the screen shows.
    void Show_Kills()
    {
        if (Kills_Text == null) return;
        int kills = HpTankChecking.instacne is { } score && Alive(score) ? score.Mission_Kills : 0;
        string text = "Enemy tanks destroyed: " + kills.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Kills_Text.Content != text) Kills_Text.Content = text;
    }

    /// <summary>The next-level button: once, and only for a won mission.</summary>
    public void NextLevelButton()
    {
        if (_won != true || _claimed) return;
        _claimed = true;
        if (Next != null) Next.Interactable = false;
        if (NextText != null) NextText.Content = "Loading..";
        if (Restart != null) Restart.Interactable = false;
        if (Home != null) Home.Interactable = false;
        StartCoroutine(CheckCompleteStatus());
    }

    public void RestartButton()
    {
        if (_claimed) return;
        _claimed = true;
        MyAudioManager.Instance?.nextSound();
        Time.TimeScale = 1f;
        World.Scenes.LoadScene(Mission_Scene);
    }

    public void HomeButton()
    {
        if (_claimed) return;
        _claimed = true;
        MyAudioManager.Instance?.backSound();
        Time.TimeScale = 1f;
        SceneFade.LoadScene(this, Menu_Scene);
    }

    public IEnumerator CheckCompleteStatus()
    {
        // Everything the win earns is written at the press, in one frame: a reload or a quit during the loading
        // label can neither lose the payout nor pay it again (the next load plays the next level). Only a won
        // mission pays, and only once, however the routine is reached.
        if (_won != true || _paid) yield break;
        _paid = true;
        levelComplete = true;
        if (!once)
        {
            LevelCompleteScreen();
            once = true;
        }
        levelComplete = false;
        PlayerRecord.LevelNumber.Set(_store, PlayerRecord.LevelNumber.Get(_store) + 1);
        PlayerRecord.Playerlevels.Set(_store, PlayerRecord.Playerlevels.Get(_store) + 1);
        switch (PlayerRecord.Modeindex.Get(_store))
        {
            case 0: Pay_Team_Deathmatch(); break;
            case 1: checkCurrentevelStory(); break;
            case 2: checkCurrentevelDesert(); break;
            case 3: checkCurrentevelSnow(); break;
            case 4: checkCurrentevelForest(); break;
        }
        if (Cash_Text != null) Cash_Text.Content = "Cash " + PlayerRecord.Cash.Get(_store).ToString(System.Globalization.CultureInfo.InvariantCulture);
        MyAudioManager.Instance?.RewardSound();
        yield return new WaitForSeconds(Loading_Seconds);
        LaodLevel();
    }

    /// <summary>Sets the unlock key of the level just played (by the level-number key before the payout).</summary>
    public void LevelCompleteScreen()
    {
        int mode = PlayerRecord.Modeindex.Get(_store);
        if (PlayerRecord.LevelNumberKey(mode) is not { } number) return;
        PlayerRecord.UnlockKey(mode, number.Get(_store) + 1)?.Set(_store, 1);
    }

    public void checkCurrentevelStory() => Pay(1);
    public void checkCurrentevelDesert() => Pay(2);
    public void checkCurrentevelSnow() => Pay(3);
    public void checkCurrentevelForest() => Pay(4);

    void Pay(int mode)
    {
        var counter = PlayerRecord.LevelCounter(mode)!;
        if (ProgressTables.PayoutFor(mode, counter.Get(_store), World.Random) is not { } p) return;
        counter.Set(_store, p.New_Counter);
        PlayerRecord.LevelNumberKey(mode)!.Set(_store, p.New_Level_Number);
        Add_Cash(p.Cash);
    }

    void Pay_Team_Deathmatch()
    {
        if (PlayerRecord.TDMspanwer.Get(_store) == 1) Add_Cash(ProgressTables.Team_Deathmatch_Reward);
    }

    void Add_Cash(int cash)
    {
        PlayerRecord.Cash.Set(_store, PlayerRecord.Cash.Get(_store) + cash);
        Paid = cash;
        if (MissionSummary.Of(World) is { } summary) summary.Reward = cash;
        World.Log.Info($"Reward paid: {cash} cash.");
    }

    int Reward_For(int mode) => mode switch
    {
        0 => PlayerRecord.TDMspanwer.Get(_store) == 1 ? ProgressTables.Team_Deathmatch_Reward : 0,
        >= 1 and <= 4 => ProgressTables.PayoutFor(mode, PlayerRecord.LevelCounter(mode)!.Get(_store), new SeededRandom(0))?.Cash ?? 0,
        _ => 0,
    };

    public void LaodLevel()
    {
        Time.TimeScale = 1f;
        if (Reload_After_Payout) World.Scenes.LoadScene(Mission_Scene);
    }
}
