/*
 * Checks when the remote camera takes the view from the tank's own cameras and where it stands
 * while it has it. Build makes a tank with an id, an optional controller, an optional pack of
 * positions and the remote camera, then runs two frames. The tests toggle it with left Ctrl, move
 * the hull directly and compare the enabled flags, the world's main camera and the aim. Toggled on
 * and live are separate states: the gun sight can hold back a camera that has already been toggled
 * on.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Input;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Camera;

public class RemoteCameraTests
{
    sealed class Scene
    {
        public RigFixture Tank = null!;
        public RC_Camera_CS RC = null!;
        public Ironvale.Engine.Rendering.Camera Camera = null!;
        public Transform? Pack;
    }

    /// <summary>
    /// A null array leaves Position_Pack unset, while an empty one creates a pack without children.
    /// The two are different cases for the component. The pack is assigned before the first frame
    /// runs.
    /// </summary>
    static Scene Build(TestWorld t, Vector3[]? positions, bool withManager = true)
    {
        var s = new Scene();
        if (withManager) t.World.CreateObject("Controller").AddComponent<ID_Manager_CS>();
        s.Tank = new RigFixture(t, at: new Vector3(0f, 0f, 0f));
        s.Tank.Top.AddComponent<ID_Settings_CS>().Tank_ID = 1;
        if (positions != null)
        {
            s.Pack = t.World.CreateObject("RC_Positions").Transform;
            for (int i = 0; i < positions.Length; i++)
                t.World.CreateObject($"RC_Camera_Position ({i + 1})", s.Pack).Transform.Position = positions[i];
        }
        var rc = t.World.CreateObject("RC_Camera");
        rc.Transform.Position = new Vector3(30f, 10f, 30f);
        s.Camera = rc.AddComponent<Ironvale.Engine.Rendering.Camera>();
        rc.AddComponent<AudioListener>();
        s.RC = rc.AddComponent<RC_Camera_CS>();
        s.RC.Position_Pack = s.Pack;
        t.Frames(2);
        return s;
    }

    /// <summary>
    /// The angle between the camera's forward axis and the direction to the hull, 0 when it looks
    /// straight at the tank.
    /// </summary>
    static float Look_Error(Scene s)
    {
        var to = Vector3.Normalize(s.Tank.Hull.Transform.Position - s.RC.Transform.Position);
        return Mathf.Angle(to, s.RC.Transform.Forward);
    }

    [Fact]
    public void Toggled_on_it_takes_over_from_the_nearest_position_and_hands_back_when_toggled_off()
    {
        using var t = new TestWorld();
        var s = Build(t, [new(100f, 5f, 0f), new(-20f, 5f, 10f), new(0f, 5f, -60f)]);
        Assert.False(s.Camera.Enabled);
        Assert.True(s.Tank.MainCamera.Enabled);

        t.Tap(KeyCode.LeftControl);
        Assert.True(s.RC.Is_Live);
        Assert.True(s.Camera.Enabled);
        Assert.False(s.Tank.MainCamera.Enabled || s.Tank.Listener.Enabled);
        Assert.Same(s.Camera, t.World.MainCamera());
        // From the hull at the origin the positions are about 100, 23 and 60 m away, so index 1 is
        // the nearest.
        Assert.Equal(1, s.RC.currentPosIndex);
        Assert.Equal(new Vector3(-20f, 5f, 10f), s.RC.Transform.Position);
        Assert.True(Look_Error(s) < 0.5f);

        // The tank drives off towards another position: the camera jumps there.
        s.Tank.Hull.Transform.Position = new Vector3(0f, 0f, -50f);
        t.Frames(2);
        // With the hull at z = -50, index 2 is about 11 m away and index 1 about 63 m, so the
        // choice must change.
        Assert.Equal(2, s.RC.currentPosIndex);
        Assert.True(Look_Error(s) < 0.5f);

        t.Tap(KeyCode.LeftControl);
        Assert.False(s.RC.Is_Live);
        Assert.False(s.Camera.Enabled);
        Assert.True(s.Tank.MainCamera.Enabled);
        Assert.Equal(GameObject.Untagged, s.RC.GameObject.Tag);
    }

    [Fact]
    public void Toggled_on_while_the_gun_sight_is_on_it_stays_dark_until_the_sight_is_off()
    {
        using var t = new TestWorld();
        var s = Build(t, [new(-20f, 5f, 10f)]);
        t.Tap(KeyCode.Mouse1);
        Assert.True(s.Tank.Sight!.Is_On);
        t.Tap(KeyCode.LeftControl);
        // The toggle is remembered but not acted on while the sight has the view. Closing the
        // sight must then lead straight to the remote camera, without the tank's main camera
        // coming on.
        Assert.False(s.RC.Is_Live);
        Assert.False(s.Camera.Enabled);
        Assert.False(s.Tank.MainCamera.Enabled);
        Assert.Same(s.Tank.Sight.Gun_Camera, t.World.MainCamera());

        t.Tap(KeyCode.Mouse1);
        Assert.True(s.RC.Is_Live);
        Assert.Same(s.Camera, t.World.MainCamera());
        Assert.False(s.Tank.MainCamera.Enabled);
    }

    [Fact]
    public void With_an_empty_position_pack_it_stays_where_it_was_placed_and_only_turns_to_the_tank()
    {
        using var t = new TestWorld();
        var s = Build(t, []);
        t.Tap(KeyCode.LeftControl);
        s.Tank.Hull.Transform.Position = new Vector3(5f, 0f, 5f);
        t.Frames(3);
        Assert.Equal(new Vector3(30f, 10f, 30f), s.RC.Transform.Position);
        // Build added no children, so this one was created by the component, under the same naming
        // scheme that Build uses.
        Assert.Equal("RC_Camera_Position (1)", s.Pack!.GetChild(0).GameObject.Name);
        Assert.True(Look_Error(s) < 0.5f);
    }

    [Fact]
    public void Without_an_id_manager_it_warns_once_and_shows_nothing()
    {
        using var t = new TestWorld();
        var s = Build(t, null, withManager: false);
        t.Tap(KeyCode.LeftControl);
        t.Frames(5);
        // The exact count matters: the component runs for several frames before and after the key
        // press, and a warning repeated in each would fail here.
        Assert.Equal(1, t.World.Log.Texts(LogLevel.Warning).Count(w => w == RC_Camera_CS.No_ID_Manager_Warning));
        Assert.False(s.Camera.Enabled);
    }
}
