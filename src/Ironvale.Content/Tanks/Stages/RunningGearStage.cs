/*
 * Builds both sides' running gear from records found under the main body, in an order the steps
 * depend on. The wheel builders create the wheels and add each left-side one to a shared list,
 * which becomes one track path used for both sides. The static track then lays links along that
 * path and stores the fitted link length, which the scrolling tracks read back. The distance
 * switch needs both kinds of track, so it follows them. Later steps find wheels by object name,
 * and the hull's rigid body must exist before any hinge is made.
 */
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Content.Tanks.Stages;

/// <summary>
/// Generates the running gear from the construction records the tank file put on the holders under
/// "MainBody": road wheels on sprung trailing arms, sprocket and idler, support rollers, the static track laid
/// around them, the two scrolling tracks for far views, the distance switch and the extra collider.
/// Every holder is turned so its local X points up, Y across (to the left) and Z forward, the frame the
/// track components work in.
/// </summary>
public sealed class RunningGearStage : ITankBuildStage
{
    /// <summary>Holder frame: local X up, Y to the left, Z forward.</summary>
    public static readonly Quaternion HolderRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    /// <summary>A right-side wheel's axle points the other way (Euler (0, 0, 180) in the holder).</summary>
    static readonly Quaternion RightWheelRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

    /// <summary>
    /// These names are lookup keys: Record finds the holders by them under the main body, and the
    /// road wheel name is also stored in the track components as a parent name. A changed value
    /// must match the names the holders carry.
    /// </summary>
    public const string RoadWheelHolder = "Create_RoadWheel";
    public const string SprocketHolder = "Create_SprocketWheel";
    public const string IdlerHolder = "Create_IdlerWheel";
    public const string SupportHolder = "Create_SupportWheel";
    public const string StaticTrackHolder = "Static_Track";

    /// <summary>
    /// Fallback for wheel spheres and track link boxes whose record gives no collider material.
    /// </summary>
    static readonly PhysicMaterial WheelGrip = new("Track grip") { StaticFriction = 1.1f, DynamicFriction = 1.0f };

    public void Build(TankBuildContext ctx)
    {
        var body = ctx.MainBody;
        var gear = ctx.RunningGear;
        // The track belt and the road wheels are required, and a missing one stops the build with
        // an exception. Sprocket, idler and support rollers are optional: a null record skips the
        // builder, and the path is laid around the wheels that remain.
        var belt = Record<Create_TrackBelt_CS>(body, StaticTrackHolder)
                   ?? throw new TankDefinitionException(ctx.Root.Name, $"'MainBody/{StaticTrackHolder}' with a Create_TrackBelt_CS is missing");
        // The belt's collider box doubles as the track's dimensions: Y is the thickness, X the
        // width. The thickness feeds the wheel radii and the path, so changing it moves the
        // visible wheels as well as the links.
        float thickness = belt.Collider_Info.Size.Y;
        float trackWidth = belt.Collider_Info.Size.X;
        // Distance runs between the centre lines of the two tracks, so half of it is one track's
        // offset from the hull's middle: 2.5 gives 1.25.
        gear.TrackCentreX = belt.Distance * 0.5f;
        gear.TrackWidth = trackWidth;

        var trackWheels = new List<TrackWheel>();
        var road = Record<Create_RoadWheel_CS>(body, RoadWheelHolder)
                   ?? throw new TankDefinitionException(ctx.Root.Name, $"'MainBody/{RoadWheelHolder}' with a Create_RoadWheel_CS is missing");
        BuildRoadWheels(ctx, road, thickness, trackWheels);
        var sprocket = Record<Create_SprocketWheel_CS>(body, SprocketHolder);
        // The lambda keeps a mesh the record already has and otherwise stores the generated one,
        // returning whichever the record ends up holding. The generated mesh is made in either
        // case, because it is the lambda's argument.
        if (sprocket != null) BuildEndWheel(ctx, sprocket.GameObject, "SprocketWheel", sprocket.Static_Flag, sprocket.Wheel_Radius, sprocket.Radius_Offset,
            sprocket.Wheel_Distance, sprocket.Wheel_Mass, sprocket.Drive_Wheel, sprocket.Collider_Material, sprocket.Wheel_Resize, sprocket.ScaleDown_Size,
            sprocket.Return_Speed, thickness, TrackWheelKind.Sprocket, trackWheels, m => sprocket.Wheel_Mesh ??= m);
        var idler = Record<Create_IdlerWheel_CS>(body, IdlerHolder);
        if (idler != null) BuildEndWheel(ctx, idler.GameObject, "IdlerWheel", idler.Static_Flag, idler.Wheel_Radius, idler.Radius_Offset,
            idler.Wheel_Distance, idler.Wheel_Mass, idler.Drive_Wheel, idler.Collider_Material, idler.Wheel_Resize, idler.ScaleDown_Size,
            idler.Return_Speed, thickness, TrackWheelKind.Idler, trackWheels, m => idler.Wheel_Mesh ??= m);
        var support = Record<Create_SupportWheel_CS>(body, SupportHolder);
        if (support != null) BuildSupportRollers(ctx, support, thickness, trackWheels);

        gear.RoadWheels = road.GameObject;
        gear.Sprocket = sprocket?.GameObject;
        gear.Idler = idler?.GameObject;
        gear.SupportWheels = support?.GameObject;

        // This must wait until all the wheel builders have filled the list. Path points are
        // (forward, up) in the hull's frame, so a point's X becomes a hull Z.
        var path = new TrackPath(trackWheels);
        foreach (var p in path.Outline) gear.TrackOutline.Add(p);
        // Integer division picks the middle wheel, or the front one of the middle pair: 5 wheels
        // give 3, 6 give 3, 1 gives 1. The wheel turns with the track, so it serves as the motion
        // reference for both track types.
        var refName = "RoadWheel_L_" + ((road.Num + 1) / 2).ToString(CultureInfo.InvariantCulture);
        var refNameR = "RoadWheel_R_" + ((road.Num + 1) / 2).ToString(CultureInfo.InvariantCulture);
        var refL = road.Transform.Find(refName)!;
        var refR = road.Transform.Find(refNameR)!;
        // Wheel_Radius takes in the track under the wheel, so the visible wheel is smaller by one
        // thickness.
        float refMeshRadius = road.Wheel_Radius - thickness;

        // The static track must come before the scrolling tracks, which read the link length it
        // stores on its holder, and the distance switch needs the scrolling tracks made between
        // them.
        BuildStaticTrack(ctx, belt, path, thickness, refL, refR, refName, refNameR);
        BuildScrollTracks(ctx, belt, path, thickness, road, refL, refR, refName, refNameR, refMeshRadius);
        BuildLodSwitch(ctx);
        BuildExtraCollider(ctx, path, belt);
        // The hull's rest height above flat ground: road wheels' bottoms on the ground.
        ctx.Definition.Ground_Offset = road.Wheel_Radius - road.Transform.LocalPosition.Y;
    }

    /// <summary>
    /// Gives null both when the holder is missing and when it lacks the component, so callers
    /// handle the two cases alike.
    /// </summary>
    static T? Record<T>(GameObject body, string holder) where T : Component =>
        body.Transform.Find(holder)?.GameObject.GetComponent<T>();

    /// <summary>
    /// Moves the record's object to the centre line, keeping its height and forward position, and
    /// turns it into the holder frame. Wheel offsets computed by ToHolder are only right under a
    /// holder turned this way.
    /// </summary>
    static GameObject Holder(Component record)
    {
        var go = record.GameObject;
        var p = go.Transform.LocalPosition;
        // Holders sit on the centre line; their wheels are placed across from it.
        go.Transform.SetLocalPositionAndRotation(new Vector3(0f, p.Y, p.Z), HolderRotation);
        return go;
    }

    /// <summary>Hull-frame (x, y, z) to holder frame (up, left, forward), relative to the holder's origin.</summary>
    static Vector3 ToHolder(float hullX, float up, float forward) => new(up, -hullX, forward);

    // ---------- road wheels ----------

    void BuildRoadWheels(TankBuildContext ctx, Create_RoadWheel_CS rec, float thickness, List<TrackWheel> trackWheels)
    {
        var holder = Holder(rec);
        var hullRb = HullBody(ctx);
        var origin = holder.Transform.LocalPosition;
        // The physics sphere uses the full radius and the mesh leaves room for the track. With
        // radius 0.40 and thickness 0.04 the mesh is 0.36, and the path runs at 0.38, the middle
        // of the track's thickness.
        float meshRadius = rec.Wheel_Radius - thickness;
        // A mesh in the record wins over a generated one, and the result is written back to the
        // record. All road wheels on both sides share it; a radius of 0.36 or more asks for the
        // dual form.
        var wheelMesh = rec.Wheel_Mesh ?? TankMeshes.RoadWheel(meshRadius, WheelWidth(rec.Wheel_Radius), ctx.Definition.Paint, dual: rec.Wheel_Radius >= 0.36f);
        rec.Wheel_Mesh = wheelMesh;
        // Added even when the wheels are not driven, with Drive_Flag carrying the setting. In that
        // case no wheel gets a Drive_Wheel_CS pointing to it.
        var parent = holder.AddComponent<Drive_Wheel_Parent_CS>();
        parent.Radius = rec.Wheel_Radius;
        parent.Drive_Flag = rec.Drive_Wheel;
        parent.Use_BrakeTurn = rec.Use_BrakeTurn;

        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            string s = left ? "L" : "R";
            // Hull X points right, so the left side is negative here; ToHolder flips the sign
            // because the holder's Y points left.
            float sign = left ? -1f : 1f;
            for (int i = 0; i < rec.Num; i++)
            {
                string n = (i + 1).ToString(CultureInfo.InvariantCulture);
                // With individual angles, a wheel beyond the end of the list falls back to the
                // common Sus_Angle, so a short list is allowed. Angles are given in degrees.
                float a = (rec.Set_Individually && i < rec.Sus_Angles.Count ? rec.Sus_Angles[i] : rec.Sus_Angle) * Mathf.Deg2Rad;
                // The holder's origin is the first wheel and the others follow towards the rear:
                // spacing 0.8 puts them at 0, -0.8 and -1.6.
                float wheelZ = -i * rec.Spacing;
                // The arm trails: its pivot is ahead of and above the wheel.
                float pivotUp = rec.Sus_Length * MathF.Cos(a) + rec.Sus_Anchor;
                // The angle is measured from the vertical, so 0 puts the pivot straight above the
                // wheel and 90 straight ahead of it. Length 0.5 at 60 degrees with no anchor
                // offset gives 0.25 up and 0.433 forward.
                float pivotForward = wheelZ + rec.Sus_Length * MathF.Sin(a);

                // The arm's origin is its pivot, not its middle, so the generated mesh below is
                // given the wheel's offset from the pivot. That mesh is made per arm because the
                // angle can differ from wheel to wheel.
                var arm = ctx.Child(holder, "Suspension_" + s + "_" + n, ToHolder(sign * rec.Sus_Distance * 0.5f, pivotUp, pivotForward));
                arm.Layer = Layer_Settings_CS.Reinforce_Layer;
                arm.AddComponent<MeshFilter>().Mesh = rec.Sus_L_Mesh != null && left ? rec.Sus_L_Mesh : rec.Sus_R_Mesh != null && !left ? rec.Sus_R_Mesh
                    : TankMeshes.SuspensionArm(-pivotUp, wheelZ - pivotForward, left ? 1f : -1f, ctx.Definition.Paint);
                arm.AddComponent<MeshRenderer>().Material = ctx.Assets.Details;
                var armBody = arm.AddComponent<Rigidbody>();
                armBody.Mass = rec.Sus_Mass;
                armBody.AngularDrag = 0.05f;
                arm.AddComponent<SphereCollider>().Radius = rec.Reinforce_Radius;
                var armHinge = arm.AddComponent<Ironvale.Engine.Physics.HingeJoint>();
                armHinge.ConnectedBody = hullRb;
                // The holder's Y runs across the hull, so the arm swings in the vertical plane
                // along the direction of travel.
                armHinge.Axis = Vector3.UnitY;
                armHinge.UseSpring = true;
                armHinge.Spring = new JointSpring(rec.Sus_Spring, rec.Sus_Damper, rec.Sus_Target);
                armHinge.UseLimits = true;
                // The backward limit is taken as an amount and negated for the lower bound: 20
                // back and 30 forward give a range of -20 to 30.
                armHinge.Limits = new JointLimits(-rec.Sus_Backward_Limit, rec.Sus_Forward_Limit);

                // The wheel is a child of the holder, not of the arm; only the hinge ties them
                // together. Its name is looked up later for the reference wheels, the link anchors
                // and the deform anchors, so the pattern must stay the same in all those places.
                var wheel = ctx.Child(holder, "RoadWheel_" + s + "_" + n, ToHolder(sign * rec.Wheel_Distance * 0.5f, 0f, wheelZ),
                    left ? Quaternion.Identity : RightWheelRotation);
                wheel.Layer = rec.Drive_Wheel ? Layer_Settings_CS.Wheels_Layer : Layer_Settings_CS.Reinforce_Layer;
                wheel.AddComponent<MeshFilter>().Mesh = wheelMesh;
                wheel.AddComponent<MeshRenderer>().Material = ctx.Assets.Details;
                var wb = AddWheelBody(wheel, rec.Wheel_Mass, rec.Wheel_Radius, rec.Collider_Material);
                var wheelHinge = wheel.AddComponent<Ironvale.Engine.Physics.HingeJoint>();
                // The wheel hangs on the arm's body, not the hull's, so its load reaches the hull
                // through the sprung hinge.
                wheelHinge.ConnectedBody = armBody;
                wheelHinge.Axis = Vector3.UnitY;
                if (rec.Drive_Wheel) AddDriveWheel(wheel, wb, left, parent);
                if (rec.Wheel_Resize) AddResize(wheel, rec.ScaleDown_Size, rec.Return_Speed);
                (left ? ctx.RunningGear.PhysicsWheelsL : ctx.RunningGear.PhysicsWheelsR).Add(wheel);
                // Only the left side enters the path, since both tracks have the same shape. The
                // index i + 1 matches the number in the wheel's name, which the static track
                // relies on to find a link's anchor.
                if (left)
                    trackWheels.Add(new TrackWheel(new Vector2(origin.Z + wheelZ, origin.Y), meshRadius + thickness * 0.5f, TrackWheelKind.RoadWheel, i + 1));
            }
        }
    }

    /// <summary>
    /// Three quarters of the radius, but at least 0.16: radius 0.40 gives 0.30, while 0.20 would
    /// give 0.15 and is raised to 0.16.
    /// </summary>
    static float WheelWidth(float radius) => MathF.Max(0.16f, radius * 0.75f);

    /// <summary>
    /// The radius passed in takes in the track's thickness, so the sphere reaches the outer face of
    /// the track and not just the rim of the visible wheel.
    /// </summary>
    static Rigidbody AddWheelBody(GameObject wheel, float mass, float radius, PhysicMaterial? material)
    {
        var rb = wheel.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0f;
        var sphere = wheel.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.Material = material ?? WheelGrip;
        return rb;
    }

    static void AddDriveWheel(GameObject wheel, Rigidbody rb, bool left, Drive_Wheel_Parent_CS parent)
    {
        var d = wheel.AddComponent<Drive_Wheel_CS>();
        d.This_Rigidbody = rb;
        d.Is_Left = left;
        d.Parent_Script = parent;
    }

    static void AddResize(GameObject wheel, float scaleDown, float speed)
    {
        var r = wheel.AddComponent<Wheel_Resize_CS>();
        r.ScaleDown_Size = scaleDown;
        r.Return_Speed = speed;
    }

    // ---------- sprocket and idler ----------

    void BuildEndWheel(TankBuildContext ctx, GameObject holderObject, string name, bool isStatic, float radius, float radiusOffset, float distance,
        float mass, bool driven, PhysicMaterial? material, bool resize, float scaleDown, float returnSpeed, float thickness, TrackWheelKind kind,
        List<TrackWheel> trackWheels, Func<Mesh, Mesh> keepMesh)
    {
        // Serves both sprocket and idler in one of three forms. A static wheel gets no body or
        // hinge, a driven one gets a body, a hinge and a drive component, and any other turns
        // freely on its hinge. Static wins when both flags are set, and resizing then has no
        // effect.
        var holder = holderObject;
        holder.Transform.SetLocalPositionAndRotation(new Vector3(0f, holder.Transform.LocalPosition.Y, holder.Transform.LocalPosition.Z), HolderRotation);
        var origin = holder.Transform.LocalPosition;
        // Radius_Offset shifts the visible wheel and the track path, but not the physics sphere.
        // Radius 0.35, thickness 0.04 and offset 0.01 give a mesh of 0.32 and a path radius of
        // 0.34.
        float meshRadius = radius - thickness + radiusOffset;
        var mesh = keepMesh(kind == TrackWheelKind.Sprocket
            ? TankMeshes.Sprocket(meshRadius, WheelWidth(radius) * 0.9f, ctx.Definition.Paint)
            : TankMeshes.Idler(meshRadius, WheelWidth(radius) * 0.9f, ctx.Definition.Paint));
        Drive_Wheel_Parent_CS? driveParent = null;
        Static_Wheel_Parent_CS? staticParent = null;
        if (isStatic)
        {
            staticParent = holder.AddComponent<Static_Wheel_Parent_CS>();
            // A static parent gets the visible radius, while a drive parent gets the full one with
            // the track included.
            staticParent.Wheel_Radius = meshRadius;
        }
        else if (driven)
        {
            driveParent = holder.AddComponent<Drive_Wheel_Parent_CS>();
            driveParent.Radius = radius;
        }
        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            var wheel = ctx.Child(holder, name + (left ? "_L" : "_R"), ToHolder((left ? -1f : 1f) * distance * 0.5f, 0f, 0f),
                left ? Quaternion.Identity : RightWheelRotation);
            wheel.Layer = Layer_Settings_CS.Wheels_Layer;
            wheel.AddComponent<MeshFilter>().Mesh = mesh;
            wheel.AddComponent<MeshRenderer>().Material = ctx.Assets.Details;
            if (isStatic)
            {
                var sw = wheel.AddComponent<Static_Wheel_CS>();
                sw.Is_Left = left;
                sw.Parent_Script = staticParent;
            }
            else
            {
                var rb = AddWheelBody(wheel, mass, radius, material);
                var hinge = wheel.AddComponent<Ironvale.Engine.Physics.HingeJoint>();
                // There is no suspension arm here, so the wheel is hinged straight to the hull and
                // keeps its place on it.
                hinge.ConnectedBody = HullBody(ctx);
                hinge.Axis = Vector3.UnitY;
                if (driveParent != null) AddDriveWheel(wheel, rb, left, driveParent);
                if (resize) AddResize(wheel, scaleDown, returnSpeed);
                (left ? ctx.RunningGear.PhysicsWheelsL : ctx.RunningGear.PhysicsWheelsR).Add(wheel);
            }
        }
        // Stands after the loop so that the pair adds one path entry. Index 0 is enough because
        // only road wheels are looked up by number.
        trackWheels.Add(new TrackWheel(new Vector2(origin.Z, origin.Y), meshRadius + thickness * 0.5f, kind, 0));
    }

    // ---------- support rollers ----------

    void BuildSupportRollers(TankBuildContext ctx, Create_SupportWheel_CS rec, float thickness, List<TrackWheel> trackWheels)
    {
        // Support rollers are always static: they get no body, collider or hinge, and are not
        // added to the physics wheel lists.
        var holder = Holder(rec);
        var origin = holder.Transform.LocalPosition;
        var mesh = rec.Wheel_Mesh ?? TankMeshes.SupportRoller(rec.Wheel_Radius, WheelWidth(rec.Wheel_Radius) * 0.8f, ctx.Definition.Paint);
        rec.Wheel_Mesh = mesh;
        var parent = holder.AddComponent<Static_Wheel_Parent_CS>();
        // This offset changes the radius handed to the roller components, but neither the mesh nor
        // the track path.
        parent.Wheel_Radius = rec.Wheel_Radius + rec.Radius_Offset;
        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            for (int i = 0; i < rec.Num; i++)
            {
                var roller = ctx.Child(holder, "SupportWheel_" + (left ? "L_" : "R_") + (i + 1).ToString(CultureInfo.InvariantCulture),
                    ToHolder((left ? -1f : 1f) * rec.Wheel_Distance * 0.5f, 0f, -i * rec.Spacing), left ? Quaternion.Identity : RightWheelRotation);
                roller.Layer = Layer_Settings_CS.Wheels_Layer;
                roller.AddComponent<MeshFilter>().Mesh = mesh;
                roller.AddComponent<MeshRenderer>().Material = ctx.Assets.Details;
                var sw = roller.AddComponent<Static_Wheel_CS>();
                sw.Is_Left = left;
                sw.Parent_Script = parent;
                // Unlike the other wheels, a roller's Wheel_Radius is that of the bare wheel, so
                // no thickness is taken off first. Radius 0.10 with a 0.04 thick track puts the
                // path at 0.12.
                if (left)
                    trackWheels.Add(new TrackWheel(new Vector2(origin.Z - i * rec.Spacing, origin.Y), rec.Wheel_Radius + thickness * 0.5f, TrackWheelKind.SupportRoller, i + 1));
            }
        }
    }

    // ---------- static track ----------

    void BuildStaticTrack(TankBuildContext ctx, Create_TrackBelt_CS belt, TrackPath path, float thickness, Transform refL, Transform refR,
        string refName, string refNameR)
    {
        var holder = belt.GameObject;
        // With the holder at the main body's origin, path points in the hull's frame serve as link
        // positions once their axes are swapped.
        holder.Transform.SetLocalPositionAndRotation(Vector3.Zero, HolderRotation);
        holder.Layer = 0;
        // A component already on the holder is reused, so a positive Mass set on it survives;
        // otherwise the belt's mass is taken further down.
        var parent = holder.GetComponent<Static_Track_Parent_CS>() ?? holder.AddComponent<Static_Track_Parent_CS>();
        holder.AddComponent<Static_Track_CS>();
        // The count is rounded to a whole number, at least 8, and the link length is then refitted
        // so that the loop closes without a gap. A path of 10 with spacing 0.15 gives 67 links of
        // about 0.1493. Later steps must use this length, not the record's spacing.
        int count = Math.Max(8, (int)MathF.Round(path.Length / belt.Spacing));
        float length = path.Length / count;
        parent.Length = length;
        parent.Radius_Offset = thickness;
        parent.Reference_L = refL;
        parent.Reference_R = refR;
        parent.Reference_Name_L = refName;
        parent.Reference_Name_R = refNameR;
        parent.Reference_Parent_Name_L = RoadWheelHolder;
        parent.Reference_Parent_Name_R = RoadWheelHolder;
        parent.Stored_Body_Mass = ctx.MainBody.GetComponent<MainBody_Setting_CS>()?.Body_Mass ?? 0f;
        if (parent.Mass <= 0f) parent.Mass = belt.Track_Mass;

        var paint = ctx.Definition.Paint;
        float width = belt.Collider_Info.Size.X;
        var meshA = belt.Track_L_Mesh ?? TankMeshes.TrackLink(width, thickness, length, true, paint);
        var meshB = belt.Track_L_2nd_Mesh ?? TankMeshes.TrackLink(width, thickness, length, false, paint);
        belt.Track_L_Mesh = belt.Track_R_Mesh = meshA;
        belt.Track_L_2nd_Mesh = belt.Track_R_2nd_Mesh = meshB;
        belt.Use_2ndPiece = ctx.Definition.Tracks.Alternate_Link_Meshes;
        belt.Use_Joint = ctx.Definition.Tracks.Track_Joints;
        belt.Joint_Offset = length * 0.5f;
        var pin = TankMeshes.TrackPin(width, thickness, paint);
        belt.Joint_L_Mesh = belt.Joint_R_Mesh = pin;
        // The box is 5 % shorter than the link, which leaves a small gap between neighbouring
        // boxes.
        var linkBox = new Vector3(width, thickness, length * 0.95f);

        var road = Record<Create_RoadWheel_CS>(ctx.MainBody, RoadWheelHolder)!;
        float tolerance = 0.1f + thickness * 0.5f;
        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            string s = left ? "L" : "R";
            // Positive for the left side, the reverse of the wheel code, because this goes
            // straight into the holder's Y without passing through ToHolder.
            float across = (left ? 1f : -1f) * belt.Distance * 0.5f;
            var pieces = new List<Static_Track_Piece_CS>(count);
            for (int i = 0; i < count; i++)
            {
                // Link i spans the path from i to i + 1 link lengths and is set on the straight
                // line between those two points. Neighbours therefore share an end point even
                // around a wheel, where the link's middle lies slightly inside the curve.
                float sMid = (i + 0.5f) * length;
                var a = path.PointAt(sMid - length * 0.5f);
                var b = path.PointAt(sMid + length * 0.5f);
                var mid = (a + b) * 0.5f;
                var dir = b - a;
                // Two ends that coincide have no direction and would normalise to NaN, so such a
                // link is laid flat, facing forward.
                dir = dir.LengthSquared() > 1e-12f ? Vector2.Normalize(dir) : Vector2.UnitX;
                // Link angle about the holder's Y: its direction is (sin a, cos a) in (up, forward).
                float angle = MathF.Atan2(dir.Y, dir.X) * Mathf.Rad2Deg;
                // The holder's quarter turn and the 270 degrees here add up to a full turn. At
                // angle 0 a link is thus square to the hull, with X as width, Y as thickness and Z
                // as length, the order linkBox uses.
                var piece = ctx.Child(holder, "TrackBelt_" + s + "_" + (i + 1).ToString(CultureInfo.InvariantCulture),
                    new Vector3(mid.Y, across, mid.X), Euler.ToQuaternion(0f, angle, 270f));
                piece.Layer = Layer_Settings_CS.Wheels_Layer;
                piece.AddComponent<MeshFilter>().Mesh = (i % 2 == 0) ? meshA : meshB;
                var r = piece.AddComponent<MeshRenderer>();
                r.Material = ctx.Assets.Details;
                var box = piece.AddComponent<BoxCollider>();
                box.Size = linkBox;
                box.Material = belt.Collider_Material ?? WheelGrip;
                // The boxes start switched off; the wheel spheres already reach the track's outer
                // face.
                box.Enabled = false;
                var sp = piece.AddComponent<Static_Track_Piece_CS>();
                sp.This_Transform = piece.Transform;
                sp.Parent_Script = parent;
                sp.Is_Left = left;
                sp.Half_Length = length * 0.5f;
                // At least one link and at most the whole loop, whatever the definition says: 0
                // becomes 1.
                sp.Pieces_Count = Math.Clamp(ctx.Definition.Tracks.Broken_Links, 1, count);
                // Links heading backwards, which are those on one of the loop's two runs and part
                // of each end curve, get 180.
                sp.Invert_Angle = dir.X < 0f ? 180f : 0f;
                var onWheel = path.WheelAt(mid, tolerance);
                // A link at a road wheel is type 1 and is anchored to the wheel of its own side,
                // so it can follow the suspension. A link at any other wheel is type 0, and one on
                // a free stretch is type 2.
                if (onWheel is { Kind: TrackWheelKind.RoadWheel } rw)
                {
                    sp.Type = 1;
                    sp.Anchor_Parent_Name = RoadWheelHolder;
                    sp.Anchor_Name = "RoadWheel_" + s + "_" + rw.Index.ToString(CultureInfo.InvariantCulture);
                    sp.Anchor_Transform = road.Transform.Find(sp.Anchor_Name);
                }
                else sp.Type = onWheel != null ? 0 : 2;
                if (ctx.Definition.Tracks.Alternate_Link_Meshes)
                {
                    var sw = piece.AddComponent<Static_Track_Switch_Mesh_CS>();
                    sw.Piece_Script = sp;
                    sw.Parent_Script = parent;
                    sw.This_MeshFilter = piece.GetComponent<MeshFilter>();
                    // Mesh_A is the mesh the link starts with and Mesh_B the other one, so
                    // swapping every link at once keeps the pattern alternating.
                    sw.Mesh_A = i % 2 == 0 ? meshA : meshB;
                    sw.Mesh_B = i % 2 == 0 ? meshB : meshA;
                    sw.Is_Left = left;
                }
                pieces.Add(sp);
                (left ? ctx.RunningGear.TrackPiecesL : ctx.RunningGear.TrackPiecesR).Add(piece);
            }
            for (int i = 0; i < count; i++)
            {
                var sp = pieces[i];
                // Needs a second pass because the front neighbour does not exist while a link is
                // being made. The remainder closes the ring: with 67 links, link 0 has 66 behind
                // it and link 66 has 0 in front. Adding count before subtracting 1 keeps the rear
                // index from going negative.
                sp.Front_Script = pieces[(i + 1) % count];
                sp.Rear_Script = pieces[(i + count - 1) % count];
                sp.Front_Transform = sp.Front_Script.Transform;
                sp.Rear_Transform = sp.Rear_Script.Transform;
            }
            if (!ctx.Definition.Tracks.Track_Joints) continue;
            // Each pin hangs under the front link of its pair, so it is placed after both links have moved.
            for (int i = 0; i < count; i++)
            {
                var front = pieces[i];
                var rear = pieces[(i + count - 1) % count];
                // The pin starts half a link behind the front link's centre, which is the end it
                // shares with the rear link.
                var joint = ctx.Child(front.GameObject, "TrackJoint_" + s + "_" + (i + 1).ToString(CultureInfo.InvariantCulture),
                    new Vector3(0f, 0f, -length * 0.5f));
                joint.AddComponent<MeshFilter>().Mesh = pin;
                var jr = joint.AddComponent<MeshRenderer>();
                jr.Material = ctx.Assets.Details;
                // A pin sits inside the links' hinge: the links shade the same ground, so it stays out of the shadow map.
                jr.CastShadows = false;
                var tj = joint.AddComponent<Track_Joint_CS>();
                tj.Base_Transform = rear.Transform;
                tj.Front_Transform = front.Transform;
                tj.Joint_Offset = length * 0.5f;
                tj.Is_Left = left;
            }
        }
    }

    // ---------- scrolling tracks ----------

    void BuildScrollTracks(TankBuildContext ctx, Create_TrackBelt_CS belt, TrackPath path, float thickness, Create_RoadWheel_CS road,
        Transform refL, Transform refR, string refName, string refNameR, float refMeshRadius)
    {
        // Reads the length fitted by BuildStaticTrack, so that method must have run. Using the
        // same length keeps one texture repeat equal to one real link.
        float linkLength = ctx.MainBody.Transform.Find(StaticTrackHolder)!.GameObject.GetComponent<Static_Track_Parent_CS>()!.Length;
        // Gives about two segments per link, so 67 links make about 134. The minimum of 64 takes
        // over below 32 links.
        int segments = Math.Max(64, (int)(path.Length / (linkLength * 0.5f)));
        for (int side = 0; side < 2; side++)
        {
            bool left = side == 0;
            string objectName = left ? "Scroll_Track_L" : "Scroll_Track_R";
            var existing = ctx.MainBody.Transform.Find(objectName)?.GameObject;
            // An object already under the main body is reused together with its record, so a width
            // or height set there still counts.
            var go = existing ?? ctx.Child(ctx.MainBody, objectName);
            go.Layer = 0;
            var rec = go.GetComponent<Create_ScrollTrack_CS>() ?? go.AddComponent<Create_ScrollTrack_CS>();
            rec.Is_Left = left;
            rec.Pos_X = (left ? -1f : 1f) * belt.Distance * 0.5f;
            // Only X is shifted, so the mesh's Y and Z stay equal to hull coordinates; the vertex
            // test for the deform component depends on this.
            go.Transform.SetLocalPositionAndRotation(new Vector3(rec.Pos_X, 0f, 0f), Quaternion.Identity);
            // A width in the record can widen the band but not make it narrower than the link
            // collider. A height of 0 or less falls back to the track's thickness.
            var (mesh, _) = TankMeshes.ScrollTrackBand(path, rec.Width > 0f ? MathF.Max(rec.Width, belt.Collider_Info.Size.X) : belt.Collider_Info.Size.X,
                rec.Height > 0f ? rec.Height : thickness, linkLength, segments);
            mesh.Name = ctx.Root.Name + " " + objectName;
            rec.Saved_Mesh = mesh;
            rec.Mat = ctx.Assets.ScrollTrack;
            // A reused record may already hold entries; without clearing, the path's wheels would
            // be added after them.
            rec.Position_Array.Clear(); rec.Radius_Array.Clear(); rec.Start_Angle_Array.Clear(); rec.End_Angle_Array.Clear();
            foreach (var w in path.Wheels)
            {
                rec.Position_Array.Add(new Vector3(0f, w.Centre.Y, w.Centre.X));
                rec.Radius_Array.Add(w.Radius);
                rec.Start_Angle_Array.Add(0f);
                rec.End_Angle_Array.Add(360f);
            }
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().Material = ctx.Assets.ScrollTrack;

            // The scroll rate set below uses the wheel's full radius, since the mesh radius plus
            // the thickness gives it back. Radius 0.40 and link length 0.15 make about 0.0465
            // repeats per degree, or 16.8 links for a full turn.
            var scroll = go.AddComponent<Track_Scroll_CS>();
            scroll.Is_Left = left;
            scroll.Reference_Wheel = left ? refL : refR;
            scroll.Reference_Name = left ? refName : refNameR;
            scroll.Reference_Parent_Name = RoadWheelHolder;
            scroll.Scroll_Y_Axis = true;
            // One texture repeat per link: a degree of wheel turn moves the track by the wheel's rolling radius.
            scroll.Scroll_Rate = MathF.PI * (refMeshRadius + thickness) / (180f * linkLength);

            // All the arrays are parallel, with one entry per road wheel from front to rear, so
            // they must keep the same length and order.
            var deform = go.AddComponent<Track_Deform_CS>();
            deform.Anchor_Num = road.Num;
            deform.Anchor_Array = new Transform?[road.Num];
            deform.Anchor_Names = new string[road.Num];
            deform.Anchor_Parent_Names = new string[road.Num];
            deform.Width_Array = new float[road.Num];
            deform.Height_Array = new float[road.Num];
            deform.Offset_Array = new float[road.Num];
            deform.Initial_Pos_Array = new float[road.Num];
            // Cloned so that the undeformed shape is kept apart from the mesh's own vertex array.
            deform.Initial_Vertices = (Vector3[])mesh.Vertices.Clone();
            deform.Movable_Vertices_List = new IntArray[road.Num];
            var roadOrigin = road.Transform.LocalPosition;
            var verts = mesh.Vertices;
            for (int i = 0; i < road.Num; i++)
            {
                string name = "RoadWheel_" + (left ? "L_" : "R_") + (i + 1).ToString(CultureInfo.InvariantCulture);
                var wheel = road.Transform.Find(name)!;
                deform.Anchor_Array[i] = wheel;
                deform.Anchor_Names[i] = name;
                deform.Anchor_Parent_Names[i] = RoadWheelHolder;
                deform.Width_Array[i] = road.Spacing;
                deform.Height_Array[i] = road.Wheel_Radius;
                deform.Offset_Array[i] = 0f;
                // The wheel's local X is its height, because the holder's X points up. The later
                // movement of the suspension can be measured against this value.
                deform.Initial_Pos_Array[i] = wheel.LocalPosition.X;
                float wz = roadOrigin.Z - i * road.Spacing;
                var moved = new List<int>();
                // With the wheel centre at height 0, radius 0.40 and spacing 0.80, this takes
                // vertices below -0.20 and within 0.40 of the wheel along the hull. The height
                // test leaves out the upper run, and a vertex exactly halfway between two wheels
                // goes to both.
                for (int v = 0; v < verts.Length; v++)
                {
                    var p = verts[v];
                    // The bottom run under this wheel, up to halfway to its neighbours.
                    if (p.Y < roadOrigin.Y - road.Wheel_Radius * 0.5f && MathF.Abs(p.Z - wz) <= road.Spacing * 0.5f) moved.Add(v);
                }
                deform.Movable_Vertices_List[i] = new IntArray(moved.ToArray());
            }
            if (left) ctx.RunningGear.ScrollTrackL = go; else ctx.RunningGear.ScrollTrackR = go;
        }
    }

    // ---------- distance switch, extra collider, hull body ----------

    static void BuildLodSwitch(TankBuildContext ctx)
    {
        // Must run after both track builders, as it takes the scrolling tracks from the running
        // gear and the static track by name.
        var lod = ctx.MainBody.GetComponent<Track_LOD_Control_CS>() ?? ctx.MainBody.AddComponent<Track_LOD_Control_CS>();
        lod.Static_Track = ctx.MainBody.Transform.Find(StaticTrackHolder)!.GameObject;
        lod.Scroll_Track_L = ctx.RunningGear.ScrollTrackL;
        lod.Scroll_Track_R = ctx.RunningGear.ScrollTrackR;
        lod.Threshold = ctx.Definition.Tracks.LOD_Threshold;
    }

    static void BuildExtraCollider(TankBuildContext ctx, TrackPath path, Create_TrackBelt_CS belt)
    {
        float minZ = float.MaxValue, maxZ = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in path.Outline)
        {
            minZ = MathF.Min(minZ, p.X); maxZ = MathF.Max(maxZ, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        // The hull profile can stretch the box forwards, backwards and upwards, but not down: the
        // bottom stays at the lowest point of the track outline.
        foreach (var p in ctx.Definition.Hull.Profile) { minZ = MathF.Min(minZ, p.X); maxZ = MathF.Max(maxZ, p.X); maxY = MathF.Max(maxY, p.Y); }
        var go = ctx.Child(ctx.MainBody, "Extra_Collider", new Vector3(0f, (minY + maxY) * 0.5f, (minZ + maxZ) * 0.5f));
        go.Layer = Layer_Settings_CS.Extra_Collider_Layer;
        var box = go.AddComponent<BoxCollider>();
        // The width reaches the outer edges of both tracks plus 0.05 on each side: distance 2.5
        // and track width 0.5 give 3.1. The length has the same margin, the height none.
        box.Size = new Vector3(belt.Distance + belt.Collider_Info.Size.X + 0.1f, maxY - minY, maxZ - minZ + 0.1f);
        // As a trigger the box reports overlaps without pushing anything itself, so it does not
        // hold the tank up or block the wheels.
        box.IsTrigger = true;
        go.AddComponent<Extra_Collider_CS>();
        var push = go.AddComponent<Extra_Collider_Collision_Control_CS>();
        push.Collision_Impact_Force = ctx.Definition.Tracks.Collision_Impact_Force;
    }

    /// <summary>
    /// Hinges need the hull's body to connect to, so a missing one stops the build here with a
    /// clear message.
    /// </summary>
    static Rigidbody HullBody(TankBuildContext ctx) =>
        ctx.MainBody.GetComponent<Rigidbody>() ?? throw new TankDefinitionException(ctx.Root.Name, "the hull stage made no body for 'MainBody'");
}
