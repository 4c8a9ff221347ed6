using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>
/// A one-shot effect (muzzle flash, impact, ricochet, explosion): flashes its light, plays its sound late by
/// the distance to the camera, and removes itself when both particles and sound are done.
/// </summary>
public class Particle_Control_CS : Behaviour
{
    public ParticleSystem? This_ParticleSystem;
    public bool Use_Random_Pitch;
    public float Random_Pitch_Min = 0.5f;
    public float Random_Pitch_Max = 1f;

    internal Light? thisLight;
    internal AudioSource? audioSource;

    /// <summary>Metres per second.</summary>
    public const float Speed_Of_Sound = 340.29f;
    public const float Flash_Seconds = 0.08f;

    /// <summary>Seconds the sound was held back for distance (for the tests and the log).</summary>
    public float Sound_Delay { get; private set; }

    // Game seconds at which the flash goes out (a timer, not a routine: effects come and go with every shot).
    float flashEnd = float.NegativeInfinity;

    protected override void Start()
    {
        This_ParticleSystem ??= GetComponent<ParticleSystem>();
        thisLight = GetComponent<Light>();
        if (thisLight != null)
        {
            thisLight.Enabled = true;
            flashEnd = Time.Time + Flash_Seconds;
        }
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null) return;
        audioSource.PlayOnAwake = false;
        audioSource.Stop();
        var camera = World.MainCamera();
        if (camera == null) return;
        float d = System.Numerics.Vector3.Distance(Transform.Position, camera.Transform.Position);
        audioSource.Pitch = Use_Random_Pitch
            ? World.Random.Range(Random_Pitch_Min, Random_Pitch_Max)
            : Mathf.Lerp(1f, 0.1f, d / audioSource.MaxDistance);
        Sound_Delay = d / Speed_Of_Sound * Time.TimeScale;
        audioSource.PlayDelayed(Sound_Delay);
    }

    protected override void Update()
    {
        if (thisLight != null && thisLight.Enabled && Time.Time >= flashEnd && !thisLight.IsDestroyed) thisLight.Enabled = false;
        bool particlesDone = This_ParticleSystem == null || This_ParticleSystem.IsDestroyed || This_ParticleSystem.IsStopped;
        bool soundDone = audioSource == null || audioSource.IsDestroyed || !audioSource.IsPlaying;
        if (particlesDone && soundDone) Destroy(GameObject);
    }
}
