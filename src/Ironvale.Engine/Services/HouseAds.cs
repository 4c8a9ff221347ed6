using System.Collections.Concurrent;

namespace Ironvale.Engine.Services;

/// <summary>How the desktop advert stand-ins fill requests.</summary>
public enum AdStandInMode
{
    /// <summary>Every request fills and every show works.</summary>
    House,
    /// <summary>No request ever fills.</summary>
    None,
    /// <summary>Loads fail and shows fail at random, drawn from the run's seed.</summary>
    Flaky,
}

/// <summary>One of the game's own cards that the house networks show.</summary>
public sealed record HouseAdCard(string Title, string Body);

/// <summary>
/// Decides which requests of the stand-ins fill and which shows work. Tests replace the draws with
/// <see cref="LoadFails"/> and <see cref="ShowFails"/>, keyed by unit id or placement name.
/// </summary>
public sealed class AdFillPolicy
{
    readonly SeededRandom _random;

    /// <param name="mode">How requests fill.</param>
    /// <param name="seed">The run's seed; the flaky draws follow it and nothing else.</param>
    public AdFillPolicy(AdStandInMode mode, int seed = 0)
    {
        Mode = mode;
        // Its own stream: adverts must not shift the battle's random draws.
        _random = new SeededRandom(unchecked(seed * 31 + 0x5EED));
    }

    /// <summary>How requests fill.</summary>
    public AdStandInMode Mode { get; }
    /// <summary>Flaky mode: the chance that one load or one show fails.</summary>
    public float FailChance { get; set; } = 0.35f;
    /// <summary>Overrides the load draw for an id: true fails it.</summary>
    public Func<string, bool>? LoadFails { get; set; }
    /// <summary>Overrides the show draw for an id: true fails it.</summary>
    public Func<string, bool>? ShowFails { get; set; }

    internal bool DrawLoadFails(string id) => LoadFails?.Invoke(id) ?? Mode switch
    {
        AdStandInMode.None => true,
        AdStandInMode.Flaky => _random.Value < FailChance,
        _ => false,
    };

    internal bool DrawShowFails(string id) => ShowFails?.Invoke(id) ?? (Mode == AdStandInMode.Flaky && _random.Value < FailChance);

    /// <summary>Reads "house", "none" or "flaky".</summary>
    public static bool TryParseMode(string? text, out AdStandInMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "house": mode = AdStandInMode.House; return true;
            case "none": mode = AdStandInMode.None; return true;
            case "flaky": mode = AdStandInMode.Flaky; return true;
            default: mode = AdStandInMode.House; return false;
        }
    }
}

/// <summary>
/// The desktop stand-ins for the two advert networks: both show the game's own cards, drawn with the interface
/// toolkit, and never open anything outside the game. One stage per world holds the timers, delivers every
/// notification on the main thread during the world's frame, and draws the banners and the full-screen cards.
/// </summary>
public sealed class HouseAdStage : WorldSystem
{
    /// <summary>Real seconds a request takes to fill or fail.</summary>
    public const float LoadSeconds = 0.5f;
    /// <summary>Real seconds before an interstitial card can be closed.</summary>
    public const float InterstitialHoldSeconds = 1.5f;
    /// <summary>Real seconds of the rewarded card's countdown before it pays.</summary>
    public const float RewardSeconds = 5f;

    readonly ConcurrentQueue<Action> _posted = new();
    readonly List<(float due, Action action)> _timers = new();
    readonly List<HouseAdCard> _cards;
    int _nextCard;
    HouseAdView? _view;

    /// <param name="policy">Which requests fill.</param>
    /// <param name="cards">The game's own cards, shown in turn (at least one).</param>
    public HouseAdStage(AdFillPolicy policy, IReadOnlyList<HouseAdCard> cards)
    {
        if (cards.Count == 0) throw new ArgumentException("The house networks need at least one card.", nameof(cards));
        Policy = policy;
        _cards = cards.ToList();
    }

    /// <summary>Which requests fill.</summary>
    public AdFillPolicy Policy { get; }

    /// <summary>The full-screen card on screen now, or null.</summary>
    public HouseFullScreenCard? ShowingCard { get; private set; }

    /// <summary>Real time as the stage counts it (seconds since it began).</summary>
    public float Now { get; private set; }

    internal HouseAdView View => _view ??= new HouseAdView(World);

    internal HouseAdCard NextCard() => _cards[_nextCard++ % _cards.Count];

    /// <summary>Runs <paramref name="action"/> on the main thread during a coming frame; safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    internal void After(float seconds, Action action) => _timers.Add((Now + seconds, action));

    internal bool TryPresent(HouseFullScreenCard card)
    {
        if (ShowingCard != null) return false;
        ShowingCard = card;
        View.Present(card);
        return true;
    }

    internal void Dismiss(HouseFullScreenCard card)
    {
        if (ShowingCard != card) return;
        ShowingCard = null;
        View.Dismiss();
    }

    /// <summary>Advances timers and the card on screen, then delivers what is due.</summary>
    protected override void AfterLateUpdate()
    {
        Now += World.Time.UnscaledDeltaTime;
        ShowingCard?.Tick(Now);
        if (ShowingCard != null) View.Update(ShowingCard, Now);
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].due > Now) continue;
            var a = _timers[i].action;
            _timers.RemoveAt(i--);
            Post(a);
        }
        // Only what was posted before this pass runs now; what it posts in turn waits for the next frame.
        int n = _posted.Count;
        while (n-- > 0 && _posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                World.Log.Error($"An advert notification failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>The stage of the world (null when the world has no house networks).</summary>
    public static HouseAdStage? Of(GameWorld world) => world.GetSystem<HouseAdStage>();

    /// <summary>
    /// Gives the world both house networks (as its <see cref="IPrimaryAdSdk"/> and <see cref="ISecondaryAdSdk"/>
    /// services) on one stage.
    /// </summary>
    public static HouseAdStage Install(GameWorld world, AdFillPolicy policy, IReadOnlyList<HouseAdCard> cards)
    {
        // The cards draw on the interface, which must exist before the stage's frame work could make it mid-frame.
        UI.GameWorldUiExtensions.Ui(world);
        var stage = world.GetSystem<HouseAdStage>() ?? world.AddSystem(new HouseAdStage(policy, cards));
        world.SetService<IPrimaryAdSdk>(new HousePrimaryAds(stage));
        world.SetService<ISecondaryAdSdk>(new HouseSecondaryAds(stage));
        return stage;
    }
}

/// <summary>What a full-screen card is for.</summary>
public enum HouseCardKind
{
    /// <summary>An interstitial: closes after a short hold, pays nothing.</summary>
    Interstitial,
    /// <summary>A rewarded card: counts down, then pays; skipping it pays nothing.</summary>
    Rewarded,
}

/// <summary>A full-screen card while it is on screen: its countdown and how it ends.</summary>
public sealed class HouseFullScreenCard
{
    readonly HouseAdStage _stage;
    readonly Action<bool> _closed;
    readonly Action? _rewarded;
    readonly float _shownAt;

    internal HouseFullScreenCard(HouseAdStage stage, HouseCardKind kind, string network, HouseAdCard card, Action? rewarded, Action<bool> closed)
    {
        _stage = stage;
        Kind = kind;
        Network = network;
        Card = card;
        _rewarded = rewarded;
        _closed = closed;
        _shownAt = stage.Now;
    }

    /// <summary>Interstitial or rewarded.</summary>
    public HouseCardKind Kind { get; }
    /// <summary>The network's name, shown on the card.</summary>
    public string Network { get; }
    /// <summary>The content.</summary>
    public HouseAdCard Card { get; }
    /// <summary>The rewarded card has counted down and paid.</summary>
    public bool Paid { get; private set; }
    /// <summary>Real seconds left before it pays (rewarded) or can be closed (interstitial).</summary>
    public float SecondsLeft { get; private set; }
    /// <summary>The close button works (the interstitial's hold is over, or the reward is paid).</summary>
    public bool CanClose => Kind == HouseCardKind.Interstitial ? SecondsLeft <= 0f : Paid;

    internal void Tick(float now)
    {
        float hold = Kind == HouseCardKind.Rewarded ? HouseAdStage.RewardSeconds : HouseAdStage.InterstitialHoldSeconds;
        SecondsLeft = MathF.Max(0f, _shownAt + hold - now);
        if (Kind == HouseCardKind.Rewarded && !Paid && SecondsLeft <= 0f)
        {
            Paid = true;
            _stage.World.Log.Info($"{Network}: a rewarded card counted down and paid");
            // The reward comes before the close, as the real networks do it.
            _stage.Post(() => _rewarded?.Invoke());
        }
    }

    /// <summary>The player closes the card (once it can be closed).</summary>
    public void Close()
    {
        if (!CanClose) return;
        End(completed: true);
    }

    /// <summary>The player skips a rewarded card before it pays: it closes with no reward.</summary>
    public void Skip()
    {
        if (Kind != HouseCardKind.Rewarded || Paid) return;
        End(completed: false);
    }

    void End(bool completed)
    {
        if (_stage.ShowingCard != this) return;
        _stage.Dismiss(this);
        _stage.Post(() => _closed(completed));
    }
}

/// <summary>The primary house network.</summary>
public sealed class HousePrimaryAds : IPrimaryAdSdk
{
    /// <summary>The name on its cards.</summary>
    public const string NetworkName = "Ironvale House";

    readonly HouseAdStage _stage;
    bool _initialised;

    /// <param name="stage">The stage it shows on.</param>
    public HousePrimaryAds(HouseAdStage stage) => _stage = stage;

    /// <summary>Kept for the caller; the stage delivers on the main thread either way.</summary>
    public bool RaiseCallbacksOnMainThread { get; set; }

    /// <inheritdoc/>
    public void Initialize(Action completed)
    {
        _stage.After(_initialised ? 0f : 0.2f, completed);
        _initialised = true;
    }

    /// <inheritdoc/>
    public IBannerView CreateBannerView(string unitId, AdBannerSize size, AdCorner corner) => new HouseBannerView(_stage, unitId, size, corner);

    /// <inheritdoc/>
    public void LoadAppOpenAd(string unitId, Action<IInterstitialAd?, string?> loaded) => LoadInterstitialAd(unitId, loaded);

    /// <inheritdoc/>
    public void LoadInterstitialAd(string unitId, Action<IInterstitialAd?, string?> loaded)
    {
        bool fails = _stage.Policy.DrawLoadFails(unitId);
        _stage.After(HouseAdStage.LoadSeconds, () =>
        {
            if (fails) loaded(null, "No fill");
            else loaded(new HouseFullScreenAd(_stage, unitId, HouseCardKind.Interstitial), null);
        });
    }

    /// <inheritdoc/>
    public void LoadRewardedAd(string unitId, Action<IRewardedAd?, string?> loaded)
    {
        bool fails = _stage.Policy.DrawLoadFails(unitId);
        _stage.After(HouseAdStage.LoadSeconds, () =>
        {
            if (fails) loaded(null, "No fill");
            else loaded(new HouseFullScreenAd(_stage, unitId, HouseCardKind.Rewarded), null);
        });
    }
}

/// <summary>A loaded full-screen advert of the primary house network: shows once.</summary>
sealed class HouseFullScreenAd(HouseAdStage stage, string unitId, HouseCardKind kind) : IInterstitialAd, IRewardedAd
{
    bool _used;

    public event Action? Closed;
    public event Action<string>? FailedToShow;

    public bool CanShowAd() => !_used && stage.ShowingCard == null;

    public void Show() => Show(null);

    public void Show(Action? rewarded)
    {
        if (_used) { stage.Post(() => FailedToShow?.Invoke("The advert was already shown")); return; }
        _used = true;
        if (stage.Policy.DrawShowFails(unitId)) { stage.Post(() => FailedToShow?.Invoke("The advert failed to show")); return; }
        var card = new HouseFullScreenCard(stage, kind, HousePrimaryAds.NetworkName, stage.NextCard(), rewarded, _ => Closed?.Invoke());
        if (!stage.TryPresent(card)) stage.Post(() => FailedToShow?.Invoke("Another advert is on screen"));
    }

    public void Destroy() => _used = true;
}

/// <summary>A banner of the primary house network.</summary>
sealed class HouseBannerView : IBannerView
{
    readonly HouseAdStage _stage;
    readonly string _unitId;
    readonly AdBannerSize _size;
    readonly HouseAdCard _card;
    bool _loaded, _destroyed;
    float _inset;

    public HouseBannerView(HouseAdStage stage, string unitId, AdBannerSize size, AdCorner corner)
    {
        _stage = stage;
        _unitId = unitId;
        _size = size;
        Corner = corner;
        _card = stage.NextCard();
    }

    public event Action? Loaded;
    public event Action<string>? LoadFailed;
    public bool IsVisible { get; private set; }
    public AdCorner Corner { get; private set; }

    public void Load()
    {
        if (_destroyed) return;
        bool fails = _stage.Policy.DrawLoadFails(_unitId);
        _stage.After(HouseAdStage.LoadSeconds, () =>
        {
            if (_destroyed) return;
            _loaded = !fails;
            if (fails) LoadFailed?.Invoke("No fill");
            else Loaded?.Invoke();
        });
    }

    public void Show()
    {
        if (_destroyed || !_loaded) return;
        IsVisible = true;
        Refresh();
    }

    public void Hide()
    {
        IsVisible = false;
        Refresh();
    }

    public void SetPosition(AdCorner corner, float edgeInset = 0f)
    {
        Corner = corner;
        _inset = edgeInset;
        Refresh();
    }

    public void Destroy()
    {
        _destroyed = true;
        Hide();
    }

    void Refresh() => _stage.View.SetBanner(_size, IsVisible && !_destroyed, Corner, _inset, _card);
}

/// <summary>The secondary house network: named placements.</summary>
public sealed class HouseSecondaryAds : ISecondaryAdSdk
{
    /// <summary>The name on its cards.</summary>
    public const string NetworkName = "Ironvale Partners";

    readonly HouseAdStage _stage;
    readonly HashSet<string> _loaded = new();

    /// <param name="stage">The stage it shows on.</param>
    public HouseSecondaryAds(HouseAdStage stage) => _stage = stage;

    /// <summary>A placement whose name holds "Rewarded" shows a rewarded card; any other an interstitial.</summary>
    public static bool IsRewardedPlacement(string placementId) => placementId.Contains("Rewarded", StringComparison.OrdinalIgnoreCase);

    /// <inheritdoc/>
    public void Initialize(string gameId, bool testMode, ISecondaryAdListener listener) =>
        _stage.After(0.2f, listener.OnInitializationComplete);

    /// <inheritdoc/>
    public void Load(string placementId, ISecondaryAdListener listener)
    {
        bool fails = _stage.Policy.DrawLoadFails(placementId);
        _stage.After(HouseAdStage.LoadSeconds, () =>
        {
            if (fails)
            {
                listener.OnSecondaryAdFailedToLoad(placementId, "NO_FILL", "No fill");
                return;
            }
            _loaded.Add(placementId);
            listener.OnSecondaryAdLoaded(placementId);
        });
    }

    /// <inheritdoc/>
    public void Show(string placementId, ISecondaryAdListener listener)
    {
        if (!_loaded.Remove(placementId))
        {
            _stage.Post(() => listener.OnSecondaryAdShowFailure(placementId, "NOT_READY", "The placement is not loaded"));
            return;
        }
        if (_stage.Policy.DrawShowFails(placementId))
        {
            _stage.Post(() => listener.OnSecondaryAdShowFailure(placementId, "INTERNAL_ERROR", "The placement failed to show"));
            return;
        }
        var kind = IsRewardedPlacement(placementId) ? HouseCardKind.Rewarded : HouseCardKind.Interstitial;
        var card = new HouseFullScreenCard(_stage, kind, NetworkName, _stage.NextCard(), null,
            completed => listener.OnSecondaryAdShowComplete(placementId, completed ? AdShowCompletion.Completed : AdShowCompletion.Skipped));
        if (!_stage.TryPresent(card))
        {
            _stage.Post(() => listener.OnSecondaryAdShowFailure(placementId, "INTERNAL_ERROR", "Another advert is on screen"));
            return;
        }
        _stage.Post(() => listener.OnSecondaryAdShowStart(placementId));
    }
}
