using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;

/// <summary>
/// Mode and level select: the locks of the four campaigns, the "selected" marks, the level buttons that write the
/// campaign's counter and level-number keys, the continue button, and the loading routine that starts the mission.
/// </summary>
public class LevelLocker_UI : Behaviour
{
    public const int MissionScene = 2;

    public Image?[] StoryModeLocks = new Image?[19];
    public Button?[] StoryModeButton = new Button?[19];
    public GameObject?[] StoryLevelSelected = new GameObject?[20];
    public LevelPages? Story;
    public Image?[] DesertModeLocks = new Image?[9];
    public Button?[] DesertModeButton = new Button?[9];
    public GameObject?[] DesertLevelSelected = new GameObject?[10];
    public LevelPages? Desert;
    public Image?[] SnowModeLocks = new Image?[9];
    public Button?[] SnowModeButton = new Button?[9];
    public GameObject?[] SnowLevelSelected = new GameObject?[10];
    public LevelPages? Snow;
    public Image?[] ForestModeLocks = new Image?[9];
    public Button?[] ForestModeButton = new Button?[9];
    public GameObject?[] ForestLevelSelected = new GameObject?[10];
    public LevelPages? Forest;
    public GameObject?[] ModeSelectedImages = new GameObject?[5];
    public GameObject? Loading;
    public Image? filler;
    public Text? Counter;
    public float lerpAmount;

    // The component's copies of the level counters (field defaults when absent).
    public int spanwer, Dspanwer, Sspanwer, Fspanwer, TDMspanwer;

    /// <summary>Raised when the loading routine begins (the menu shows the level's name on the loading screen).</summary>
    public event Action<int, int>? LoadingStarted;

    ISettingsStore _store = null!;
    bool _loading;

    protected override void Start()
    {
        _store = World.GetService<ISettingsStore>()!;
        spanwer = PlayerRecord.Spanwer.Get(_store, spanwer);
        Dspanwer = PlayerRecord.Dspanwer.Get(_store, Dspanwer);
        Sspanwer = PlayerRecord.Sspanwer.Get(_store, Sspanwer);
        Fspanwer = PlayerRecord.Fspanwer.Get(_store, Fspanwer);
        TDMspanwer = PlayerRecord.TDMspanwer.Get(_store, TDMspanwer);
        CheckLocksStory();
        CheckLocksDesert();
        CheckLocksSnow();
        CheckLocksForest();
        int mode = PlayerRecord.Modeindex.Get(_store);
        if (mode is >= 0 and <= 4 && ModeSelectedImages[mode] is { } m) showModeSelected(m);

        int n = spanwer;
        if (n is >= 0 and <= 20)
        {
            if (StoryLevelSelected[n >= 2 ? n - 1 : 0] is { } mark) showStroyLevelSelected(mark);
            Story?.SetPosition(n <= 5 ? 0f : n <= 10 ? 0.332f : n <= 15 ? 0.656f : 0.975f);
        }
        MarkShort(Dspanwer, DesertLevelSelected, Desert);
        MarkShort(Sspanwer, SnowLevelSelected, Snow);
        MarkShort(Fspanwer, ForestLevelSelected, Forest);
    }

    void MarkShort(int n, GameObject?[] marks, LevelPages? list)
    {
        if (n is < 0 or > 10) return;
        if (marks[n >= 2 ? n - 1 : 0] is { } mark) ShowOnly(marks, mark);
        list?.SetPosition(n <= 5 ? 0f : 0.933f);
    }

    public void CheckLocksStory() => CheckLocks(1, StoryModeLocks, StoryModeButton);
    public void CheckLocksDesert() => CheckLocks(2, DesertModeLocks, DesertModeButton);
    public void CheckLocksSnow() => CheckLocks(3, SnowModeLocks, SnowModeButton);
    public void CheckLocksForest() => CheckLocks(4, ForestModeLocks, ForestModeButton);

    /// <summary>Unlock key k holding 1 opens the button of level k + 1. Nothing locks a button again.</summary>
    void CheckLocks(int mode, Image?[] locks, Button?[] buttons)
    {
        for (int k = 1; k <= locks.Length; k++)
        {
            if (PlayerRecord.UnlockKey(mode, k)!.Get(_store) != 1) continue;
            if (locks[k - 1] is { } l) l.Enabled = false;
            if (buttons[k - 1] is { } b) b.Interactable = true;
        }
    }

    // ---------- marks ----------

    static void ShowOnly(GameObject?[] marks, GameObject shown)
    {
        foreach (var m in marks) if (m != null) m.SetActive(false);
        shown.SetActive(true);
    }

    public void showModeSelected(GameObject o) => ShowOnly(ModeSelectedImages, o);
    public void showStroyLevelSelected(GameObject o) => ShowOnly(StoryLevelSelected, o);
    public void showDesertLevelSelected(GameObject o) => ShowOnly(DesertLevelSelected, o);
    public void showSnowtLevelSelected(GameObject o) => ShowOnly(SnowLevelSelected, o);
    public void showForesttLevelSelected(GameObject o) => ShowOnly(ForestLevelSelected, o);

    // ---------- level buttons ----------

    public void SelectLevel01() => SelectLevel(1, 1);
    public void SelectLevel02() => SelectLevel(1, 2);
    public void SelectLevel03() => SelectLevel(1, 3);
    public void SelectLevel04() => SelectLevel(1, 4);
    public void SelectLevel05() => SelectLevel(1, 5);
    public void SelectLevel06() => SelectLevel(1, 6);
    public void SelectLevel07() => SelectLevel(1, 7);
    public void SelectLevel08() => SelectLevel(1, 8);
    public void SelectLevel09() => SelectLevel(1, 9);
    public void SelectLevel10() => SelectLevel(1, 10);
    public void SelectLevel11() => SelectLevel(1, 11);
    public void SelectLevel12() => SelectLevel(1, 12);
    public void SelectLevel13() => SelectLevel(1, 13);
    public void SelectLevel14() => SelectLevel(1, 14);
    public void SelectLevel15() => SelectLevel(1, 15);
    public void SelectLevel16() => SelectLevel(1, 16);
    public void SelectLevel17() => SelectLevel(1, 17);
    public void SelectLevel18() => SelectLevel(1, 18);
    public void SelectLevel19() => SelectLevel(1, 19);
    public void SelectLevel20() => SelectLevel(1, 20);
    public void DSelectLevel01() => SelectLevel(2, 1);
    public void DSelectLevel02() => SelectLevel(2, 2);
    public void DSelectLevel03() => SelectLevel(2, 3);
    public void DSelectLevel04() => SelectLevel(2, 4);
    public void DSelectLevel05() => SelectLevel(2, 5);
    public void DSelectLevel06() => SelectLevel(2, 6);
    public void DSelectLevel07() => SelectLevel(2, 7);
    public void DSelectLevel08() => SelectLevel(2, 8);
    public void DSelectLevel09() => SelectLevel(2, 9);
    public void DSelectLevel10() => SelectLevel(2, 10);
    public void SSelectLevel01() => SelectLevel(3, 1);
    public void SSelectLevel02() => SelectLevel(3, 2);
    public void SSelectLevel03() => SelectLevel(3, 3);
    public void SSelectLevel04() => SelectLevel(3, 4);
    public void SSelectLevel05() => SelectLevel(3, 5);
    public void SSelectLevel06() => SelectLevel(3, 6);
    public void SSelectLevel07() => SelectLevel(3, 7);
    public void SSelectLevel08() => SelectLevel(3, 8);
    public void SSelectLevel09() => SelectLevel(3, 9);
    public void SSelectLevel10() => SelectLevel(3, 10);
    public void FSelectLevel01() => SelectLevel(4, 1);
    public void FSelectLevel02() => SelectLevel(4, 2);
    public void FSelectLevel03() => SelectLevel(4, 3);
    public void FSelectLevel04() => SelectLevel(4, 4);
    public void FSelectLevel05() => SelectLevel(4, 5);
    public void FSelectLevel06() => SelectLevel(4, 6);
    public void FSelectLevel07() => SelectLevel(4, 7);
    public void FSelectLevel08() => SelectLevel(4, 8);
    public void FSelectLevel09() => SelectLevel(4, 9);
    public void FSelectLevel10() => SelectLevel(4, 10);

    /// <summary>Level n of a campaign: its counter = n and, when level n is unlocked, its level-number key = n − 1; then load.</summary>
    public void SelectLevel(int mode, int n)
    {
        if (_loading) return;
        var counter = PlayerRecord.LevelCounter(mode)!;
        var number = PlayerRecord.LevelNumberKey(mode)!;
        if (n == 1)
        {
            number.Set(_store, 0);
            counter.Set(_store, 1);
        }
        else
        {
            counter.Set(_store, n);
            if (PlayerRecord.UnlockKey(mode, n - 1)!.Get(_store) == 1) number.Set(_store, n - 1);
        }
        switch (mode)
        {
            case 1: spanwer = n; break;
            case 2: Dspanwer = n; break;
            case 3: Sspanwer = n; break;
            case 4: Fspanwer = n; break;
        }
        LoadLevels();
    }

    public void TDMMatch()
    {
        if (_loading) return;
        PlayerRecord.Modeindex.Set(_store, 0);
        PlayerRecord.TDMspanwer.Set(_store, 1);
        TDMspanwer = 1;
        LoadLevels();
    }

    public void SelectMode(int mode)
    {
        MyAudioManager.Instance?.nextSound();
        PlayerRecord.Modeindex.Set(_store, mode);
        if (mode >= 0 && mode < ModeSelectedImages.Length && ModeSelectedImages[mode] is { } m) showModeSelected(m);
    }

    /// <summary>Continue the current campaign at its counter's level.</summary>
    public void NextbtnPress()
    {
        int mode = PlayerRecord.Modeindex.Get(_store);
        int last = mode == 1 ? 20 : 10;
        if (mode is < 1 or > 4) return;
        int n = PlayerRecord.LevelCounter(mode)!.Get(_store);
        if (n is 0 or 1) SelectLevel(mode, 1);
        else if (n >= 2 && n <= last) SelectLevel(mode, n);
    }

    public void LoadLevels()
    {
        // One mission load at a time: a second press while loading would count the advert twice.
        if (_loading) return;
        _loading = true;
        StartCoroutine(Load(World.Random.Range(5, 7)));
    }

    public IEnumerator Load(float seconds)
    {
        MyAudioManager.Instance?.StartLevels();
        if (Loading != null) Loading.SetActive(true);
        RatePrompt.CountMission(_store);
        int mode = PlayerRecord.Modeindex.Get(_store);
        LoadingStarted?.Invoke(mode, mode == 0 ? 1 : PlayerRecord.LevelCounter(mode)?.Get(_store) ?? 1);
        var ads = NoAdverts.Of(World);
        int loads = PlayerRecord.Loadads.Get(_store);
        if (loads == 2)
        {
            ads.CanShowBottom = true;
            ads.ShowInterstitial();
        }
        else
        {
            PlayerRecord.Loadads.Set(_store, loads + 1);
            ads.ShowSecondaryInterstitial();
            ads.ShowBanner(large: true);
        }
        // The mission is built under the loading screen while its bar runs, rather than after it: the screen moves
        // onto a canvas that outlives the menu and the mission scene loads behind it. Two frames first: the window
        // draws a frame while the next one runs, so the screen is up before the build holds the loop.
        Curtain = LoadingCurtain.Raise(this, Loading, filler, Counter, seconds);
        yield return null;
        yield return null;
        World.Scenes.LoadScene(MissionScene);
    }

    /// <summary>The loading screen of the mission being loaded, once a level is chosen.</summary>
    public LoadingCurtain? Curtain { get; private set; }
}

/// <summary>
/// A campaign's level tiles in pages: one page of the row shows at a time, moved by the arrows or to a normalised
/// position (0 the first page, 1 the last).
/// </summary>
public class LevelPages : Behaviour
{
    public GameObject?[] Pages = [];
    public Text? PageLabel;
    public Button? Previous, Next;
    public int Page { get; private set; }

    protected override void Start() => ShowPage(Page);

    public void SetPosition(float normalised)
    {
        if (Pages.Length == 0) return;
        ShowPage((int)MathF.Round(Math.Clamp(normalised, 0f, 1f) * (Pages.Length - 1)));
    }

    public void NextPage() { MyAudioManager.Instance?.nextSound(); ShowPage(Page + 1); }
    public void PreviousPage() { MyAudioManager.Instance?.backSound(); ShowPage(Page - 1); }

    public void ShowPage(int page)
    {
        if (Pages.Length == 0) return;
        Page = Math.Clamp(page, 0, Pages.Length - 1);
        for (int i = 0; i < Pages.Length; i++) if (Pages[i] != null) Pages[i]!.SetActive(i == Page);
        if (PageLabel != null) PageLabel.Content = $"{Page + 1} / {Pages.Length}";
        if (Previous != null) Previous.Interactable = Page > 0;
        if (Next != null) Next.Interactable = Page < Pages.Length - 1;
    }
}
