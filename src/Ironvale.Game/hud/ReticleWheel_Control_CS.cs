using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>On the gun-sight camera object: the range wheel, turned by the distance to the aimed point and easing towards it.</summary>
public class ReticleWheel_Control_CS : Behaviour
{
    public string ReticleWheel_Name = "Reticle_Wheel";
    public Camera? Gun_Camera;
    /// <summary>Metres per second the wheel's distance moves at full rate.</summary>
    public float Speed = 1000f;
    /// <summary>Distance (after the multiplier) that turns the wheel half a revolution.</summary>
    public float Max_Distance = 4000f;
    public float Multiplier = 2f;

    [NonSerialized] public Image? reticleWheelImage;
    [NonSerialized] public Transform? reticleWheelTransform;
    [NonSerialized] public Aiming_Control_CS? aimingScript;
    [NonSerialized] public float currentDistance;
    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public bool isSelected;

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisTransform = Transform;
        Gun_Camera ??= GetComponent<Camera>();
        aimingScript = GetComponentInParent<Aiming_Control_CS>();
        if (string.IsNullOrEmpty(ReticleWheel_Name)) return;
        reticleWheelImage = HudScreen.FindImage(World, ReticleWheel_Name, out _);
        if (reticleWheelImage == null)
        {
            World.Log.Warning(ReticleWheel_Name + " cannot be found in the scene.");
            Destroy(this);
            return;
        }
        reticleWheelTransform = reticleWheelImage.Transform;
    }

    protected override void Update()
    {
        if (isSelected && reticleWheelImage != null) Rotation_Controll();
    }

    void Rotation_Controll()
    {
        bool on = Gun_Camera != null && !Gun_Camera.IsDestroyed && Gun_Camera.Enabled;
        HudScreen.SetEnabled(reticleWheelImage, on);
        if (!on || !Alive(aimingScript)) return;
        float target = Vector3.Distance(thisTransform!.Position, aimingScript!.Target_Position) * Multiplier;
        float rate = Mathf.Lerp(0f, 1f, MathF.Abs(target - currentDistance) / 500f);
        currentDistance = Mathf.MoveTowards(currentDistance, target, Speed * rate * Time.DeltaTime);
        var e = reticleWheelTransform!.LocalEulerAngles;
        e.Z = currentDistance / Max_Distance * 180f;
        reticleWheelTransform.LocalEulerAngles = e;
    }

    public void Selected(bool isSelected)
    {
        if (isSelected) this.isSelected = true;
        else if (this.isSelected)
        {
            this.isSelected = false;
            HudScreen.SetEnabled(reticleWheelImage, false);
        }
    }

    public void Turret_Destroyed_Linkage()
    {
        if (isSelected) HudScreen.SetEnabled(reticleWheelImage, false);
        // Removal takes effect at the end of the frame; until then this part draws nothing more.
        isSelected = false;
        Destroy(this);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
