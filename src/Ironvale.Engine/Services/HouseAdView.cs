/*
 * Draws the house networks' adverts: two corner banners on one canvas, and a modal full-screen
 * card on a second canvas sorted above it. The stage owns the single instance and drives it:
 * banner views push their state through SetBanner, while a full-screen card goes through Present,
 * then Update each frame, then Dismiss. Timing and payment rules stay in HouseFullScreenCard; this
 * code only reads its countdown and flags. Clicks travel the other way, from the buttons to the
 * shown card's Skip or Close, which lead back to Dismiss through the stage.
 */
using System.Globalization;
using System.Numerics;
using Ironvale.Engine.UI;

namespace Ironvale.Engine.Services;

/// <summary>
/// What the house networks draw: the small banner top right, the large one bottom right and the full-screen card,
/// on one canvas above everything that survives scene loads. Built on first use.
/// </summary>
sealed class HouseAdView
{
    /// <summary>Object path names, stable for interface scripts.</summary>
    public const string CanvasName = "House Ads", SmallName = "Small Banner", LargeName = "Large Banner", CardName = "Ad Card";

    /// <summary>
    /// Accent marks the primary network and is the fallback for any network name that is not the
    /// secondary one, which gets Partner.
    /// </summary>
    static readonly Color Accent = Color.FromHex("#FFB020");
    static readonly Color Partner = Color.FromHex("#4CC3E0");

    readonly GameWorld _world;
    readonly UiTheme _theme = UiTheme.Default;
    readonly Canvas _canvas;
    readonly Canvas _cardCanvas;
    readonly Banner _small, _large;
    readonly GameObject _card;
    readonly Text _network, _title, _body, _status, _seconds, _closeLabel;
    readonly Image _ring, _strip;
    readonly Button _close, _skip;
    /// <summary>
    /// The card the buttons act on and the one card Update accepts; null while nothing is
    /// presented.
    /// </summary>
    HouseFullScreenCard? _shown;
    /// <summary>
    /// The whole second the texts were last written for. Seconds left never fall below 0, so -1
    /// matches no real value and forces a rewrite.
    /// </summary>
    int _shownWhole = -1;

    public HouseAdView(GameWorld world)
    {
        _world = world;
        var sprites = world.Ui().Sprites;
        _canvas = UiBuilder.CreateCanvas(world, CanvasName, sortOrder: 900);
        // The stage builds its view once and keeps it, so both canvases have to outlive scene
        // loads.
        world.DontDestroyOnLoad(_canvas.GameObject);
        // Banner's constructor reads _world, _theme and _canvas from this half-built view, so
        // these two lines must stay after those are assigned.
        _small = new Banner(this, SmallName, new Vector2(320, 50), large: false);
        _large = new Banner(this, LargeName, new Vector2(300, 250), large: true);

        // The card has its own canvas so that, while it is up, it takes every click and key.
        _cardCanvas = UiBuilder.CreateCanvas(world, CardName, sortOrder: 950);
        _cardCanvas.Modal = true;
        world.DontDestroyOnLoad(_cardCanvas.GameObject);
        // This is the canvas's own object, so switching it on or off takes the backdrop and the
        // panel with it.
        _card = _cardCanvas.GameObject;
        var dim = UiBuilder.CreateImage("Backdrop", _card.Transform, null, new Color(0.02f, 0.03f, 0.05f, 0.93f));
        dim.RectTransform.Stretch();
        var panel = UiBuilder.CreatePanel("Panel", _card.Transform, _theme);
        panel.RectTransform.SizeDelta = new Vector2(760, 440);
        _strip = UiBuilder.CreateImage("Strip", panel.Transform, sprites.RoundedRect(4), Accent);
        _strip.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(-56, 6));
        _network = UiBuilder.CreateText("Network", panel.Transform, "", _theme.SmallSize, _theme.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
        _network.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(-56, 24));
        _title = UiBuilder.CreateText("Title", panel.Transform, "", _theme.TitleSize, _theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The title and body stop short of the ring. On the 760-wide panel the width is 760 - 236
        // = 524, centred 90 left of the middle, so the text spans 28 to 552, and the ring spans
        // 576 to 726.
        _title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-90, -64), new Vector2(-236, 56));
        _body = UiBuilder.CreateText("Body", panel.Transform, "", _theme.HeadingSize, _theme.Text, TextAnchor.UpperLeft);
        _body.Wrap = true;
        _body.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-90, -134), new Vector2(-236, 150));

        var ringBack = UiBuilder.CreateImage("Ring Track", panel.Transform, sprites.ThickRing, _theme.Groove);
        ringBack.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-34, -70), new Vector2(150, 150));
        _ring = UiBuilder.CreateImage("Countdown", panel.Transform, sprites.ThickRing, Accent, ImageType.Filled);
        _ring.FillMethod = FillMethod.Radial360;
        _ring.FillOrigin = FillOrigins.Radial360Top;
        _ring.FillClockwise = false;
        _ring.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-34, -70), new Vector2(150, 150));
        _seconds = UiBuilder.CreateText("Seconds", panel.Transform, "", 54, _theme.Text, TextAnchor.MiddleCenter, FontStyle.Bold);
        _seconds.RectTransform.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-34, -70), new Vector2(150, 150));

        _status = UiBuilder.CreateText("Status", panel.Transform, "", _theme.BodySize, _theme.TextMuted, TextAnchor.MiddleLeft);
        _status.Wrap = true;
        _status.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(28, 34), new Vector2(340, 56));
        _skip = UiBuilder.CreateButton("Skip", panel.Transform, "Skip", ButtonStyle.Secondary, _theme);
        _skip.GetComponent<RectTransform>()!.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-214, 34), new Vector2(150, 52));
        // The listener is added once and looks up _shown at click time, so it serves each later
        // card and does nothing once Dismiss has cleared the field.
        _skip.OnClick.AddListener(() => _shown?.Skip());
        _close = UiBuilder.CreateButton("Close", panel.Transform, "Close", ButtonStyle.Primary, _theme);
        _close.GetComponent<RectTransform>()!.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-34, 34), new Vector2(170, 52));
        _close.OnClick.AddListener(() => _shown?.Close());
        _closeLabel = _close.GetComponentInChildren<Text>()!;
        _card.SetActive(false);
    }

    /// <summary>
    /// There is one slot per size, so the last call for a size decides its text, corner and
    /// visibility. Any size other than Standard goes to the large banner.
    /// </summary>
    public void SetBanner(AdBannerSize size, bool visible, AdCorner corner, float inset, HouseAdCard card) =>
        (size == AdBannerSize.Standard ? _small : _large).Set(visible, corner, inset, card);

    public void Present(HouseFullScreenCard card)
    {
        _shown = card;
        // Clearing the remembered second makes the Update call below write all the texts, even if
        // the previous card ended on the same number.
        _shownWhole = -1;
        bool partner = card.Network == HouseSecondaryAds.NetworkName;
        _strip.Color = partner ? Partner : Accent;
        _ring.Color = partner ? Partner : Accent;
        _network.Content = (card.Kind == HouseCardKind.Rewarded ? "REWARDED SPONSOR CARD · " : "SPONSOR CARD · ") + card.Network.ToUpperInvariant();
        _title.Content = card.Card.Title;
        _body.Content = card.Card.Body;
        bool rewarded = card.Kind == HouseCardKind.Rewarded;
        _ring.GameObject.SetActive(rewarded);
        // The track behind the ring has no field and is found by name, so this string must match
        // the one given when it was created.
        _ring.Transform.Parent!.Find("Ring Track")?.GameObject.SetActive(rewarded);
        // An interstitial shows no ring or number; its countdown appears in the close button's
        // label instead.
        _seconds.GameObject.SetActive(rewarded);
        _skip.GameObject.SetActive(rewarded);
        _card.SetActive(true);
        Update(card, card.SecondsLeft);
    }

    /// <summary>
    /// Called by the stage once it has let go of the card. With _shown null, a later click or
    /// Update for that card has no effect.
    /// </summary>
    public void Dismiss()
    {
        _shown = null;
        _card.SetActive(false);
    }

    /// <summary>
    /// Runs each frame after the card's own Tick, so the countdown and flags read here are current.
    /// The fill and the buttons are refreshed on each call, the texts only when the whole second
    /// changes.
    /// </summary>
    public void Update(HouseFullScreenCard card, float now)
    {
        if (card != _shown) return;
        bool rewarded = card.Kind == HouseCardKind.Rewarded;
        float hold = rewarded ? HouseAdStage.RewardSeconds : HouseAdStage.InterstitialHoldSeconds;
        // The fill is the share of the hold still left: a rewarded card with 3.2 of its 5 seconds
        // left gives 0.64.
        _ring.FillAmount = hold <= 0f ? 0f : card.SecondsLeft / hold;
        // Rounding up keeps 0 for the very end: 3.2 shows 4 and 0.1 still shows 1. Paid and an
        // interstitial's CanClose also turn true when the time left reaches 0, so the change to 0
        // brings in the closing texts.
        int whole = (int)MathF.Ceiling(card.SecondsLeft);
        _close.Interactable = card.CanClose;
        _skip.Interactable = rewarded && !card.Paid;
        // Skip disappears once the reward is paid; comparing first avoids switching the object
        // every frame.
        if (_skip.GameObject.ActiveSelf != (rewarded && !card.Paid)) _skip.GameObject.SetActive(rewarded && !card.Paid);
        if (whole == _shownWhole) return;
        // Text changes only when the whole second does: no new string every frame.
        _shownWhole = whole;
        string n = whole.ToString(CultureInfo.InvariantCulture);
        _seconds.Content = card.Paid ? "✓" : n;
        if (rewarded)
        {
            bool partner = card.Network == HouseSecondaryAds.NetworkName;
            _status.Content = card.Paid ? "Reward earned: it is yours." : partner ? $"Your reward arrives in {n} s." : $"Your reward arrives in {n} s. Skipping pays nothing.";
            _closeLabel.Content = "Close";
        }
        else
        {
            _status.Content = card.CanClose ? "Thanks for playing Ironvale." : "";
            _closeLabel.Content = card.CanClose ? "Close" : $"Close in {n}";
        }
    }

    sealed class Banner
    {
        readonly GameObject _root;
        readonly RectTransform _rect;
        readonly Vector2 _size;
        readonly Text _title;
        /// <summary>
        /// Null on the small banner, which has room for a title only.
        /// </summary>
        readonly Text? _body;

        public Banner(HouseAdView view, string name, Vector2 size, bool large)
        {
            _size = size;
            var theme = view._theme;
            var sprites = view._world.Ui().Sprites;
            var panel = UiBuilder.CreatePanel(name, view._canvas.Transform, theme, shadow: large);
            _root = panel.GameObject;
            _rect = panel.RectTransform;
            var strip = UiBuilder.CreateImage("Strip", _root.Transform, sprites.RoundedRect(3), Accent);
            strip.RaycastTarget = false;
            var tag = UiBuilder.CreateText("Tag", _root.Transform, "SPONSOR", theme.SmallSize - 3, theme.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
            tag.RaycastTarget = false;
            _title = UiBuilder.CreateText("Title", _root.Transform, "", large ? theme.HeadingSize + 4 : theme.SmallSize + 1, theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
            _title.RaycastTarget = false;
            if (large)
            {
                strip.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(-32, 5));
                tag.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-32, 18));
                // The network name can be fixed here because banners come from the primary network
                // alone.
                tag.Content = "SPONSOR · " + HousePrimaryAds.NetworkName.ToUpperInvariant();
                _title.Wrap = true;
                _title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(-32, 70));
                _body = UiBuilder.CreateText("Body", _root.Transform, "", theme.BodySize - 1, theme.Text, TextAnchor.UpperLeft);
                _body.Wrap = true;
                _body.RaycastTarget = false;
                // The body fills what the title leaves: 250 - 148 = 102 high, from 12 to 114 above
                // the bottom edge, while the title ends at 132.
                _body.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -62), new Vector2(-32, -148));
            }
            else
            {
                strip.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(5, -16));
                tag.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(22, -4), new Vector2(-30, 14));
                _title.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(22, -6), new Vector2(-30, -20));
            }
            _root.SetActive(false);
        }

        /// <summary>
        /// Text and position are written even when the banner is being hidden, so it is already up
        /// to date when it is switched on.
        /// </summary>
        public void Set(bool visible, AdCorner corner, float inset, HouseAdCard card)
        {
            _title.Content = card.Title;
            if (_body != null) _body.Content = card.Body;
            float x = corner is AdCorner.TopRight or AdCorner.BottomRight ? 1f : 0f;
            float y = corner is AdCorner.TopLeft or AdCorner.TopRight ? 1f : 0f;
            // The inset moves the banner only vertically, away from its top or bottom edge; the
            // side gap stays 12. For TopRight with an inset of 20, the anchor is (1, 1) and the
            // offset (-12, -32).
            float margin = 12f + inset;
            var anchor = new Vector2(x, y);
            _rect.Set(anchor, anchor, anchor, new Vector2(x > 0 ? -12f : 12f, y > 0 ? -margin : margin), _size);
            if (_root.ActiveSelf != visible) _root.SetActive(visible);
        }
    }
}
