using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>The menu's input-type choice; survives scene loads so the battle uses it.</summary>
public class Option_Manager_CS : Behaviour
{
    public int Input_Type;

    /// <summary>The settings dropdown, when the menu has one (its value mirrors Input_Type).</summary>
    public Dropdown? Input_Dropdown;

    static readonly WorldLocal<Option_Manager_CS> s_instance = new();
    /// <summary>The one in the current world (each world has its own).</summary>
    public static Option_Manager_CS? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    protected override void Awake() => On_Awake();

    /// <summary>Creation handler: inherit and replace an older instance, then persist and apply.</summary>
    public virtual void On_Awake()
    {
        var older = Instance;
        if (older != null && older != this && !older.IsDestroyed)
        {
            Input_Type = older.Input_Type;
            Destroy(older.GameObject);
        }
        Instance = this;
        Transform.SetParent(null, true);
        World.DontDestroyOnLoad(GameObject);
        if (Input_Dropdown != null) Input_Dropdown.Value = Input_Type;
        Overwrite_General_Settings();
    }

    public virtual void Overwrite_General_Settings() => General_Settings_CS.Input_Type = Input_Type;

    public void On_Value_Changed_Input(int value)
    {
        Input_Type = value;
        Overwrite_General_Settings();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
