/*
 * Turns wheels that have no physics by passing track motion through a shared holder. Tracks first
 * hand the holder a radius ratio through the Prepare methods; each frame the holder then adds the
 * track's turn, scaled by that ratio, to one angle per side. Every wheel copies its side's angle
 * from the holder, so wheels of one side under the same holder turn together. Both classes stand
 * still while the hull is not visible.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>
/// Holder of wheels without physics (sprockets, idlers, rollers): turns them with the track, from the static
/// track's travel or, without one, from each side's scrolling track.
/// </summary>
public class Static_Wheel_Parent_CS : Behaviour
{
    public float Wheel_Radius = 0.3f;
    [NonSerialized] public float Left_Angle_Y;
    [NonSerialized] public float Right_Angle_Y;
    [NonSerialized] public bool Is_Visible;
    [NonSerialized] public float leftStaticTrackRate;
    [NonSerialized] public float rightStaticTrackRate;
    [NonSerialized] public float scrollTrackRateL;
    [NonSerialized] public float scrollTrackRateR;
    [NonSerialized] public Static_Track_Parent_CS? staticTrackScript;
    [NonSerialized] public Track_Scroll_CS? leftScrollTrackScript;
    [NonSerialized] public Track_Scroll_CS? rightScrollTrackScript;
    [NonSerialized] public MainBody_Setting_CS? bodyScript;

    protected override void Awake() => bodyScript = GetComponentInParent<MainBody_Setting_CS>();

    protected override void Start() => bodyScript ??= GetComponentInParent<MainBody_Setting_CS>();

    public void Prepare_With_Static_Track(Static_Track_Parent_CS track)
    {
        staticTrackScript = track;
        // The track is stored before this check, so a holder with no usable radius still follows
        // the static branch, with rates left at their initial 0.
        if (Wheel_Radius <= 0f) return;
        // A smaller wheel must turn further for the same track travel: a reference radius of 0.45
        // over a wheel radius of 0.3 gives 1.5, so 10 degrees there become 15 here.
        leftStaticTrackRate = track.Reference_Radius_L / Wheel_Radius;
        rightStaticTrackRate = track.Reference_Radius_R / Wheel_Radius;
    }

    public void Prepare_With_Scroll_Track(Track_Scroll_CS track)
    {
        if (track.Reference_Wheel == null || Wheel_Radius <= 0f) return;
        float rate = Static_Track_Parent_CS.Mesh_Radius(track.Reference_Wheel) / Wheel_Radius;
        if (track.Is_Left)
        {
            scrollTrackRateL = rate;
            leftScrollTrackScript = track;
        }
        else
        {
            scrollTrackRateR = rate;
            rightScrollTrackScript = track;
        }
    }

    protected override void Update()
    {
        // The wheels read this flag too, so a missing hull script stops them as well.
        Is_Visible = bodyScript != null && bodyScript.Visible_Flag;
        if (!Is_Visible) return;
        var st = staticTrackScript;
        // Track_LOD_Control_CS deactivates the static track at a distance; this check then hands
        // the wheels to the scrolling tracks. Only one source may add to the angles in a frame.
        if (st != null && !st.IsDestroyed && st.IsActiveAndEnabled) Work_With_Static_Track();
        else
        {
            Work_With_Scroll_Track_Left();
            Work_With_Scroll_Track_Right();
        }
    }

    void Work_With_Static_Track()
    {
        Left_Angle_Y -= staticTrackScript!.Delta_Ang_L * leftStaticTrackRate;
        Right_Angle_Y -= staticTrackScript.Delta_Ang_R * rightStaticTrackRate;
    }

    void Work_With_Scroll_Track_Left()
    {
        if (leftScrollTrackScript != null && !leftScrollTrackScript.IsDestroyed) Left_Angle_Y -= leftScrollTrackScript.Delta_Ang * scrollTrackRateL;
    }

    void Work_With_Scroll_Track_Right()
    {
        if (rightScrollTrackScript != null && !rightScrollTrackScript.IsDestroyed) Right_Angle_Y -= rightScrollTrackScript.Delta_Ang * scrollTrackRateR;
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

/// <summary>A wheel without physics; turns to its side's angle each frame.</summary>
public class Static_Wheel_CS : Track_Side_Part_CS
{
    public Static_Wheel_Parent_CS? Parent_Script;
    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public Vector3 currentAng;

    /// <summary>
    /// _renderer is left unset here, so a destroyed track stops the wheel without hiding it.
    /// </summary>
    protected override void Start()
    {
        thisTransform = Transform;
        currentAng = thisTransform.LocalEulerAngles;
        Parent_Script ??= GetComponentInParent<Static_Wheel_Parent_CS>();
    }

    protected override void Update()
    {
        var p = Parent_Script;
        if (p == null || !p.Is_Visible) return;
        Rotate(p);
    }

    void Rotate(Static_Wheel_Parent_CS p)
    {
        // Only Y is replaced; X and Z keep the tilt read in Start.
        currentAng.Y = Is_Left ? p.Left_Angle_Y : p.Right_Angle_Y;
        thisTransform!.LocalEulerAngles = currentAng;
    }
}
