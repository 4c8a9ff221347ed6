using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>Beside the cannon: the reload circle, filling while the gun reloads and hidden once it is loaded.</summary>
public class UI_Reloading_Circle_CS : Behaviour
{
    // The name is the scene object's name, misspelling included.
    public string Reloading_Circle_Name = "Relocad_Circle";

    [NonSerialized] public Cannon_Fire_CS? cannonFireScript;
    [NonSerialized] public Image? reloadingCircle;
    [NonSerialized] public Image[] reloadingCircleImages = [];
    [NonSerialized] public bool imagesEnabled = true;
    [NonSerialized] public bool isSelected;

    // The circle is shared by every tank's cannon: after a selection the images' state is whatever the last tank left.
    bool stateKnown;

    protected override void Start() => Initialize();

    void Initialize()
    {
        cannonFireScript = GetComponent<Cannon_Fire_CS>();
        if (cannonFireScript == null)
        {
            World.Log.Warning("'Cannon_Fire_CS' script cannot be found.");
            Destroy(this);
            return;
        }
        Find_Image(Reloading_Circle_Name);
    }

    void Find_Image(string name)
    {
        var go = string.IsNullOrEmpty(name) ? null : World.Find(name);
        if (go == null)
        {
            World.Log.Warning("'" + name + "' is not found in the scene.");
            Destroy(this);
            return;
        }
        reloadingCircle = go.GetComponent<Image>();
        if (reloadingCircle == null)
        {
            World.Log.Warning("'" + name + "' does not have an Image in it.");
            Destroy(this);
            return;
        }
        reloadingCircleImages = go.GetComponentsInChildren<Image>(includeInactive: true);
    }

    protected override void LateUpdate()
    {
        if (!isSelected || reloadingCircle == null || !Alive(cannonFireScript)) return;
        var cannon = cannonFireScript!;
        if (cannon.Is_Loaded)
        {
            Enable_Images(false);
            return;
        }
        Enable_Images(true);
        Control_Circle();
    }

    void Control_Circle() => reloadingCircle!.FillAmount = HudScreen.Ratio(cannonFireScript!.Loading_Count, cannonFireScript.Reload_Time);

    public void Enable_Images(bool enabled)
    {
        if (stateKnown && imagesEnabled == enabled) return;
        imagesEnabled = enabled;
        stateKnown = true;
        foreach (var image in reloadingCircleImages) HudScreen.SetEnabled(image, enabled);
    }

    public void Selected(bool isSelected)
    {
        if (isSelected)
        {
            this.isSelected = true;
            stateKnown = false;
        }
        else if (this.isSelected)
        {
            this.isSelected = false;
            Enable_Images(false);
        }
    }

    public void Turret_Destroyed_Linkage()
    {
        if (isSelected) Enable_Images(false);
        // Removal takes effect at the end of the frame; until then this part draws nothing more.
        isSelected = false;
        Destroy(this);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
