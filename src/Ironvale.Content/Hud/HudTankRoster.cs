using Ironvale.Engine;
using Ironvale.Engine.UI;
using Quorvane.VRD;

namespace Ironvale.Content.Hud;

/// <summary>
/// On the scene controller beside the ID manager: equips every tank that registers with the battle display's
/// per-tank parts (aim and lead markers, reticle and range wheel, reload circle) and gives each computer-driven
/// tank a line in the AI state column. A respawn rebuilds a tank's parts without them, so a tank whose hull was
/// replaced is equipped again. The line goes when the tank is removed, and the column closes up.
/// </summary>
public sealed class HudTankRoster : Behaviour
{
    /// <summary>Lines the AI state column holds at most; more tanks than that go without one.</summary>
    public int Max_Lines = 10;

    [NonSerialized] public BattleHudParts? Hud;

    sealed class Entry
    {
        public Transform? Hull;
        public UI_AIState_Control_CS? Line;
    }

    readonly Dictionary<ID_Settings_CS, Entry> tanks = new();
    readonly List<ID_Settings_CS> order = new();
    readonly List<UI_AIState_Control_CS> lines = new();

    public void Receive_ID_Script(ID_Settings_CS idScript)
    {
        if (Hud == null || idScript == null || tanks.ContainsKey(idScript)) return;
        var entry = new Entry();
        tanks[idScript] = entry;
        order.Add(idScript);
        // The identity broadcasts "Selected" right after registering, so parts added now hear it.
        Equip(idScript, entry, announce: false);

        var settings = idScript.GetComponent<AI_Settings_CS>();
        if (settings == null || lines.Count >= Max_Lines) return;
        var line = BattleHud.AddAIStateText(Hud, "AI_State_" + idScript.Name);
        settings.AI_State_Text = line;
        // A driver that has already set itself up will not hand itself over again.
        if (idScript.GetComponentInChildren<AI_CS>() is { Settings_Script: not null } ai) line.Get_AI_Script(ai);
        entry.Line = line;
        lines.Add(line);
        Restack();
    }

    public void Remove_ID(ID_Settings_CS idScript)
    {
        if (idScript == null || !tanks.Remove(idScript, out var entry)) return;
        order.Remove(idScript);
        if (entry.Line != null)
        {
            lines.Remove(entry.Line);
            if (!entry.Line.GameObject.IsDestroyed) Destroy(entry.Line.GameObject);
            Restack();
        }
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < order.Count; i++)
        {
            var id = order[i];
            var entry = tanks[id];
            if (entry.Hull != null && !entry.Hull.GameObject.IsDestroyed) continue;
            if (id.IsDestroyed || id.Transform.Root.GameObject.Tag == "Finish") continue;
            Equip(id, entry, announce: true);
        }
    }

    void Equip(ID_Settings_CS id, Entry entry, bool announce)
    {
        entry.Hull = id.Transform.Find("MainBody");
        if (entry.Hull == null) return;
        var added = BattleHud.AttachTankDisplays(World, id.GameObject);
        if (!announce) return;
        // Rebuilt parts after a respawn: tell the new displays whether their tank is the selected one.
        foreach (var part in added) part.GameObject.SendMessage("Selected", id.Is_Selected);
    }

    void Restack()
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var rt = lines[i].GetComponent<RectTransform>();
            if (rt != null) rt.AnchoredPosition = new System.Numerics.Vector2(0f, -i * BattleHud.AIStateLineHeight);
        }
    }
}
