using Ironvale.Engine;
using Ironvale.Engine.Storage;
using Quorvane.VRD;

/// <summary>
/// On each player tank template: the spawned tank takes the top speed, reload time and turret speed of its upgrade
/// level and is painted with its camouflage and flag. Applied at creation, before the wheels work out their spin cap
/// from the top speed.
/// </summary>
public class PlayerCus : Behaviour
{
    /// <summary>The object carrying the drive control.</summary>
    public GameObject? TankSpeed;
    /// <summary>The object carrying the cannon's firing component.</summary>
    public GameObject? ReloadSpeed;
    /// <summary>The object carrying the turret's traverse.</summary>
    public GameObject? TurretMoveSpeed;

    bool applied;

    protected override void Awake()
    {
        // A copy of a player template on the friendly side is not the player's tank: only the player's spawn events
        // ("Player_1" … "Player_4") bring it.
        if (!Is_Players_Tank()) return;
        // The tag by which the mission's small components find the player's tank, on its colliders' object.
        if (TankSpeed != null) TankSpeed.Tag = "Player";
        Apply();
    }

    bool Is_Players_Tank() => Transform.Parent?.GameObject.Name is { Length: 8 } p && p.StartsWith("Player_", StringComparison.Ordinal) && p[7] is >= '1' and <= '4';

    void Apply()
    {
        if (applied) return;
        applied = true;
        var store = World.GetService<ISettingsStore>()!;
        int n = PlayerRecord.Playertank.Get(store);
        if (n is < 1 or > 4) return;
        if (ProgressTables.Upgrade(n, PlayerRecord.Ctank(n).Get(store)) is { } row)
        {
            if (TankSpeed?.GetComponent<Drive_Control_CS>() is { } drive) drive.Max_Speed = row.Max_Speed;
            if (ReloadSpeed != null)
                foreach (var fire in ReloadSpeed.GetComponentsInChildren<Cannon_Fire_CS>(includeInactive: true)) fire.Reload_Time = row.Reload_Time;
            if (TurretMoveSpeed?.GetComponent<Turret_Horizontal_CS>() is { } turret) turret.Speed_Mag = row.Speed_Mag;
            World.Log.Info(row.Log_Text);
        }
        int camo = PlayerRecord.Skintank(n).Get(store);
        if (camo is >= 0 and <= 2) PlainTankPaint.Of(World).Camouflage(GameObject, n, camo);
        int flag = PlayerRecord.Flags.Get(store);
        if (flag is >= 0 and <= 15) PlainTankPaint.Of(World).Flag(GameObject, flag);
    }
}
