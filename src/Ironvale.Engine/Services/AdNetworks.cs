namespace Ironvale.Engine.Services;

/// <summary>Banner sizes of the primary advert network.</summary>
public enum AdBannerSize
{
    /// <summary>The standard strip, 320 × 50.</summary>
    Standard,
    /// <summary>The medium rectangle, 300 × 250.</summary>
    MediumRectangle,
}

/// <summary>The screen corner a banner sits in.</summary>
public enum AdCorner { TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>How a full-screen advert of the secondary network ended.</summary>
public enum AdShowCompletion { Completed, Skipped, Unknown }

/// <summary>A banner of the primary network: loads once, then is shown, hidden and moved.</summary>
public interface IBannerView
{
    /// <summary>The banner loaded (raised on the main thread).</summary>
    event Action? Loaded;
    /// <summary>The banner could not load, with the reason (raised on the main thread).</summary>
    event Action<string>? LoadFailed;
    /// <summary>Asks for the banner's content.</summary>
    void Load();
    /// <summary>Shows the banner (only a loaded banner appears).</summary>
    void Show();
    /// <summary>Hides the banner.</summary>
    void Hide();
    /// <summary>Moves the banner to a corner, <paramref name="edgeInset"/> canvas units further from its top or bottom edge (clear of a menu's top bar).</summary>
    void SetPosition(AdCorner corner, float edgeInset = 0f);
    /// <summary>Removes the banner for good.</summary>
    void Destroy();
    /// <summary>Whether the banner is on screen now.</summary>
    bool IsVisible { get; }
    /// <summary>The corner it sits in.</summary>
    AdCorner Corner { get; }
}

/// <summary>A loaded full-screen advert of the primary network (app-open, interstitial or rewarded).</summary>
public interface IFullScreenAd
{
    /// <summary>The advert closed after being shown (raised on the main thread).</summary>
    event Action? Closed;
    /// <summary>The advert could not be shown, with the reason (raised on the main thread).</summary>
    event Action<string>? FailedToShow;
    /// <summary>True only when showing it now will work.</summary>
    bool CanShowAd();
    /// <summary>Gives up the advert.</summary>
    void Destroy();
}

/// <summary>A loaded interstitial or app-open advert.</summary>
public interface IInterstitialAd : IFullScreenAd
{
    /// <summary>Shows it: <see cref="IFullScreenAd.Closed"/> or <see cref="IFullScreenAd.FailedToShow"/> follows.</summary>
    void Show();
}

/// <summary>A loaded rewarded advert.</summary>
public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows it; <paramref name="rewarded"/> runs when the player has earned the reward, before it closes.</summary>
    void Show(Action rewarded);
}

/// <summary>
/// The primary advert network: app-open, banner, interstitial and rewarded adverts by unit id. Every callback and
/// event runs on the game's main thread, during the world's frame.
/// </summary>
public interface IPrimaryAdSdk
{
    /// <summary>Asks for callbacks on the main thread (the game relies on it).</summary>
    bool RaiseCallbacksOnMainThread { get; set; }
    /// <summary>Starts the network; <paramref name="completed"/> runs once when it is ready.</summary>
    void Initialize(Action completed);
    /// <summary>Creates a banner view for a unit id, size and corner (not loaded yet).</summary>
    IBannerView CreateBannerView(string unitId, AdBannerSize size, AdCorner corner);
    /// <summary>Loads an app-open advert; the callback gets the advert, or null and the reason.</summary>
    void LoadAppOpenAd(string unitId, Action<IInterstitialAd?, string?> loaded);
    /// <summary>Loads an interstitial; the callback gets the advert, or null and the reason.</summary>
    void LoadInterstitialAd(string unitId, Action<IInterstitialAd?, string?> loaded);
    /// <summary>Loads a rewarded advert; the callback gets the advert, or null and the reason.</summary>
    void LoadRewardedAd(string unitId, Action<IRewardedAd?, string?> loaded);
}

/// <summary>What the secondary network tells its listener; every call comes on the main thread.</summary>
public interface ISecondaryAdListener
{
    /// <summary>The network is ready.</summary>
    void OnInitializationComplete();
    /// <summary>The network could not start.</summary>
    void OnInitializationFailed(string error, string message);
    /// <summary>A placement loaded.</summary>
    void OnSecondaryAdLoaded(string placementId);
    /// <summary>A placement could not load.</summary>
    void OnSecondaryAdFailedToLoad(string placementId, string error, string message);
    /// <summary>A placement could not be shown.</summary>
    void OnSecondaryAdShowFailure(string placementId, string error, string message);
    /// <summary>A placement began to show.</summary>
    void OnSecondaryAdShowStart(string placementId);
    /// <summary>The player clicked a showing placement.</summary>
    void OnSecondaryAdShowClick(string placementId);
    /// <summary>A placement finished showing, completed or skipped.</summary>
    void OnSecondaryAdShowComplete(string placementId, AdShowCompletion state);
}

/// <summary>The secondary advert network: named placements for interstitials and rewarded adverts.</summary>
public interface ISecondaryAdSdk
{
    /// <summary>Starts the network; the listener hears how it went.</summary>
    void Initialize(string gameId, bool testMode, ISecondaryAdListener listener);
    /// <summary>Loads a placement; the listener hears loaded or failed.</summary>
    void Load(string placementId, ISecondaryAdListener listener);
    /// <summary>Shows a loaded placement; the listener hears start and complete, or the failure.</summary>
    void Show(string placementId, ISecondaryAdListener listener);
}
