/*
 * Plays a one-shot knock when the body's vertical speed jumps between physics steps. FixedUpdate
 * runs the check while the tank is selected, and Impact_Sound compares the current step with the
 * previous one. A large enough jump starts a coroutine that plays the clip and holds isPrepared
 * false for Interval seconds, which limits how often knocks follow each other.
 */
using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>Knocks of the selected tank's hull when it bumps: a sudden change of its vertical movement between two steps.</summary>
public class Sound_Control_Impact_CS : Behaviour
{
    public float Min_Variation = 0.01f;
    public float Max_Variation = 0.05f;
    public float Min_Pitch = 0.5f;
    public float Max_Pitch = 1f;
    public float Min_Volume = 0.5f;
    public float Max_Volume = 1f;
    public float Interval = 0.1f;

    internal float currentVelocity, previousVelocity;
    internal bool isPrepared = true;
    internal Rigidbody? bodyRigidbody;
    internal AudioSource? thisAudioSource;
    internal bool isSelected;

    protected override void Start() => Initial_Settings();

    void Initial_Settings()
    {
        thisAudioSource = GetComponent<AudioSource>();
        if (thisAudioSource != null)
        {
            thisAudioSource.PlayOnAwake = false;
            thisAudioSource.Loop = false;
        }
        bodyRigidbody = GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate()
    {
        if (isSelected) Impact_Sound();
    }

    void Impact_Sound()
    {
        if (!Alive(bodyRigidbody)) return;
        // Speed times step length is the height moved in one step, and the variation limits are in
        // that unit. With a 0.02 s step, a change of 1.5 m/s gives 0.03: above Min_Variation, and
        // 0.03 / 0.05 is a rate of 0.6, so pitch and volume both become 0.8.
        currentVelocity = bodyRigidbody!.Velocity.Y * Time.FixedDeltaTime;
        float variation = MathF.Abs(previousVelocity - currentVelocity);
        if (isPrepared && variation > Min_Variation) StartCoroutine(Produce_Impact_Sound(variation / Max_Variation));
        // Stored even while a knock is blocked, so the next comparison still spans a single step.
        previousVelocity = currentVelocity;
    }

    IEnumerator Produce_Impact_Sound(float rate)
    {
        isPrepared = false;
        if (thisAudioSource != null)
        {
            thisAudioSource.Pitch = Mathf.Lerp(Min_Pitch, Max_Pitch, rate);
            thisAudioSource.Volume = Mathf.Lerp(Min_Volume, Max_Volume, rate);
            thisAudioSource.PlayOneShot(thisAudioSource.Clip);
        }
        yield return new WaitForSeconds(Interval);
        isPrepared = true;
    }

    public void MainBody_Destroyed_Linkage()
    {
        thisAudioSource?.Stop();
        Destroy(this);
    }

    public void Selected(bool isSelected) => this.isSelected = isSelected;
}
