using Ironvale.Engine;
namespace Quorvane.VRD;

/// <summary>
/// What the computer driver tells the drive (the AI driver's Speed_Order and Turn_Order, −1 … 1). The AI driver
/// implements it; so can anything else that drives a tank through input type 10 (demos, test courses).
/// </summary>
public interface IDrive_Orders
{
    float Speed_Order { get; }
    float Turn_Order { get; }
}

/// <summary>The speed indicator's side of the drive link; the display publishes itself in <see cref="Speed_Indicator.Instance"/>.</summary>
public interface ISpeed_Indicator
{
    void Get_Drive_Script(Drive_Control_CS driveScript, bool isManual, int currentStep);
    void Get_Current_Step(int currentStep);
}

/// <summary>Where the battle's speed indicator publishes itself, so the selected tank's drive can find it.</summary>
public static class Speed_Indicator
{
    static readonly WorldLocal<ISpeed_Indicator> s_instance = new();
    /// <summary>The one in the current world (each world has its own).</summary>
    public static ISpeed_Indicator? Instance { get => s_instance.Value; set => s_instance.Value = value; }
}
