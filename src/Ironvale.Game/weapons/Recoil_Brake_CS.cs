using System.Collections;
using System.Numerics;
using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>The barrel's recoil: it runs back along its bore and out again along the motion curve after each shot.</summary>
public class Recoil_Brake_CS : Behaviour
{
    /// <summary>Seconds of the whole recoil motion.</summary>
    public float Total_Time = 1.0f;
    /// <summary>Full recoil travel, m.</summary>
    public float Recoil_Length = 0.4f;
    /// <summary>Travel (0 … 1) over time (0 … 1).</summary>
    public KeyframeCurve? Motion_Curve;
    /// <summary>0 recoils on every shot; 1 or 2 only on that barrel group's shots.</summary>
    public int Barrel_Type;
    public bool isReady = true;
    public Transform? thisTransform;
    public Vector3 initialLocalPosition;

    public const string Curve_Warning = "'Motion Curve' is not set correctly in 'Recoil_Brake_CS'.";

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisTransform = Transform;
        initialLocalPosition = Transform.LocalPosition;
        if (Recoil_Length != 0f && (Motion_Curve == null || Motion_Curve.Length <= 2))
        {
            World.Log.Warning(Curve_Warning);
            Motion_Curve = Create_Curve();
        }
    }

    /// <summary>A sharp run-back peaking at a fifth of the time, then a slow run-out.</summary>
    public static KeyframeCurve Create_Curve() => new(
        new Keyframe(0f, 0f, 11f, 11f),
        new Keyframe(0.2f, 1f, 0.01895372f, 0.01895372f),
        new Keyframe(1f, 0f, -0.02f, -0.02f));

    public void Fire_Linkage(int direction)
    {
        // A shot during the motion does not restart it.
        if (isReady && (Barrel_Type == 0 || Barrel_Type == direction)) Start_Recoil();
    }

    void Start_Recoil()
    {
        isReady = false;
        _recoilTime = 0f;
        Recoil_Step();
        // One routine for the barrel's life: a routine per shot would allocate on every shot.
        if (!isReady && _recoilRoutine is not { IsRunning: true }) _recoilRoutine = StartCoroutine(Recoil_Brake());
    }

    float _recoilTime;
    int _recoilStepFrame;
    Coroutine? _recoilRoutine;

    /// <summary>Moves the barrel along the curve once a frame while it recoils.</summary>
    IEnumerator Recoil_Brake()
    {
        while (true)
        {
            yield return null;
            // A recoil started in this frame has taken its first pose already.
            if (isReady || Time.FrameCount <= _recoilStepFrame) continue;
            _recoilTime += Time.DeltaTime;
            Recoil_Step();
        }
    }

    void Recoil_Step()
    {
        _recoilStepFrame = Time.FrameCount;
        if (_recoilTime >= Total_Time || Total_Time <= 0f)
        {
            Transform.LocalPosition = initialLocalPosition;
            isReady = true;
            return;
        }
        float travel = Motion_Curve?.Evaluate(_recoilTime / Total_Time) ?? 0f;
        var p = initialLocalPosition;
        p.Z -= travel * Recoil_Length;
        Transform.LocalPosition = p;
    }

    public void Turret_Destroyed_Linkage() => Destroy(this);
}
