using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.UI;

/// <summary>One tank chooser of the set-up menu: which template a spawn key gets.</summary>
public class Menu_Dropdown_CS : Behaviour
{
    public Dropdown? This_Dropdown;
    public Text? Title_Text;
    public string? Key_Name;
    public int Num;
    public GameObject?[]? Prefabs_Array;
    public int Default_Value;
    /// <summary>A scene marker the chooser follows on screen (optional).</summary>
    public Transform? Symbol_Transform;
    /// <summary>Metres along the marker's forward axis.</summary>
    public float Offset;
    public Transform? thisTransform;
    public bool isPrepared;

    protected override void Awake()
    {
        thisTransform = Transform;
        This_Dropdown ??= GetComponent<Dropdown>();
        Setup_Dropdown();
        if (This_Dropdown != null && Prefabs_Array != null && Default_Value >= 0 && Default_Value < Prefabs_Array.Length) This_Dropdown.Value = Default_Value;
        if (Title_Text != null) Title_Text.Content = GameObject.Name;
        if (string.IsNullOrEmpty(Key_Name)) Key_Name = GameObject.Name;
        This_Dropdown?.OnValueChanged.AddListener(_ => On_Value_Changed());
        Menu_Dictionary_CS.Instance?.Get_Dropdown_Script(this);
        isPrepared = true;
    }

    /// <summary>One option per template: its name up to the first "_" (all of it without one), "Empty" for none.</summary>
    public virtual void Setup_Dropdown()
    {
        if (This_Dropdown == null) return;
        This_Dropdown.ClearOptions();
        This_Dropdown.AddOptions((Prefabs_Array ?? []).Select(Option_Text));
        This_Dropdown.RefreshShownValue();
    }

    /// <summary>What the chooser shows for a template.</summary>
    public static string Option_Text(GameObject? template)
    {
        if (template == null) return "Empty";
        int cut = template.Name.IndexOf('_');
        return cut < 0 ? template.Name : template.Name[..cut];
    }

    /// <summary>The template at the chosen index, or null.</summary>
    public GameObject? Selected_Prefab()
    {
        if (This_Dropdown == null || Prefabs_Array == null) return null;
        int i = This_Dropdown.Value;
        return i >= 0 && i < Prefabs_Array.Length ? Prefabs_Array[i] : null;
    }

    public void On_Value_Changed()
    {
        if (!isPrepared || Key_Name == null) return;
        Menu_Dictionary_CS.Instance?.Update_Tank_Disctionary(Key_Name, Selected_Prefab());
    }

    protected override void LateUpdate()
    {
        if (Symbol_Transform == null || thisTransform == null) return;
        var camera = World.MainCamera();
        if (camera == null) return;
        var p = Symbol_Transform.Position + Symbol_Transform.Forward * Offset;
        var screen = camera.WorldToScreenPoint(p);
        thisTransform.Position = new Vector3(screen.X, screen.Y, 0f);
    }
}
