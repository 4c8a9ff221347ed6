/// <summary>The menus' advert hook, answered by the real manager.</summary>
public partial class AdsManager : IAdvertHook
{
    bool IAdvertHook.ShowInterstitial(Action? closed) => TryShowInterstitial(closed);

    bool IAdvertHook.ShowSecondaryInterstitial()
    {
        if (!isNonRewardedLoaded || _fullScreenPending || RemoveAds) return false;
        ShowNonRewardedAd();
        return true;
    }

    void IAdvertHook.ShowBanner(bool large)
    {
        if (large) ShowLargeBanner();
        else ShowBanner();
    }

    bool IAdvertHook.CanShowBottom { get => canShowBottom; set => canShowBottom = value; }

    /// <summary>
    /// Shows a rewarded video for <paramref name="reward"/> ("cash", "name", "tank2" … "tank4"), primary network
    /// first. The pending flag of that reward, and only that one, is set just before; <paramref name="rewarded"/> runs
    /// after the payout. False, with no flag left set, when neither network has a video ready.
    /// </summary>
    public bool ShowRewarded(string reward, Action rewarded)
    {
        bool primary = PrimaryRewardedReady;
        bool secondary = !primary && isRewardedLoaded && !_fullScreenPending;
        ClearPendingRewards();
        if (!primary && !secondary) return false;
        if (!SetPendingReward(reward)) return false;
        _rewardCallback = rewarded;
        if (primary) ShowPrimaryRewardedAd();
        else ShowSecondaryRewardedAd();
        return true;
    }

    bool SetPendingReward(string reward)
    {
        var menu = MainMenuManager.Instance;
        bool hasMenu = menu != null && Alive(menu);
        switch (reward)
        {
            case "cash": freeCashButtonPressed = true; return true;
            case "name" when hasMenu: menu!.freename_ = true; return true;
            case "tank2" when hasMenu: menu!.freetank2_ = true; return true;
            case "tank3" when hasMenu: menu!.freetank3_ = true; return true;
            case "tank4" when hasMenu: menu!.freetank4_ = true; return true;
            default:
                World.Log.Warning($"No rewarded video pays '{reward}'.");
                return false;
        }
    }
}
