using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>
/// The controls card's Escape line says what Escape does in this scene: a battle with a pause menu opens it, a
/// sandbox without one quits (where quitting is allowed), otherwise the line stays empty. The mission wires its pause
/// menu after the display is built, so the line is settled at start.
/// </summary>
public class ControlsCardEscape : Behaviour
{
    public Text? Keys;
    public Text? Action;

    /// <summary>The card's text for Escape.</summary>
    public static string ActionText(bool pauseMenu, bool instantQuit) => pauseMenu ? "pause menu" : instantQuit ? "quit" : "";

    protected override void Start()
    {
        var controller = Game_Controller_CS.Instance;
        string text = ActionText(controller is { Pause_Canvas: not null }, General_Settings_CS.Allow_Instant_Quit);
        if (Action != null) Action.Content = text;
        if (Keys != null) Keys.Content = text.Length == 0 ? "" : "Esc";
    }
}
