using System.Collections;
using Ironvale.Engine;

namespace Quorvane.VRD;

// The AI driver and the team headquarters are built on their own; until they land, these stand-ins carry
// exactly what the gunner, the aiming, the damage centre and the team entries use of them. The driver's own
// files replace this one.

/// <summary>
/// The AI driver of a computer-driven tank, as far as the gunner, the aiming and the damage centre need it: it takes
/// the whole tank under computer control at creation, carries the gunner's settings and the fire permission, and
/// wakes up when hit. Route planning, target search and driving come with the driver itself.
/// </summary>
public class AI_CS : Behaviour
{
    /// <summary>Degrees of remaining error at which turret and gun count as on target.</summary>
    public float Fire_Angle = 2f;
    /// <summary>Direct fire needs a clear line of fire; false is indirect fire.</summary>
    public bool Direct_Fire = true;
    /// <summary>Seconds the gun must stay on target before the gunner fires.</summary>
    public float Fire_Count = 0.5f;
    /// <summary>Woken by a hit: no blind sector and no range limit.</summary>
    public bool Wakeful_Flag;
    /// <summary>Generation of the running wake-up timer.</summary>
    public int Wake_Up_Timer_ID;
    /// <summary>The gunner may shoot.</summary>
    public bool OpenFire_Flag;

    public const float Wakeful_Time = 5f;

    protected override void Awake()
    {
        // Every AI-capable part of the tank switches to computer control before any of them sets itself up.
        var grand = Transform.Parent?.Parent;
        (grand ?? Transform.Root).GameObject.BroadcastMessage("Get_AI_CS", this);
    }

    /// <summary>Keeps the tank wakeful until 5 s after the last hit; a newer hit takes over the count.</summary>
    public IEnumerator Wake_Up_Timer()
    {
        Wakeful_Flag = true;
        int id = ++Wake_Up_Timer_ID;
        float count = 0f;
        while (true)
        {
            yield return null;
            if (Wake_Up_Timer_ID != id) yield break;
            count += Time.DeltaTime;
            if (count >= Wakeful_Time)
            {
                Wake_Up_Timer_ID = 0;
                Wakeful_Flag = false;
                yield break;
            }
        }
    }

    public void MainBody_Destroyed_Linkage() => Destroy(GameObject);

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

/// <summary>
/// The team headquarters' lists of both sides' team entries. Issuing orders to the AI drivers comes with the drivers
/// themselves; target cycling in the aiming reads these lists.
/// </summary>
public class AI_Headquaters_CS : Behaviour
{
    /// <summary>Team entries whose relationship is anything but hostile.</summary>
    public List<AI_Headquaters_Helper_CS> Friendly_Tanks_List = new();
    /// <summary>Team entries with relationship 1.</summary>
    public List<AI_Headquaters_Helper_CS> Hostile_Tanks_List = new();

    public static AI_Headquaters_CS? Instance;

    protected override void Awake() => Instance = this;

    List<AI_Headquaters_Helper_CS> List_For(AI_Headquaters_Helper_CS entry) =>
        entry.ID_Script != null && entry.ID_Script.Relationship == 1 ? Hostile_Tanks_List : Friendly_Tanks_List;

    public void Receive_Helpers(AI_Headquaters_Helper_CS entry)
    {
        var list = List_For(entry);
        if (!list.Contains(entry)) list.Add(entry);
    }

    public void Remove_From_List(AI_Headquaters_Helper_CS entry) => List_For(entry).Remove(entry);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
