/*
 * Drives a looping engine clip from how fast two rigidbodies move. Start begins the clip at zero
 * volume and resolves both bodies, removing the component when either is missing. Update then
 * averages their speeds, divides by the drive script's top speed, eases currentRate toward that
 * share and maps it onto the pitch and volume ranges. Pause and MainBody_Destroyed_Linkage stop
 * the clip from outside.
 */
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>The engine note: pitch and volume follow the speed of two reference wheels against the tank's top speed.</summary>
public class Sound_Control_Engine_CS : Behaviour
{
    public float Min_Engine_Pitch = 1f;
    public float Max_Engine_Pitch = 2f;
    public float Min_Engine_Volume = 0.5f;
    public float Max_Engine_Volume = 1f;
    public Rigidbody? Left_Reference_Rigidbody;
    public Rigidbody? Right_Reference_Rigidbody;
    public string? Reference_Name_L;
    public string? Reference_Name_R;
    public string? Reference_Parent_Name_L;
    public string? Reference_Parent_Name_R;
    public float Left_Velocity;
    public float Right_Velocity;

    internal AudioSource? thisAudioSource;
    internal float currentRate, targetRate;
    internal float accelerationRate = 8f, decelerationRate = 4f;
    internal Drive_Control_CS? driveScript;

    public const string No_Reference_Warning = "'Reference Rigidbody' for the engine sound cannot be found.";

    protected override void Start() => Initial_Settings();

    void Initial_Settings()
    {
        thisAudioSource = GetComponent<AudioSource>();
        if (thisAudioSource != null)
        {
            thisAudioSource.PlayOnAwake = false;
            thisAudioSource.Loop = true;
            thisAudioSource.Volume = 0f;
            thisAudioSource.Play();
        }
        // A body that is already assigned wins; the name search only fills a gap.
        Left_Reference_Rigidbody ??= Find_Reference(Reference_Parent_Name_L, Reference_Name_L);
        Right_Reference_Rigidbody ??= Find_Reference(Reference_Parent_Name_R, Reference_Name_R);
        if (Left_Reference_Rigidbody == null || Right_Reference_Rigidbody == null)
        {
            World.Log.Warning(No_Reference_Warning);
            thisAudioSource?.Stop();
            Destroy(this);
            return;
        }
        driveScript = GetComponentInParent<Drive_Control_CS>();
    }

    Rigidbody? Find_Reference(string? parentName, string? name)
    {
        if (string.IsNullOrEmpty(parentName) || string.IsNullOrEmpty(name)) return null;
        // The search starts at this object's parent, so the names "A" and "B" look for the path
        // "A/B" beneath it. A missing step gives null, which Initial_Settings treats as a lost
        // reference.
        return Transform.Parent?.Find(parentName + "/" + name)?.GameObject.GetComponent<Rigidbody>();
    }

    protected override void Update() => Engine_Sound();

    void Engine_Sound()
    {
        if (thisAudioSource == null) return;
        Left_Velocity = Speed_Of(Left_Reference_Rigidbody);
        Right_Velocity = Speed_Of(Right_Reference_Rigidbody);
        float maxSpeed = Alive(driveScript) ? driveScript!.Max_Speed : 0f;
        // Speeds of 4 and 6 against a top speed of 10 give 0.5, hence pitch 1.5 and volume 0.75
        // with the default ranges. A lost drive script or a zero top speed gives 0, the idle
        // sound, and avoids the division.
        targetRate = maxSpeed > 0f ? (Left_Velocity + Right_Velocity) * 0.5f / maxSpeed : 0f;
        float dt = Time.DeltaTime;
        // The rate climbs by at most 8 per second and falls by 4, so a full rise takes 0.125 s and
        // a full drop 0.25 s.
        currentRate = Mathf.MoveTowards(currentRate, targetRate, (targetRate > currentRate ? accelerationRate : decelerationRate) * dt);
        thisAudioSource.Pitch = Mathf.Lerp(Min_Engine_Pitch, Max_Engine_Pitch, currentRate);
        thisAudioSource.Volume = Mathf.Lerp(Min_Engine_Volume, Max_Engine_Volume, currentRate);
    }

    /// <summary>
    /// Length has no sign, so reversing, or wheels moving in opposite directions, raises the note
    /// just as driving forward does.
    /// </summary>
    static float Speed_Of(Rigidbody? body) => Alive(body) ? body!.Velocity.Length() : 0f;

    public void MainBody_Destroyed_Linkage()
    {
        thisAudioSource?.Stop();
        Destroy(this);
    }

    public void Pause(bool isPaused)
    {
        Enabled = !isPaused;
        if (thisAudioSource == null) return;
        if (isPaused) thisAudioSource.Stop();
        else thisAudioSource.Play();
    }
}
