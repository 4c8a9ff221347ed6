/*
 * Checks how the orbit camera gives way to colliders between it and its pivot. The tests build a
 * RigFixture, whose camera orbits at 8 m along the pivot's x axis, place box walls across that
 * axis and step frames of 0.02 s. CameraDistance shows how far the camera was pulled in, and
 * Line_Of_Sight asks the physics world independently whether the view is free. The cases cover the
 * lag before moving, the speed limit, the minimum distance, ignored colliders and a change of
 * camera point.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Camera;

public class ObstacleAvoidanceTests
{
    /// <summary>
    /// The box is 0.5 m thick and centred on x, so its near face lies at x - 0.25. At height 2 it
    /// is centred on the level of the fixture's camera point.
    /// </summary>
    static GameObject Wall(TestWorld t, float x, int layer = 0)
    {
        var wall = t.World.CreateObject("Wall");
        wall.Layer = layer;
        wall.Transform.Position = new Vector3(x, 2f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 6f, 6f);
        return wall;
    }

    /// <summary>
    /// The cast uses the game's own layer mask, so a collider outside that mask does not count as
    /// blocking.
    /// </summary>
    static bool Line_Of_Sight(RigFixture f) =>
        !f.T.World.Physics().Linecast(f.PivotPosition, f.CameraObject.Transform.Position, out _, Layer_Settings_CS.Layer_Mask);

    [Fact]
    public void A_wall_behind_the_tank_pulls_the_camera_in_front_of_it_after_the_lag_and_lets_it_back_out_when_gone()
    {
        using var t = new TestWorld();
        var f = new RigFixture(t).Started();
        Assert.Equal(RigFixture.Orbit_Distance, f.CameraDistance, 3);

        var wall = Wall(t, 5f);   // near face at 4.75 m from the pivot
        t.Frames(4);              // 0.08 s: shorter than the lag
        Assert.Equal(RigFixture.Orbit_Distance, f.CameraDistance, 3);
        Assert.False(Line_Of_Sight(f));   // the control: the camera really is behind the wall now

        float previous = f.CameraDistance;
        for (int i = 0; i < 40; i++)
        {
            t.Frames(1);
            // A positive step is a move inwards. Only that direction is limited here, and 1e-4
            // allows for float rounding.
            float step = previous - f.CameraDistance;
            Assert.True(step <= General_Settings_CS.Camera_Avoid_Move_Speed * 0.02f + 1e-4f, $"moved {step} m in one step");
            previous = f.CameraDistance;
        }
        Assert.True(f.CameraDistance < 4.75f, $"camera at {f.CameraDistance} m is inside or behind the wall");
        Assert.True(Line_Of_Sight(f), "the camera still sees the wall's inside");

        // Staying there: the cast still reaches the wall, so the camera does not drift back into it.
        t.Frames(50);
        Assert.True(f.CameraDistance < 4.75f);
        Assert.True(Line_Of_Sight(f));

        wall.SetActive(false);
        // 30 frames are 0.6 s, which must be enough for the whole way back out to 8 m.
        t.Frames(30);
        Assert.Equal(RigFixture.Orbit_Distance, f.CameraDistance, 3);
    }

    [Fact]
    public void The_camera_never_comes_closer_than_the_minimum_distance()
    {
        using var t = new TestWorld();
        var f = new RigFixture(t).Started();
        // The near face is only 0.75 m from the pivot, so the minimum distance decides where the
        // camera stops.
        Wall(t, 1f);
        t.Frames(40);
        Assert.Equal(General_Settings_CS.Camera_Avoid_Min_Dist, f.CameraDistance, 3);
    }

    [Fact]
    public void Short_obstructions_add_up_towards_the_lag()
    {
        using var t = new TestWorld();
        var f = new RigFixture(t).Started();
        var wall = Wall(t, 5f);
        t.Frames(3);
        // The wall is removed after 0.06 s, before the lag has run out. The free frames that
        // follow must not reset the time already counted.
        wall.SetActive(false);
        t.Frames(3);
        Assert.Equal(RigFixture.Orbit_Distance, f.CameraDistance, 3);
        wall.SetActive(true);
        t.Frames(4);   // 3 + 4 steps of 0.02 s: past 0.1 s in total
        Assert.True(f.CameraDistance < RigFixture.Orbit_Distance);
    }

    [Theory]
    [InlineData(Layer_Settings_CS.Reinforce_Layer)]   // hidden reinforcing colliders
    [InlineData(Layer_Settings_CS.Ignore_Raycast_Layer)]
    public void Own_tank_parts_and_layers_outside_the_mask_do_not_push_the_camera(int layer)
    {
        using var t = new TestWorld();
        var f = new RigFixture(t).Started();
        // A part of the tank itself between pivot and camera.
        var part = t.World.CreateObject("Fender", f.Top.Transform);
        // The part spans x from 3.75 to 4.25, right across the line to the camera at 8 m. It hangs
        // under the tank's top object, which is what marks it as the tank's own.
        part.Transform.LocalPosition = new Vector3(4f, 2f, 0f);
        part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2f, 2f);
        Wall(t, 6f, layer);
        t.Frames(30);
        Assert.Equal(RigFixture.Orbit_Distance, f.CameraDistance, 3);
    }

    [Fact]
    public void Switching_to_first_person_and_back_while_pulled_in_does_not_leave_the_camera_inside_the_wall()
    {
        using var t = new TestWorld();
        // The points need f.Point, which exists only after the fixture is built. The array is
        // therefore passed in empty and filled before Started runs the first frame.
        var points = new CameraPoint[2];
        var f = new RigFixture(t, points);
        points[0] = new CameraPoint { Camera_Point = f.Point };
        points[1] = new CameraPoint { Camera_Point = f.Point, Rotation_Type = 2 };
        f.Started();
        Wall(t, 5f);
        t.Frames(40);
        Assert.True(Line_Of_Sight(f));
        f.Manager.Switch_Camera_Point();   // first person: camera at the pivot
        t.Frames(5);
        f.Manager.Switch_Camera_Point();   // back: the template's offset, inside the wall
        t.Frames(40);
        Assert.True(f.CameraDistance < 4.75f, $"camera left at {f.CameraDistance} m");
        Assert.True(Line_Of_Sight(f));
    }
}
