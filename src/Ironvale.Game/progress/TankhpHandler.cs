using Ironvale.Engine;
using Ironvale.Engine.Storage;
using Quorvane.VRD;

/// <summary>
/// Watches one tank and counts its destruction once: an enemy as a kill, the player's side as a death. A tank that
/// comes back (a respawn) is watched again, so each destruction is counted exactly once.
/// </summary>
public class TankhpHandler : Behaviour
{
    public Damage_Control_Center_CS? MainBody;
    /// <summary>True for enemy tanks, false for the player's side.</summary>
    public bool IsEnemy;
    /// <summary>Armed: the next destruction is still to be counted.</summary>
    public bool isdead;

    protected override void Start()
    {
        if (MainBody != null && MainBody.MainBody_HP >= 0f) isdead = true;
    }

    protected override void Update()
    {
        // A respawn builds the tank's hull anew under the same top object: watch the new one.
        if (!Alive(MainBody)) MainBody = GetComponentInChildren<Damage_Control_Center_CS>();
        if (!Alive(MainBody)) return;
        float hp = MainBody!.MainBody_HP;
        if (!isdead)
        {
            // Alive again after a respawn: the next destruction counts.
            if (hp > 0f) isdead = true;
            return;
        }
        if (hp > 0f) return;
        isdead = false;
        var store = World.GetService<ISettingsStore>()!;
        bool tdm = PlayerRecord.Modeindex.Get(store) == 0;
        var score = HpTankChecking.instacne;
        if (IsEnemy)
        {
            if (tdm && Alive(score)) score!.addKillEnemy();
            PlayerRecord.TotalEnemyKills.Set(store, PlayerRecord.TotalEnemyKills.Get(store) + 1);
            MyAudioManager.Instance?.playlaugh();
        }
        else
        {
            if (tdm && Alive(score)) score!.addKillPlayer();
            PlayerRecord.Totaldeath.Set(store, PlayerRecord.Totaldeath.Get(store) + 1);
        }
        HpTankChecking.instacne?.Counted(IsEnemy);
    }
}
