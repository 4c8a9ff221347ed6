using Ironvale.Engine;
using Ironvale.Engine.SceneFiles;

namespace Quorvane.VRD;

/// <summary>
/// A tank's strength multipliers: its guns' shells deal Attack_Multiplier times their damage, and its hull and
/// turrets have Defence_Multiplier times the template's hit points. Applied at set-up and after every respawn.
/// </summary>
public class Special_Settings_CS : Behaviour
{
    [ValueRange(0, 100)] public float Attack_Multiplier = 1f;
    [ValueRange(0.01, 100)] public float Defence_Multiplier = 1f;

    bool sent;

    // Before the damage centre takes its start values (it does so when it starts), so the health bars measure
    // against the multiplied hit points.
    protected override void Awake() => Send_Once();

    protected override void Start() => Send_Once();

    void Send_Once()
    {
        if (sent) return;
        sent = true;
        Send_Settings();
    }

    public virtual void Send_Settings()
    {
        foreach (var gun in GetComponentsInChildren<Bullet_Generator_CS>(includeInactive: true)) gun.Attack_Multiplier = Attack_Multiplier;
        var damage = GetComponentInChildren<Damage_Control_Center_CS>(includeInactive: true);
        if (damage == null) return;
        damage.MainBody_HP *= Defence_Multiplier;
        foreach (var turret in damage.Turret_Props) turret.hitPoints *= Defence_Multiplier;
    }

    /// <summary>The rebuilt parts start from the template's values and take the multipliers again.</summary>
    public void Respawned() => Send_Settings();
}
