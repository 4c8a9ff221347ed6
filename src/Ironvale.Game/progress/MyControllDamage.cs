using Ironvale.Engine;
using Ironvale.Engine.Storage;
using Quorvane.VRD;

/// <summary>
/// Writes the selected tank's attack and defence multipliers into the player's spawn event, which hands them to the
/// tank it creates; so it must run before that spawn.
/// </summary>
public class MyControllDamage : Behaviour
{
    public Event_Controller_CS? Attack_Multiplier_;
    public Event_Controller_CS? Defence_Multiplier_;

    protected override void Start()
    {
        var store = World.GetService<ISettingsStore>()!;
        int n = PlayerRecord.Playertank.Get(store);
        if (n is < 1 or > 4) return;
        if (ProgressTables.Upgrade(n, PlayerRecord.Ctank(n).Get(store)) is not { } row) return;
        if (Attack_Multiplier_ != null) Attack_Multiplier_.Attack_Multiplier = row.Attack_Multiplier;
        if (Defence_Multiplier_ != null) Defence_Multiplier_.Defence_Multiplier = row.Defence_Multiplier;
        World.Log.Info(row.Log_Text);
    }
}
