using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>
/// Beside the cannon, like the reload circle: the shell type in the gun (loaded, or being loaded), and the type the
/// switch key would load next, on the panel beside the reload circle. Shared by every tank; the selected one writes it.
/// </summary>
public class UI_Ammo_Display_CS : Behaviour
{
    public string Panel_Name = "Ammo_Panel";
    public string Loaded_Text_Name = "Ammo_Loaded";
    public string State_Text_Name = "Ammo_State";
    public string Next_Text_Name = "Ammo_Next";
    public Color Loaded_Color = Color.FromHex("#FFFFFF");
    public Color Loading_Color = Color.FromHex("#FFB020");

    public static readonly string[] Type_Names = ["AP", "HE"];

    [NonSerialized] public Cannon_Fire_CS? cannonFireScript;
    [NonSerialized] public GameObject? panel;
    [NonSerialized] public Text? loadedText, stateText, nextText;
    [NonSerialized] public bool isSelected;
    [NonSerialized] public Graphic[] panelGraphics = [];
    bool shown = true, shownKnown;
    int shownType = -1;
    int shownLoaded = -1;

    protected override void Start()
    {
        cannonFireScript = GetComponent<Cannon_Fire_CS>();
        panel = World.Find(Panel_Name);
        if (cannonFireScript == null || panel == null)
        {
            Destroy(this);
            return;
        }
        panelGraphics = panel.GetComponentsInChildren<Graphic>(includeInactive: true);
        loadedText = Find_Text(Loaded_Text_Name);
        stateText = Find_Text(State_Text_Name);
        nextText = Find_Text(Next_Text_Name);
    }

    Text? Find_Text(string name) => panel!.Transform.Find(name)?.GameObject.GetComponent<Text>();

    /// <summary>The shell type the gun holds or is loading: the first barrel's.</summary>
    public int Current_Type
    {
        get
        {
            var c = cannonFireScript;
            if (!Alive(c)) return -1;
            foreach (var g in c!.Bullet_Generator_Scripts) if (Alive(g)) return g.currentBulletType;
            return -1;
        }
    }

    protected override void LateUpdate()
    {
        if (!isSelected || panel == null) return;
        // A gun taken out of the tank's hands (or gone with its turret) shows nothing.
        if (!Alive(cannonFireScript)) { Show(false); return; }
        int type = Current_Type;
        if (type < 0) { Show(false); return; }
        Show(true);
        int loaded = cannonFireScript!.Is_Loaded ? 1 : 0;
        if (type == shownType && loaded == shownLoaded) return;
        shownType = type;
        shownLoaded = loaded;
        if (loadedText != null)
        {
            loadedText.Content = Type_Names[type];
            loadedText.Color = loaded == 1 ? Loaded_Color : Loading_Color;
        }
        if (stateText != null) stateText.Content = loaded == 1 ? "LOADED" : "LOADING";
        if (nextText != null) nextText.Content = "NEXT  " + Type_Names[(type + 1) % Type_Names.Length];
    }

    // The panel object stays active, so every tank's display can find it by name.
    void Show(bool shown)
    {
        if (shownKnown && this.shown == shown) return;
        this.shown = shown;
        shownKnown = true;
        foreach (var g in panelGraphics) if (!g.IsDestroyed && g.Enabled != shown) g.Enabled = shown;
    }

    public void Selected(bool isSelected)
    {
        this.isSelected = isSelected;
        // Whatever the last tank wrote is repainted.
        shownType = shownLoaded = -1;
        shownKnown = false;
        if (!isSelected && panelGraphics.Length > 0) Show(false);
    }

    public void Turret_Destroyed_Linkage()
    {
        if (isSelected) Show(false);
        isSelected = false;
        Destroy(this);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
