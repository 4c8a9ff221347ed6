/*
 * Takes an AdsManager through whole advert cycles in a simulated world and checks what comes out
 * of them: cash, flags, banners, callbacks and scene changes. NewAds installs the device and the
 * house stage first, then creates the manager and runs one second so the first loads can settle. A
 * test then asks for an advert, steps time with Run, closes or skips the card on the stage, and
 * steps again so the outcome can arrive. Payouts are read back from the world's settings store
 * through PlayerRecord.
 */
using Ironvale.Engine;
using Ironvale.Engine.Services;
using Ironvale.Engine.Storage;

namespace Ironvale.Game.Tests.Ads;

/// <summary>The ads manager on the house networks, headless, with the fill decided per test.</summary>
public class AdsManagerTests
{
    static readonly HouseAdCard[] Cards = [new("Card", "Body")];

    sealed record Fixture(GameWorld World, ISettingsStore Store, HouseAdStage Stage, AdsManager Ads, FixedDeviceServices Device);

    /// <summary>
    /// The two failure predicates receive an id and are asked at each attempt, so a test can change
    /// a captured variable to alter the answer midway. The before action runs once the stage is
    /// installed but ahead of the manager, for scenes or objects that must already exist when it
    /// starts.
    /// </summary>
    static Fixture NewAds(AdStandInMode mode = AdStandInMode.House, Func<string, bool>? loadFails = null, Func<string, bool>? showFails = null,
        long memory = 8192, bool testMode = true, Action<GameWorld>? before = null)
    {
        var world = new GameWorld(1);
        var device = new FixedDeviceServices { SystemMemoryMegabytes = memory, InternetReachable = true };
        world.SetService<IDeviceServices>(device);
        var stage = HouseAdStage.Install(world, new AdFillPolicy(mode, 1) { LoadFails = loadFails, ShowFails = showFails }, Cards);
        before?.Invoke(world);
        var ads = world.CreateObject("AdsManager").AddComponent<AdsManager>();
        // Set before the first frame, so start-up work done in frames already sees the chosen
        // mode.
        ads.enableTestMode = testMode;
        Run(world, 1f);
        return new Fixture(world, world.GetService<ISettingsStore>()!, stage, ads, device);
    }

    /// <summary>
    /// Steps whole frames of 0.02 s, so 5.2 s is 260 frames. Rounding keeps a quotient that lands
    /// just under a whole number from losing a frame in the cast.
    /// </summary>
    static void Run(GameWorld world, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) world.Frame(0.02f);
    }

    static int Cash(Fixture f) => PlayerRecord.Cash.Get(f.Store);

    [Fact]
    public void A_watched_free_cash_card_pays_300_once_and_a_payout_with_no_flag_pays_nothing()
    {
        var f = NewAds();
        Assert.True(f.Ads.ShowRewarded("cash", () => { }));
        Assert.True(f.Ads.freeCashButtonPressed);
        // By 5.2 s the card counts as watched. The payout is checked only after Close and a few
        // more frames.
        Run(f.World, 5.2f);
        Assert.True(f.Stage.ShowingCard!.Paid);
        f.Stage.ShowingCard.Close();
        Run(f.World, 0.1f);
        Assert.Equal(300, Cash(f));
        Assert.False(f.Ads.freeCashButtonPressed);
        // Nothing pending: another payout (a stray notification) changes nothing.
        f.Ads.Reward();
        Assert.Equal(300, Cash(f));
        // RewardsPaid counts payouts made, not calls to Reward, so the stray call leaves it at 1.
        Assert.Equal(1, f.Ads.RewardsPaid);
        // The next video is loaded again and pays again.
        Run(f.World, 1f);
        Assert.True(f.Ads.ShowRewarded("cash", () => { }));
        Run(f.World, 5.2f);
        f.Stage.ShowingCard!.Close();
        Run(f.World, 0.1f);
        Assert.Equal(600, Cash(f));
    }

    [Theory]
    [InlineData("skip")]
    [InlineData("show fails")]
    public void A_reward_that_does_not_pay_leaves_no_flag_so_the_next_video_pays_its_own_reward(string how)
    {
        bool failShow = how == "show fails";
        var f = NewAds(showFails: _ => failShow);
        // True in both cases: a video was ready when asked for, and a failure to show only comes
        // out later. That is also why the card below may be null.
        Assert.True(f.Ads.ShowRewarded("cash", () => { }));
        Run(f.World, 1f);
        f.Stage.ShowingCard?.Skip();
        Run(f.World, 0.2f);
        Assert.Equal(0, Cash(f));
        Assert.False(f.Ads.freeCashButtonPressed);
        // The button works again once the slot has reloaded; the next video pays what it was asked for, not cash.
        failShow = false;
        Run(f.World, 1f);
        bool paid = false;
        Assert.True(f.Ads.ShowRewarded("cash", () => paid = true));
        Run(f.World, 5.2f);
        f.Stage.ShowingCard!.Close();
        Run(f.World, 0.1f);
        Assert.True(paid);
        // 300 and not 600: the first, unpaid video must leave nothing to be paid along with the
        // second.
        Assert.Equal(300, Cash(f));
    }

    [Fact]
    public void With_no_video_ready_the_button_does_nothing_and_sets_no_flag()
    {
        var f = NewAds(AdStandInMode.None);
        Assert.False(f.Ads.ShowRewarded("cash", () => { }));
        Assert.False(f.Ads.freeCashButtonPressed);
        Assert.Null(f.Stage.ShowingCard);
    }

    [Fact]
    public void A_skipped_secondary_video_still_pays_because_its_completion_is_not_examined()
    {
        // The primary rewarded slot never fills, so the secondary placement serves.
        var f = NewAds(loadFails: id => id.Contains("rewarded", StringComparison.Ordinal));
        // Still true although loads with "rewarded" in their id fail, so the flag covers the
        // secondary network's video too.
        Assert.True(f.Ads.isRewardedLoaded);
        Assert.True(f.Ads.ShowRewarded("cash", () => { }));
        Run(f.World, 1f);
        Assert.Equal(HouseSecondaryAds.NetworkName, f.Stage.ShowingCard!.Network);
        f.Stage.ShowingCard.Skip();
        Run(f.World, 0.2f);
        Assert.Equal(300, Cash(f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_one_banner_shows_at_a_time(bool smallFirst)
    {
        var f = NewAds();
        if (smallFirst) { f.Ads.ShowBanner(); f.Ads.ShowLargeBanner(); }
        else { f.Ads.ShowLargeBanner(); f.Ads.ShowBanner(); }
        // The last request wins: small then large leaves only the large banner visible, and the
        // other way round.
        Assert.Equal(!smallFirst, f.Ads.bannerView!.IsVisible);
        Assert.Equal(smallFirst, f.Ads.largeBannerView!.IsVisible);
    }

    [Fact]
    public void Hiding_the_large_banner_clears_canShowBottom_and_an_interstitial_closed_with_it_set_shows_the_large_banner()
    {
        var f = NewAds();
        f.Ads.canShowBottom = true;
        f.Ads.HideLargeBanner();
        Assert.False(f.Ads.canShowBottom);

        // Set again because HideLargeBanner has just cleared it; closing the interstitial reads it
        // to bring up the large banner.
        f.Ads.canShowBottom = true;
        f.Ads.ShowInterstitialAd();
        Run(f.World, 3.2f);
        f.Stage.ShowingCard!.Close();
        Run(f.World, 0.1f);
        Assert.True(f.Ads.largeBannerView!.IsVisible);
        Assert.False(f.Ads.bannerView!.IsVisible);
    }

    [Theory]
    [InlineData("shown and closed")]
    [InlineData("fails to show")]
    public void An_interstitial_always_ends_with_its_close_callback_and_the_overlay_down(string how)
    {
        var f = NewAds(showFails: _ => how == "fails to show");
        var overlay = f.World.CreateObject("Loading");
        // The canvas goes on the same object as the RectTransform, so the overlay object itself is
        // what the manager switches on and off.
        f.Ads.loadingADCanvas = overlay.AddComponent<Ironvale.Engine.UI.RectTransform>().GameObject.AddComponent<Ironvale.Engine.UI.Canvas>();
        int closed = 0;
        Assert.True(((IAdvertHook)f.Ads).ShowInterstitial(() => closed++));
        // The overlay must be up as soon as the call returns, before another frame runs.
        Assert.True(overlay.ActiveSelf);
        Run(f.World, 3.2f);
        f.Stage.ShowingCard?.Close();
        Run(f.World, 0.1f);
        // Exactly one call: a failed show must still release the waiting caller, and a normal
        // close must not do so twice.
        Assert.Equal(1, closed);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void A_failed_load_is_tried_again_after_a_wait_until_it_fills()
    {
        int tries = 0;
        // The id test comes first, so only interstitial loads are counted. Tries 1 and 2 fail and
        // try 3 fills.
        var f = NewAds(loadFails: id => id.Contains("interstitial", StringComparison.Ordinal) && ++tries <= 2);
        Assert.Null(f.Ads.interstitialAd);
        Assert.Equal(1, f.Ads.FailedLoads(AdsManager.TestInterstitialID));
        Run(f.World, AdsManager.RetryFirstSeconds + 1f);
        Assert.Null(f.Ads.interstitialAd);
        // The second wait is given up to twice the first. The successful load then sets the
        // failure count back to 0.
        Run(f.World, 2 * AdsManager.RetryFirstSeconds + 1f);
        Assert.NotNull(f.Ads.interstitialAd);
        Assert.Equal(0, f.Ads.FailedLoads(AdsManager.TestInterstitialID));
    }

    [Theory]
    [InlineData(3072, "static")]
    [InlineData(3073, "normal")]
    public void The_low_memory_interstitial_id_is_used_up_to_3072_megabytes(long memory, string which)
    {
        // Test mode is off so that the manager picks from its real ids; 3072 itself still falls on
        // the low-memory side.
        var f = NewAds(memory: memory, testMode: false);
        Assert.Equal(which == "static" ? f.Ads.staticInterstitialID : "ironvale-house/interstitial", f.Ads.interstitialID);
    }

    [Fact]
    public void Sponsor_cards_off_keeps_banners_and_interstitials_away_but_reward_videos_stay()
    {
        var f = NewAds();
        f.Ads.ShowBanner();
        // Set after start-up with a banner already up, so the manager has to notice the change
        // while running, and the small banner must be gone as well.
        PlayerRecord.RemoveAds.Set(f.Store, 1);
        f.Ads.ShowLargeBanner();
        Assert.False(f.Ads.bannerView!.IsVisible);
        Assert.False(f.Ads.largeBannerView!.IsVisible);
        Assert.False(((IAdvertHook)f.Ads).ShowInterstitial(null));
        Assert.True(f.Ads.ShowRewarded("cash", () => { }));
    }

    [Theory]
    [InlineData(AdStandInMode.None)]
    [InlineData(AdStandInMode.House)]
    public void The_splash_reaches_the_menu_with_or_without_adverts(AdStandInMode mode)
    {
        bool menuLoaded = false;
        // The menu scene is a stub that only records being loaded, registered before the splash
        // can ask for it.
        var f = NewAds(mode, before: w => w.Scenes.Register(new SceneDefinition("menu", 1, _ => menuLoaded = true)));
        f.World.CreateObject("splash").AddComponent<preload>();
        Run(f.World, 9f);
        // With house fill the interstitial card is up: the player closes it.
        f.Stage.ShowingCard?.Close();
        Run(f.World, 3f);
        Assert.True(menuLoaded);
    }

    [Theory]
    [InlineData("cash", 300, 0, false)]
    [InlineData("name", 0, 0, true)]
    [InlineData("tank3", 0, 1, false)]
    public void Each_video_pays_its_own_reward_and_no_other(string reward, int cash, int tank3, bool namePanel)
    {
        MainMenuManager? menu = null;
        // The menu exists before the manager starts, since some rewards are flagged and paid
        // through it.
        var f = NewAds(before: w => menu = w.CreateObject("menu").AddComponent<MainMenuManager>());
        var panel = f.World.CreateObject("Name Change");
        menu!.NameChangePanel = panel;
        // Hidden first, so an active panel at the end can only come from the name reward.
        panel.SetActive(false);
        int callbacks = 0;
        Assert.True(f.Ads.ShowRewarded(reward, () => callbacks++));
        Run(f.World, 5.2f);
        f.Stage.ShowingCard!.Close();
        Run(f.World, 0.1f);
        Assert.Equal(cash, Cash(f));
        Assert.Equal(tank3, PlayerRecord.Freetank(3).Get(f.Store));
        // Tank 2 is never asked for, so a payout that went to the wrong tank would show here.
        Assert.Equal(0, PlayerRecord.Freetank(2).Get(f.Store));
        Assert.Equal(namePanel, panel.ActiveSelf);
        Assert.Equal(1, f.Ads.RewardsPaid);
        Assert.False(f.Ads.freeCashButtonPressed || menu.freename_ || menu.freetank2_ || menu.freetank3_ || menu.freetank4_);
        // The name's payout is the menu's own (the callback is the same method): it runs once, not twice.
        Assert.Equal(reward == "name" ? 0 : 1, callbacks);
    }

    [Fact]
    public void The_manager_survives_scene_loads_and_a_later_scene_s_copy_removes_itself()
    {
        var f = NewAds();
        // The next scene brings its own AdsManager, as a real scene would, to provoke the
        // duplicate.
        f.World.Scenes.Register(new SceneDefinition("next", -1, w => w.CreateObject("AdsManager").AddComponent<AdsManager>()));
        f.World.Scenes.LoadNow("next");
        Run(f.World, 0.1f);
        Assert.Same(f.Ads, AdsManager.Instance);
        Assert.False(f.Ads.IsDestroyed);
        Assert.Single(f.World.FindObjectsOfType<AdsManager>());
        // The copy must not have taken over the service either, or callers of IAdvertHook would
        // hold a destroyed manager.
        Assert.Same(f.Ads, f.World.GetService<IAdvertHook>());
    }
}
