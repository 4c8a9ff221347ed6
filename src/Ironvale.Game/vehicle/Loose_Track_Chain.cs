using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;

namespace Quorvane.VRD;

/// <summary>
/// The chain of loose links a broken track drops. It is a template of plain physical links (mesh, box, body, the
/// reinforcing sphere, the pin, a hinge to the next link) made once per track and length; each break takes a copy
/// from its pool and lays it over the links that broke off, so a battle's breaks make no objects, bodies or joints.
/// </summary>
public static class Loose_Track_Chain
{
    public const float Hinge_Break_Force = 100000f;
    const float Default_Mass = 30f;

    /// <summary>The links from <paramref name="first"/> towards the front that break off together (at most its Pieces_Count).</summary>
    public static int Count_From(Static_Track_Piece_CS first)
    {
        int n = 0;
        for (var p = first; p != null && n < first.Pieces_Count; p = p.Front_Script) n++;
        return n;
    }

    /// <summary>The template for a chain of <paramref name="links"/> links like <paramref name="first"/>, made at its first use.</summary>
    public static GameObject Template(ref List<GameObject>? cache, Static_Track_Piece_CS first, int links)
    {
        cache ??= new List<GameObject>(1);
        foreach (var t in cache)
            if (!t.IsDestroyed && t.Transform.ChildCount == links) return t;
        var made = Build(first, links);
        cache.Add(made);
        return made;
    }

    /// <summary>Removes the templates of a track that is gone (their pooled copies go with the scene).</summary>
    public static void Release(GameWorld world, List<GameObject>? cache)
    {
        if (cache == null) return;
        foreach (var t in cache) if (!t.IsDestroyed) world.Destroy(t);
        cache.Clear();
    }

    static GameObject Build(Static_Track_Piece_CS first, int links)
    {
        var world = first.World;
        var root = world.CreateTemplate("Loose_Track_Chain");
        float mass = first.Parent_Script != null ? first.Parent_Script.Mass : Default_Mass;
        var bodies = new Rigidbody[links];
        var piece = first;
        for (int i = 0; i < links; i++)
        {
            var src = piece!.GameObject;
            var link = world.CreateObject(src.Name, root.Transform);
            link.Layer = src.Layer;
            Copy_Look(src, link);
            if (src.GetComponent<BoxCollider>() is { } box)
            {
                var b = link.AddComponent<BoxCollider>();
                b.Size = box.Size;
                b.Center = box.Center;
                b.Material = box.Material;
            }
            var rb = link.AddComponent<Rigidbody>();
            rb.Mass = mass;
            bodies[i] = rb;
            var reinforce = world.CreateObject("Reinforce", link.Transform);
            reinforce.Layer = Layer_Settings_CS.Reinforce_Layer;
            reinforce.AddComponent<SphereCollider>().Radius = 2f * first.Half_Length;
            if (Pin_Of(src.Transform) is { } pin)
            {
                var p = world.CreateObject(pin.GameObject.Name, link.Transform);
                p.Layer = pin.GameObject.Layer;
                Copy_Look(pin.GameObject, p);
            }
            piece = piece.Front_Script;
        }
        for (int i = 0; i + 1 < links; i++)
        {
            var hinge = bodies[i].GameObject.AddComponent<HingeJoint>();
            hinge.ConnectedBody = bodies[i + 1];
            hinge.Anchor = new Vector3(0f, 0f, first.Half_Length);
            hinge.Axis = new Vector3(1f, 0f, 0f);
            hinge.BreakForce = Hinge_Break_Force;
        }
        return root;
    }

    static void Copy_Look(GameObject src, GameObject dst)
    {
        if (src.GetComponent<MeshFilter>() is { } f) dst.AddComponent<MeshFilter>().Mesh = f.Mesh;
        if (src.GetComponent<MeshRenderer>() is { } r)
        {
            var mr = dst.AddComponent<MeshRenderer>();
            mr.Materials = r.Materials;
            mr.CastShadows = r.CastShadows;
            mr.ReceiveShadows = r.ReceiveShadows;
        }
    }

    static Transform? Pin_Of(Transform link)
    {
        for (int i = 0; i < link.ChildCount; i++)
        {
            var c = link.GetChild(i);
            if (c.GameObject.GetComponent<Track_Joint_CS>() != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Drops a chain from the pool over the links from <paramref name="first"/>: each loose link takes its place, mesh and
    /// pin, and the chain goes back to its pool after <paramref name="lifeTime"/> seconds.
    /// </summary>
    public static GameObject? Drop(Static_Track_Piece_CS first, GameObject template, int links, float lifeTime)
    {
        var world = first.World;
        var chain = world.InstantiatePooled(template, Vector3.Zero, Quaternion.Identity);
        var piece = first;
        for (int i = 0; i < links && piece != null; i++, piece = piece.Front_Script)
        {
            var src = piece.Transform;
            var link = chain.Transform.GetChild(i);
            link.GameObject.Name = src.GameObject.Name;
            link.SetPositionAndRotation(src.Position, src.Rotation);
            var mesh = src.GameObject.GetComponent<MeshFilter>();
            var looseMesh = link.GameObject.GetComponent<MeshFilter>();
            if (mesh != null && looseMesh != null) looseMesh.Mesh = mesh.Mesh;
            if (Pin_Of(src) is { } pin && Loose_Pin(link) is { } loosePin)
                loosePin.SetLocalPositionAndRotation(pin.LocalPosition, pin.LocalRotation);
        }
        world.Destroy(chain, lifeTime);
        return chain;
    }

    // A loose link's pin is the child that is not the reinforcing sphere.
    static Transform? Loose_Pin(Transform link)
    {
        for (int i = 0; i < link.ChildCount; i++)
        {
            var c = link.GetChild(i);
            if (c.GameObject.GetComponent<SphereCollider>() == null) return c;
        }
        return null;
    }
}
