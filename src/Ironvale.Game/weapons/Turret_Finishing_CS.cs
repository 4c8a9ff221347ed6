/*
 * Reparents a turret's loose pieces and then removes itself. Awake looks the pieces up by name
 * under this object and nests them, with one barrel or several according to Multiple_barrels_Flag.
 * Without Child_Flag the work ends there; a child turret keeps the component until Start, which
 * hangs the whole object under its parent turret's base.
 */
using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>
/// Puts a turret's parts into their working hierarchy at creation: "Barrel_Base" under "Cannon_Base" under
/// "Turret_Base"; a child turret then rides on its parent turret.
/// </summary>
public class Turret_Finishing_CS : Behaviour
{
    public bool Multiple_barrels_Flag;
    public bool Child_Flag;
    public Transform? Parent_Transform;
    public Transform? thisTransform;
    public Transform? turretBase;
    public Transform? cannonBase;
    /// <summary>
    /// Set by the single-barrel path alone; Multiple_Barrels leaves it as it was.
    /// </summary>
    public Transform? barrelBase;

    public const string Hierarchy_Error = "'Turret_Finishing_CS' could not change the hierarchy of the turret.";
    public const string Names_Warning = "Make sure the names of 'Turret_Base', 'Cannon_Base' and 'Barrel_Base'.";
    public const string No_Parent_Error = "'Parent_Transform' for the child Turret is not assigned.";

    protected override void Awake()
    {
        thisTransform = Transform;
        bool ok = Multiple_barrels_Flag ? Multiple_Barrels() : Single_Barrel();
        if (!ok)
        {
            Error_Message();
            return;
        }
        if (!Child_Flag) Destroy(this);
    }

    protected override void Start() => Finishing();

    bool Single_Barrel()
    {
        turretBase = Transform.Find("Turret_Base");
        cannonBase = Transform.Find("Cannon_Base");
        barrelBase = Transform.Find("Barrel_Base");
        // The lookups all precede the first move, so a missing piece returns false with the
        // hierarchy untouched.
        if (turretBase == null || cannonBase == null || barrelBase == null) return false;
        barrelBase.SetParent(cannonBase, true);
        cannonBase.SetParent(turretBase, true);
        return true;
    }

    bool Multiple_Barrels()
    {
        turretBase = Transform.Find("Turret_Base");
        cannonBase = Transform.Find("Cannon_Base");
        if (turretBase != null && cannonBase != null) cannonBase.SetParent(turretBase, true);
        else
        {
            // Reported, and the component goes; the barrels stay where they are.
            Error_Message();
            return true;
        }
        // Counted once, because each move shrinks the child count. Tested live, four barrels would
        // stop at i = 2 with two still unmoved. Passes after the last barrel find null and do
        // nothing.
        int passes = Transform.ChildCount;
        for (int i = 0; i < passes; i++)
        {
            var barrel = Transform.Find("Barrel_Base");
            if (barrel != null) barrel.SetParent(cannonBase, true);
        }
        return true;
    }

    void Finishing()
    {
        if (Parent_Transform != null && !Parent_Transform.IsDestroyed)
        {
            // A parent without this child leaves the turret where it stands.
            var mount = Parent_Transform.Find("Turret_Base");
            if (mount != null) Transform.SetParent(mount, true);
        }
        else
        {
            World.Log.Error(No_Parent_Error);
        }
        Destroy(this);
    }

    void Error_Message()
    {
        World.Log.Error(Hierarchy_Error);
        World.Log.Warning(Names_Warning);
        Destroy(this);
    }
}
