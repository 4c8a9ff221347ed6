using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Tanks;

/// <summary>
/// Generated meshes for tanks: hull and turret bodies, detail parts, wheels, track links and the scrolling
/// track band. Wheels are built with their axle along local Y (the wheels' hinge axis); track links in the
/// frame a link has under its Euler (0, angle, 270) rotation.
/// </summary>
public static class TankMeshes
{
    static readonly Quaternion AxleToY = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    // ---------- hull and turret ----------

    /// <summary>A hull block: the side outline (z, y) extruded across <paramref name="width"/>.</summary>
    public static Mesh HullBlock(IReadOnlyList<Vector2> profile, float width) => MeshBuilder.Extrude(profile, width);

    /// <summary>
    /// A turret body: the top-view outline (x, z) extruded up by <paramref name="height"/>, the roof shrunk by
    /// <paramref name="roofScale"/> towards the centre so the sides slope.
    /// </summary>
    public static Mesh Prism(IReadOnlyList<Vector2> outline, float height, float roofScale)
    {
        if (outline.Count < 3) throw new ArgumentException("A turret outline needs at least three points.", nameof(outline));
        var pts = outline.ToList();
        if (SignedArea(pts) > 0) pts.Reverse();   // clockwise seen from above (x right, z up the page)
        var b = new MeshBuilder();
        int n = pts.Count;
        Vector3 Low(int i) => new(pts[i].X, 0f, pts[i].Y);
        Vector3 High(int i) => new(pts[i].X * roofScale, height, pts[i].Y * roofScale);
        var centre = Vector3.Zero;
        foreach (var p in pts) centre += new Vector3(p.X, height * 0.5f, p.Y) / n;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a = Low(i); var c = Low(j); var d = High(j); var e = High(i);
            var normal = Vector3.Cross(c - a, e - a);
            var mid = (a + c + d + e) * 0.25f;
            if (Vector3.Dot(normal, mid - centre) < 0) normal = -normal;
            if (normal.LengthSquared() < 1e-12f) continue;
            b.AddQuad(a, c, d, e, Vector3.Normalize(normal));
        }
        Cap(b, pts.Select(p => new Vector3(p.X * roofScale, height, p.Y * roofScale)).ToList(), Vector3.UnitY);
        Cap(b, pts.Select(p => new Vector3(p.X, 0f, p.Y)).ToList(), -Vector3.UnitY);
        return b.ToMesh("Turret");
    }

    static void Cap(MeshBuilder b, List<Vector3> ring, Vector3 normal)
    {
        var c = Vector3.Zero;
        foreach (var p in ring) c += p / ring.Count;
        int ci = b.AddVertex(c, normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        foreach (var p in ring) b.AddVertex(p, normal, new Vector2(p.X, p.Z));
        for (int i = 0; i < ring.Count; i++) b.AddTriangle(ci, first + i, first + (i + 1) % ring.Count, normal);
    }

    static float SignedArea(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var u = p[i]; var v = p[(i + 1) % p.Count]; a += u.X * v.Y - v.X * u.Y; }
        return a * 0.5f;
    }

    /// <summary>A detail part as a mesh in its parent's frame, coloured <paramref name="colour"/>; mirrored parts included.</summary>
    public static void AddPart(MeshBuilder into, PartDefinition part, Color colour)
    {
        var shape = PartMesh(part, colour);
        var rot = Euler.ToQuaternion(part.Rotation);
        into.Add(shape, part.Position, rot, colour);
        if (part.Mirror)
        {
            var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(part.Position) * Matrix4x4.CreateScale(-1f, 1f, 1f);
            into.Add(shape, m, colour);
        }
    }

    public static Mesh PartMesh(PartDefinition part, Color colour)
    {
        var s = part.Size;
        return part.Shape switch
        {
            PartShape.Box => MeshBuilder.Box(s, colour),
            PartShape.Cylinder => MeshBuilder.Cylinder(s.X, s.Y, 16, colour),
            PartShape.Sphere => MeshBuilder.Sphere(s.X, 8, 16, colour),
            PartShape.Cone => MeshBuilder.Cone(s.X, s.Y, 16, colour),
            _ => Wedge(s, colour),
        };
    }

    /// <summary>A box whose top slopes from full height at the back (−z) to nothing at the front.</summary>
    public static Mesh Wedge(Vector3 size, Color colour)
    {
        var h = size * 0.5f;
        var m = MeshBuilder.Extrude([new(-h.Z, -h.Y), new(h.Z, -h.Y), new(-h.Z, h.Y)], size.X, colour);
        return m;
    }

    // ---------- wheels (axle along local Y) ----------

    /// <summary>
    /// A road wheel: rubber tyre, dished disc, hub with bolts (the bolts show the wheel turning). Its X extent
    /// is exactly <paramref name="radius"/>, which the tracks read as the wheel's radius.
    /// </summary>
    public static Mesh RoadWheel(float radius, float width, PaintDefinition paint, bool dual = false)
    {
        var full = RoadWheelLevel(radius, width, paint, dual, 0);
        var middle = RoadWheelLevel(radius, width, paint, dual, 1);
        var coarse = RoadWheelLevel(radius, width, paint, dual, 2);
        var plain = RoadWheelLevel(radius, width, paint, dual, 3);
        // The close-up's 28 sides only show on a wheel a few metres from the camera; further off, the player's own
        // wheels included, 20 sides are within half a pixel of the circle, and the bolts still turn.
        full.LowDetail = middle;
        full.LowDetailScreenSize = 0.2f;
        middle.LowDetail = coarse;
        coarse.LowDetail = plain;
        coarse.LowDetailScreenSize = 0.025f;
        plain.LowDetail = RoadWheelLevel(radius, width, paint, dual, 4);
        plain.LowDetailScreenSize = FarScreenSize;
        return full;
    }

    /// <summary>
    /// Below this share of the view's half height a running-gear part is a few pixels across: its last level keeps
    /// only the outline and colours (eight sides, no teeth, spokes or bolts).
    /// </summary>
    public const float FarScreenSize = 0.014f;

    /// <summary>
    /// Detail 0 is the close-up wheel, 1 the same with fewer sides, 2 fewer still and no bolts, 3 the tyre and disc
    /// alone, 4 the same with eight sides (a few pixels across).
    /// </summary>
    static Mesh RoadWheelLevel(float radius, float width, PaintDefinition paint, bool dual, int detail)
    {
        var b = new MeshBuilder();
        if (dual)
        {
            float tyre = width * 0.38f, gap = width - 2 * tyre;
            foreach (float side in stackalloc[] { -1f, 1f })
                AddWheelDisc(b, radius, tyre, side * (gap + tyre) * 0.5f, paint, detail);
            if (detail < 3) AddOnAxle(b, MeshBuilder.Cylinder(radius * 0.3f, gap + 0.01f, detail == 0 ? 12 : 8), 0f, paint.Metal);
        }
        else AddWheelDisc(b, radius, width, 0f, paint, detail);
        return b.ToMesh(detail == 0 ? "Road wheel" : "Road wheel, detail " + detail);
    }

    static void AddWheelDisc(MeshBuilder b, float radius, float width, float y, PaintDefinition paint, int detail)
    {
        // Side counts stay multiples of four so a vertex sits on the X axis: the X extent is the radius at every level.
        int rim = detail switch { 0 => 28, 1 => 20, 2 => 16, 3 => 12, _ => 8 };
        AddOnAxle(b, MeshBuilder.Cylinder(radius, width * 0.9f, rim), y, paint.Rubber);
        AddOnAxle(b, MeshBuilder.Cylinder(radius * 0.82f, width, rim), y, paint.Base * 0.85f);
        if (detail >= 3) return;
        AddOnAxle(b, MeshBuilder.Cylinder(radius * 0.32f, width + 0.04f, detail switch { 0 => 16, 1 => 12, _ => 8 }), y, paint.Metal);
        if (detail < 2)
        {
            AddOnAxle(b, MeshBuilder.Cylinder(radius * 0.12f, width + 0.08f, detail == 0 ? 10 : 8), y, paint.Dark);
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.Tau / 6f;
                var at = new Vector3(MathF.Cos(a) * radius * 0.22f, y, MathF.Sin(a) * radius * 0.22f);
                var size = new Vector3(radius * 0.07f, width + 0.06f, radius * 0.07f);
                if (detail == 0) b.Add(MeshBuilder.Box(size, paint.Accent * 0.6f), at, Quaternion.Identity, paint.Accent * 0.6f);
                else AddStud(b, at, size, paint.Accent * 0.6f);
            }
        }
        // A lightening hole pair on the disc: turning is readable from further away than bolts.
        for (int i = 0; i < 2; i++)
        {
            float a = i * MathF.PI;
            var at = new Vector3(MathF.Cos(a) * radius * 0.56f, y, MathF.Sin(a) * radius * 0.56f);
            var size = new Vector3(radius * 0.16f, width + 0.02f, radius * 0.16f);
            if (detail == 0) b.Add(MeshBuilder.Box(size, paint.Dark * 0.6f), at, Quaternion.Identity, paint.Dark * 0.6f);
            else AddStud(b, at, size, paint.Dark * 0.6f);
        }
    }

    /// <summary>
    /// The two faces of a box through the wheel along its axle, without the sides: they stand a centimetre proud of
    /// the disc, under a pixel once the wheel is a few metres off.
    /// </summary>
    static void AddStud(MeshBuilder b, Vector3 centre, Vector3 size, Color colour)
    {
        var h = size * 0.5f;
        var keep = b.CurrentColor;
        b.CurrentColor = colour;
        foreach (float side in stackalloc[] { -1f, 1f })
        {
            float y = centre.Y + side * h.Y;
            b.AddQuad(new Vector3(centre.X - h.X, y, centre.Z - h.Z), new Vector3(centre.X + h.X, y, centre.Z - h.Z),
                new Vector3(centre.X + h.X, y, centre.Z + h.Z), new Vector3(centre.X - h.X, y, centre.Z + h.Z), new Vector3(0f, side, 0f));
        }
        b.CurrentColor = keep;
    }

    static void AddOnAxle(MeshBuilder b, Mesh cylinderAlongX, float y, Color colour) =>
        b.Add(cylinderAlongX, new Vector3(0f, y, 0f), AxleToY, colour);

    /// <summary>A drive sprocket: a toothed ring around a hub; the teeth reach <paramref name="radius"/>.</summary>
    public static Mesh Sprocket(float radius, float width, PaintDefinition paint)
    {
        var full = SprocketLevel(radius, width, paint, false);
        var coarse = SprocketLevel(radius, width, paint, true);
        full.LowDetail = coarse;
        coarse.LowDetail = FarWheel(radius * 0.93f, width, paint.Metal * 1.1f, radius * 0.55f, width + 0.04f, paint.Base * 0.85f, "Sprocket, far");
        coarse.LowDetailScreenSize = FarScreenSize;
        return full;
    }

    static Mesh SprocketLevel(float radius, float width, PaintDefinition paint, bool coarse)
    {
        var b = new MeshBuilder();
        float ring = radius * 0.86f;
        AddOnAxle(b, MeshBuilder.Cylinder(ring, width, coarse ? 12 : 28), 0f, paint.Metal * 1.1f);
        AddOnAxle(b, MeshBuilder.Cylinder(radius * 0.55f, width + 0.04f, coarse ? 8 : 20), 0f, paint.Base * 0.85f);
        if (!coarse) AddOnAxle(b, MeshBuilder.Cylinder(radius * 0.2f, width + 0.1f, 12), 0f, paint.Dark);
        // From afar every other tooth is enough to read the wheel as a sprocket turning.
        int teeth = Math.Max(10, (int)MathF.Round(radius * 40f));
        float toothLen = radius - ring + 0.01f;
        for (int i = 0; i < teeth; i += coarse ? 2 : 1)
        {
            float a = i * MathF.Tau / teeth;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var tooth = MeshBuilder.Box(new Vector3(toothLen, width * 0.8f, MathF.Tau * ring / teeth * 0.45f), paint.Metal * 1.2f);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            b.Add(tooth, dir * (ring + toothLen * 0.5f - 0.01f), rot, paint.Metal * 1.2f);
        }
        return b.ToMesh(coarse ? "Sprocket, coarse" : "Sprocket");
    }

    /// <summary>An idler: a spoked wheel with a rim, reaching <paramref name="radius"/>.</summary>
    public static Mesh Idler(float radius, float width, PaintDefinition paint)
    {
        var full = IdlerLevel(radius, width, paint, false);
        var coarse = IdlerLevel(radius, width, paint, true);
        full.LowDetail = coarse;
        coarse.LowDetail = FarWheel(radius, width * 0.6f, paint.Metal, radius * 0.9f, width * 0.8f, paint.Base * 0.8f, "Idler, far");
        coarse.LowDetailScreenSize = FarScreenSize;
        return full;
    }

    static Mesh IdlerLevel(float radius, float width, PaintDefinition paint, bool coarse)
    {
        var b = new MeshBuilder();
        AddOnAxle(b, MeshBuilder.Cylinder(radius, width * 0.6f, coarse ? 12 : 28), 0f, paint.Metal);
        AddOnAxle(b, MeshBuilder.Cylinder(radius * 0.9f, width * 0.8f, coarse ? 12 : 28), 0f, paint.Base * 0.8f);
        AddOnAxle(b, MeshBuilder.Cylinder(radius * 0.28f, width + 0.06f, coarse ? 8 : 14), 0f, paint.Metal);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            var spoke = MeshBuilder.Box(new Vector3(radius * 0.62f, width * 0.95f, radius * 0.12f), paint.Base * 0.95f);
            b.Add(spoke, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius * 0.55f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a), paint.Base * 0.95f);
        }
        return b.ToMesh(coarse ? "Idler, coarse" : "Idler");
    }

    /// <summary>A far wheel: an eight-sided rim and the disc inside it, the colours the nearer levels show most of.</summary>
    static Mesh FarWheel(float rimRadius, float rimWidth, Color rim, float discRadius, float discWidth, Color disc, string name)
    {
        var b = new MeshBuilder();
        AddOnAxle(b, MeshBuilder.Cylinder(rimRadius, rimWidth, 8), 0f, rim);
        AddOnAxle(b, MeshBuilder.Cylinder(discRadius, discWidth, 8), 0f, disc);
        return b.ToMesh(name);
    }

    /// <summary>A support roller: small rubber-tyred wheel.</summary>
    public static Mesh SupportRoller(float radius, float width, PaintDefinition paint)
    {
        var full = SupportRollerLevel(radius, width, paint, false);
        var coarse = SupportRollerLevel(radius, width, paint, true);
        full.LowDetail = coarse;
        coarse.LowDetail = FarWheel(radius, width, paint.Rubber, radius * 0.7f, width + 0.02f, paint.Base * 0.85f, "Support roller, far");
        coarse.LowDetailScreenSize = FarScreenSize;
        return full;
    }

    static Mesh SupportRollerLevel(float radius, float width, PaintDefinition paint, bool coarse)
    {
        var b = new MeshBuilder();
        AddOnAxle(b, MeshBuilder.Cylinder(radius, width, coarse ? 8 : 20), 0f, paint.Rubber);
        AddOnAxle(b, MeshBuilder.Cylinder(radius * 0.7f, width + 0.02f, coarse ? 8 : 16), 0f, paint.Base * 0.85f);
        if (!coarse) AddOnAxle(b, MeshBuilder.Cylinder(radius * 0.25f, width + 0.05f, 10), 0f, paint.Metal);
        var mark = MeshBuilder.Box(new Vector3(radius * 0.2f, width + 0.03f, radius * 0.12f), paint.Dark * 0.6f);
        b.Add(mark, new Vector3(radius * 0.45f, 0f, 0f), Quaternion.Identity, paint.Dark * 0.6f);
        return b.ToMesh(coarse ? "Support roller, coarse" : "Support roller");
    }

    /// <summary>
    /// A suspension arm in its holder's frame (x up, y across, z forward): a bar from the pivot at the origin to
    /// the wheel hub at (<paramref name="hubUp"/>, 0, <paramref name="hubForward"/>), on the side <paramref name="lateral"/> points to.
    /// </summary>
    public static Mesh SuspensionArm(float hubUp, float hubForward, float lateral, PaintDefinition paint)
    {
        var b = new MeshBuilder();
        var hub = new Vector3(hubUp, 0f, hubForward);
        float len = hub.Length();
        var mid = hub * 0.5f - new Vector3(0f, lateral * 0.1f, 0f);
        var rot = Mathf.LookRotation(hub, Vector3.UnitY);
        var pivot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var bar = MeshBuilder.Box(new Vector3(0.09f, 0.08f, len + 0.1f), paint.Dark);
        b.Add(bar, mid, rot, paint.Dark);
        b.Add(MeshBuilder.Cylinder(0.09f, 0.16f, 12), new Vector3(0f, -lateral * 0.1f, 0f), pivot, paint.Metal);
        var full = b.ToMesh("Suspension arm");
        var far = new MeshBuilder();
        far.Add(bar, mid, rot, paint.Dark);
        far.Add(MeshBuilder.Cylinder(0.09f, 0.16f, 6), new Vector3(0f, -lateral * 0.1f, 0f), pivot, paint.Metal);
        var coarse = far.ToMesh("Suspension arm, coarse");
        full.LowDetail = coarse;
        // A few pixels across, behind its wheel: the bar alone.
        var bare = new MeshBuilder();
        bare.Add(bar, mid, rot, paint.Dark);
        coarse.LowDetail = bare.ToMesh("Suspension arm, far");
        coarse.LowDetailScreenSize = FarScreenSize;
        return full;
    }

    // ---------- tracks ----------

    // A link's own frame under Euler(0, a, 270): +z along the track, +y towards the wheels, x across.

    /// <summary>
    /// One track link, <paramref name="length"/> long: a plate with a grouser bar on the ground side and, when
    /// <paramref name="guideHorn"/>, the centre guide horn on the wheel side.
    /// </summary>
    public static Mesh TrackLink(float width, float thickness, float length, bool guideHorn, PaintDefinition paint)
    {
        var b = new MeshBuilder();
        var c = paint.Track;
        b.Add(MeshBuilder.Box(new Vector3(width, thickness * 0.6f, length * 0.92f), c), new Vector3(0f, 0f, 0f), Quaternion.Identity, c);
        // Grouser across the ground side.
        b.Add(MeshBuilder.Box(new Vector3(width * 0.96f, thickness * 0.45f, length * 0.28f), c * 1.15f), new Vector3(0f, -thickness * 0.4f, -length * 0.1f), Quaternion.Identity, c * 1.15f);
        // Hinge knuckles at both ends.
        b.Add(MeshBuilder.Cylinder(thickness * 0.32f, width * 0.98f, 8), new Vector3(0f, 0f, length * 0.44f), Quaternion.Identity, c * 0.9f);
        var horn = MeshBuilder.Box(new Vector3(width * 0.12f, thickness * 1.6f, length * 0.5f), c * 1.3f);
        var hornAt = new Vector3(0f, thickness * 0.95f, 0f);
        if (guideHorn) b.Add(horn, hornAt, Quaternion.Identity, c * 1.3f);
        var full = b.ToMesh(guideHorn ? "Track link A" : "Track link B");
        // Further off the grouser and knuckle are under a pixel: a plate at the link's full thickness stands in.
        var coarse = new MeshBuilder();
        coarse.Add(MeshBuilder.Box(new Vector3(width, thickness * 0.8f, length * 0.96f), c), new Vector3(0f, -thickness * 0.1f, 0f), Quaternion.Identity, c);
        if (guideHorn) coarse.Add(horn, hornAt, Quaternion.Identity, c * 1.3f);
        var plate = coarse.ToMesh(full.Name + ", coarse");
        full.LowDetail = plate;
        // Only switched a tank or two away even at the lowest quality: the player's own tracks keep their grousers.
        full.LowDetailScreenSize = 0.02f;
        return full;
    }

    /// <summary>The pin drawn between two links (Track_Joint_CS), across the track.</summary>
    public static Mesh TrackPin(float width, float thickness, PaintDefinition paint)
    {
        var pin = MeshBuilder.Cylinder(thickness * 0.22f, width * 1.04f, 8, paint.Metal);
        pin.Name = "Track pin";
        var far = MeshBuilder.Box(new Vector3(width * 1.04f, thickness * 0.38f, thickness * 0.38f), paint.Metal);
        far.Name = "Track pin, coarse";
        pin.LowDetail = far;
        // A pin is a few pixels thick even on the player's own tracks: a square bar reads the same there.
        pin.LowDetailScreenSize = 0.12f;
        return pin;
    }

    /// <summary>
    /// Where the band's rings go: around the wheels every 18 degrees of turn, along the straight runs at most two
    /// links apart (the runs under the road wheels still get several rings each, for the band to bend with them).
    /// </summary>
    static List<float> BandStops(TrackPath path, float linkLength, int fine)
    {
        // The band is drawn only for tanks more than a dozen metres off: there a ring every 18 degrees round a
        // sprocket stays within a few millimetres, a fraction of a pixel, of the wheel.
        const float turn = 18f * MathF.PI / 180f;
        float maxStep = linkLength * 2f;
        var stops = new List<float> { 0f };
        var lastDir = path.DirectionAt(0f, linkLength);
        float lastS = 0f;
        for (int i = 1; i < fine; i++)
        {
            float s = path.Length * i / fine;
            var dir = path.DirectionAt(s, linkLength);
            float cos = Math.Clamp(Vector2.Dot(dir, lastDir), -1f, 1f);
            if (MathF.Acos(cos) < turn && s - lastS < maxStep - 1e-4f) continue;
            stops.Add(s);
            lastDir = dir;
            lastS = s;
        }
        stops.Add(path.Length);
        return stops;
    }

    /// <summary>
    /// The far-view track: a band of <paramref name="width"/> × <paramref name="thickness"/> following
    /// <paramref name="path"/> in its object's frame (x across, y up, z forward), with v running along the track,
    /// one texture repeat per <paramref name="linkLength"/> metres. Returns the mesh and, per vertex, its arc position.
    /// </summary>
    public static (Mesh Mesh, float[] ArcOfVertex) ScrollTrackBand(TrackPath path, float width, float thickness, float linkLength, int segments)
    {
        var b = new MeshBuilder();
        var arcs = new List<float>();
        float hw = width * 0.5f;
        var stops = BandStops(path, linkLength, Math.Max(8, segments));
        int n = stops.Count - 1;
        // Outer surface, inner surface and the two side faces, each as its own ring so edges stay sharp.
        for (int face = 0; face < 4; face++)
        {
            int first = b.VertexCount;
            for (int i = 0; i <= n; i++)
            {
                float s = stops[i];
                var p = path.PointAt(s);
                var d = path.DirectionAt(s, linkLength);
                var outward = new Vector2(d.Y, -d.X);   // right of travel on a counter-clockwise path = outside
                var po = p + outward * thickness * 0.5f;
                var pi = p - outward * thickness * 0.5f;
                var n3 = new Vector3(0f, outward.Y, outward.X);
                float v = s / linkLength;
                switch (face)
                {
                    case 0:
                        b.AddVertex(new Vector3(-hw, po.Y, po.X), n3, new Vector2(0f, v));
                        b.AddVertex(new Vector3(hw, po.Y, po.X), n3, new Vector2(1f, v));
                        break;
                    case 1:
                        b.AddVertex(new Vector3(-hw, pi.Y, pi.X), -n3, new Vector2(0f, v));
                        b.AddVertex(new Vector3(hw, pi.Y, pi.X), -n3, new Vector2(1f, v));
                        break;
                    default:
                        float x = face == 2 ? -hw : hw;
                        var side = new Vector3(face == 2 ? -1f : 1f, 0f, 0f);
                        b.AddVertex(new Vector3(x, po.Y, po.X), side, new Vector2(0.05f, v));
                        b.AddVertex(new Vector3(x, pi.Y, pi.X), side, new Vector2(0.1f, v));
                        break;
                }
                arcs.Add(s); arcs.Add(s);
            }
            for (int i = 0; i < n; i++)
            {
                int a0 = first + i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
                var dd = path.DirectionAt((stops[i] + stops[i + 1]) * 0.5f, linkLength);
                var outward = face switch
                {
                    0 => new Vector3(0f, -dd.X, dd.Y),
                    1 => new Vector3(0f, dd.X, -dd.Y),
                    2 => -Vector3.UnitX,
                    _ => Vector3.UnitX,
                };
                b.AddTriangle(a0, a1, b1, outward);
                b.AddTriangle(a0, b1, b0, outward);
            }
        }
        var mesh = b.ToMesh("Scroll track");
        mesh.MarkDynamic();
        return (mesh, arcs.ToArray());
    }
}
