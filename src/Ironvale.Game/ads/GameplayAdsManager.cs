using Ironvale.Engine;
using Ironvale.Engine.Services;

/// <summary>One per battle scene: puts the banners where play wants them, the large one away, the small one up.</summary>
public class GameplayAdsManager : Behaviour
{
    protected override void Start()
    {
        var ads = AdsManager.Instance;
        if (ads == null || !Alive(ads)) return;
        ads.PlaceSmallBanner(AdCorner.TopRight, 0f);
        ads.largeBannerView?.SetPosition(AdCorner.BottomRight);
        ads.canShowBottom = false;
        ads.HideLargeBanner();
        ads.ShowBanner();
    }
}
