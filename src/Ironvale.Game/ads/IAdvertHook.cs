using Ironvale.Engine;

/// <summary>
/// Where the menus ask for adverts. The menus never wait on one: an interstitial that is not shown says so at once
/// (false), and the caller carries on. The ads manager replaces <see cref="NoAdverts"/> with the real thing.
/// </summary>
public interface IAdvertHook
{
    /// <summary>Shows a full-screen advert; <paramref name="closed"/> runs when it closes. False when none shows (closed never runs).</summary>
    bool ShowInterstitial(Action? closed = null);
    /// <summary>Shows the secondary network's interstitial when it has one loaded; false otherwise.</summary>
    bool ShowSecondaryInterstitial();
    /// <summary>Shows the large (true) or small banner.</summary>
    void ShowBanner(bool large);
    /// <summary>Shows a rewarded video for <paramref name="reward"/> ("cash", "name", "tank2" …); false when none is ready.</summary>
    bool ShowRewarded(string reward, Action rewarded);
    /// <summary>The ads manager's flag that a banner may show at the bottom after the next interstitial.</summary>
    bool CanShowBottom { get; set; }
}

/// <summary>No adverts at all: nothing shows, nothing is waited on.</summary>
public sealed class NoAdverts : IAdvertHook
{
    public bool ShowInterstitial(Action? closed = null) => false;
    public bool ShowSecondaryInterstitial() => false;
    public void ShowBanner(bool large) { }
    public bool ShowRewarded(string reward, Action rewarded) => false;
    public bool CanShowBottom { get; set; }

    /// <summary>The world's advert hook (no adverts until the ads manager sets one).</summary>
    public static IAdvertHook Of(GameWorld world)
    {
        var a = world.GetService<IAdvertHook>();
        if (a == null) { a = new NoAdverts(); world.SetService(a); }
        return a;
    }
}
