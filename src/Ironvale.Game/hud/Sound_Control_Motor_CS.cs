/*
 * Runs a looping motor hum whose volume follows the turn rate of the turret or gun script on the
 * same object. Start begins the clip at zero volume and picks the script, removing the component
 * if there is neither. While selected, Update eases the volume toward the motor's rate. Loss of
 * the hull or the turret ends the sound through the same helper.
 */
using Ironvale.Engine;
using Ironvale.Engine.Audio;

namespace Quorvane.VRD;

/// <summary>The hum of the turret traverse or gun elevation motor, as loud as the motor turns.</summary>
public class Sound_Control_Motor_CS : Behaviour
{
    public float Max_Motor_Volume = 1f;

    internal Turret_Horizontal_CS? turretScript;
    internal Cannon_Vertical_CS? cannonScript;
    /// <summary>0 turret motor, 1 gun motor.</summary>
    internal int type;
    internal float targetVolume;
    internal AudioSource? thisAudioSource;
    internal bool isSelected;

    public const string No_Reference_Warning = "The reference script for the 'Motor Sound' cannot be found.";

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
        turretScript = GetComponent<Turret_Horizontal_CS>();
        // The turret script is tried first, so an object carrying both scripts hums for the turret
        // and cannonScript stays null.
        if (turretScript != null) { type = 0; return; }
        cannonScript = GetComponent<Cannon_Vertical_CS>();
        if (cannonScript != null) { type = 1; return; }
        World.Log.Warning(No_Reference_Warning);
        thisAudioSource?.Stop();
        Destroy(this);
    }

    protected override void Update()
    {
        if (isSelected) Set_Volume();
    }

    void Set_Volume()
    {
        if (thisAudioSource == null) return;
        // A motor script that has been destroyed counts as rate 0, so the hum fades out instead of
        // cutting off.
        float rate = type == 0
            ? (Alive(turretScript) ? turretScript!.Turn_Rate : 0f)
            : (Alive(cannonScript) ? cannonScript!.Turn_Rate : 0f);
        // The sign of the rate is the turning direction and is dropped. A rate of -0.5 with a
        // maximum of 1 gives a target of 0.5; at a 0.02 s physics step the volume moves 0.016 per
        // call, so it gets there from silence in 32 calls.
        targetVolume = Mathf.Lerp(0f, Max_Motor_Volume, MathF.Abs(rate));
        // The hum fades by the physics step, not the frame time, as the motors do.
        thisAudioSource.Volume = Mathf.MoveTowards(thisAudioSource.Volume, targetVolume, 0.8f * Time.FixedDeltaTime);
    }

    public void MainBody_Destroyed_Linkage() => Stop_And_Remove();

    public void Turret_Destroyed_Linkage() => Stop_And_Remove();

    void Stop_And_Remove()
    {
        thisAudioSource?.Stop();
        Destroy(this);
    }

    public void Selected(bool isSelected) => this.isSelected = isSelected;
}
