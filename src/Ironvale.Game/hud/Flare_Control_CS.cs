/*
 * Repeats a burst for as long as the component runs: Update starts Light_Control whenever
 * isPrepared is true, and the coroutine waits a random time, plays the particles, raises and
 * lowers the light, then sets the flag again. Without both a particle system and a light, Start
 * removes the component.
 */
using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>A flare that bursts at random intervals: its light rises in half a second and dies away with its particles.</summary>
public class Flare_Control_CS : Behaviour
{
    public float Min_Interval = 1f;
    public float Max_Interval = 10f;

    internal ParticleSystem? thisParticleSystem;
    internal float lifeTime;
    internal Light? thisLight;
    internal float targetIntensity;
    internal float currentIntensity;
    internal bool isPrepared = true;

    protected override void Start()
    {
        thisParticleSystem = GetComponent<ParticleSystem>();
        thisLight = GetComponent<Light>();
        if (thisParticleSystem == null || thisLight == null)
        {
            Destroy(this);
            return;
        }
        lifeTime = thisParticleSystem.StartLifetime.Constant;
        // The authored intensity becomes the peak, so it must be read before the light is
        // darkened.
        targetIntensity = thisLight.Intensity;
        thisLight.Intensity = 0f;
    }

    protected override void Update()
    {
        if (isPrepared && thisLight != null) StartCoroutine(Light_Control());
    }

    IEnumerator Light_Control()
    {
        // Cleared before the first wait, so later Updates cannot start an overlapping burst.
        isPrepared = false;
        yield return new WaitForSeconds(World.Random.Range(Min_Interval, Max_Interval));
        thisParticleSystem!.Play();
        currentIntensity = 0f;
        while (currentIntensity < targetIntensity)
        {
            // A step of twice the peak per second reaches the peak in 0.5 seconds, whatever its
            // value.
            currentIntensity = Mathf.MoveTowards(currentIntensity, targetIntensity, 2f * targetIntensity * Time.DeltaTime);
            thisLight!.Intensity = currentIntensity;
            yield return null;
        }
        // A lifetime of 4 seconds loses a quarter of the peak per second; the zero case avoids a
        // division by zero.
        float fall = lifeTime > 0f ? targetIntensity / lifeTime : float.PositiveInfinity;
        while (currentIntensity > 0f)
        {
            currentIntensity = Mathf.MoveTowards(currentIntensity, 0f, fall * Time.DeltaTime);
            thisLight!.Intensity = currentIntensity;
            yield return null;
        }
        isPrepared = true;
    }
}
