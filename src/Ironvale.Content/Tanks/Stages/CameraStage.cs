using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Content.Tanks.Stages;

/// <summary>Where a tank's views sit, in metres relative to the parts named.</summary>
public sealed record CameraRigLayout
{
    /// <summary>Orbit point above the hull's origin; the view turns round it.</summary>
    public Vector3 Orbit_Point { get; init; } = new(0f, 2.6f, -0.4f);
    /// <summary>Distance of the orbit camera from its point (m).</summary>
    public float Orbit_Distance { get; init; } = 11f;
    /// <summary>Starting tilt of the orbit view, degrees down.</summary>
    public float Orbit_Tilt { get; init; } = 9f;
    public float Orbit_FOV { get; init; } = 40f;
    /// <summary>The commander's first-person point, on the turret base (or the hull when there is no turret).</summary>
    public Vector3 Commander_Point { get; init; } = new(-0.5f, 1.4f, -0.2f);
    public float Commander_FOV { get; init; } = 55f;
    /// <summary>The gun sight's place on the cannon base (it elevates with the gun but does not recoil): beside and above the gun.</summary>
    public Vector3 Sight_Offset { get; init; } = new(0.45f, 0.35f, 0.6f);
    public float Sight_Min_FOV { get; init; } = 2f;
    public float Sight_Max_FOV { get; init; } = 10f;
    /// <summary>How far the views draw (m).</summary>
    public float Far_Clip { get; init; } = 1500f;
}

/// <summary>
/// Builds a tank's views: the camera rig (pivot with points manager, rotation and pop-up; camera with zoom
/// and obstacle avoidance) under the hull, the commander's first-person point on the turret, and the gun
/// sight on the gun.
/// </summary>
public sealed class CameraStage : ITankBuildStage
{
    public void Build(TankBuildContext ctx)
    {
        var def = ctx.Definition.Camera;
        var hull = ctx.MainBody.Transform;
        var layout = new CameraRigLayout
        {
            Orbit_Point = def.Pivot,
            Orbit_Distance = def.Distance,
            Sight_Max_FOV = def.Gun_Sight_FOV,
        };
        var turret = ctx.Turrets.Count > 0 ? ctx.Turrets[0] : null;
        ctx.Points.TryGetValue("Camera_Pivot", out var pivot);
        ctx.Points.TryGetValue("Gun_Camera_Point", out var sight);
        // The commander looks out from just above the turret roof, left of the gun, wherever the turret turns.
        var commanderWorld = hull.TransformPoint(def.Pivot + new Vector3(-0.45f, -0.25f, -0.2f));
        var commanderParent = turret?.Turret_Base.Transform ?? hull;
        commanderWorld = Clear_Of_Roof(commanderParent, commanderWorld);
        Build_Rig(ctx.World, hull, layout, pivot, commanderParent, commanderParent.InverseTransformPoint(commanderWorld), sight);
    }

    /// <summary>Head room over a cupola or hatch: the eye goes above every part of the turret drawn right at its spot.</summary>
    const float Eye_Clearance = 0.12f;

    /// <summary>How far round the eye the turret's surface counts as over or under it, m.</summary>
    const float Eye_Radius = 0.3f;
    /// <summary>Most the eye is raised, m: a cupola is lower than this; what reaches higher is a rod (an antenna) to look past.</summary>
    const float Max_Raise = 0.6f;

    // An eye inside a part (a cupola, a hatch lid) sees that part's inside as a dark band across the view. The turret's
    // details are one mesh (cupola, hatches and antenna together), so its vertices near the eye decide, not its box.
    static Vector3 Clear_Of_Roof(Transform turret, Vector3 eye)
    {
        float top = float.NegativeInfinity;
        foreach (var r in turret.GameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh is not { } mesh) continue;
            var t = r.Transform;
            foreach (var v in mesh.Vertices)
            {
                var p = t.TransformPoint(v);
                float dx = p.X - eye.X, dz = p.Z - eye.Z;
                if (dx * dx + dz * dz <= Eye_Radius * Eye_Radius && p.Y <= eye.Y + Max_Raise) top = MathF.Max(top, p.Y);
            }
        }
        if (float.IsFinite(top) && eye.Y < top + Eye_Clearance) eye.Y = top + Eye_Clearance;
        return eye;
    }

    /// <summary>The rig and sight on a hull whose turret chain carries the usual names (the gunnery range uses this).</summary>
    public static Camera_Points_Manager_CS Build(GameWorld world, Transform hull, CameraRigLayout? layout = null)
    {
        layout ??= new CameraRigLayout();
        var turretBase = hull.Find("Turret_Objects/Turret_Base");
        var cannonBase = turretBase?.Find("Cannon_Base");
        GameObject? sight = null;
        if (cannonBase != null)
        {
            sight = world.CreateObject("Gun_Camera_Point", cannonBase);
            sight.Transform.LocalPosition = layout.Sight_Offset;
        }
        return Build_Rig(world, hull, layout, null, turretBase ?? hull, layout.Commander_Point, sight);
    }

    static Camera_Points_Manager_CS Build_Rig(GameWorld world, Transform hull, CameraRigLayout layout, GameObject? pivot,
        Transform commanderParent, Vector3 commanderLocal, GameObject? sight)
    {
        var orbit = world.CreateObject("Camera_Point_Orbit", hull).Transform;
        orbit.LocalPosition = layout.Orbit_Point;
        var commander = world.CreateObject("Camera_Point_Commander", commanderParent).Transform;
        commander.LocalPosition = commanderLocal;

        pivot ??= world.CreateObject("Camera_Pivot", hull);
        pivot.Transform.LocalPosition = layout.Orbit_Point;
        // Behind the tank looking ahead: the camera sits on the pivot's +x, which yaw 90 turns to the rear.
        pivot.Transform.LocalEulerAngles = new Vector3(0f, 90f, layout.Orbit_Tilt);
        var manager = pivot.AddComponent<Camera_Points_Manager_CS>();
        manager.Camera_Points =
        [
            new CameraPoint { Camera_Point = orbit, FOV = layout.Orbit_FOV, Clipping_Planes_Near = 0.3f, Rotation_Type = 1 },
            new CameraPoint
            {
                Camera_Point = commander, FOV = layout.Commander_FOV, Clipping_Planes_Near = 0.05f, Rotation_Type = 2,
                Enable_PopUp = false, Enable_Avoid_Obstacle = false,
            },
        ];
        manager.Camera_Points_Num = manager.Camera_Points.Length;
        pivot.AddComponent<Camera_Rotation_CS>();
        pivot.AddComponent<Camera_PopUp_CS>();

        var camGo = world.CreateObject("Main_Camera", pivot.Transform);
        camGo.Transform.LocalPosition = new Vector3(layout.Orbit_Distance, 0f, 0f);
        camGo.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = layout.Orbit_FOV;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = layout.Far_Clip;
        // Dark until the tank is selected.
        cam.Enabled = false;
        camGo.AddComponent<AudioListener>().Enabled = false;
        camGo.AddComponent<Camera_Zoom_CS>();
        camGo.AddComponent<Camera_Avoid_Obstacle_CS>();

        if (sight != null)
        {
            var sightCam = sight.AddComponent<Camera>();
            sightCam.FieldOfView = layout.Sight_Max_FOV;
            sightCam.NearClipPlane = 0.5f;
            sightCam.FarClipPlane = layout.Far_Clip * 1.5f;
            sightCam.Enabled = false;
            var g = sight.AddComponent<Gun_Camera_CS>();
            g.Minimum_FOV = layout.Sight_Min_FOV;
            g.Maximum_FOV = layout.Sight_Max_FOV;
            g.Camera_Manager_Script = manager;
            g.Hide_In_Sight = sight.Transform.Parent;
        }
        return manager;
    }
}
