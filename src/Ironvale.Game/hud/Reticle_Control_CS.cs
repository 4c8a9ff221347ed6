using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>On the gun-sight camera object: the sight's reticle, shown while the sight is on and scaled so it keeps its angular size as the sight zooms.</summary>
public class Reticle_Control_CS : Behaviour
{
    public string Reticle_Name = "Reticle";
    public Gun_Camera_CS? Gun_Camera_Script;

    [NonSerialized] public Image? reticleImage;
    [NonSerialized] public bool isSelected;

    protected override void Start() => Initialize();

    void Initialize()
    {
        Gun_Camera_Script ??= GetComponent<Gun_Camera_CS>() ?? GetComponentInParent<Gun_Camera_CS>();
        if (string.IsNullOrEmpty(Reticle_Name)) return;
        reticleImage = HudScreen.FindImage(World, Reticle_Name, out _);
        if (reticleImage == null)
        {
            World.Log.Warning(Reticle_Name + " cannot be found in the scene.");
            Destroy(this);
        }
    }

    protected override void Update()
    {
        if (!isSelected || reticleImage == null) return;
        var sight = Alive(Gun_Camera_Script) ? Gun_Camera_Script!.Gun_Camera : null;
        bool on = sight != null && !sight.IsDestroyed && sight.Enabled;
        HudScreen.SetEnabled(reticleImage, on);
        if (!on) return;
        float s = Gun_Camera_Script!.Maximum_FOV / sight!.FieldOfView;
        var scale = new System.Numerics.Vector3(s, s, s);
        if (reticleImage.Transform.LocalScale != scale) reticleImage.Transform.LocalScale = scale;
    }

    public void Selected(bool isSelected)
    {
        if (isSelected) this.isSelected = true;
        else if (this.isSelected)
        {
            this.isSelected = false;
            HudScreen.SetEnabled(reticleImage, false);
        }
    }

    public void Turret_Destroyed_Linkage()
    {
        if (isSelected) HudScreen.SetEnabled(reticleImage, false);
        // Removal takes effect at the end of the frame; until then this part draws nothing more.
        isSelected = false;
        Destroy(this);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
