/*
 * Places a named screen image where the selected tank's gun is aimed. Start finds the aiming
 * component and the image, and removes this component if either is missing. Update then picks
 * between hiding the image, pinning it to the screen centre and projecting the aimed world point
 * through the main camera. Selected and MainBody_Destroyed_Linkage hide the image when this tank
 * gives it up.
 */
using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>On the hull beside the aiming component: the mark where the gun is pointed, while the tank is selected.</summary>
public class UI_Aim_Marker_Control_CS : Behaviour
{
    public string Aim_Marker_Name = "Aim_Marker";

    [NonSerialized] public Aiming_Control_CS? aimingScript;
    [NonSerialized] public Image? markerImage;
    [NonSerialized] public Transform? markerTransform;
    [NonSerialized] public bool isSelected;

    protected override void Start() => Initialize();

    void Initialize()
    {
        aimingScript = GetComponent<Aiming_Control_CS>();
        if (aimingScript == null)
        {
            World.Log.Warning("'Aiming_Control_CS' cannot be found in the MainBody.");
            Destroy(this);
            return;
        }
        // An empty name leaves the component in place without an image; Update then skips all
        // marker work.
        if (string.IsNullOrEmpty(Aim_Marker_Name)) return;
        markerImage = HudScreen.FindImage(World, Aim_Marker_Name, out _);
        if (markerImage == null)
        {
            World.Log.Warning(Aim_Marker_Name + " cannot be found in the scene.");
            Destroy(this);
            return;
        }
        markerTransform = markerImage.Transform;
    }

    protected override void Update()
    {
        if (isSelected && markerImage != null && Alive(aimingScript)) Marker_Control();
    }

    void Marker_Control()
    {
        var aim = aimingScript!;
        if (aim.Mode == 0)
        {
            HudScreen.SetEnabled(markerImage, false);
            return;
        }
        // Red means the aiming component holds a target transform, white that it is aiming at a
        // bare position.
        markerImage!.Color = aim.Target_Transform != null ? Color.Red : Color.White;
        float w = HudScreen.Width(World), h = HudScreen.Height(World);
        // Reticle aiming puts the mark at the screen centre, so this branch needs no camera and
        // comes before the camera lookup.
        if (aim.reticleAimingFlag)
        {
            HudScreen.SetEnabled(markerImage, true);
            HudScreen.SetScreenPosition(markerTransform!, w * 0.5f, h * 0.5f, 128f);
            return;
        }
        var cam = HudScreen.MainCamera(World);
        if (cam == null)
        {
            HudScreen.SetEnabled(markerImage, false);
            return;
        }
        var p = cam.WorldToScreenPoint(aim.Target_Position);
        // A negative Z means the point lies behind the camera, where its projected X and Y would
        // show a false position, so the image is hidden.
        HudScreen.SetEnabled(markerImage, p.Z >= 0f);
        HudScreen.SetScreenPosition(markerTransform!, p.X, p.Y, p.Z < 0f ? p.Z : 128f);
    }

    public void Selected(bool isSelected)
    {
        // Hiding happens just on the change from selected to not selected. The image is looked up
        // by name in the world and may be in use by another tank, so a repeated deselect must
        // leave it alone.
        if (isSelected) this.isSelected = true;
        else if (this.isSelected)
        {
            this.isSelected = false;
            HudScreen.SetEnabled(markerImage, false);
        }
    }

    public void MainBody_Destroyed_Linkage()
    {
        if (isSelected) HudScreen.SetEnabled(markerImage, false);
        // Removal takes effect at the end of the frame; until then this part draws nothing more.
        isSelected = false;
        Destroy(this);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
