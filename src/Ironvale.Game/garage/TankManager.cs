using System.Globalization;
using Ironvale.Engine;
using Ironvale.Engine.Services;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;

/// <summary>
/// The tank shop: which of the four tanks are owned, which one is selected, the upgrade offer of each, buying and
/// the video unlocks of tanks 2 to 4. Every purchase tests the price against the cash it has just read, and writes
/// the owned or upgraded key before anything else can press again, so no purchase goes through twice.
/// </summary>
public class TankManager : Behaviour
{
    /// <summary>Buy prices of tanks 1 … 4.</summary>
    public static readonly int[] BuyPrices = [1500, 2000, 2500, 3000];
    /// <summary>Upgrade prices of tanks 1 … 4.</summary>
    public static readonly int[] UpgradePrices = [500, 700, 800, 1000];
    /// <summary>Rewarded videos a free tank costs.</summary>
    public const int VideosPerTank = 2;
    public const string UpgradeAvailableText = "Upgrade Available";
    public const string UpgradeNotAvailableText = "Upgrade Not Available";

    public GameObject?[] TankBButtonSelected = new GameObject?[4];
    public GameObject?[] TankSkinsInfo = new GameObject?[4];
    public GameObject?[] TankLevelMain = new GameObject?[4];
    public GameObject?[] Tanks = new GameObject?[4];
    public GameObject?[] TankLevelInfo1 = new GameObject?[4];
    public GameObject?[] TankLevelInfo2 = new GameObject?[4];
    public Button?[] UpgradeButtons = new Button?[4];
    public Text?[] UpgradeStatus = new Text?[4];
    public GameObject?[] BuyButtons = new GameObject?[4];
    public GameObject?[] VideoButtons = new GameObject?[4];

    sealed class Selection { public int Tank; }
    static readonly WorldLocal<Selection> s_playerTank = new(_ => new Selection());
    /// <summary>Selected tank 1 … 4, 0 none; mirrors <c>playertank</c>.</summary>
    public static int playerTank
    {
        get => s_playerTank.Value?.Tank ?? 0;
        set { if (s_playerTank.Value is { } s) s.Tank = value; }
    }

    public int buytank1, buytank2, buytank3, buytank4;
    public int UpgradeTank1, UpgradeTank2, UpgradeTank3, UpgradeTank4;
    public int P1UpgradeLevels, P2UpgradeLevels, P3UpgradeLevels, P4UpgradeLevels;
    public Text? Tank2, Tank3, Tank4;
    public GameObject?[] VideoCompleted_ = new GameObject?[3];

    /// <summary>Raised after a tank is bought or unlocked (tank number), for the garage's own displays.</summary>
    public event Action<int>? Bought;
    /// <summary>Raised after a tank is upgraded (tank number).</summary>
    public event Action<int>? Upgraded;

    ISettingsStore _store = null!;

    ISettingsStore Store => _store ??= World.GetService<ISettingsStore>()!;

    /// <summary>
    /// A new player owns tank 1 and has it selected, so the first mission can be played at once. Only keys that were
    /// never written are set: a player who chose otherwise keeps that.
    /// </summary>
    public static void GiveStartingTank(ISettingsStore store)
    {
        if (!PlayerRecord.Btank(1).Exists(store)) PlayerRecord.Btank(1).Set(store, 1);
        if (!PlayerRecord.Utank(1).Exists(store)) PlayerRecord.Utank(1).Set(store, 1);
        if (!PlayerRecord.Playertank.Exists(store)) PlayerRecord.Playertank.Set(store, 1);
    }

    /// <summary>How many of the four tanks the player owns, the starting tank counted even before the garage gave it.</summary>
    public static int TanksOwned(ISettingsStore store)
    {
        int owned = 0;
        for (int n = 1; n <= 4; n++)
            if (PlayerRecord.Btank(n).Get(store) == 1 || (n == 1 && !PlayerRecord.Btank(1).Exists(store))) owned++;
        return owned;
    }

    protected override void Awake() => GiveStartingTank(Store);

    protected override void Start()
    {
        playerTank = PlayerRecord.Playertank.Get(Store, playerTank);
        LoadFromRecord();
        RefreshVideoLabels();
        for (int n = 1; n <= 4; n++) SetUpgradeDisplay(n, UpgradeState(n));
        if (playerTank == 0) HideAllViews();
        else if (playerTank is >= 1 and <= 4) ShowViews(playerTank);
        for (int n = 1; n <= 4; n++)
        {
            int owned = Owned(n);
            if (owned == 1) { Show(BuyButtons[n - 1], false); Show(VideoButtons[n - 1], false); }
            else if (owned == 0) { Show(BuyButtons[n - 1], true); Show(VideoButtons[n - 1], true); }
        }
    }

    protected override void Update()
    {
        playerTank = PlayerRecord.Playertank.Get(Store, playerTank);
        RefreshVideoLabels();
        LoadFromRecord();
    }

    void LoadFromRecord()
    {
        buytank1 = PlayerRecord.Btank(1).Get(Store, buytank1);
        buytank2 = PlayerRecord.Btank(2).Get(Store, buytank2);
        buytank3 = PlayerRecord.Btank(3).Get(Store, buytank3);
        buytank4 = PlayerRecord.Btank(4).Get(Store, buytank4);
        UpgradeTank1 = PlayerRecord.Utank(1).Get(Store, UpgradeTank1);
        UpgradeTank2 = PlayerRecord.Utank(2).Get(Store, UpgradeTank2);
        UpgradeTank3 = PlayerRecord.Utank(3).Get(Store, UpgradeTank3);
        UpgradeTank4 = PlayerRecord.Utank(4).Get(Store, UpgradeTank4);
        P1UpgradeLevels = PlayerRecord.Ctank(1).Get(Store, P1UpgradeLevels);
        P2UpgradeLevels = PlayerRecord.Ctank(2).Get(Store, P2UpgradeLevels);
        P3UpgradeLevels = PlayerRecord.Ctank(3).Get(Store, P3UpgradeLevels);
        P4UpgradeLevels = PlayerRecord.Ctank(4).Get(Store, P4UpgradeLevels);
    }

    void RefreshVideoLabels()
    {
        Text?[] labels = [Tank2, Tank3, Tank4];
        for (int n = 2; n <= 4; n++)
        {
            int count = PlayerRecord.Freetank(n).Get(Store);
            if (labels[n - 2] is { } label)
            {
                string text = count.ToString(CultureInfo.InvariantCulture);
                if (label.Content != text) label.Content = text;
            }
        }
        CheckTankVideoReward();
    }

    // ---------- the mirrored fields by tank number ----------

    /// <summary>Owned flag of tank n as the shop holds it.</summary>
    public int Owned(int n) => n switch { 1 => buytank1, 2 => buytank2, 3 => buytank3, 4 => buytank4, _ => 0 };

    void SetOwned(int n, int v) { switch (n) { case 1: buytank1 = v; break; case 2: buytank2 = v; break; case 3: buytank3 = v; break; case 4: buytank4 = v; break; } }

    /// <summary>Upgrade offer state of tank n (0 not owned, 1 on offer, 2 upgraded).</summary>
    public int UpgradeState(int n) => n switch { 1 => UpgradeTank1, 2 => UpgradeTank2, 3 => UpgradeTank3, 4 => UpgradeTank4, _ => 0 };

    void SetUpgradeState(int n, int v) { switch (n) { case 1: UpgradeTank1 = v; break; case 2: UpgradeTank2 = v; break; case 3: UpgradeTank3 = v; break; case 4: UpgradeTank4 = v; break; } }

    /// <summary>Upgrade level of tank n (0 base, 1 upgraded).</summary>
    public int UpgradeLevel(int n) => n switch { 1 => P1UpgradeLevels, 2 => P2UpgradeLevels, 3 => P3UpgradeLevels, 4 => P4UpgradeLevels, _ => 0 };

    void SetUpgradeLevel(int n, int v) { switch (n) { case 1: P1UpgradeLevels = v; break; case 2: P2UpgradeLevels = v; break; case 3: P3UpgradeLevels = v; break; case 4: P4UpgradeLevels = v; break; } }

    // ---------- views ----------

    static void Show(GameObject? go, bool on) { if (go != null && go.ActiveSelf != on) go.SetActive(on); }

    void ShowViews(int n)
    {
        foreach (var set in new[] { Tanks, TankSkinsInfo, TankLevelMain, TankBButtonSelected })
            for (int i = 0; i < 4; i++) Show(set[i], i == n - 1);
    }

    void HideAllViews()
    {
        foreach (var set in new[] { Tanks, TankSkinsInfo, TankLevelMain, TankBButtonSelected })
            for (int i = 0; i < 4; i++) Show(set[i], false);
    }

    static void ShowOnly(GameObject?[] set, GameObject shown)
    {
        foreach (var go in set) Show(go, false);
        shown.SetActive(true);
    }

    public void ShowTank(GameObject tankToShOW) => ShowOnly(Tanks, tankToShOW);
    public void SkinShow(GameObject skinToSHOW) => ShowOnly(TankSkinsInfo, skinToSHOW);
    public void TankLevelShow(GameObject levelToSHOW) => ShowOnly(TankLevelMain, levelToSHOW);
    public void SelectedShow(GameObject selectionToSHOW) => ShowOnly(TankBButtonSelected, selectionToSHOW);

    void SetUpgradeDisplay(int n, int state)
    {
        int i = n - 1;
        switch (state)
        {
            case 2:
                Show(TankLevelInfo1[i], false);
                Show(TankLevelInfo2[i], true);
                if (UpgradeButtons[i] is { } b) Show(b.GameObject, false);
                if (UpgradeStatus[i] is { } t) Show(t.GameObject, false);
                break;
            case 1:
            case 0:
                Show(TankLevelInfo1[i], true);
                Show(TankLevelInfo2[i], false);
                if (UpgradeButtons[i] is { } button) { Show(button.GameObject, true); button.Interactable = state == 1; }
                if (UpgradeStatus[i] is { } status) { Show(status.GameObject, true); status.Content = state == 1 ? UpgradeAvailableText : UpgradeNotAvailableText; }
                break;
        }
    }

    // ---------- selecting ----------

    public void selectTank1() => SelectTank(1);
    public void selectTank2() => SelectTank(2);
    public void selectTank3() => SelectTank(3);
    public void selectTank4() => SelectTank(4);

    void SelectTank(int n)
    {
        if (playerTank == n) return;
        MainMenuManager.Instance?.playapplysound();
        Select(n);
    }

    void Select(int n)
    {
        playerTank = n;
        PlayerRecord.Playertank.Set(Store, n);
        ShowViews(n);
    }

    // ---------- buying ----------

    public void BuyTank1() => BuyTank(1);
    public void BuyTank2() => BuyTank(2);
    public void BuyTank3() => BuyTank(3);
    public void BuyTank4() => BuyTank(4);

    void BuyTank(int n)
    {
        if (Owned(n) == 1 || PlayerRecord.Btank(n).Get(Store) == 1) return;
        int price = BuyPrices[n - 1];
        int cash = PlayerRecord.Cash.Get(Store);
        if (cash < price) { MainMenuManager.Instance?.ShowErrorCash(); return; }
        MainMenuManager.Instance?.ShowBuyParticles();
        PlayerRecord.Cash.Set(Store, cash - price);
        GrantTank(n);
    }

    // Steps 3 (without the cash) to 5 of a purchase: owned, selected, its upgrade on offer.
    void GrantTank(int n)
    {
        PlayerRecord.Tankowns.Set(Store, PlayerRecord.Tankowns.Get(Store) + 1);
        SetOwned(n, 1);
        PlayerRecord.Btank(n).Set(Store, 1);
        Show(BuyButtons[n - 1], false);
        Show(VideoButtons[n - 1], false);
        Select(n);
        SetUpgradeState(n, 1);
        PlayerRecord.Utank(n).Set(Store, 1);
        SetUpgradeDisplay(n, 1);
        Bought?.Invoke(n);
    }

    // ---------- upgrading ----------

    public void UpgradePlayer1() => UpgradePlayer(1);
    public void UpgradePlayer2() => UpgradePlayer(2);
    public void UpgradePlayer3() => UpgradePlayer(3);
    public void UpgradePlayer4() => UpgradePlayer(4);

    void UpgradePlayer(int n)
    {
        if (UpgradeLevel(n) == 1 || PlayerRecord.Ctank(n).Get(Store) == 1) return;
        // The button of a tank not owned is not interactable; the operation itself refuses it too, so nothing
        // can sell an upgrade for a tank the player does not have.
        if (PlayerRecord.Btank(n).Get(Store) != 1) { MainMenuManager.Instance?.ShowErrorBuy(); return; }
        int price = UpgradePrices[n - 1];
        int cash = PlayerRecord.Cash.Get(Store);
        if (cash < price) { MainMenuManager.Instance?.ShowErrorCash(); return; }
        MainMenuManager.Instance?.ShowUpgradeParticles();
        PlayerRecord.Cash.Set(Store, cash - price);
        SetUpgradeLevel(n, 1);
        PlayerRecord.Ctank(n).Set(Store, 1);
        SetUpgradeState(n, 2);
        PlayerRecord.Utank(n).Set(Store, 2);
        SetUpgradeDisplay(n, 2);
        Upgraded?.Invoke(n);
    }

    // ---------- video unlocks ----------

    public void Tank2VideoAdPress() => TankVideoAdPress(2);
    public void Tank3VideoAdPress() => TankVideoAdPress(3);
    public void Tank4VideoAdPress() => TankVideoAdPress(4);

    void TankVideoAdPress(int n)
    {
        var menu = MainMenuManager.Instance;
        if (!World.Device().InternetReachable) { menu?.ShowNetError(); return; }
        int videos = PlayerRecord.Freetank(n).Get(Store);
        if (videos < VideosPerTank)
        {
            // The ads manager sets the menu's pending flag for this tank and raises the count when the video pays.
            NoAdverts.Of(World).ShowRewarded("tank" + n.ToString(CultureInfo.InvariantCulture), CheckTankVideoReward);
            return;
        }
        if (Owned(n) == 1 || PlayerRecord.Btank(n).Get(Store) == 1) return;
        MainMenuManager.Instance?.ShowBuyParticles();
        GrantTank(n);
    }

    public void CheckTankVideoReward()
    {
        for (int n = 2; n <= 4; n++) Show(VideoCompleted_[n - 2], PlayerRecord.Freetank(n).Get(Store) >= VideosPerTank);
    }
}
