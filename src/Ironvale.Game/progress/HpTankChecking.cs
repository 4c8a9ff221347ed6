using Ironvale.Engine;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;
using Quorvane.VRD;

/// <summary>
/// The mission's kill and death score: puts a watcher on every enemy tank and on the player's own tank as they come
/// into the battle, keeps the team-deathmatch score of the match and the best score ever, and the kills and deaths of
/// this mission in any mode for the result screen.
/// </summary>
public class HpTankChecking : Behaviour
{
    static readonly WorldLocal<HpTankChecking> s_instance = new();
    /// <summary>The registered instance of this world.</summary>
    public static HpTankChecking? instacne { get => s_instance.Value; set => s_instance.Value = value; }

    public Text? CompletedKill_this, CompletedPlayerDeath_this;
    public Text? GameplayKill_Text, GameplayPlayerDeath_Text;
    public Text? TopKillText;
    /// <summary>Enemy tanks destroyed in this match (team deathmatch only).</summary>
    public float EnemyKill;
    /// <summary>topEnemykill as read at the match start.</summary>
    public float TopEnemyKill;
    /// <summary>The player's side's watched tanks destroyed in this match (team deathmatch only).</summary>
    public float PlayerDeath;

    /// <summary>Enemy tanks destroyed in this mission, any mode.</summary>
    public int Mission_Kills { get; private set; }
    /// <summary>The player's tank destroyed in this mission, any mode.</summary>
    public int Mission_Deaths { get; private set; }

    int _seen;
    ISettingsStore _store = null!;

    protected override void Awake()
    {
        if (instacne is { } other && Alive(other) && other != this)
        {
            Destroy(GameObject);
            return;
        }
        instacne = this;
    }

    protected override void OnDestroy()
    {
        if (instacne == this) instacne = null;
    }

    protected override void Start()
    {
        _store = World.GetService<ISettingsStore>()!;
        EnemyKill = 0f;
        PlayerDeath = 0f;
        TopEnemyKill = PlayerRecord.TopEnemykill.Get(_store);
    }

    public void addKillEnemy() => EnemyKill += 1f;

    public void addKillPlayer() => PlayerDeath += 1f;

    /// <summary>A watcher counted a destruction.</summary>
    public void Counted(bool enemy)
    {
        if (enemy) Mission_Kills++;
        else Mission_Deaths++;
    }

    protected override void Update()
    {
        Watch_New_Tanks();
        if (CompletedKill_this != null && GameplayKill_Text != null) CompletedKill_this.Content = GameplayKill_Text.Content;
        if (GameplayKill_Text != null) GameplayKill_Text.Content = Count(EnemyKill);
        if (GameplayPlayerDeath_Text != null) GameplayPlayerDeath_Text.Content = Count(PlayerDeath);
        if (CompletedPlayerDeath_this != null && GameplayPlayerDeath_Text != null) CompletedPlayerDeath_this.Content = GameplayPlayerDeath_Text.Content;
        if (TopKillText != null) TopKillText.Content = Count(TopEnemyKill);
        if (EnemyKill > TopEnemyKill && EnemyKill > PlayerRecord.TopEnemykill.Get(_store)) PlayerRecord.TopEnemykill.Set(_store, EnemyKill);
    }

    static string Count(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Tanks join the battle as their spawn events fire; each gets one watcher when it first appears.
    void Watch_New_Tanks()
    {
        var tanks = BattleStats.For(World).Tanks;
        for (; _seen < tanks.Count; _seen++)
        {
            var id = tanks[_seen];
            if (!Alive(id) || id.GetComponent<TankhpHandler>() != null) continue;
            bool enemy = id.Relationship == 1;
            if (!enemy && !Is_Player(id)) continue;
            var damage = id.GetComponentInChildren<Damage_Control_Center_CS>(includeInactive: true);
            if (damage == null) continue;
            var watcher = id.GameObject.AddComponent<TankhpHandler>();
            watcher.MainBody = damage;
            watcher.IsEnemy = enemy;
        }
    }

    /// <summary>The player's tank: its colliders' object carries the tag "Player".</summary>
    public static bool Is_Player(ID_Settings_CS id) =>
        id.Transform.Find("MainBody") is { } body && body.GameObject.Tag == "Player";
}
