using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>
/// On the hull beside the aim marker: while the turret and gun are still swinging onto the aim, a second mark shows
/// where the gun actually points now (its line at the aim's distance), so the player sees the gun lag and knows a
/// shot fired now goes there. Hidden once the gun is within <see cref="Lag_Angle"/> of the aim, and in the gun sight.
/// </summary>
public class UI_Gun_Line_Marker_CS : Behaviour
{
    public string Marker_Name = "Gun_Line_Marker";
    /// <summary>Degrees between the gun's line and the aim below which the mark goes.</summary>
    public float Lag_Angle = 1.2f;

    [NonSerialized] public Aiming_Control_CS? aimingScript;
    [NonSerialized] public Transform? muzzle;
    [NonSerialized] public Image? markerImage;
    [NonSerialized] public bool isSelected;

    protected override void Start()
    {
        aimingScript = GetComponent<Aiming_Control_CS>();
        muzzle = GetComponentInChildren<Bullet_Generator_CS>()?.Transform;
        markerImage = HudScreen.FindImage(World, Marker_Name, out _);
        if (aimingScript == null || muzzle == null || markerImage == null) Destroy(this);
    }

    protected override void LateUpdate()
    {
        if (!isSelected || markerImage == null) return;
        if (!Alive(aimingScript) || muzzle == null || muzzle.IsDestroyed)
        {
            HudScreen.SetEnabled(markerImage, false);
            return;
        }
        var aim = aimingScript!;
        var cam = HudScreen.MainCamera(World);
        if (aim.Mode == 0 || aim.reticleAimingFlag || cam == null)
        {
            HudScreen.SetEnabled(markerImage, false);
            return;
        }
        var to = aim.Target_Position - muzzle.Position;
        float distance = to.Length();
        if (distance < 1f || Lag(muzzle.Forward, to) <= Lag_Angle)
        {
            HudScreen.SetEnabled(markerImage, false);
            return;
        }
        var p = cam.WorldToScreenPoint(muzzle.Position + muzzle.Forward * distance);
        HudScreen.SetEnabled(markerImage, p.Z >= 0f);
        if (p.Z >= 0f) HudScreen.SetScreenPosition(markerImage.Transform, p.X, p.Y, 128f);
    }

    /// <summary>Degrees between the gun's line and the direction to the aim.</summary>
    public static float Lag(Vector3 gunForward, Vector3 toAim) => Mathf.Angle(gunForward, toAim);

    public void Selected(bool isSelected)
    {
        this.isSelected = isSelected;
        if (!isSelected) HudScreen.SetEnabled(markerImage, false);
    }

    public void MainBody_Destroyed_Linkage()
    {
        if (isSelected) HudScreen.SetEnabled(markerImage, false);
        isSelected = false;
        Destroy(this);
    }

    public void Turret_Destroyed_Linkage() => MainBody_Destroyed_Linkage();

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
