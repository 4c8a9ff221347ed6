/*
 * Keeps one aimed point per tank and decides what that point follows. Start gathers the turrets,
 * cannons and camera script, then adds the input component that fits the control scheme. In Update
 * the selected tank's input component calls back into the ray methods, which choose a target and
 * an offset on it, and FixedUpdate then carries Target_Position along with that target or, without
 * one, with the hull. Code that writes Mode has to call Switch_Mode afterwards, since that call
 * starts or stops the tracking in the guns. Input type 10, which the AI takes, gets no input
 * component and works through the AI methods instead.
 */
using System.Collections;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>
/// The tank's aiming: owns the aimed point, the locked target and the aiming mode, and hands them to every turret
/// and cannon of the hull. Player inputs and the AI drive it through the operations below.
/// </summary>
public class Aiming_Control_CS : Behaviour
{
    public float OpenFire_Angle = 180f;
    public int inputType;
    public Turret_Horizontal_CS[] turretHorizontalScripts = [];
    public Cannon_Vertical_CS[] cannonVerticalScripts = [];
    /// <summary>
    /// The mouse and single-stick schemes and the AI set this true; the twin-stick and triggers
    /// schemes set it false and write the two turn rates instead.
    /// </summary>
    public bool Use_Auto_Turn;
    public bool Use_Auto_Lead;
    public float Aiming_Blur_Multiplier = 1f;
    public bool reticleAimingFlag;
    /// <summary>0 hold (back to centre), 1 free aiming, 2 locked on.</summary>
    public int Mode;
    public Transform? rootTransform;
    public Rigidbody? thisRigidbody;
    /// <summary>
    /// World-space point. While Target_Transform is set, FixedUpdate overwrites it, so a value
    /// written by hand lasts only without a target.
    /// </summary>
    public Vector3 Target_Position;
    public Transform? Target_Transform;
    /// <summary>
    /// Metres along the target's right, up and forward axes, not in its scaled local space.
    /// </summary>
    public Vector3 targetOffset;
    public Rigidbody? Target_Rigidbody;
    /// <summary>
    /// Manual correction that builds up from the stick or mouse in the gun sight; a new reticle
    /// lock and the normal view both reset it to zero.
    /// </summary>
    public Vector3 Adjust_Angle;
    public Camera_Rotation_CS? cameraRotationScript;
    public float Turret_Speed_Multiplier = 1f;
    public float Turret_Turn_Rate;
    public float Cannon_Turn_Rate;
    public Aiming_Control_Input_00_Base_CS? inputScript;
    public bool Is_Selected;

    public const float spherecastRadius = 3.0f;
    public const float Ray_Length = 2048f;
    public const float Lock_Miss_Distance = 1024f;
    public const float Free_Miss_Distance = 64f;

    /// <summary>
    /// Two lists are needed because View_Blocked fills _lineHits while Reticle_Aiming is still
    /// looping over _hits; sharing one would change the list during its own foreach.
    /// </summary>
    readonly List<RaycastHit> _hits = new();
    readonly List<RaycastHit> _lineHits = new();

    protected override void Start() => Initialize();

    void Initialize()
    {
        rootTransform = Transform.Root;
        thisRigidbody = GetComponent<Rigidbody>();
        Turret_Speed_Multiplier = 1f;
        // Type 10 has to be set before this runs: it keeps the player's settings from replacing
        // the input type and lead choice made in Get_AI_CS.
        if (inputType != 10)
        {
            inputType = General_Settings_CS.Input_Type;
            Use_Auto_Lead = General_Settings_CS.Use_Auto_Lead;
        }
        turretHorizontalScripts = GetComponentsInChildren<Turret_Horizontal_CS>();
        cannonVerticalScripts = GetComponentsInChildren<Cannon_Vertical_CS>();
        // Searched from the hull's parent, so the camera rig may be a sibling of the hull. Without
        // a parent this stays null and Send_Target_Position ends at once.
        cameraRotationScript = Transform.Parent?.GetComponentInChildren<Camera_Rotation_CS>();
        Set_Input_Script(inputType);
        // Must come after the turret and cannon arrays are filled: the mouse scheme's Prepare
        // calls Switch_Mode, which loops over them to start tracking.
        inputScript?.Prepare(this);
    }

    protected virtual void Set_Input_Script(int type)
    {
        inputScript = type switch
        {
            0 or 1 => AddComponent<Aiming_Control_Input_01_Mouse_Keyboard_CS>(),
            2 => AddComponent<Aiming_Control_Input_02_For_Single_Stick_Drive_CS>(),
            3 => AddComponent<Aiming_Control_Input_03_For_Twin_Sticks_Drive_CS>(),
            4 => AddComponent<Aiming_Control_Input_04_For_Triggers_Drive_CS>(),
            _ => null,
        };
    }

    protected override void Update()
    {
        if (Is_Selected && Alive(inputScript)) inputScript!.Get_Input();
    }

    protected override void FixedUpdate()
    {
        if (Target_Transform != null)
        {
            Update_Target_Position();
        }
        else if (Alive(thisRigidbody))
        {
            // A free aimed point rides along with the tank, so it keeps its place relative to it.
            Target_Position += thisRigidbody!.Velocity * Time.DeltaTime;
        }
    }

    void Update_Target_Position()
    {
        var t = Target_Transform!;
        // The root's tag is tested on each physics step, so a tank that is tagged after being
        // locked is dropped at the next one. Mode is left alone, and from then on the last point
        // moves with the hull's velocity.
        if (t.IsDestroyed || t.Root.GameObject.Tag == "Finish")
        {
            // The target is gone or destroyed: keep laying on the last point.
            Clear_Target();
            return;
        }
        Target_Position = t.Position + t.Forward * targetOffset.Z + t.Right * targetOffset.X + t.Up * targetOffset.Y;
    }

    void Clear_Target()
    {
        Target_Transform = null;
        Target_Rigidbody = null;
    }

    /// <summary>
    /// Applies the Mode the caller has just written; it never picks one itself. Modes 0 and 1 drop
    /// the target, while 2 keeps it, so a lock must store its target before or after with Mode
    /// already 2. Other values do nothing.
    /// </summary>
    public void Switch_Mode()
    {
        switch (Mode)
        {
            case 0:
                Clear_Target();
                foreach (var t in turretHorizontalScripts) if (Alive(t)) t.Stop_Tracking();
                foreach (var c in cannonVerticalScripts) if (Alive(c)) c.Stop_Tracking();
                break;
            case 1:
                Clear_Target();
                foreach (var t in turretHorizontalScripts) if (Alive(t)) t.Start_Tracking();
                foreach (var c in cannonVerticalScripts) if (Alive(c)) c.Start_Tracking();
                break;
            case 2:
                foreach (var t in turretHorizontalScripts) if (Alive(t)) t.Start_Tracking();
                foreach (var c in cannonVerticalScripts) if (Alive(c)) c.Start_Tracking();
                break;
        }
    }

    /// <summary>
    /// Returns false when there is no main camera; the callers then leave target, point and mode as
    /// they were.
    /// </summary>
    bool Camera_Ray(Vector3 screenPos, out Ray ray)
    {
        var cam = World.MainCamera();
        if (cam == null)
        {
            ray = default;
            return false;
        }
        ray = cam.ScreenPointToRay(new Vector2(screenPos.X, screenPos.Y));
        return true;
    }

    bool Is_Own(Transform t) => rootTransform != null && t.Root == rootTransform;

    void Store_Hit_Target(in RaycastHit hit)
    {
        var t = hit.Collider.Transform;
        Target_Transform = t;
        // The inverse transform divides by the scale, and the multiplication below undoes it. With
        // a scale of 2, a hit 1 m to the right gives 0.5 here and 1 again after it, which
        // Update_Target_Position can add along the unit axes.
        var local = t.InverseTransformPoint(hit.Point);
        var scale = t.LocalScale;
        // The offset is applied along the target's unit axes, so it is kept in metres.
        if (scale != Vector3.One) local *= scale;
        targetOffset = local;
        Target_Rigidbody = hit.Rigidbody;
    }

    /// <summary>Lock-on by a ray through a screen point (pixels, bottom-left origin).</summary>
    public void Cast_Ray_Lock(Vector3 screenPos)
    {
        if (!Camera_Ray(screenPos, out var ray)) return;
        // Four outcomes: a miss locks a point 1024 m out, the own tank returns to hold, a
        // rigidbody becomes the target, and anything else locks the hit point itself. Mode 2 can
        // therefore be active with no Target_Transform.
        if (!World.Physics().Raycast(ray, out var hit, Ray_Length, Layer_Settings_CS.Aiming_Layer_Mask, QueryTriggerInteraction.Ignore))
        {
            Clear_Target();
            Target_Position = ray.GetPoint(Lock_Miss_Distance);
            Mode = 2;
        }
        else if (Is_Own(hit.Collider.Transform))
        {
            Clear_Target();
            Mode = 0;
        }
        else if (hit.Rigidbody != null)
        {
            // Target_Position is not written here; the next FixedUpdate derives it from the stored
            // offset.
            Store_Hit_Target(hit);
            Mode = 2;
        }
        else
        {
            Clear_Target();
            Target_Position = hit.Point;
            Mode = 2;
        }
        Switch_Mode();
    }

    /// <summary>Free aiming: a live tank under the cross hair becomes the target, anything else makes a point 64 m out.</summary>
    public void Cast_Ray_Free(Vector3 screenPos)
    {
        if (!Camera_Ray(screenPos, out var ray)) return;
        // Neither Mode nor Switch_Mode is touched, so this can run each frame during free aiming.
        // A hit without a rigidbody is ignored: ground 20 m away still puts the point 64 m along
        // the ray.
        if (World.Physics().Raycast(ray, out var hit, Ray_Length, Layer_Settings_CS.Aiming_Layer_Mask, QueryTriggerInteraction.Ignore)
            && !Is_Own(hit.Collider.Transform)
            && hit.Rigidbody != null
            && hit.Collider.Transform.Root.GameObject.Tag != "Finish")
        {
            Store_Hit_Target(hit);
            Target_Position = hit.Point;
            return;
        }
        Clear_Target();
        Target_Position = ray.GetPoint(Free_Miss_Distance);
    }

    /// <summary>Gun-sight aiming: a fat ray locks on the first visible hull of the other side.</summary>
    public void Reticle_Aiming(Vector3 screenPos, int thisRelationship)
    {
        if (!Camera_Ray(screenPos, out var ray)) return;
        var physics = World.Physics();
        physics.SphereCastAll(ray.Origin, spherecastRadius, ray.Direction, Ray_Length, _hits, Layer_Settings_CS.Aiming_Layer_Mask, QueryTriggerInteraction.Ignore);
        // The first hit that passes all the tests wins. If none does, the earlier target and point
        // stay as they are. A hull without an ID_Settings_CS counts as a valid target.
        foreach (var hit in _hits)
        {
            var hitRoot = hit.Collider.Transform.Root;
            if (rootTransform != null && hitRoot == rootTransform) continue;
            if (hit.Rigidbody == null) continue;
            if (hit.Rigidbody.GameObject.Layer != Layer_Settings_CS.Body_Layer) continue;
            if (hitRoot.GameObject.Tag == "Finish") continue;
            var id = hit.Collider.GetComponentInParent<ID_Settings_CS>();
            if (id != null && id.Relationship == thisRelationship) continue;
            if (View_Blocked(ray.Origin, hit.Point, hitRoot)) continue;
            Target_Transform = hit.Transform;
            Target_Rigidbody = hit.Rigidbody;
            // The wide sphere can touch the hull at its edge, so the lasting aim point is 0.5 m
            // above the target's origin; the hit point serves only until the next physics step.
            targetOffset = new Vector3(0f, 0.5f, 0f);
            Target_Position = hit.Point;
            Adjust_Angle = Vector3.Zero;
            return;
        }
    }

    // The line to a hit point ends on the target's own surface; only something else in between blocks the view.
    bool View_Blocked(Vector3 from, Vector3 to, Transform targetRoot)
    {
        var d = to - from;
        float len = d.Length();
        // Guards the division by len below; a hit practically at the camera cannot be blocked.
        if (len < 1e-4f) return false;
        World.Physics().RaycastAll(from, d / len, len, _lineHits, Layer_Settings_CS.Aiming_Layer_Mask, QueryTriggerInteraction.Ignore);
        foreach (var h in _lineHits)
        {
            var r = h.Collider.Transform.Root;
            if (r == targetRoot || (rootTransform != null && r == rootTransform)) continue;
            return true;
        }
        return false;
    }

    /// <summary>Cycles the locked target: 0 to the left, 1 to the right, 2 the tank nearest the view centre.</summary>
    public void Auto_Lock(int direction, int thisRelationship)
    {
        var hq = AI_Headquaters_CS.Instance;
        if (!Alive(hq)) return;
        var cam = World.MainCamera();
        var candidates = thisRelationship == 0 ? hq!.Hostile_Tanks_List : hq!.Friendly_Tanks_List;
        // The comparison starts from the angle of the aimed point. For direction 2, or with no
        // target or camera, it starts from 0, straight ahead of the view.
        float current = direction != 2 && Target_Transform != null && cam != null ? Camera_Angle(cam, Target_Position) : 0f;
        Transform? nearest = null, farthest = null;
        float nearestD = 180f, farthestD = 0f;
        foreach (var helper in candidates)
        {
            if (!Alive(helper) || helper.Body_Transform == null || helper.Body_Transform.IsDestroyed) continue;
            var body = helper.Body_Transform;
            if (body.Root.GameObject.Tag == "Finish" || body == Target_Transform) continue;
            float a = cam != null ? Camera_Angle(cam, body.Position) : 0f;
            float d = MathF.Abs(Mathf.DeltaAngle(current, a));
            // Tanks on the requested side compete for nearest, those on the other side for
            // farthest. Going right from 10 degrees with tanks at 30, 50 and -40, the one at 30
            // wins. With only 0 and -40 left, -40 wins, so the cycle wraps round to the far end.
            // For direction 2 this is always false and the smallest angle wins.
            bool farSide = (direction == 0 && a > current) || (direction == 1 && a < current);
            if (farSide)
            {
                if (d > farthestD) { farthestD = d; farthest = body; }
            }
            else if (d < nearestD)
            {
                nearestD = d;
                nearest = body;
            }
        }
        var choice = nearest ?? (farthest != null && farthestD != 0f ? farthest : null);
        if (choice != null)
        {
            Target_Transform = choice;
            Target_Rigidbody = choice.GetComponent<Rigidbody>();
            targetOffset = new Vector3(0f, 0.5f, 0f);
            Mode = 2;
            Switch_Mode();
        }
        // Also runs when no other tank was found, so the camera turns back to the target already
        // held.
        if (Target_Transform != null) StartCoroutine(Send_Target_Position());
    }

    static float Camera_Angle(Camera cam, Vector3 world) => HorizontalAngle.Signed(cam.Transform.InverseTransformPoint(world));

    /// <summary>Turns the orbit camera to the new target one physics step later.</summary>
    public IEnumerator Send_Target_Position()
    {
        if (!Alive(cameraRotationScript)) yield break;
        yield return WaitForFixedUpdate.Instance;
        // Checked again because the target or the camera script may have gone during the wait.
        if (Alive(cameraRotationScript) && Target_Transform != null && !Target_Transform.IsDestroyed)
            cameraRotationScript!.Look_At_Target(Target_Transform.Position);
    }

    /// <summary>
    /// Leaves targetOffset as it was; AI_Random_Offset is what varies it. The transform must not be
    /// null, and its rigidbody is looked up on that same object only.
    /// </summary>
    public void AI_Lock_On(Transform tempTransform)
    {
        Target_Transform = tempTransform;
        Target_Rigidbody = tempTransform.GetComponent<Rigidbody>();
        Mode = 2;
        Switch_Mode();
    }

    public void AI_Lock_Off()
    {
        Clear_Target();
        Mode = 0;
        Switch_Mode();
    }

    /// <summary>A new random aim point on the target and a new lead error, so the AI does not hit the same spot every time.</summary>
    public void AI_Random_Offset()
    {
        // Ranges are metres around the target's origin: half a metre to either side, up to one
        // metre above, and one metre ahead or behind. The blur multiplier varies around the 1 set
        // in Get_AI_CS.
        var r = World.Random;
        float x = r.Range(-0.5f, 0.5f);
        float y = r.Range(0f, 1f);
        float z = r.Range(-1f, 1f);
        targetOffset = new Vector3(x, y, z);
        Aiming_Blur_Multiplier = r.Range(0.5f, 1.5f);
    }

    public void Get_AI_CS(AI_CS aiScript)
    {
        inputType = 10;
        Use_Auto_Turn = true;
        Use_Auto_Lead = true;
        Aiming_Blur_Multiplier = 1f;
        OpenFire_Angle = aiScript.Fire_Angle;
    }

    public void Selected(bool isSelected)
    {
        Is_Selected = isSelected;
        if (isSelected) UI_HP_Bars_Target_CS.Instance?.Get_Aiming_Script(this);
    }

    public void MainBody_Destroyed_Linkage()
    {
        // The input script is a separate component, so destroying this one alone would leave it
        // behind.
        if (inputScript != null) Destroy(inputScript);
        Destroy(this);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
