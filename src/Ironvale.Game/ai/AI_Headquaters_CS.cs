/*
 * Helpers register through Receive_Helpers and are sorted into two lists by their relationship;
 * Remove_From_List takes them out again. Update runs a timer that calls Give_Order, which matches
 * each list against the other in Assign_Target. There the AI's own Check_for_Assigning has the
 * last word on a candidate, and Set_Target hands over the winner.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>
/// The scene-wide headquarters: keeps each side's team entries and, every few seconds, gives every idle
/// computer-driven tank the nearest enemy it can see.
/// </summary>
public class AI_Headquaters_CS : Behaviour
{
    /// <summary>Seconds between two issues of orders.</summary>
    public float Order_Interval = 3f;

    [NonSerialized] public List<AI_Headquaters_Helper_CS> Friendly_Tanks_List = new();
    [NonSerialized] public List<AI_Headquaters_Helper_CS> Hostile_Tanks_List = new();
    [NonSerialized] public float orderCount;

    static readonly WorldLocal<AI_Headquaters_CS> s_instance = new();
    /// <summary>The one in the current world (each world has its own).</summary>
    public static AI_Headquaters_CS? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Awake lets the newest instance take over, so an older one being destroyed must not clear
        // its successor's entry.
        if (Instance == this) Instance = null;
    }

    protected override void Update() => Count_Order_Interval();

    void Count_Order_Interval()
    {
        orderCount += Time.DeltaTime;
        if (orderCount > Order_Interval)
        {
            orderCount = 0f;
            Give_Order();
        }
    }

    public void Receive_Helpers(AI_Headquaters_Helper_CS helper)
    {
        // Contains keeps a helper that registers twice from being listed twice.
        var list = ListFor(helper);
        if (!list.Contains(helper)) list.Add(helper);
    }

    /// <summary>
    /// The list is worked out afresh here, so Relationship must still be what it was at
    /// registration for the entry to be found.
    /// </summary>
    public void Remove_From_List(AI_Headquaters_Helper_CS helper) => ListFor(helper).Remove(helper);

    /// <summary>
    /// Only relationship 1 is hostile; any other value, or a missing ID_Script, counts as friendly.
    /// </summary>
    List<AI_Headquaters_Helper_CS> ListFor(AI_Headquaters_Helper_CS helper) =>
        helper.ID_Script != null && helper.ID_Script.Relationship == 1 ? Hostile_Tanks_List : Friendly_Tanks_List;

    public void Give_Order()
    {
        Assign_Target(Friendly_Tanks_List, Hostile_Tanks_List);
        Assign_Target(Hostile_Tanks_List, Friendly_Tanks_List);
    }

    /// <summary>Each idle AI of <paramref name="teamA"/> gets the nearest entry of <paramref name="teamB"/> that it can see.</summary>
    public void Assign_Target(List<AI_Headquaters_Helper_CS> teamA, List<AI_Headquaters_Helper_CS> teamB)
    {
        for (int i = 0; i < teamA.Count; i++)
        {
            var a = teamA[i];
            // Dead entries are skipped, not removed, in both lists.
            if (!Alive(a)) continue;
            var ai = a.AI_Script;
            if (!Alive(ai) || ai!.Is_Sharing_Target || ai.Detect_Flag) continue;
            var settings = ai.Settings_Script;
            if (settings == null || settings.No_Attack) continue;
            if (!Alive(a.Body_Transform)) continue;
            var from = a.Body_Transform!.Position;

            AI_Headquaters_Helper_CS? choice = null;
            float best = float.PositiveInfinity;
            for (int k = 0; k < teamB.Count; k++)
            {
                var b = teamB[k];
                if (!Alive(b) || !Alive(b.Body_Transform)) continue;
                if (b.Transform.Root.GameObject.Tag == "Finish") continue;
                float d = Vector3.Distance(from, b.Body_Transform!.Position);
                // Distance goes before Check_for_Assigning to spare calls: with enemies at 80, 50
                // and 60 m that pass, the third is never checked.
                if (d > best) continue;
                // A wakeful AI ignores its visibility radius.
                if (!ai.Wakeful_Flag && d > settings.Visibility_Radius) continue;
                if (!ai.Check_for_Assigning(b)) continue;
                choice = b;
                best = d;
            }
            // Without a choice the AI's target is left untouched.
            if (choice != null) ai.Set_Target(choice);
        }
    }
}
