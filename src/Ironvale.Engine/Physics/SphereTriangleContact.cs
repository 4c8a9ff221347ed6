using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ironvale.Engine.Physics;

/// <summary>
/// A sphere against one triangle of a mesh, worked out in closed form: the closest point of the triangle to the
/// sphere's centre gives the contact. Triangles are solid on their front side only (a centre behind the plane
/// touches nothing), and a contact on an edge or corner keeps its true direction only where that feature stands
/// out of the surface; against a coplanar neighbour, or where the surface folds inward, it takes a face's normal,
/// so a ball rolling over the joins of a flat mesh feels no ridge there.
/// <para>
/// Over such a flat join every triangle near the sphere would give the same push (the face normal through the
/// centre): <c>Collide</c> with <c>ownJoinsOnly</c> keeps it on one of them. Each shared flat edge is split
/// by the plane through it halfway between its two faces' normals, the same plane from either side to the bit, and
/// only the triangle on the centre's side of it keeps a contact on that edge or its corners (the lower triangle
/// index on a tie). A triangle that gives its contact away shares with the other the nearest point that made it,
/// so the other is never out of reach; face contacts and contacts of real creases are always kept.
/// </para>
/// </summary>
internal static class SphereTriangleContact
{
    /// <summary>Neighbours whose normals are closer than this (cos 2.5°) count as one plane.</summary>
    internal const float CoplanarCos = 0.999f;

    const byte Face = 0, EdgeAB = 1, EdgeBC = 2, EdgeCA = 3, VertexA = 4, VertexB = 5, VertexC = 6;

    /// <summary>
    /// Whether a sphere at <paramref name="centre"/> overlaps <paramref name="triangle"/> (either side, as an overlap test).
    /// </summary>
    public static bool Overlaps(in JVector centre, float radius, TriangleShape triangle)
    {
        triangle.GetWorldVertices(out var a, out var b, out var c);
        var q = ClosestPoint(centre, a, b, c, out _);
        return (centre - q).LengthSquared() < radius * radius;
    }

    /// <summary>
    /// The contact of a sphere with a triangle's solid side. <paramref name="normal"/> points from the triangle
    /// towards the sphere; <paramref name="onTriangle"/> and <paramref name="onSphere"/> lie on the line through
    /// the centre along it, and the depth is their distance along the normal. False when they do not overlap.
    /// </summary>
    public static bool Collide(in JVector centre, float radius, TriangleShape triangle,
        out JVector onSphere, out JVector onTriangle, out JVector normal, out float depth)
        => Collide(centre, radius, triangle, false, out onSphere, out onTriangle, out normal, out depth);

    /// <summary>
    /// As above; with <paramref name="ownJoinsOnly"/>, also false where the contact lies on a flat join that a
    /// neighbouring triangle owns (it gives the same contact itself).
    /// </summary>
    public static bool Collide(in JVector centre, float radius, TriangleShape triangle, bool ownJoinsOnly,
        out JVector onSphere, out JVector onTriangle, out JVector normal, out float depth)
    {
        onSphere = onTriangle = normal = default;
        depth = 0f;
        ref readonly var tri = ref triangle.Mesh.Indices[triangle.Index];
        var orientation = triangle.RigidBody.Data.Orientation;
        var n = JVector.Transform(tri.Normal, orientation);
        triangle.GetWorldVertices(out var a, out var b, out var c);

        float h = JVector.Dot(centre - a, n);
        if (h < 0f || h >= radius) return false;            // behind the solid side, or clear of the plane

        var q = ClosestPoint(centre, a, b, c, out byte feature);
        var d = centre - q;
        float d2 = d.LengthSquared();
        if (d2 >= radius * radius) return false;

        JVector m;
        if (feature == Face || d2 < 1e-12f) m = n;
        else
        {
            m = d * (1f / MathF.Sqrt(d2));
            var mesh = triangle.Mesh;
            switch (feature)
            {
                case EdgeAB: m = OnEdge(m, n, a, b, tri.NeighborC, mesh, orientation); break;
                case EdgeBC: m = OnEdge(m, n, b, c, tri.NeighborA, mesh, orientation); break;
                case EdgeCA: m = OnEdge(m, n, c, a, tri.NeighborB, mesh, orientation); break;
                case VertexA: m = OnCorner(m, n, a, b, tri.NeighborC, c, tri.NeighborB, mesh, orientation); break;
                case VertexB: m = OnCorner(m, n, b, c, tri.NeighborA, a, tri.NeighborC, mesh, orientation); break;
                default: m = OnCorner(m, n, c, a, tri.NeighborB, b, tri.NeighborA, mesh, orientation); break;
            }
            // Only the face's own push can be the same as a neighbour's; a ridge's direction stays with each side.
            if (ownJoinsOnly && m == n && !OwnsJoin(centre, n, a, b, c, tri, feature, triangle.Index, mesh, orientation)) return false;
        }

        // Along the chosen normal the triangle's surface passes through the closest point; the contact points sit on
        // the centre's line so the push goes through the centre, as it does on a real sphere.
        float along = JVector.Dot(d, m);
        depth = radius - along;
        if (depth <= 0f) return false;
        normal = m;
        onTriangle = centre - m * along;
        onSphere = centre - m * radius;
        return true;
    }

    /// <summary>
    /// Whether this triangle keeps a contact on <paramref name="feature"/> (an edge or corner): false only where that
    /// feature's edge, or one of the corner's two edges, is shared with a flat neighbour and the centre lies on the
    /// neighbour's side of the plane that splits them.
    /// </summary>
    static bool OwnsJoin(in JVector centre, in JVector n, in JVector a, in JVector b, in JVector c,
        in TriangleMesh.Triangle tri, byte feature, int self, TriangleMesh mesh, in JQuaternion orientation)
    {
        switch (feature)
        {
            case EdgeAB: return OwnSide(centre, n, a, b, c, tri.NeighborC, self, mesh, orientation);
            case EdgeBC: return OwnSide(centre, n, b, c, a, tri.NeighborA, self, mesh, orientation);
            case EdgeCA: return OwnSide(centre, n, c, a, b, tri.NeighborB, self, mesh, orientation);
            case VertexA: return OwnSide(centre, n, a, b, c, tri.NeighborC, self, mesh, orientation) && OwnSide(centre, n, c, a, b, tri.NeighborB, self, mesh, orientation);
            case VertexB: return OwnSide(centre, n, a, b, c, tri.NeighborC, self, mesh, orientation) && OwnSide(centre, n, b, c, a, tri.NeighborA, self, mesh, orientation);
            default: return OwnSide(centre, n, b, c, a, tri.NeighborA, self, mesh, orientation) && OwnSide(centre, n, c, a, b, tri.NeighborB, self, mesh, orientation);
        }
    }

    /// <summary>
    /// For the edge <paramref name="p"/>–<paramref name="r"/> (the triangle's third corner <paramref name="third"/>):
    /// true unless the neighbour across it is flat with this triangle and the centre is on the neighbour's side.
    /// </summary>
    static bool OwnSide(in JVector centre, in JVector n, in JVector p, in JVector r, in JVector third, int neighbour, int self,
        TriangleMesh mesh, in JQuaternion orientation)
    {
        if (neighbour < 0) return true;
        var nn = JVector.Transform(mesh.Indices[neighbour].Normal, orientation);
        if (JVector.Dot(n, nn) <= CoplanarCos) return true;
        // Both triangles must compute the very same plane: the edge taken from its lexicographically lower end,
        // and the normals' sum, which does not depend on the order of its terms.
        JVector lo = p, hi = r;
        if (Less(r, p)) { lo = r; hi = p; }
        var split = (hi - lo) % (n + nn);
        float sc = JVector.Dot(centre - lo, split);
        if (sc == 0f) return self < neighbour;
        return sc > 0f == JVector.Dot(third - lo, split) > 0f;
    }

    static bool Less(in JVector u, in JVector v) => u.X != v.X ? u.X < v.X : u.Y != v.Y ? u.Y < v.Y : u.Z < v.Z;

    /// <summary>The normal for a contact on the edge from <paramref name="p"/> to <paramref name="r"/>.</summary>
    static JVector OnEdge(in JVector m, in JVector n, in JVector p, in JVector r, int neighbour, TriangleMesh mesh, in JQuaternion orientation)
    {
        if (neighbour < 0) return m;                        // an open edge of the mesh is a real edge
        var nn = JVector.Transform(mesh.Indices[neighbour].Normal, orientation);
        if (JVector.Dot(n, nn) > CoplanarCos) return n;
        var e = JVector.Normalize(r - p);
        var mp = m - e * JVector.Dot(m, e);
        // Inside the wedge between the two faces' normals the edge really is the nearest feature (an outward ridge);
        // outside it (an inward fold, or the sphere over the neighbour's face) the nearer face's normal holds.
        float side = JVector.Dot(n % nn, e);
        bool inside = JVector.Dot(n % mp, e) * side >= 0f && JVector.Dot(mp % nn, e) * side >= 0f;
        if (inside && mp.LengthSquared() > 1e-12f) return m;
        return JVector.Dot(m, n) >= JVector.Dot(m, nn) ? n : nn;
    }

    /// <summary>
    /// The normal for a contact on corner <paramref name="v"/>, whose edges run to <paramref name="p1"/> and
    /// <paramref name="p2"/>: each edge's answer, and of those the one that turns the contact's own direction least.
    /// </summary>
    static JVector OnCorner(in JVector m, in JVector n, in JVector v, in JVector p1, int neighbour1, in JVector p2, int neighbour2,
        TriangleMesh mesh, in JQuaternion orientation)
    {
        var m1 = OnEdge(m, n, v, p1, neighbour1, mesh, orientation);
        var m2 = OnEdge(m, n, v, p2, neighbour2, mesh, orientation);
        return JVector.Dot(m1, m) >= JVector.Dot(m2, m) ? m1 : m2;
    }

    /// <summary>Closest point of triangle abc to <paramref name="p"/>, and which feature it lies on.</summary>
    static JVector ClosestPoint(in JVector p, in JVector a, in JVector b, in JVector c, out byte feature)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = JVector.Dot(ab, ap), d2 = JVector.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) { feature = VertexA; return a; }

        var bp = p - b;
        float d3 = JVector.Dot(ab, bp), d4 = JVector.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) { feature = VertexB; return b; }

        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            feature = EdgeAB;
            return a + ab * (d1 / (d1 - d3));
        }

        var cp = p - c;
        float d5 = JVector.Dot(ab, cp), d6 = JVector.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) { feature = VertexC; return c; }

        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            feature = EdgeCA;
            return a + ac * (d2 / (d2 - d6));
        }

        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            feature = EdgeBC;
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }

        float denom = 1f / (va + vb + vc);
        feature = Face;
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
