using System.Globalization;
using Ironvale.Engine;
using Ironvale.Engine.UI;

/// <summary>One multiplier slider of the set-up menu: attack (type 0) or defence (type 1) of a spawn key, in tenths.</summary>
public class Menu_Slider_CS : Behaviour
{
    public Slider? This_Slider;
    public Text? Value_Text;
    public string? Key_Name;
    /// <summary>0 attack, 1 defence.</summary>
    public int Type;
    public float Initial_Value;
    public bool isPrepared;

    protected override void Awake()
    {
        This_Slider ??= GetComponent<Slider>();
        This_Slider?.OnValueChanged.AddListener(On_Value_Changed);
        if (This_Slider != null) This_Slider.Value = Initial_Value;
        if (string.IsNullOrEmpty(Key_Name)) Key_Name = GameObject.Name;
        Send_Reference();
        isPrepared = true;
    }

    public virtual void Send_Reference()
    {
        var menu = Menu_Dictionary_CS.Instance;
        if (menu == null) return;
        if (Type == 0) menu.Get_Attack_Slider_Script(this);
        else if (Type == 1) menu.Get_Defence_Slider_Script(this);
    }

    /// <summary>A slider value snapped to tenths, halves to the even tenth (1.25 is 1.2, 1.35 is 1.4).</summary>
    public static float Snap(float value) => MathF.Round(value * 10f, MidpointRounding.ToEven) / 10f;

    public void On_Value_Changed(float value)
    {
        if (This_Slider == null) return;
        float snapped = Snap(value);
        if (This_Slider.Value != snapped) This_Slider.SetValueWithoutNotify(snapped);
        if (Value_Text != null) Value_Text.Content = This_Slider.Value.ToString(CultureInfo.InvariantCulture);
        if (isPrepared && Key_Name != null) Menu_Dictionary_CS.Instance?.Update_Slider_Disctionary(Type, Key_Name, This_Slider.Value);
    }
}
