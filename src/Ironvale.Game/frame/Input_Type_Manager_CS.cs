using Ironvale.Engine;
using Ironvale.Engine.Input;

namespace Quorvane.VRD;

/// <summary>A battle scene's own input type, used unless the menu's option manager came along.</summary>
public class Input_Type_Manager_CS : Behaviour
{
    public int Input_Type = 1;
    public bool Show_Cursor_Forcibly;

    protected override void Awake()
    {
        // The player's choice from the menu stands when its manager survived the scene load.
        if (Option_Manager_CS.Instance == null) Overwrite_General_Settings();
    }

    protected override void Start() => Set_Cursor_State();

    public virtual void Overwrite_General_Settings() => General_Settings_CS.Input_Type = Input_Type;

    public virtual void Set_Cursor_State()
    {
        var input = World.Input;
        if (Show_Cursor_Forcibly)
        {
            input.SetCursor(CursorLockMode.None, true);
            return;
        }
        switch (General_Settings_CS.Input_Type)
        {
            case 0:
            case 1:
                input.SetCursor(CursorLockMode.Locked, false);
                break;
            case >= 2 and <= 5:
                input.SetCursor(CursorLockMode.None, true);
                break;
        }
    }
}
