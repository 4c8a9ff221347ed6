using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>Publishes the scene's main light, whose brightness the dust effects follow.</summary>
public class Main_Light_Control_CS : Behaviour
{
    public Light? Main_Light;

    static readonly WorldLocal<Main_Light_Control_CS> s_instance = new();
    /// <summary>The one in the current world (each world has its own).</summary>
    public static Main_Light_Control_CS? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    protected override void Awake()
    {
        Main_Light ??= GetComponent<Light>();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
