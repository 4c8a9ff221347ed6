using System.Collections;
using System.Globalization;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.Services;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;

/// <summary>
/// The main menu: its panels, the cash and statistics read-outs, sound, music, quality and layout settings, the
/// play, shop and exit buttons with their advert pacing, the rewarded-video buttons, the links and the feedback
/// panels the shop uses.
/// </summary>
public class MainMenuManager : Behaviour
{
    static readonly WorldLocal<MainMenuManager> s_instance = new();
    public static MainMenuManager? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    public GameObject? ExitPanel;
    public GameObject? ProfilePanel, NameChangePanel;
    public GameObject? ErrorNet;
    public GameObject? ErrorCash;
    public GameObject? ErrorBuy;
    public GameObject? StorePanel;
    public GameObject? CashParticle, UpgradeParticle, BuyParticle, CamoParticle;
    public GameObject? Sontick, Sofftick, Montick, Mofftick;
    public AudioSource? MenuMusic;
    public Text? cashMenu, cashplayerProfile, cashmodePanel, cashgarage;
    public Text? totalPlayerdeath, totalPlayerlevel, totalPlayerlevelMenu, TotalTankDestroy, totalTankowner;
    public GameObject? TutorialPanel;
    public int tutorialint;
    public int Controllert;
    public GameObject?[] ControllerSelected = new GameObject?[2];
    public GameObject?[] ControllerStatus = new GameObject?[2];
    public bool freename_;
    public bool freetank2_, freetank3_, freetank4_;
    public GameObject?[] GraphicsSelected = new GameObject?[3];

    /// <summary>The link addresses (configuration).</summary>
    public MenuLinks Links = MenuLinks.Default;
    /// <summary>Cash the developer button pays; only in a developer build, never in the player's menu.</summary>
    public int Cheat_Amount = 10000;

    ISettingsStore _store = null!;
    readonly int[] _shown = [int.MinValue, int.MinValue, int.MinValue, int.MinValue, int.MinValue];

    /// <summary>True in a developer build: the cheat button pays only then.</summary>
    public static bool DeveloperBuild =>
#if IRONVALE_DEVELOPER
        true;
#else
        false;
#endif

    protected override void Awake()
    {
        if (Instance != null && Alive(Instance) && Instance != this && Instance.World == World && Instance.GameObject.ActiveInHierarchy)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        _store = World.GetService<ISettingsStore>()!;
        RefreshLabels();
        if (totalPlayerlevelMenu != null) totalPlayerlevelMenu.Content = Number(PlayerRecord.Playerlevels.Get(_store));
        tutorialint = PlayerRecord.Tutorial.Get(_store, tutorialint);
        Controllert = PlayerRecord.Controllert.Get(_store, Controllert);
        if (Controllert is 0 or 1) LayoutMarks(Controllert);
        if (TutorialPanel != null) TutorialPanel.SetActive(tutorialint == 0);
        ApplyMusic(PlayerRecord.MUSIC.Get(_store));
        ApplySound(PlayerRecord.SOUND.Get(_store));
        int q = PlayerRecord.GfxGraphics.Get(_store);
        if (q is >= 0 and <= 2) ApplyQuality(q);
        DesktopSettings.ApplyVolumes(World, _store);
        if (MenuMusic != null && !MenuMusic.IsPlaying) MenuMusic.Play();
    }

    protected override void Update() => RefreshLabels();

    void RefreshLabels()
    {
        int cash = PlayerRecord.Cash.Get(_store);
        if (cash != _shown[0])
        {
            _shown[0] = cash;
            string text = Number(cash);
            foreach (var l in new[] { cashMenu, cashplayerProfile, cashmodePanel, cashgarage }) if (l != null) l.Content = text;
        }
        Refresh(1, totalPlayerdeath, PlayerRecord.Totaldeath.Get(_store));
        Refresh(2, totalPlayerlevel, PlayerRecord.Playerlevels.Get(_store));
        Refresh(3, TotalTankDestroy, PlayerRecord.TotalEnemyKills.Get(_store));
        // Tanks owned, the free first tank with them: tankowns itself counts only the shop's purchases and unlocks.
        Refresh(4, totalTankowner, TankManager.TanksOwned(_store));
    }

    void Refresh(int slot, Text? label, int value)
    {
        if (value == _shown[slot]) return;
        _shown[slot] = value;
        if (label != null) label.Content = Number(value);
    }

    static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    static void Show(GameObject? go, bool on) { if (go != null) go.SetActive(on); }

    void LayoutMarks(int layout)
    {
        Show(ControllerSelected[0], layout == 0); Show(ControllerStatus[0], layout == 0);
        Show(ControllerSelected[1], layout == 1); Show(ControllerStatus[1], layout == 1);
    }

    void ApplyMusic(int music)
    {
        if (music is not (0 or 1)) return;
        if (MenuMusic != null) MenuMusic.Mute = music == 1;
        Show(Montick, music == 0); Show(Mofftick, music == 1);
        MyAudioManager.Instance?.CheckMusic();
    }

    void ApplySound(int sound)
    {
        if (sound is not (0 or 1)) return;
        float effects = Math.Clamp(DesktopSettings.VolumeEffects.Get(_store), 0f, 1f);
        World.Audio().ListenerVolume = sound == 0 ? effects : 0f;
        Show(Sontick, sound == 0); Show(Sofftick, sound == 1);
    }

    void ApplyQuality(int q)
    {
        var quality = World.GetService<QualitySettings>();
        if (quality == null) { quality = new QualitySettings(q); World.SetService(quality); }
        quality.Level = q;
        if (q >= 0 && q < GraphicsSelected.Length && GraphicsSelected[q] is { } mark) activequalitysel(mark);
    }

    public void activequalitysel(GameObject active)
    {
        foreach (var m in GraphicsSelected) Show(m, false);
        active.SetActive(true);
    }

    // ---------- settings ----------

    public void JoySelected() { playnextsound(); LayoutMarks(0); Controllert = 0; PlayerRecord.Controllert.Set(_store, 0); }
    public void ArrowBSelected() { playnextsound(); LayoutMarks(1); Controllert = 1; PlayerRecord.Controllert.Set(_store, 1); }

    public void _SoundON()
    {
        if (PlayerRecord.SOUND.Get(_store) == 0) return;
        PlayerRecord.SOUND.Set(_store, 0);
        ApplySound(0);
    }

    public void _SoundOF()
    {
        if (PlayerRecord.SOUND.Get(_store) == 1) return;
        PlayerRecord.SOUND.Set(_store, 1);
        ApplySound(1);
    }

    public void _MusicOn()
    {
        if (PlayerRecord.MUSIC.Get(_store) == 0) return;
        PlayerRecord.MUSIC.Set(_store, 0);
        ApplyMusic(0);
    }

    public void _MusicOf()
    {
        if (PlayerRecord.MUSIC.Get(_store) == 1) return;
        PlayerRecord.MUSIC.Set(_store, 1);
        ApplyMusic(1);
    }

    public void Setquality(int quality)
    {
        playnextsound();
        PlayerRecord.GfxGraphics.Set(_store, quality);
        if (quality is >= 0 and <= 2) ApplyQuality(quality);
    }

    // ---------- modes ----------

    public void TDMMode0() => PlayerRecord.Modeindex.Set(_store, 0);
    public void StoryMode1() => PlayerRecord.Modeindex.Set(_store, 1);
    public void DesertMode2() => PlayerRecord.Modeindex.Set(_store, 2);
    public void SnowMode3() => PlayerRecord.Modeindex.Set(_store, 3);
    public void ForestMode4() => PlayerRecord.Modeindex.Set(_store, 4);

    // ---------- play, shop, exit ----------

    public void A_nextPlayPress()
    {
        playnextsound();
        int n = PlayerRecord.Playads.Get(_store);
        if (n == 2) NoAdverts.Of(World).ShowInterstitial();
        else PlayerRecord.Playads.Set(_store, n + 1);
    }

    public void A_StoreOpen()
    {
        playnextsound();
        NoAdverts.Of(World).ShowBanner(large: true);
        Show(StorePanel, true);
    }

    public void A_StoreClose()
    {
        playbacksound();
        NoAdverts.Of(World).ShowBanner(large: false);
        Show(StorePanel, false);
    }

    public void ShowExitPanel()
    {
        playnextsound();
        var ads = NoAdverts.Of(World);
        if (PlayerRecord.Exitads.Get(_store) == 0)
        {
            ads.ShowBanner(large: true);
            PlayerRecord.Exitads.Set(_store, 1);
            ads.ShowSecondaryInterstitial();
        }
        else
        {
            ads.CanShowBottom = true;
            ads.ShowInterstitial();
        }
        Show(ExitPanel, true);
    }

    public void _ExitNoButton()
    {
        playbacksound();
        NoAdverts.Of(World).ShowBanner(large: false);
        Show(ExitPanel, false);
    }

    public void Quit() => World.Quit();

    public void EndTutoialButton()
    {
        if (tutorialint != 0) return;
        tutorialint = 1;
        PlayerRecord.Tutorial.Set(_store, 1);
        Show(TutorialPanel, false);
    }

    // ---------- rewarded videos ----------

    public void _WatchVideo()
    {
        if (!World.Device().InternetReachable) { ShowNetError(); return; }
        if (NoAdverts.Of(World).ShowRewarded("cash", () => { })) playnextsound();
    }

    public void FreeNamePress()
    {
        if (!World.Device().InternetReachable) { ShowNetError(); return; }
        playnextsound();
        freename_ = true;
        if (!NoAdverts.Of(World).ShowRewarded("name", FreeNameReward)) freename_ = false;
    }

    public void FreeNameReward()
    {
        playunlocksound();
        Show(ProfilePanel, false);
        Show(NameChangePanel, true);
    }

    // ---------- links ----------

    public void MoreGames() => OpenLink(Links.DeveloperPage);
    public void RateUs() => OpenLink(Links.StorePage);
    public void PrivacyPolicy() => OpenLink(Links.PrivacyPolicy);
    public void Ad1_Vornak() => OpenLink(Links.Vornak);
    public void Ad2_Talsek() => OpenLink(Links.Talsek);
    public void Ad3_Grimwold() => OpenLink(Links.Grimwold);
    public void Ad4_Pellix() => OpenLink(Links.Pellix);

    /// <summary>Opens an address from the configuration in the browser; no network: the no-internet message.</summary>
    public bool OpenLink(string url)
    {
        var device = World.Device();
        if (!device.InternetReachable) { ShowNetError(); return false; }
        return device.OpenUrl(url);
    }

    public void Cheat()
    {
        if (!DeveloperBuild) return;
        PlayerRecord.Cash.Set(_store, PlayerRecord.Cash.Get(_store) + Cheat_Amount);
    }

    // ---------- feedback ----------

    public void ShowErrorCash() { playerrorsound(); Show(ErrorCash, true); }
    public void ShowErrorBuy() { playerrorsound(); StartCoroutine(ShowFor(ErrorBuy, 1f)); }
    public void ShowNetError() { playerrorsound(); StartCoroutine(ShowFor(ErrorNet, 3f)); }
    public void ShowCashParticles() { playrewardcashsound(); StartCoroutine(ShowFor(CashParticle, 3f)); }
    public void ShowUpgradeParticles() { playunlocksound(); StartCoroutine(ShowFor(UpgradeParticle, 3f)); }
    public void ShowBuyParticles() { playbuysound(); StartCoroutine(ShowFor(BuyParticle, 3f)); }
    public void ShowCamoParticles() { playapplysound(); StartCoroutine(ShowFor(CamoParticle, 1f)); }

    static IEnumerator ShowFor(GameObject? go, float seconds)
    {
        Show(go, true);
        yield return new WaitForSeconds(seconds);
        Show(go, false);
    }

    public void playnextsound() => MyAudioManager.Instance?.nextSound();
    public void playbacksound() => MyAudioManager.Instance?.backSound();
    public void playerrorsound() => MyAudioManager.Instance?.errorSound();
    public void playunlocksound() => MyAudioManager.Instance?.unlockTank();
    public void playbuysound() => MyAudioManager.Instance?.buyTank();
    public void playrewardcashsound() => MyAudioManager.Instance?.RewardSound();
    public void playstartlevelsound() => MyAudioManager.Instance?.StartLevels();
    public void playtankselectionsound() => MyAudioManager.Instance?.tankSelection();
    public void playapplysound() => MyAudioManager.Instance?.Apply();
    public void playCopyThat() => MyAudioManager.Instance?.playCopyThat();
    public void playreadyaction() => MyAudioManager.Instance?.playreadyaction();
    public void playlaugh() => MyAudioManager.Instance?.playlaugh();
}

/// <summary>The web addresses the menu opens (configuration; https only).</summary>
public sealed record MenuLinks(string DeveloperPage, string StorePage, string PrivacyPolicy, string Vornak, string Talsek, string Grimwold, string Pellix)
{
    public static readonly MenuLinks Default = new(
        "https://ironvale.example.com/games",
        "https://ironvale.example.com/ironvale",
        "https://ironvale.example.com/privacy",
        "https://ironvale.example.com/games/vornak",
        "https://ironvale.example.com/games/talsek",
        "https://ironvale.example.com/games/grimwold",
        "https://ironvale.example.com/games/pellix");
}
