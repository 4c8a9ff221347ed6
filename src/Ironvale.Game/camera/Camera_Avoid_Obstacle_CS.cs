using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>Pulls the orbit camera in front of whatever stands between it and the pivot, and lets it back out when clear.</summary>
public class Camera_Avoid_Obstacle_CS : Behaviour
{
    public Camera? Main_Camera;

    internal Transform? thisTransform;
    internal Transform? parentTransform;
    internal Transform? rootTransform;
    internal Vector3 currentLocalPos;
    internal float currentDistance;
    internal float targetDistance;
    internal bool isAvoidingObstacle;
    internal float hittingTime;
    internal float storedDistance;
    internal bool enableThisFunction = true;

    readonly List<RaycastHit> hits = new();

    protected override void Start() => Initialize();

    void Initialize()
    {
        Main_Camera ??= GetComponent<Camera>();
        thisTransform = Transform;
        rootTransform = Transform.Root;
        parentTransform = Transform.Parent;
        currentLocalPos = thisTransform.LocalPosition;
        currentDistance = targetDistance = currentLocalPos.X;
    }

    protected override void FixedUpdate()
    {
        if (Main_Camera == null || !Main_Camera.Enabled || !enableThisFunction || thisTransform == null) return;
        Avoid_Obstacle();
    }

    void Avoid_Obstacle()
    {
        // The pivot moves to the tank's top object when the rig starts, so read the parent now.
        parentTransform = thisTransform!.Parent;
        if (parentTransform == null) return;
        var from = parentTransform.Position;
        var toCamera = thisTransform.Position - from;
        float length = thisTransform.LocalPosition.X + 1f;
        RaycastHit? found = null;
        if (toCamera.LengthSquared() > 1e-8f && length > 0f)
        {
            int n = World.Physics().RaycastAll(from, Vector3.Normalize(toCamera), length, hits, Layer_Settings_CS.Layer_Mask);
            for (int i = 0; i < n; i++)
            {
                var h = hits[i];
                if (h.Transform != null && h.Transform.Root == rootTransform) continue;
                found = h;
                break;
            }
        }

        float min = General_Settings_CS.Camera_Avoid_Min_Dist, max = General_Settings_CS.Camera_Avoid_Max_Dist;
        if (found is not { } hit)
        {
            if (isAvoidingObstacle)
            {
                isAvoidingObstacle = false;
                targetDistance = storedDistance;
            }
        }
        else if (isAvoidingObstacle)
        {
            if (hit.Distance < storedDistance) targetDistance = Mathf.Clamp(Clear_Distance(hit.Distance), min, max);
        }
        else
        {
            hittingTime += Time.FixedDeltaTime;
            if (hittingTime > General_Settings_CS.Camera_Avoid_Lag)
            {
                isAvoidingObstacle = true;
                hittingTime = 0f;
                storedDistance = currentDistance;
                targetDistance = Mathf.Clamp(Clear_Distance(hit.Distance), min, max);
            }
        }

        if (currentDistance != targetDistance)
        {
            currentDistance = Mathf.MoveTowards(currentDistance, targetDistance, General_Settings_CS.Camera_Avoid_Move_Speed * Time.FixedDeltaTime);
            currentLocalPos = thisTransform.LocalPosition;
            currentLocalPos.X = currentDistance;
            thisTransform.LocalPosition = currentLocalPos;
        }
    }

    /// <summary>
    /// Just in front of the surface: a camera placed exactly on it shows the inside of the wall at the
    /// edges of its near plane.
    /// </summary>
    float Clear_Distance(float hitDistance) => hitDistance - (Main_Camera?.NearClipPlane ?? 0.3f);

    public void Change_Camera_Settings(CameraPoint point)
    {
        enableThisFunction = point.Rotation_Type == 1 && point.Enable_Avoid_Obstacle;
        // The points manager has just put the camera at its place for this point; carry on from there.
        if (thisTransform == null) return;
        currentLocalPos = thisTransform.LocalPosition;
        currentDistance = currentLocalPos.X;
        if (!isAvoidingObstacle) targetDistance = currentDistance;
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
