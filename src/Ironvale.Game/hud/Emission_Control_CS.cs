/*
 * Drives a particle system's emission rate from how fast a reference Rigidbody moves. Start finds
 * the particle system and the body, removes the whole object if there is no body, and scales the
 * start alpha once by the main light. Each Update then turns the squared speed into a rate and
 * writes it to the module that Emission_Type selects.
 */
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>Dust and the like: emission follows the speed of a reference wheel; its start alpha follows the scene's main light.</summary>
public class Emission_Control_CS : Behaviour
{
    public Rigidbody? Reference_Rigidbody;
    public string? Reference_Name;
    public string? Reference_Parent_Name;
    /// <summary>Speed (m/s) at which the curve is read at 1.</summary>
    public float Max_Velocity = 7f;
    /// <summary>0 rate over time, 1 rate over distance.</summary>
    public int Emission_Type = 1;
    /// <summary>Emission factor against the squared speed ratio.</summary>
    public KeyframeCurve? Curve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
    public float Max_Rate = 2f;
    public bool Adjsut_Alpha = true;
    public float Standard_Light_Intensity = 1.4f;

    internal ParticleSystem? thisParticleSystem;
    internal EmissionModule? emission;
    internal MinMaxCurve rate;
    /// <summary>
    /// Computed once in Initialize, so a later change to Max_Velocity has no effect.
    /// </summary>
    internal float sqrMaxVelocity;

    protected override void Start() => Initialize();

    void Initialize()
    {
        thisParticleSystem = GetComponent<ParticleSystem>();
        emission = thisParticleSystem?.Emission;
        // The distance curve is the starting value even when Emission_Type is 0; Update changes
        // only its ConstantMax.
        if (emission != null) rate = emission.RateOverDistance;
        sqrMaxVelocity = Max_Velocity * Max_Velocity;
        if (Reference_Rigidbody == null && !string.IsNullOrEmpty(Reference_Name) && !string.IsNullOrEmpty(Reference_Parent_Name))
        {
            var body = GetComponentInParent<Rigidbody>();
            // Looks for "parent/name" below the nearest Rigidbody found from this object upwards;
            // any missing link gives null and leads to the warning below.
            Reference_Rigidbody = body?.Transform.Find(Reference_Parent_Name + "/" + Reference_Name)?.GameObject.GetComponent<Rigidbody>();
        }
        if (Reference_Rigidbody == null)
        {
            World.Log.Warning("'Reference_Rigidbody' is not assigned in " + GameObject.Name + " in " + Transform.Root.GameObject.Name);
            Destroy(GameObject);
            return;
        }
        if (Adjsut_Alpha) Adjust_Start_Color_Alpha();
    }

    void Adjust_Start_Color_Alpha()
    {
        var main = Main_Light_Control_CS.Instance;
        if (!Alive(main) || main!.Main_Light == null || thisParticleSystem == null) return;
        var c = thisParticleSystem.StartColor;
        // With the standard intensity of 1.4, a light of 0.7 halves the authored alpha.
        thisParticleSystem.StartColor = new Color(c.R, c.G, c.B, Mathf.Lerp(0f, c.A, main.Main_Light.Intensity / Standard_Light_Intensity));
    }

    protected override void Update()
    {
        // Once the body is gone, the last written rate stays in force.
        if (!Alive(Reference_Rigidbody) || emission == null) return;
        float x = sqrMaxVelocity > 0f ? Reference_Rigidbody!.Velocity.LengthSquared() / sqrMaxVelocity : 0f;
        // At 3.5 m/s with the defaults, x is 12.25 / 49 = 0.25, the linear curve returns 0.25 and
        // the rate is 0.5. Without a curve, x is used directly.
        rate.ConstantMax = (Curve?.Evaluate(x) ?? x) * Max_Rate;
        switch (Emission_Type)
        {
            case 0: emission.RateOverTime = rate; break;
            case 1: emission.RateOverDistance = rate; break;
        }
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
