using System.Globalization;
using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>What the AI state text reads of a tank's respawn controller: how many respawns it has left.</summary>
public interface IRespawn_Count
{
    int Respawns_Left { get; }
}

/// <summary>A text line naming a computer-driven tank and what its driver is doing (patrol, attack, lost with seconds left, dead, respawn).</summary>
public class UI_AIState_Control_CS : Behaviour
{
    public Color Patrol_Color = Color.White;
    public Color Attack_Color = Color.Red;
    public Color Lost_Color = new(1, 0, 1, 1);
    public Color Dead_Color = Color.Black;
    public Color Respawn_Color = Color.Black;
    public string Patrol_Text = "Patrol";
    public string Attack_Text = "Attack";
    public string Lost_Text = "Lost";
    public string Dead_Text = "Dead";
    public string Respawn_Text = "Respawn";

    [NonSerialized] public Text? thisText;
    [NonSerialized] public AI_CS? aiScript;
    [NonSerialized] public IRespawn_Count? respawnScript;
    [NonSerialized] public Transform? aiRootTransform;
    [NonSerialized] public string textFormat = "{0} {1}";

    // Last values written, so an unchanged state does not build a new string every frame.
    string? shownState;
    readonly Dictionary<(string, int), string> shownTexts = new();
    string? textsFormat;
    int shownCount = int.MinValue;

    protected override void Start()
    {
        thisText ??= GetComponent<Text>();
        if (thisText != null && aiScript == null) thisText.Content = "";
    }

    /// <summary>Called by the AI driver at set-up.</summary>
    public void Get_AI_Script(AI_CS aiScript)
    {
        thisText ??= GetComponent<Text>();
        this.aiScript = aiScript;
        aiRootTransform = aiScript.Transform.Root;
        var settings = aiScript.Settings_Script;
        string name = settings?.Tank_Name ?? "";
        if (settings != null && string.IsNullOrEmpty(settings.Tank_Name)) settings.Tank_Name = name = aiRootTransform.GameObject.Name;
        if (string.IsNullOrEmpty(name)) name = aiRootTransform.GameObject.Name;
        respawnScript = aiScript.GetComponentInParent<IRespawn_Count>();
        textFormat = name + " = {0} {1}";
        shownState = null;
    }

    protected override void LateUpdate()
    {
        if (aiRootTransform != null && !aiRootTransform.GameObject.IsDestroyed && thisText != null) Control_Appearance();
    }

    void Control_Appearance()
    {
        if (aiRootTransform!.GameObject.Tag == "Finish")
        {
            if (respawnScript is Component { IsDestroyed: false } && respawnScript.Respawns_Left >= 1) Show(Respawn_Text, -1, Respawn_Color);
            else Show(Dead_Text, -1, Dead_Color);
            return;
        }
        // A respawned tank has a new driver; until it hands itself over there is nothing to read.
        if (!Alive(aiScript)) return;
        var ai = aiScript!;
        if (ai.Action_Type == 0) Show(Patrol_Text, -1, Patrol_Color);
        else if (ai.Action_Type == 1)
        {
            if (ai.Detect_Flag) Show(Attack_Text, -1, Attack_Color);
            else Show(Lost_Text, (int)MathF.Ceiling(ai.Losing_Count), Lost_Color);
        }
    }

    void Show(string state, int count, Color colour)
    {
        thisText!.Color = colour;
        if (ReferenceEquals(state, shownState) && count == shownCount) return;
        shownState = state;
        shownCount = count;
        // Each state and count is spelt once: the lost countdown ticks every second for every tank.
        if (!ReferenceEquals(textsFormat, textFormat)) { shownTexts.Clear(); textsFormat = textFormat; }
        if (!shownTexts.TryGetValue((state, count), out var text))
            shownTexts[(state, count)] = text = string.Format(CultureInfo.InvariantCulture, textFormat, state, count >= 0 ? count.ToString(CultureInfo.InvariantCulture) : "");
        thisText.Content = text;
    }
}
