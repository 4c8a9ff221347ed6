using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>
/// On the hull: the mark where a shell fired now would land. The shell's path is stepped at the physics step
/// (relative to the locked target when it moves) and cast segment by segment; landing on a live tank shows the
/// "right" sprite, anything else the "wrong" one.
/// </summary>
public class UI_Lead_Marker_Control_CS : Behaviour
{
    public string Lead_Marker_Name = "Lead_Marker";
    public Sprite? Right_Sprite;
    public Sprite? Wrong_Sprite;
    /// <summary>Seconds of flight simulated at most.</summary>
    public float Calculation_Time = 2f;
    public Bullet_Generator_CS? Bullet_Generator_Script;

    [NonSerialized] public Aiming_Control_CS? aimingScript;
    [NonSerialized] public Image? markerImage;
    [NonSerialized] public Transform? markerTransform;
    [NonSerialized] public Transform? bulletGeneratorTransform;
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
        Bullet_Generator_Script ??= GetComponentInChildren<Bullet_Generator_CS>();
        if (Bullet_Generator_Script == null)
        {
            World.Log.Warning("'Bullet_Generator_CS' cannot be found. The cannon cannot get the bullet velocity.");
            Destroy(this);
            return;
        }
        bulletGeneratorTransform = Bullet_Generator_Script.Transform;
        if (string.IsNullOrEmpty(Lead_Marker_Name)) return;
        markerImage = HudScreen.FindImage(World, Lead_Marker_Name, out _);
        if (markerImage == null)
        {
            World.Log.Warning(Lead_Marker_Name + " cannot be found in the scene.");
            Destroy(this);
            return;
        }
        markerTransform = markerImage.Transform;
    }

    protected override void LateUpdate()
    {
        if (isSelected && markerImage != null && Alive(aimingScript)) Marker_Control();
    }

    void Marker_Control()
    {
        var aim = aimingScript!;
        if (aim.Mode == 0 || aim.Target_Transform == null || !Alive(Bullet_Generator_Script))
        {
            HudScreen.SetEnabled(markerImage, false);
            return;
        }
        var start = bulletGeneratorTransform!.Position;
        var velocity = bulletGeneratorTransform.Forward * Bullet_Generator_Script!.Current_Bullet_Velocity;
        if (Alive(aim.Target_Rigidbody)) velocity -= aim.Target_Rigidbody!.Velocity;
        var target = aim.Target_Position;
        float reach = Horizontal(target - start);
        var physics = World.Physics();
        var end = Trace(physics, start, velocity, physics.Gravity.Y, Time.FixedDeltaTime, reach, Calculation_Time, out bool right);

        var cam = HudScreen.MainCamera(World);
        if (cam == null)
        {
            HudScreen.SetEnabled(markerImage, false);
            return;
        }
        var p = cam.WorldToScreenPoint(end);
        if (p.Z < 0f)
        {
            HudScreen.SetEnabled(markerImage, false);
            return;
        }
        HudScreen.SetEnabled(markerImage, true);
        var sprite = right ? Right_Sprite : Wrong_Sprite;
        if (sprite != null && markerImage!.Sprite != sprite) markerImage.Sprite = sprite;
        HudScreen.SetScreenPosition(markerTransform!, p.X, p.Y, 128f);
    }

    static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>
    /// The end of a shell's path: the first hit of the sampled path, else the first sample past <paramref name="reach"/>
    /// (horizontal metres), else the last sample before <paramref name="maxTime"/>. <paramref name="right"/> is true
    /// for a hit on a body whose tank is not destroyed.
    /// </summary>
    public static Vector3 Trace(PhysicsWorld physics, Vector3 start, Vector3 velocity, float gravityY, float step,
        float reach, float maxTime, out bool right)
    {
        right = false;
        if (step <= 0f) step = 0.02f;
        var previous = start;
        for (int i = 1; ; i++)
        {
            float t = i * step;
            var position = start + velocity * t + new Vector3(0f, 0.5f * gravityY * t * t, 0f);
            if (physics.Linecast(previous, position, out var hit, Layer_Settings_CS.Aiming_Layer_Mask))
            {
                right = hit.Rigidbody != null && hit.Collider.Transform.Root.GameObject.Tag != "Finish";
                return hit.Point;
            }
            if (Horizontal(position - start) > reach) return position;
            if ((i + 1) * step >= maxTime) return position;
            previous = position;
        }
    }

    public void Selected(bool isSelected)
    {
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
