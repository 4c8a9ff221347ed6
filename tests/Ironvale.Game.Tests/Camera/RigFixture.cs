/*
 * Builds the smallest tank on which the camera components can run, so that camera tests need no
 * real tank template. The constructor creates the object tree and adds the components but runs no
 * frame, which lets a test change settings or fill its camera points first. Started then steps one
 * frame, sends the selection and steps another. After that the tests read the rig through
 * PivotPosition, CameraDistance and Access.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Camera;

/// <summary>
/// A hand-built tank as the camera components expect it: top object, hull "MainBody" with a body on layer 11,
/// a camera point on the hull, the rig (pivot and camera) under the hull, and a gun sight on a barrel.
/// </summary>
sealed class RigFixture
{
    public readonly TestWorld T;
    public readonly GameObject Top, Hull, Barrel, Pivot, CameraObject, SightObject;
    public readonly Transform Point, FirstPersonPoint;
    public readonly Camera_Points_Manager_CS Manager;
    public readonly Camera_Rotation_CS Rotation;
    public readonly Camera_Zoom_CS Zoom;
    public readonly Camera_PopUp_CS PopUp;
    public readonly Camera_Avoid_Obstacle_CS Avoid;
    public readonly Camera_Rotation_Test_Access Access;
    /// <summary>
    /// Null when the fixture is built without a sight. SightObject exists in both cases, but then
    /// carries no camera.
    /// </summary>
    public readonly Gun_Camera_CS? Sight;
    public readonly Ironvale.Engine.Rendering.Camera MainCamera;
    public readonly AudioListener Listener;

    public const float Orbit_Distance = 8f;
    /// <summary>
    /// The hull's collider reaches only 1 m above its origin, so a point at 2 m lies clear of it.
    /// </summary>
    public static readonly Vector3 Point_Height = new(0f, 2f, 0f);

    /// <summary>
    /// Without points of its own a test gets a single camera point on the hull. An array passed in
    /// is handed to the manager as it is, so its entries may be filled in later, before the first
    /// frame.
    /// </summary>
    public RigFixture(TestWorld t, CameraPoint[]? points = null, bool withSight = true, Vector3? at = null)
    {
        T = t;
        var w = t.World;
        w.Physics();
        Layer_Settings_CS.Layers_Collision_Settings(w);
        Top = w.CreateObject("Tank");
        Top.Transform.Position = at ?? Vector3.Zero;
        Hull = w.CreateObject("MainBody", Top.Transform);
        Hull.Layer = Layer_Settings_CS.Body_Layer;
        var body = Hull.AddComponent<Rigidbody>();
        // A kinematic body does not fall or react to forces, so no ground is needed and the tank
        // stays where a test puts it.
        body.IsKinematic = true;
        Hull.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 6f);

        Point = w.CreateObject("Camera_Point", Hull.Transform).Transform;
        Point.LocalPosition = Point_Height;
        FirstPersonPoint = w.CreateObject("Camera_Point_FPV", Hull.Transform).Transform;
        FirstPersonPoint.LocalPosition = new Vector3(0f, 1.5f, 2f);

        var turret = w.CreateObject("Turret_Objects", Hull.Transform);
        var tb = w.CreateObject("Turret_Base", turret.Transform);
        var cb = w.CreateObject("Cannon_Base", tb.Transform);
        cb.Transform.LocalPosition = new Vector3(0f, 1.8f, 1f);
        Barrel = w.CreateObject("Barrel_Base", cb.Transform);

        Pivot = w.CreateObject("Camera_Pivot", Hull.Transform);
        Manager = Pivot.AddComponent<Camera_Points_Manager_CS>();
        Manager.Camera_Points = points ?? [new CameraPoint { Camera_Point = Point }];
        Rotation = Pivot.AddComponent<Camera_Rotation_CS>();
        PopUp = Pivot.AddComponent<Camera_PopUp_CS>();
        CameraObject = w.CreateObject("Main_Camera", Pivot.Transform);
        // The offset lies on the pivot's x axis alone, which is why CameraDistance can read one
        // coordinate. A test that gives the camera a sideways offset could not use it as a
        // distance.
        CameraObject.Transform.LocalPosition = new Vector3(Orbit_Distance, 0f, 0f);
        // The camera looks back along the pivot's −x, at the tank.
        CameraObject.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        MainCamera = CameraObject.AddComponent<Ironvale.Engine.Rendering.Camera>();
        Listener = CameraObject.AddComponent<AudioListener>();
        Zoom = CameraObject.AddComponent<Camera_Zoom_CS>();
        Avoid = CameraObject.AddComponent<Camera_Avoid_Obstacle_CS>();
        Access = new Camera_Rotation_Test_Access(Rotation);

        SightObject = w.CreateObject("Gun_Camera", Barrel.Transform);
        // Added to the cannon base's offset, this puts the sight at (0.4, 2.1, 1.5) in the hull's
        // frame.
        SightObject.Transform.LocalPosition = new Vector3(0.4f, 0.3f, 0.5f);
        if (withSight)
        {
            SightObject.AddComponent<Ironvale.Engine.Rendering.Camera>();
            Sight = SightObject.AddComponent<Gun_Camera_CS>();
        }
    }

    /// <summary>
    /// Broadcasting from the top object reaches the rig, which sits further down under the hull.
    /// </summary>
    public void Select(bool selected = true) => Top.BroadcastMessage("Selected", selected);

    /// <summary>Starts everything and selects the tank.</summary>
    public RigFixture Started(bool selected = true)
    {
        // The components must have started before the message comes, and the second frame lets
        // them act on it.
        T.Frames(1);
        if (selected) Select();
        T.Frames(1);
        return this;
    }

    public Vector3 PivotPosition => Pivot.Transform.Position;
    public float CameraDistance => CameraObject.Transform.LocalPosition.X;
}

/// <summary>Reads the rotation's working angles (signed) for assertions.</summary>
sealed class Camera_Rotation_Test_Access(Camera_Rotation_CS r)
{
    public Vector3 Target => r.targetAngles;
    public Vector3 Current => r.currentAngles;
}
