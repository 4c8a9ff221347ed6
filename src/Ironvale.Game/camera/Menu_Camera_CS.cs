/*
 * Moves an orthographic camera over the set-up scene by mouse. Update turns, zooms and moves it in
 * that order: turning needs the right button held, while zoom and movement run each frame so that
 * they can finish gliding to their targets. Both targets start at the camera's own size and
 * position, so it stays put until the player acts.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>The set-up menu's orthographic overview: right mouse turns and zooms, middle mouse picks the spot to look at.</summary>
public class Menu_Camera_CS : Behaviour
{
    internal Camera? thisCamera;
    internal Transform? thisTransform;
    internal float currentOrthographicSize, targetOrthographicSize;
    internal Vector3 currentPos, targetPos;

    /// <summary>Tells whether the pointer is over a widget (set by the menu's UI); null means never.</summary>
    public Func<bool>? Pointer_Over_Widget;

    protected override void Start()
    {
        thisCamera = GetComponent<Camera>();
        thisTransform = Transform;
        if (thisCamera != null) currentOrthographicSize = targetOrthographicSize = thisCamera.OrthographicSize;
        currentPos = targetPos = thisTransform.Position;
    }

    protected override void Update()
    {
        if (thisTransform == null) return;
        var input = World.Input;
        bool right = input.GetMouseButton(1);
        if (right) Rotaion();
        Zoom(right);
        Move();
        if (General_Settings_CS.Allow_Instant_Quit && input.GetKeyDown(General_Settings_CS.Quit_Key)) World.Quit();
    }

    void Rotaion()
    {
        var input = World.Input;
        var e = thisTransform!.EulerAngles;
        // The clamp needs the signed angle: 350° becomes -10° and is held at 1°, where the raw
        // value would jump to 90°.
        float x = Mathf.Clamp(AngleSmoothing.Signed(e.X) - 4f * input.GetAxis("Mouse Y"), 1f, 90f);
        float y = e.Y + 4f * input.GetAxis("Mouse X");
        thisTransform.EulerAngles = new Vector3(x, y, e.Z);
    }

    void Zoom(bool held)
    {
        if (thisCamera == null) return;
        // Scrolling by 0.1 with the button held takes a target size of 100 to 80.
        if (held)
            targetOrthographicSize = Mathf.Clamp(targetOrthographicSize * (1f - 2f * World.Input.GetAxis("Mouse ScrollWheel")), 10f, 1280f);
        // Runs without the button too, at up to 640 units a second, so a glide carries on after
        // release.
        currentOrthographicSize = Mathf.MoveTowards(currentOrthographicSize, targetOrthographicSize, 640f * Time.DeltaTime);
        thisCamera.OrthographicSize = currentOrthographicSize;
    }

    void Move()
    {
        var input = World.Input;
        // A click on a widget belongs to the menu and must not also move the camera.
        if (thisCamera != null && input.GetKeyDown(KeyCode.Mouse2) && !(Pointer_Over_Widget?.Invoke() ?? false))
        {
            var ray = thisCamera.ScreenPointToRay(input.MousePosition);
            // A click that meets nothing keeps the old target.
            if (World.Physics().Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, Layer_Settings_CS.Layer_Mask))
                targetPos = hit.Point;
        }
        // Speed follows the size of the picture: at size 100 the camera moves up to 500 units a
        // second, so a pan looks equally fast at each zoom.
        float size = thisCamera?.OrthographicSize ?? currentOrthographicSize;
        currentPos = Mathf.MoveTowards(thisTransform!.Position, targetPos, size * 5f * Time.DeltaTime);
        thisTransform.Position = currentPos;
    }
}
