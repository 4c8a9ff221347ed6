using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>Shows and hides its canvas on the global canvas key or a button.</summary>
public class UI_Canvas_Control_CS : Behaviour
{
    [NonSerialized] public Canvas? thisCanvas;
    [NonSerialized] public bool isEnabled;

    protected override void Start()
    {
        thisCanvas = GetComponent<Canvas>();
        if (thisCanvas != null) isEnabled = thisCanvas.Enabled;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(General_Settings_CS.Switch_Canvas_Key)) Toggle();
    }

    /// <summary>Bound to a button.</summary>
    public void Button_Push() => Toggle();

    void Toggle()
    {
        if (thisCanvas == null) return;
        isEnabled = !isEnabled;
        thisCanvas.Enabled = isEnabled;
    }

    Ironvale.Engine.Input.InputState Input => World.Input;
}
