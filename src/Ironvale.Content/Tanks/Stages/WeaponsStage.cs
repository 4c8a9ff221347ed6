using System.Numerics;
using Ironvale.Content.Effects;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Content.Tanks.Stages;

/// <summary>
/// The tank's gunnery: aiming on the hull, traverse on each "Turret_Base", elevation and firing on each
/// "Cannon_Base", recoil on each "Barrel_Base" and a shell source at each muzzle, firing this tank's AP and HE
/// shells (templates made once per tank type).
/// </summary>
public sealed class WeaponsStage : ITankBuildStage
{
    /// <summary>HE push per point of shell damage, N (a 240-point shell pushes with 60 kN at the burst).</summary>
    public const float Explosion_Force_Per_Damage = 250f;

    public void Build(TankBuildContext ctx)
    {
        var def = ctx.Definition;
        if (ctx.MainBody.GetComponent<Aiming_Control_CS>() == null) ctx.MainBody.AddComponent<Aiming_Control_CS>();
        var effects = EffectTemplates.Of(ctx.World);

        foreach (var chain in ctx.Turrets)
        {
            var t = chain.Definition;
            var g = t.Gun;

            var turret = chain.Turret_Base.AddComponent<Turret_Horizontal_CS>();
            turret.Speed_Mag = t.Traverse_Speed;
            if (t.Traverse_Limits is { } limits)
            {
                turret.Limit_Flag = true;
                turret.Max_Left = -limits.X;
                turret.Max_Right = limits.Y;
            }

            var cannon = chain.Cannon_Base.AddComponent<Cannon_Vertical_CS>();
            cannon.Speed_Mag = g.Elevation_Speed;
            cannon.Max_Elevation = g.Max_Elevation;
            cannon.Max_Depression = g.Max_Depression;

            var fire = chain.Cannon_Base.AddComponent<Cannon_Fire_CS>();
            fire.Reload_Time = g.Reload_Time;
            fire.Recoil_Force = g.Recoil_Impulse;

            var recoil = chain.Barrel_Base.AddComponent<Recoil_Brake_CS>();
            recoil.Recoil_Length = g.Recoil_Length;
            recoil.Total_Time = g.Recoil_Time;
            recoil.Motion_Curve = Recoil_Brake_CS.Create_Curve();

            var muzzle = ctx.Child(chain.Barrel_Base, "Muzzle", chain.Muzzle);
            var source = muzzle.AddComponent<Bullet_Generator_CS>();
            source.MuzzleFire_Object = effects.Muzzle_Flash;
            source.Offset = 0.5f;
            var ap = g.Shells.FirstOrDefault(s => s.Type == ShellType.AP);
            var he = g.Shells.FirstOrDefault(s => s.Type == ShellType.HE);
            if (ap != null)
            {
                source.AP_Bullet_Prefab = Shell_Template(ctx, chain.Index, ap, g.Calibre, effects);
                source.Attack_Point = ap.Damage;
                source.Initial_Velocity = ap.Muzzle_Velocity;
            }
            if (he != null)
            {
                source.HE_Bullet_Prefab = Shell_Template(ctx, chain.Index, he, g.Calibre, effects);
                source.Attack_Point_HE = he.Damage;
                source.Initial_Velocity_HE = he.Muzzle_Velocity;
            }
            // One life for both: long enough for either shell to reach its longest range.
            source.Life_Time = g.Shells.Max(s => s.Life_Time);
            source.Initial_Bullet_Type = ap != null ? 0 : 1;
            ctx.Points[chain.Index == 0 ? "Muzzle" : $"Muzzle_{chain.Index}"] = muzzle;
        }
    }

    /// <summary>
    /// The shell template of one gun and type: a small heavy sphere body, a glowing slug and a spark trail, with
    /// the impact, ricochet and burst effects. Tanks of one type share it; a rebuilt tank file reuses it.
    /// </summary>
    static GameObject Shell_Template(TankBuildContext ctx, int turret, ShellDefinition shell, float calibreMm, EffectTemplates effects)
    {
        string name = $"{ctx.Root.Name}_{(turret == 0 ? "" : $"T{turret}_")}{shell.Type}_Shell";
        var existing = ctx.World.GetTemplate(name);
        if (existing != null) return existing;

        var t = ctx.World.CreateTemplate(name);
        t.Layer = Layer_Settings_CS.Bullet_Layer;
        float radius = MathF.Max(0.02f, calibreMm * 0.0005f);
        t.AddComponent<SphereCollider>().Radius = radius;
        var body = t.AddComponent<Rigidbody>();
        body.Mass = shell.Mass;
        body.Drag = 0.1f;

        var control = t.AddComponent<Bullet_Control_CS>();
        control.Type = (int)shell.Type;
        control.Impact_Object = effects.Ground_Impact;
        control.Ricochet_Object = effects.Ricochet;
        if (shell.Type == ShellType.HE)
        {
            control.Explosion_Object = effects.HE_Explosion;
            control.Explosion_Radius = shell.Blast_Radius;
            control.Explosion_Force = shell.Damage * Explosion_Force_Per_Damage;
        }

        var glow = shell.Type == ShellType.HE ? new Color(1f, 0.55f, 0.25f) : new Color(1f, 0.85f, 0.5f);
        t.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(radius * 1.6f, radius * 1.6f, 0.6f));
        t.AddComponent<MeshRenderer>().Material = new Material(glow) { Name = "Tracer", Unlit = true, Emission = glow };

        var trail = t.AddComponent<ParticleSystem>();
        trail.SimulationSpace = ParticleSimulationSpace.World;
        trail.StartLifetime = 0.15f;
        trail.StartSpeed = 0f;
        trail.StartSize = 0.35f;
        trail.StartColor = glow;
        trail.Emission.RateOverTime = 0f;
        trail.Emission.RateOverDistance = 0.8f;
        trail.ShapeSettings.Shape = ParticleShape.Point;
        trail.Material = ParticleLooks.Spark_Material();
        return t;
    }
}
