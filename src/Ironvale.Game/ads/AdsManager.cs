using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.Services;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;

/// <summary>
/// The one place that talks to the two advert networks: banners, interstitials, rewarded videos and their payouts.
/// Created in the first scene that holds one; survives every scene load (later copies remove themselves).
/// </summary>
/// <remarks>
/// Where the desktop game puts the player first: no advert ever holds up the game (an interstitial that fails to
/// show closes as if shown), a failed or skipped reward clears its pending flag (so no later video pays the wrong
/// thing and the button works again), failed loads are retried with a growing wait, and <c>RemoveAds</c> = 1 (the
/// settings' "sponsor cards" off) keeps banners and interstitials away while the player's own reward videos stay.
/// </remarks>
public partial class AdsManager : Behaviour, ISecondaryAdListener
{
    static readonly WorldLocal<AdsManager> s_instance = new();
    /// <summary>The registered instance of the current world.</summary>
    public static AdsManager? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>Cash paid by the free-cash video.</summary>
    public const int FreeCashReward = 300;
    /// <summary>Real seconds of the loading overlay before an interstitial.</summary>
    public const float InterstitialDelaySeconds = 1.5f;
    /// <summary>Real seconds before the first retry of a failed load; each further failure doubles it, up to the cap.</summary>
    public const float RetryFirstSeconds = 5f, RetryMaxSeconds = 60f;

    public bool enableTestMode = true;
    public Canvas? loadingADCanvas;
    public Canvas? TopADCanvas, BottomADCanvas;
    public string appOpenID = "ironvale-house/app-open";
    public string bannerID = "ironvale-house/banner";
    public string largeBannerID = "ironvale-house/large-banner";
    public string interstitialID = "ironvale-house/interstitial";
    public string staticInterstitialID = "ironvale-house/interstitial-static";
    public string rewardedID = "ironvale-house/rewarded";
    public string gameID = "ironvale-desktop";
    public string videoPlacement = "Interstitial_Android";
    public string rewardedVideoPlacement = "Rewarded_Android";
    public IInterstitialAd? appOpenAd;
    public IBannerView? bannerView, largeBannerView;
    public IInterstitialAd? interstitialAd;
    public IRewardedAd? rewardedAd;
    public bool isBannerLoaded, isLargeBannerLoaded;
    public bool isNonRewardedLoaded, isRewardedLoaded;
    public bool freeCashButtonPressed;
    public bool canShowBottom;

    /// <summary>The network's public test unit ids (test mode).</summary>
    public const string TestBannerID = "ironvale-house/test-banner", TestInterstitialID = "ironvale-house/test-interstitial",
        TestRewardedID = "ironvale-house/test-rewarded", TestAppOpenID = "ironvale-house/test-app-open";

    IPrimaryAdSdk? _primary;
    ISecondaryAdSdk? _secondary;
    ISettingsStore? _store;
    bool _duplicate;
    // A full-screen advert asked for and not yet closed: nothing else full-screen starts meanwhile.
    bool _fullScreenPending;
    Action? _interstitialClosed;
    Action? _rewardCallback;
    readonly Dictionary<string, int> _failedLoads = new();

    /// <summary>Rewards paid so far this run (tests and the log read it).</summary>
    public int RewardsPaid { get; private set; }

    protected override void Awake() => MakeSingleton();

    void MakeSingleton()
    {
        if (Instance != null && Alive(Instance) && Instance != this && Instance.World == World)
        {
            _duplicate = true;
            Destroy(GameObject);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
        // A hook a host or test put there on purpose stays; the no-advert default gives way.
        if (World.GetService<IAdvertHook>() is null or NoAdverts) World.SetService<IAdvertHook>(this);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (World.GetService<IAdvertHook>() == this) World.SetService<IAdvertHook>(new NoAdverts());
    }

    protected override void Start()
    {
        if (_duplicate) return;
        _store = World.GetService<ISettingsStore>();
        _primary = World.GetService<IPrimaryAdSdk>();
        _secondary = World.GetService<ISecondaryAdSdk>();
        Show(loadingADCanvas, false);
        Show(TopADCanvas, false);
        Show(BottomADCanvas, false);
        if (_primary != null)
        {
            _primary.RaiseCallbacksOnMainThread = true;
            if (enableTestMode)
            {
                appOpenID = TestAppOpenID;
                bannerID = largeBannerID = TestBannerID;
                interstitialID = staticInterstitialID = TestInterstitialID;
                rewardedID = TestRewardedID;
            }
            _primary.Initialize(() =>
            {
                if (_store == null || PlayerRecord.ResessionAd.Get(_store) != 1) LoadAppOpenAd();
                LoadBannerAd();
                LoadLargeBannerAd();
                LoadInterstitialAd();
                LoadRewardedAd();
            });
        }
        Initialize();
    }

    void Initialize() => _secondary?.Initialize(gameID, enableTestMode, this);

    bool RemoveAds => _store != null && PlayerRecord.RemoveAds.Get(_store) == 1;

    // ---------- app-open ----------

    void LoadAppOpenAd()
    {
        appOpenAd?.Destroy();
        appOpenAd = null;
        _primary?.LoadAppOpenAd(appOpenID, (ad, error) =>
        {
            if (ad == null) return;
            appOpenAd = ad;
            RegisterEventHandlers(ad, appOpen: true);
        });
    }

    /// <summary>An app-open advert is held.</summary>
    public bool IsAdAvailable => appOpenAd != null;

    public void ShowAppOpenAd()
    {
        if (appOpenAd == null || !appOpenAd.CanShowAd() || RemoveAds || _fullScreenPending) return;
        World.Log.Info("ShowAppOpenAd ACTIVATED");
        appOpenAd.Show();
    }

    // ---------- small banner ----------

    void CreateBannerView()
    {
        DestroyAd();
        bannerView = _primary?.CreateBannerView(bannerID, AdBannerSize.Standard, AdCorner.TopRight);
    }

    void LoadBannerAd()
    {
        if (_primary == null) return;
        if (bannerView == null)
        {
            CreateBannerView();
            ListenToAdEvents();
        }
        bannerView?.Load();
        bannerView?.Hide();
    }

    void ListenToAdEvents()
    {
        if (bannerView == null) return;
        bannerView.Loaded += () => { isBannerLoaded = true; Loaded(bannerID + "#small"); };
        bannerView.LoadFailed += _ => { isBannerLoaded = false; RetryLater(bannerID + "#small", () => bannerView?.Load()); };
    }

    void DestroyAd()
    {
        bannerView?.Destroy();
        bannerView = null;
        isBannerLoaded = false;
    }

    public void ShowBanner()
    {
        if (RemoveAds) { HideBanner(); HideLargeBanner(); return; }
        if (!isBannerLoaded) return;
        HideLargeBanner();
        Show(BottomADCanvas, false);
        Show(TopADCanvas, true);
        bannerView?.Show();
    }

    /// <summary>Moves the small banner, and the frame shown with it, to a corner, <paramref name="edgeInset"/> further from its edge.</summary>
    public void PlaceSmallBanner(AdCorner corner, float edgeInset)
    {
        bannerView?.SetPosition(corner, edgeInset);
        // The frame is laid out for the top-right corner; it follows the banner down.
        if (TopADCanvas != null && TopADCanvas.Transform.ChildCount > 0 && TopADCanvas.Transform.GetChild(0).GameObject.GetComponent<RectTransform>() is { } frame)
            frame.AnchoredPosition = new System.Numerics.Vector2(frame.AnchoredPosition.X, -6f - edgeInset);
    }

    public void HideBanner()
    {
        if (!isBannerLoaded) return;
        bannerView?.Hide();
        Show(TopADCanvas, false);
    }

    // ---------- large banner ----------

    void CreateLargeBannerView()
    {
        DestroyLargeBannerAd();
        largeBannerView = _primary?.CreateBannerView(largeBannerID, AdBannerSize.MediumRectangle, AdCorner.BottomRight);
    }

    void LoadLargeBannerAd()
    {
        if (_primary == null) return;
        if (largeBannerView == null)
        {
            CreateLargeBannerView();
            ListenToLargeBannerAdEvents();
        }
        largeBannerView?.Load();
        largeBannerView?.Hide();
    }

    void ListenToLargeBannerAdEvents()
    {
        if (largeBannerView == null) return;
        largeBannerView.Loaded += () => { isLargeBannerLoaded = true; Loaded(largeBannerID + "#large"); };
        largeBannerView.LoadFailed += _ => { isLargeBannerLoaded = false; RetryLater(largeBannerID + "#large", () => largeBannerView?.Load()); };
    }

    void DestroyLargeBannerAd()
    {
        largeBannerView?.Destroy();
        largeBannerView = null;
        isLargeBannerLoaded = false;
    }

    public void ShowLargeBanner()
    {
        if (RemoveAds) { HideBanner(); HideLargeBanner(); return; }
        if (!isLargeBannerLoaded) return;
        HideBanner();
        Show(TopADCanvas, false);
        Show(BottomADCanvas, true);
        largeBannerView?.Show();
    }

    public void HideLargeBanner()
    {
        // Cleared whatever the banner's state: the wish is for the next interstitial only.
        canShowBottom = false;
        if (!isLargeBannerLoaded) return;
        largeBannerView?.Hide();
        Show(BottomADCanvas, false);
    }

    // ---------- interstitial ----------

    void LoadInterstitialAd()
    {
        if (_primary == null) return;
        interstitialAd?.Destroy();
        interstitialAd = null;
        if (World.Device().SystemMemoryMegabytes <= 3072) interstitialID = staticInterstitialID;
        string id = interstitialID;
        _primary.LoadInterstitialAd(id, (ad, error) =>
        {
            if (ad == null) { RetryLater(id, LoadInterstitialAd); return; }
            Loaded(id);
            interstitialAd = ad;
            RegisterEventHandlers(ad, appOpen: false);
        });
    }

    public void ShowInterstitialAd() => TryShowInterstitial(null);

    /// <summary>Shows an interstitial from either network; false (and <paramref name="closed"/> never runs) when none shows.</summary>
    public bool TryShowInterstitial(Action? closed)
    {
        if (RemoveAds || _fullScreenPending) return false;
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            World.Log.Info("ShowInterstitialAd ACTIVATED");
            _fullScreenPending = true;
            _interstitialClosed = closed;
            Show(loadingADCanvas, true);
            StartCoroutine(ShowInterstitialAdNow());
            return true;
        }
        if (isNonRewardedLoaded)
        {
            _interstitialClosed = closed;
            ShowNonRewardedAd();
            return true;
        }
        return false;
    }

    IEnumerator ShowInterstitialAdNow()
    {
        yield return new WaitForSecondsRealtime(InterstitialDelaySeconds);
        var ad = interstitialAd;
        if (ad != null && ad.CanShowAd()) ad.Show();
        else InterstitialFailedToShow();
    }

    void RegisterEventHandlers(IInterstitialAd ad, bool appOpen)
    {
        if (appOpen)
        {
            // Nothing reloads the app-open advert once it has been shown.
            ad.Closed += () => appOpenAd = null;
            ad.FailedToShow += _ => appOpenAd = null;
            return;
        }
        ad.Closed += () =>
        {
            if (ad != interstitialAd) return;
            Show(loadingADCanvas, false);
            if (canShowBottom) ShowLargeBanner();
            InterstitialDone();
            LoadInterstitialAd();
        };
        ad.FailedToShow += _ =>
        {
            if (ad == interstitialAd) InterstitialFailedToShow();
        };
    }

    // The overlay must not stay up and the caller must not wait for ever: a failed show closes like a shown one.
    void InterstitialFailedToShow()
    {
        Show(loadingADCanvas, false);
        InterstitialDone();
        LoadInterstitialAd();
    }

    void InterstitialDone()
    {
        _fullScreenPending = false;
        var closed = _interstitialClosed;
        _interstitialClosed = null;
        closed?.Invoke();
        if (World.Scenes.ActiveScene?.BuildIndex == 0) World.FindObjectOfType<preload>()?.StartGame();
    }

    public void ShowNonRewardedAd()
    {
        World.Log.Info("ShowNonRewardedAd ACTIVATED");
        _fullScreenPending = true;
        _secondary?.Show(videoPlacement, this);
    }

    // ---------- rewarded ----------

    void LoadRewardedAd()
    {
        if (_primary == null) return;
        rewardedAd?.Destroy();
        rewardedAd = null;
        string id = rewardedID;
        _primary.LoadRewardedAd(id, (ad, error) =>
        {
            if (ad == null) { RetryLater(id, LoadRewardedAd); return; }
            Loaded(id);
            rewardedAd = ad;
            ad.Closed += () =>
            {
                if (ad != rewardedAd) return;
                RewardedEnded();
                LoadRewardedAd();
            };
            ad.FailedToShow += _ =>
            {
                if (ad != rewardedAd) return;
                RewardedEnded();
                LoadRewardedAd();
            };
        });
    }

    /// <summary>The primary rewarded advert can be shown now.</summary>
    public bool PrimaryRewardedReady => rewardedAd != null && rewardedAd.CanShowAd() && !_fullScreenPending;

    public void ShowPrimaryRewardedAd()
    {
        if (!PrimaryRewardedReady) return;
        _fullScreenPending = true;
        rewardedAd!.Show(Reward);
    }

    public void ShowSecondaryRewardedAd()
    {
        if (_fullScreenPending) return;
        _fullScreenPending = true;
        _secondary?.Show(rewardedVideoPlacement, this);
    }

    void LoadNonRewardedAd() => _secondary?.Load(videoPlacement, this);

    void LoadSecondaryRewardedAd() => _secondary?.Load(rewardedVideoPlacement, this);

    /// <summary>Pays the pending reward: the first set flag of the table wins, and is cleared.</summary>
    public void Reward()
    {
        World.Log.Info("Rewareded Player Succesfully");
        var menu = MainMenuManager.Instance;
        if (freeCashButtonPressed)
        {
            freeCashButtonPressed = false;
            MyAudioManager.Instance?.unlockTank();
            if (_store != null) PlayerRecord.Cash.Set(_store, PlayerRecord.Cash.Get(_store) + FreeCashReward);
            Paid();
        }
        else if (menu != null && Alive(menu) && menu.freename_)
        {
            menu.freename_ = false;
            _rewardCallback = null;
            menu.FreeNameReward();
            Paid();
        }
        else if (menu != null && Alive(menu) && (menu.freetank2_ || menu.freetank3_ || menu.freetank4_))
        {
            int n = menu.freetank2_ ? 2 : menu.freetank3_ ? 3 : 4;
            if (n == 2) menu.freetank2_ = false;
            else if (n == 3) menu.freetank3_ = false;
            else menu.freetank4_ = false;
            if (_store != null) PlayerRecord.Freetank(n).Set(_store, PlayerRecord.Freetank(n).Get(_store) + 1);
            Paid();
        }
        else
        {
            _rewardCallback = null;
        }
    }

    void Paid()
    {
        RewardsPaid++;
        var callback = _rewardCallback;
        _rewardCallback = null;
        callback?.Invoke();
    }

    // A video that ended without paying leaves no flag behind: a later video must not pay for this one.
    void RewardedEnded()
    {
        _fullScreenPending = false;
        ClearPendingRewards();
    }

    void ClearPendingRewards()
    {
        freeCashButtonPressed = false;
        _rewardCallback = null;
        var menu = MainMenuManager.Instance;
        if (menu == null || !Alive(menu)) return;
        menu.freename_ = false;
        menu.freetank2_ = menu.freetank3_ = menu.freetank4_ = false;
    }

    // ---------- secondary network ----------

    public void OnInitializationComplete()
    {
        LoadNonRewardedAd();
        LoadSecondaryRewardedAd();
    }

    public void OnInitializationFailed(string error, string message) { }

    public void OnSecondaryAdLoaded(string placementId)
    {
        Loaded(placementId);
        if (placementId == videoPlacement) isNonRewardedLoaded = true;
        else if (placementId == rewardedVideoPlacement) isRewardedLoaded = true;
    }

    public void OnSecondaryAdFailedToLoad(string placementId, string error, string message)
    {
        if (placementId == videoPlacement) { isNonRewardedLoaded = false; RetryLater(placementId, LoadNonRewardedAd); }
        else if (placementId == rewardedVideoPlacement) { isRewardedLoaded = false; RetryLater(placementId, LoadSecondaryRewardedAd); }
    }

    public void OnSecondaryAdShowFailure(string placementId, string error, string message)
    {
        if (placementId == videoPlacement)
        {
            isNonRewardedLoaded = false;
            InterstitialDone();
            LoadNonRewardedAd();
        }
        else if (placementId == rewardedVideoPlacement)
        {
            isRewardedLoaded = false;
            RewardedEnded();
            LoadSecondaryRewardedAd();
        }
    }

    public void OnSecondaryAdShowStart(string placementId) { }

    public void OnSecondaryAdShowClick(string placementId) { }

    public void OnSecondaryAdShowComplete(string placementId, AdShowCompletion state)
    {
        if (placementId == videoPlacement)
        {
            isNonRewardedLoaded = false;
            if (canShowBottom) ShowLargeBanner();
            InterstitialDone();
            LoadNonRewardedAd();
        }
        else if (placementId == rewardedVideoPlacement)
        {
            isRewardedLoaded = false;
            // The completion state is not examined: a skipped video of this network pays too.
            Reward();
            RewardedEnded();
            LoadSecondaryRewardedAd();
        }
    }

    // ---------- helpers ----------

    void Loaded(string slot) => _failedLoads.Remove(slot);

    // A slot whose load failed would stay empty for the whole run (and its reward button dead): ask again later.
    void RetryLater(string slot, Action load)
    {
        _failedLoads.TryGetValue(slot, out int failures);
        _failedLoads[slot] = failures + 1;
        float wait = MathF.Min(RetryMaxSeconds, RetryFirstSeconds * MathF.Pow(2f, Math.Min(failures, 8)));
        StartCoroutine(After(wait, load));
    }

    static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    /// <summary>Loads of <paramref name="slot"/> that failed in a row (0 once one fills).</summary>
    public int FailedLoads(string slot) => _failedLoads.TryGetValue(slot, out int n) ? n : 0;

    static void Show(Canvas? canvas, bool on)
    {
        if (canvas != null && canvas.GameObject.ActiveSelf != on) canvas.GameObject.SetActive(on);
    }
}
