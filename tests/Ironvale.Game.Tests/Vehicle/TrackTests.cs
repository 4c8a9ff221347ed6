/*
 * Tests the link track and the scrolling track, from small hand-built rigs up to a full tank. The
 * rig tests turn a reference wheel by hand and read the track's travel, while the tank tests go
 * through Watched, which adds a camera because tracks stand still on an unseen hull. Breaking and
 * repair are sent as messages to the hull, where true means the left side, and broken links fall
 * as a separate chain at the root of the world. The last test measures the links against a path
 * computed afresh round the wheels.
 */
using System.Numerics;
using Ironvale.Content.Tanks;
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Vehicle;

/// <summary>Tracks and static wheels: travel, alternating links, breaking, the distance switch, and staying on the wheels.</summary>
public class TrackTests
{
    /// <summary>A hull with a static track holder and a reference wheel the test turns by hand.</summary>
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// The rig owns this world and disposes of it, so each test holds its rig in a using
        /// declaration.
        /// </summary>
        public readonly TestWorld T = new();
        public readonly MainBody_Setting_CS Body;
        public readonly Static_Track_Parent_CS Track;
        public readonly Transform WheelL, WheelR;

        public Rig(float length = 0.15f, float radius = 0.35f)
        {
            var hull = T.World.CreateObject("MainBody");
            Body = hull.AddComponent<MainBody_Setting_CS>();
            var wheels = T.World.CreateObject("Wheels", hull.Transform);
            WheelL = Wheel(wheels, "L", radius);
            WheelR = Wheel(wheels, "R", radius);
            var holder = T.World.CreateObject("Static_Track", hull.Transform);
            Track = holder.AddComponent<Static_Track_Parent_CS>();
            // Length and wheel names must be in place before the first frame, when the track looks
            // up its wheels; without them it logs an error and switches itself off.
            Track.Length = length;
            Track.Reference_Parent_Name_L = Track.Reference_Parent_Name_R = "Wheels";
            Track.Reference_Name_L = "L";
            Track.Reference_Name_R = "R";
            T.Frames(1);
            // No camera exists here, so the hull is marked visible by hand; otherwise the track
            // would not travel.
            Body.Visible_Flag = true;
        }

        /// <summary>
        /// The radius reaches the track only through the size of this mesh.
        /// </summary>
        Transform Wheel(GameObject parent, string name, float radius)
        {
            var w = T.World.CreateObject(name, parent.Transform);
            w.AddComponent<MeshFilter>().Mesh = TankMeshes.RoadWheel(radius, 0.3f, new PaintDefinition());
            return w.Transform;
        }

        /// <summary>
        /// Positive degrees lower the wheel's local Y angle, which is the direction that raises the
        /// track's rate. A frame runs after each step, so the track sees the turn in pieces of the
        /// given size.
        /// </summary>
        public void Turn(float degreesPerFrame, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                WheelL.LocalEulerAngles = new Vector3(0f, WheelL.LocalEulerAngles.Y - degreesPerFrame, 0f);
                WheelR.LocalEulerAngles = new Vector3(0f, WheelR.LocalEulerAngles.Y - degreesPerFrame, 0f);
                T.Frames(1);
            }
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Expected numbers: 25 steps of a tenth of a link make 2.5 links, so two flips and a rate near
    /// 0.5. Eight steps back lead to 1.7 links, which crosses 2.0 once for the third flip and
    /// leaves a rate near 0.7.
    /// </summary>
    [Fact]
    public void A_link_advances_by_the_wheel_turn_over_the_angle_per_link_and_the_meshes_flip_once_per_link()
    {
        using var rig = new Rig();
        // 360 / (0.35 × 2π / 0.15) ≈ 24.6° of wheel turn per link.
        Assert.Equal(24.555f, rig.Track.leftAngRate, 2);
        bool flip = rig.Track.Switch_Mesh_L;
        int flips = 0;
        // 2.4555° a frame: a tenth of a link, under the anti-stroboscopic cap.
        for (int i = 0; i < 25; i++)
        {
            rig.Turn(2.4555f, 1);
            if (rig.Track.Switch_Mesh_L != flip) { flips++; flip = rig.Track.Switch_Mesh_L; }
        }
        Assert.Equal(2, flips);
        Assert.InRange(rig.Track.Rate_L, 0.45f, 0.55f);
        // Backwards past zero flips once more.
        for (int i = 0; i < 8; i++)
        {
            rig.Turn(-2.4555f, 1);
            if (rig.Track.Switch_Mesh_L != flip) { flips++; flip = rig.Track.Switch_Mesh_L; }
        }
        Assert.Equal(3, flips);
        Assert.InRange(rig.Track.Rate_L, 0.65f, 0.75f);
    }

    [Fact]
    public void The_scrolling_track_bends_with_its_anchor_wheel_and_is_not_rebuilt_while_the_wheel_keeps_still()
    {
        using var t = new TestWorld();
        var hull = t.World.CreateObject("MainBody");
        var body = hull.AddComponent<MainBody_Setting_CS>();
        var wheel = t.World.CreateObject("A", t.World.CreateObject("Wheels", hull.Transform).Transform).Transform;
        var belt = t.World.CreateObject("Scroll_Track", hull.Transform);
        // Two vertices are enough: vertex 1 is listed as movable under the anchor wheel and vertex
        // 0 is not, so one must follow and the other stay.
        belt.AddComponent<MeshFilter>().Mesh = new Mesh { Vertices = [new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f)] };
        var deform = belt.AddComponent<Track_Deform_CS>();
        deform.Anchor_Names = ["A"];
        deform.Anchor_Parent_Names = ["Wheels"];
        deform.Initial_Pos_Array = [0f];
        deform.Initial_Vertices = [new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f)];
        deform.Movable_Vertices_List = [new IntArray([1])];
        t.Frames(1);
        body.Visible_Flag = true;
        var mesh = belt.GetComponent<MeshFilter>()!.Mesh!;

        // The wheel's local X offset from its initial position of 0 turns up as the vertex's Y.
        wheel.LocalPosition = new Vector3(0.2f, 0f, 0f);
        t.Frames(1);
        Assert.Equal(0.2f, mesh.Vertices[1].Y, 5);
        Assert.Equal(0f, mesh.Vertices[0].Y);
        // The version stands for rebuilds of the mesh: it must hold over five frames with the
        // wheel still and change once the wheel moves again.
        uint version = mesh.Version;
        t.Frames(5);
        Assert.Equal(version, mesh.Version);

        wheel.LocalPosition = new Vector3(-0.1f, 0f, 0f);
        t.Frames(1);
        Assert.Equal(-0.1f, mesh.Vertices[1].Y, 5);
        Assert.NotEqual(version, mesh.Version);
    }

    /// <summary>
    /// The cap is there because a turn of nearly a whole link per frame would make the track seem
    /// to stand still or run backwards.
    /// </summary>
    [Fact]
    public void A_wheel_spinning_past_the_cap_moves_the_track_at_most_the_cap_per_frame()
    {
        using var rig = new Rig();
        float before = rig.Track.Rate_L;
        rig.Turn(20f, 1);   // almost a whole link in one frame
        float moved = rig.Track.Rate_L - before;
        // The rate wraps from 1 to 0, so a step from 0.95 to 0.05 reads as -0.9 and becomes 0.1
        // once a whole link is added.
        if (moved < 0f) moved += 1f;
        Assert.InRange(moved, rig.Track.Anti_Stroboscopic_Min - 1e-4f, rig.Track.Anti_Stroboscopic_Max + 1e-4f);
        // The same cap in degrees of wheel turn: links per frame times degrees per link.
        Assert.InRange(rig.Track.Delta_Ang_L, 0f, rig.Track.Anti_Stroboscopic_Max * rig.Track.leftAngRate + 1e-3f);
    }

    /// <summary>
    /// The wheels turn 20° in all, about 0.8 of a link, at 2° a frame and so under the cap; with
    /// the hull visible the rate would clearly leave zero.
    /// </summary>
    [Fact]
    public void Nothing_travels_while_no_camera_sees_the_hull()
    {
        using var rig = new Rig();
        rig.Body.Visible_Flag = false;
        rig.Turn(2f, 10);
        Assert.Equal(0f, rig.Track.Rate_L);
    }

    /// <summary>
    /// The hull has no wheels at all, so the lookup in the first frame fails; the track must say so
    /// in the log and disable itself rather than throw.
    /// </summary>
    [Fact]
    public void Missing_reference_wheels_are_reported_and_the_track_stops()
    {
        using var t = new TestWorld();
        var hull = t.World.CreateObject("MainBody");
        hull.AddComponent<MainBody_Setting_CS>();
        var track = t.World.CreateObject("Static_Track", hull.Transform).AddComponent<Static_Track_Parent_CS>();
        track.Reference_Name_L = "Nowhere";
        t.Frames(1);
        Assert.True(t.World.Log.Contains(LogLevel.Error, Static_Track_Parent_CS.Reference_Error));
        Assert.False(track.Enabled);
    }

    /// <summary>
    /// Type 1 is the anchored link and 2 the dynamic one. Three frames run so that a warning
    /// repeated each frame would show up as more than one entry.
    /// </summary>
    [Fact]
    public void An_anchored_link_without_its_anchor_warns_once_and_works_as_a_dynamic_link()
    {
        using var t = new TestWorld();
        var hull = t.World.CreateObject("MainBody");
        var holder = t.World.CreateObject("Static_Track", hull.Transform);
        var piece = t.World.CreateObject("TrackBelt_L_7", holder.Transform).AddComponent<Static_Track_Piece_CS>();
        piece.Type = 1;
        piece.Anchor_Parent_Name = "Create_RoadWheel";
        piece.Anchor_Name = "RoadWheel_L_3";
        t.Frames(3);
        Assert.Equal(2, piece.Type);
        Assert.Single(t.World.Log.Texts(LogLevel.Warning), "'Anchor_Transform' cannot be found in TrackBelt_L_7.");
    }

    /// <summary>Player1 built and standing, with a camera on it so its tracks work.</summary>
    static (TankFixture F, Tank Tank) Watched()
    {
        // The fixture is handed to the caller, who must dispose of it; the tests do so through a
        // using declaration on the returned value.
        var f = new TankFixture();
        f.Ground();
        var tank = f.Spawn("Player1");
        f.Camera(new Vector3(8f, 4f, -8f), tank.Position);
        f.Seconds(1);
        return (f, tank);
    }

    /// <summary>
    /// Loose chains hang at the root of the world and not under the tank, so they are found by name
    /// among the root objects.
    /// </summary>
    static GameObject[] Loose_Chains(GameWorld w) => w.RootObjects.Where(o => o.Name == "Loose_Track_Chain").ToArray();

    /// <summary>
    /// The count is set on the piece before it breaks, so both the single link and a longer chain
    /// are covered: 6 links need 5 hinges and 1 link needs none.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void Breaking_copies_the_links_into_a_loose_chain_held_by_one_hinge_fewer(int count)
    {
        var (f, tank) = Watched();
        using var _ = f;
        var piece = tank.Find("Static_Track/TrackBelt_L_5").GameObject.GetComponent<Static_Track_Piece_CS>()!;
        piece.Pieces_Count = count;
        // The chain lives for 5 s; the two frames and the waits of 1 s and 5 s below add up to
        // just over 6 s, so it must have gone by the last checks.
        piece.Start_Breaking(5f);
        tank.Hull.BroadcastMessage("Track_Destroyed_Linkage", true);
        f.Frames(2);
        var chain = Assert.Single(Loose_Chains(f.World));
        var loose = chain.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(count, loose.Count);
        Assert.All(loose, o => Assert.StartsWith("TrackBelt_L_", o.Name));
        Assert.All(loose, o => Assert.NotNull(o.GetComponent<Rigidbody>()));
        // The loose copies must not carry the track script, or they would go on being moved as
        // part of a track.
        Assert.All(loose, o => Assert.Null(o.GetComponent<Static_Track_Piece_CS>()));
        Assert.Equal(count - 1, loose.Sum(o => o.GetComponents<Ironvale.Engine.Physics.HingeJoint>().Length));
        // The chain falls off and is gone when the repair time is up.
        var y0 = loose[0].Transform.Position.Y;
        f.Seconds(1);
        Assert.True(loose[0].Transform.Position.Y < y0 + 0.01f);
        f.Seconds(5);
        Assert.DoesNotContain(chain, f.World.RootObjects);
        Assert.False(chain.ActiveInHierarchy);
        // The track on the tank was hidden, the other side was not touched.
        Assert.All(tank.All<Static_Track_Piece_CS>().Where(p => p.Is_Left), p => Assert.False(p.GetComponent<MeshRenderer>()!.Enabled));
        Assert.All(tank.All<Static_Track_Piece_CS>().Where(p => !p.Is_Left), p => Assert.True(p.Enabled && p.GetComponent<MeshRenderer>()!.Enabled));
    }

    /// <summary>
    /// Chains are reused, so this breaks the same piece several times and compares how each link
    /// falls. Leftover velocity, pose or hinge state from an earlier life would make the falls
    /// differ.
    /// </summary>
    [Fact]
    public void A_track_broken_again_after_its_repair_drops_a_chain_from_the_pool_that_falls_as_the_first_did()
    {
        var (f, tank) = Watched();
        using var _ = f;
        var hull = tank.Hull.Transform;
        // From the top run, so the chain is still falling when it goes: speed kept into the next life would show.
        var piece = tank.Find("Static_Track/TrackBelt_L_37").GameObject.GetComponent<Static_Track_Piece_CS>()!;
        int n = piece.Pieces_Count;
        Assert.True(n > 2);

        (GameObject Chain, Vector3[] Fall) Break(bool snapAHinge = false)
        {
            // The chain is given 0.3 s to live: the fall is measured after about 0.22 s, while it
            // still exists, and its removal is checked after about 0.42 s.
            tank.Hull.BroadcastMessage("Track_Destroyed_Linkage", true);
            piece.Start_Breaking(0.3f);
            var chain = Assert.Single(Loose_Chains(f.World));
            var links = chain.Transform.Children.ToArray();
            Assert.Equal(n, links.Length);
            // Each loose link lies where its link was, at rest.
            var live = piece;
            // The loose links are in the order of the track, starting at the broken piece, so
            // following Front_Script pairs each copy with its source. This has to happen before a
            // frame runs, while the copies are still at rest in place.
            foreach (var l in links)
            {
                Assert.Equal(live!.GameObject.Name, l.GameObject.Name);
                Assert.True(Vector3.Distance(live.Transform.Position, l.Position) < 1e-4f);
                Assert.Equal(Vector3.Zero, l.GameObject.GetComponent<Rigidbody>()!.Velocity);
                live = live.Front_Script;
            }
            // Positions are taken in the hull's space, so a small shift of the tank between breaks
            // does not count as a difference in the fall.
            var start = links.Select(l => hull.InverseTransformPoint(l.Position)).ToArray();
            // One hinge fewer than links, each to the next link of this chain.
            for (int i = 0; i + 1 < n; i++)
                Assert.Same(links[i + 1].GameObject.GetComponent<Rigidbody>(), Assert.Single(links[i].GameObject.GetComponents<Ironvale.Engine.Physics.HingeJoint>()).ConnectedBody);
            Assert.Empty(links[^1].GameObject.GetComponents<Ironvale.Engine.Physics.HingeJoint>());
            // With so low a break force, the first hinge gives way under almost any load.
            if (snapAHinge) links[0].GameObject.GetComponent<Ironvale.Engine.Physics.HingeJoint>()!.BreakForce = 1e-3f;
            f.Frames(1);
            // The first link is knocked outwards: its hinge pulls the next one with it.
            var body0 = links[0].GameObject.GetComponent<Rigidbody>()!;
            // An impulse of twice the mass changes the link's speed by 2 m/s whatever it weighs,
            // so each run gets the same knock.
            body0.AddForce(-hull.Right * body0.Mass * 2f, ForceMode.Impulse);
            f.Seconds(0.2f);
            var fall = links.Select((l, i) => hull.InverseTransformPoint(l.Position) - start[i]).ToArray();
            if (!snapAHinge) Assert.True(fall[1].X < -0.02f, $"the second link was pulled out by {-fall[1].X} m");
            Assert.All(links, l => Assert.True(l.GameObject.GetComponent<Rigidbody>()!.Velocity.Y < -0.5f, "still falling"));
            f.Seconds(0.2f);
            Assert.DoesNotContain(chain, f.World.RootObjects);
            // The track is repaired and given half a second before the next break, so each break
            // starts from a whole track and a settled tank.
            tank.Hull.BroadcastMessage("Track_Repaired_Linkage", true);
            f.Seconds(0.5f);
            return (chain, fall);
        }

        void Same((GameObject, Vector3[] Fall) a, (GameObject, Vector3[] Fall) b)
        {
            // A centimetre per link is allowed, since the tank does not stand in exactly the same
            // pose at each break.
            for (int i = 0; i < n; i++)
                Assert.True(Vector3.Distance(a.Fall[i], b.Fall[i]) < 0.01f, $"link {i} falls by {a.Fall[i]} then {b.Fall[i]}");
        }

        var first = Break();
        var second = Break();
        // The same object must come back, which shows that the chain was reused and not built
        // again.
        Assert.Same(first.Chain, second.Chain);
        Same(first, second);
        // A chain whose hinge snapped is not put back; the next break is a whole new chain that falls as the first did.
        var snapped = Break(snapAHinge: true);
        Assert.True(snapped.Chain.IsDestroyed);
        var fresh = Break();
        Assert.NotSame(first.Chain, fresh.Chain);
        Same(first, fresh);
    }

    /// <summary>
    /// Ending a pause switches scripts back on, and this must not revive the broken side. The
    /// links, joints and static wheels of the left side are all checked, and the right side must be
    /// running again.
    /// </summary>
    [Fact]
    public void A_broken_side_stays_off_through_a_pause_and_only_its_own_repair_brings_it_back()
    {
        var (f, tank) = Watched();
        using var _ = f;
        tank.Hull.BroadcastMessage("Track_Destroyed_Linkage", true);
        tank.Top.BroadcastMessage("Pause", true);
        tank.Top.BroadcastMessage("Pause", false);
        var left = tank.All<Static_Track_Piece_CS>().Where(p => p.Is_Left).ToArray();
        var right = tank.All<Static_Track_Piece_CS>().Where(p => !p.Is_Left).ToArray();
        Assert.All(left, p => Assert.False(p.Enabled));
        Assert.All(right, p => Assert.True(p.Enabled));
        Assert.All(tank.All<Track_Joint_CS>().Where(j => j.Is_Left), j => Assert.False(j.Enabled));
        Assert.All(tank.All<Static_Wheel_CS>().Where(w => w.Is_Left), w => Assert.False(w.Enabled));
        // This repairs the right side only, so the left must stay off until its own message
        // follows.
        tank.Hull.BroadcastMessage("Track_Repaired_Linkage", false);
        Assert.All(left, p => Assert.False(p.Enabled));
        tank.Hull.BroadcastMessage("Track_Repaired_Linkage", true);
        Assert.All(left, p => Assert.True(p.Enabled && !p.isRepairing && p.GetComponent<MeshRenderer>()!.Enabled));
    }

    /// <summary>
    /// The tank starts about 12 m from the camera with its links shown. Moving the camera to about
    /// 87 m away must swap them for the scrolling track; exactly one of the two is active each
    /// time.
    /// </summary>
    [Fact]
    public void The_distance_switch_shows_the_link_track_near_and_the_scrolling_track_far()
    {
        var (f, tank) = Watched();
        using var _ = f;
        var cam = RenderSystem.Of(f.World).MainCamera!;
        var lod = tank.Hull.GetComponent<Track_LOD_Control_CS>()!;
        var links = tank.Find("Static_Track").GameObject;
        var scrollL = tank.Find("Scroll_Track_L").GameObject;
        Assert.True(links.ActiveSelf && !scrollL.ActiveSelf);
        cam.Transform.Position = tank.Position + new Vector3(60f, 20f, -60f);
        // The camera is turned back to the tank after the move, because a hull out of view stops
        // its tracks and the texture would not scroll.
        cam.Transform.LookAt(tank.Position);
        f.Frames(2);
        Assert.True(!links.ActiveSelf && scrollL.ActiveSelf);
        Assert.False(lod.tankIsNear);
        // A far tank's scrolling track turns its texture as the tank drives.
        var mat = scrollL.GetComponent<MeshRenderer>()!.Material!;
        var before = mat.GetTextureOffset(General_Settings_CS.Main_Tex_Name);
        f.Input.Hold(KeyCode.W);
        f.Seconds(2);
        Assert.NotEqual(before, mat.GetTextureOffset(General_Settings_CS.Main_Tex_Name));
    }

    [Fact]
    public void After_a_minute_over_the_bumps_every_link_still_lies_on_the_wheels()
    {
        using var pg = new ProvingGroundFixture(1);
        var tank = pg.Spawn("Player1", 80f, -205f);
        for (int i = 0; i < 60; i++) pg.Frame();
        float before = WorstLink(tank);
        bool north = true;
        for (int i = 0; i < 3000; i++)
        {
            // Up and down the bump lane, aiming at the lane's centre 20 m ahead.
            var p = tank.Position;
            // The goal flips only past either end of the lane, at z = -70 and z = -200, so the
            // tank shuttles between them for the whole 60 s.
            if (north && p.Z > -70f) north = false; else if (!north && p.Z < -200f) north = true;
            float az = p.Z + (north ? 20f : -20f);
            var f = tank.Hull.Transform.Forward;
            float err = Mathf.DeltaAngle(MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg, MathF.Atan2(80f - p.X, az - p.Z) * Mathf.Rad2Deg);
            // Held keys stay down until released, so they are cleared each frame before the new
            // choice is made.
            pg.Input.ReleaseAll();
            // Forward is held only within 60° of the goal: after a change of direction the error
            // is near 180°, so the tank first pivots on the spot and then drives off. The 5° dead
            // band keeps it from steering on small errors.
            if (MathF.Abs(err) < 60f) pg.Input.Hold(KeyCode.W);
            if (MathF.Abs(err) > 5f) pg.Input.Hold(err > 0 ? KeyCode.D : KeyCode.A);
            pg.Frame();
        }
        pg.Input.ReleaseAll();
        // Three seconds without input let the suspension come to rest, so that the second
        // measurement is taken in a state like the first.
        for (int i = 0; i < 150; i++) pg.Frame();
        float after = WorstLink(tank);
        // Two limits: no link may lie 15 cm or more off the path, and the error may not have grown
        // by 6 cm or more, which catches slow drift even while the first limit still holds.
        Assert.True(after < 0.15f, $"a link lies {after:0.000} m off the track's path after a minute over the bumps (at the start {before:0.000} m)");
        Assert.True(after < before + 0.06f, $"the links drifted from {before:0.000} m to {after:0.000} m off the path");
    }

    /// <summary>How far the worst link (left and right) lies from the path round the wheels as they stand now, m.</summary>
    static float WorstLink(Tank tank)
    {
        // Wheels and links are both measured in the track holder's space, with its Z and X as the
        // plane of the track, so the tank's place and heading do not matter.
        var holder = tank.Find("Static_Track");
        float worst = 0f;
        foreach (bool left in new[] { true, false })
        {
            string s = left ? "L" : "R";
            var wheels = new List<TrackWheel>();
            float t = holder.GameObject.GetComponent<Static_Track_Parent_CS>()!.Radius_Offset;
            foreach (var w in tank.Hull.GetComponentsInChildren<MeshFilter>())
            {
                var n = w.GameObject.Name;
                if (!(n.StartsWith("RoadWheel_" + s) || n == "SprocketWheel_" + s || n == "IdlerWheel_" + s || n.StartsWith("SupportWheel_" + s))) continue;
                var local = holder.InverseTransformPoint(w.Transform.Position);
                // The path runs outside the wheel, at the mesh's radius plus half the track's
                // radius offset.
                float r = w.Mesh!.Bounds.Extents.X + t * 0.5f;
                wheels.Add(new TrackWheel(new Vector2(local.Z, local.X), r, TrackWheelKind.RoadWheel, 0));
            }
            var path = new TrackPath(wheels);
            foreach (var piece in tank.All<Static_Track_Piece_CS>().Where(p => p.Is_Left == left))
            {
                var lp = piece.Transform.LocalPosition;
                worst = MathF.Max(worst, Distance(path.Outline, new Vector2(lp.Z, lp.X)));
            }
        }
        return worst;
    }

    /// <summary>
    /// Shortest distance from a point to a closed outline; the index wraps, so the edge from the
    /// last point back to the first counts too. An outline without points gives float.MaxValue.
    /// </summary>
    static float Distance(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Count];
            var ab = b - a;
            // Finds where the point falls along the edge, from 0 to 1, and clamps it to the ends:
            // for an edge from (0, 0) to (2, 0) and the point (3, 1), 1.5 becomes 1 and the
            // distance is about 1.41. The small floor avoids dividing by zero when two points
            // coincide.
            float u = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * u));
        }
        return best;
    }
}
