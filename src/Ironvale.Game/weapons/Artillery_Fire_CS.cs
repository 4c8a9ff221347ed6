using System.Collections;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;

namespace Quorvane.VRD;

/// <summary>A barrage generator in the scene: drops HE shells from above, scattered around a target, at random intervals.</summary>
public class Artillery_Fire_CS : Behaviour
{
    /// <summary>Random delay range between shells, s.</summary>
    public float Interval_Min = 0.1f;
    public float Interval_Max = 0.5f;
    /// <summary>Scatter radius around the target, m.</summary>
    public float Radius = 256f;
    /// <summary>Drop height above the target, m.</summary>
    public float Height = 64f;
    /// <summary>Shell mass, kg.</summary>
    public float Mass = 20f;
    public float Life_Time = 10f;
    public float Attack_Point = 100f;
    /// <summary>N.</summary>
    public float Explosion_Force = 100000f;
    /// <summary>m.</summary>
    public float Explosion_Radius = 32f;
    public GameObject? Explosion_Object;
    public bool isFiring;

    /// <summary>Begins a barrage of <paramref name="num"/> + 1 shells around <paramref name="targetTransform"/> (ignored while one is running).</summary>
    public void Fire(Transform targetTransform, int num)
    {
        if (isFiring || targetTransform == null || targetTransform.IsDestroyed) return;
        // Aim at the moving hull rather than a tank's top object, which stays where the tank was spawned.
        var body = targetTransform.GameObject.GetComponentInChildren<Rigidbody>();
        if (body != null) targetTransform = body.Transform;
        StartCoroutine(Create_Shells(targetTransform, num));
    }

    public IEnumerator Create_Shells(Transform targetTransform, int totalShellCount)
    {
        isFiring = true;
        int count = 0;
        float timer = 0f;
        var random = World.Random;
        float interval = random.Range(Interval_Min, Interval_Max);
        var remembered = targetTransform.Position;
        while (count <= totalShellCount)
        {
            timer += Time.DeltaTime;
            if (timer < interval)
            {
                yield return null;
                continue;
            }
            var centre = targetTransform != null && !targetTransform.IsDestroyed ? targetTransform.Position : remembered;
            float r1 = random.Range(0f, Radius), r2 = random.Range(0f, Radius);
            float a1 = random.Range(0f, MathF.PI * 2f), a2 = random.Range(0f, MathF.PI * 2f);
            var position = new Vector3(centre.X + r1 * MathF.Cos(a1), centre.Y + Height, centre.Z + r2 * MathF.Sin(a2));
            Create_Shell(position);
            count++;
            interval = random.Range(Interval_Min, Interval_Max);
            timer = 0f;
        }
        isFiring = false;
    }

    void Create_Shell(Vector3 position)
    {
        var shell = World.CreateObject("Artillery_Shell");
        shell.Transform.Position = position;
        shell.Transform.Rotation = Mathf.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        shell.Tag = "Finish";
        shell.Layer = Layer_Settings_CS.Bullet_Layer;
        var body = shell.AddComponent<Rigidbody>();
        body.Mass = Mass;
        shell.AddComponent<SphereCollider>();
        var control = shell.AddComponent<Bullet_Control_CS>();
        control.Type = 1;
        control.Life_Time = Life_Time;
        control.Attack_Point = Attack_Point;
        control.Explosion_Force = Explosion_Force;
        control.Explosion_Radius = Explosion_Radius;
        control.Explosion_Object = Explosion_Object;
    }
}
