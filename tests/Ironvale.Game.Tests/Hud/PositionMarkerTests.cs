/*
 * Checks where UI_Position_Marker_Control_CS puts each tank's screen marker, how it looks and when
 * it is hidden or removed. Tests with tanks build a HudFixture, place or change a tank, run a few
 * frames and fetch its marker through MarkerOf, which throws if the tank has none. Expected
 * positions are worked out here from the camera's projection and from pixel margins scaled by
 * width / 1280. The last test sets up the control alone in a TestWorld to check its missing-setup
 * warnings.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.UI;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Hud;

public class PositionMarkerTests
{
    // The camera stands at (0, 2, 0) looking along +Z; the player's tank (ID 1) sits beside it.
    public static TheoryData<string, float, float, MarkerEdge> Placements => new()
    {
        { "ahead", 10f, 150f, MarkerEdge.Top },
        { "ahead, far off to the left", -400f, 60f, MarkerEdge.Left },
        { "ahead, far off to the right", 400f, 60f, MarkerEdge.Right },
        { "straight behind", 0f, -120f, MarkerEdge.Bottom },
        { "behind, a little to the right", 20f, -150f, MarkerEdge.Bottom },
        { "behind and to the left", -300f, -20f, MarkerEdge.Left },
        { "behind and to the right", 300f, -20f, MarkerEdge.Right },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_tanks_marker_sits_on_the_top_an_edge_or_the_bottom_by_where_the_tank_is(string where, float x, float z, MarkerEdge edge)
    {
        // Each size gets a fresh fixture, disposed at the end of its pass, so no marker or static
        // field carries over to the next size.
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1680, 1050) })
        {
            using var f = new HudFixture(w, h);
            f.Tank("Player", new Vector3(4f, 0f, -8f), 1, relationship: 0);
            var other = f.Tank("Other", new Vector3(x, 0f, z), 2);
            f.Frames(3);

            float g = w / 1280f;
            var marker = f.MarkerOf(other);
            Assert.True(marker.Enabled, where);
            var at = marker.Transform.Position;
            var p = f.Camera.WorldToScreenPoint(other.Hull.Transform.Position);
            float d = Vector3.Distance(f.Camera.Transform.Position, other.Hull.Transform.Position) / 500f;
            // On the side edges height stands for distance: 0.2 of the screen when close, rising
            // to 0.9 at 500 units. A tank at (400, 0, 60) is about 404 units away, so d is near
            // 0.81 and the marker sits at about 0.77 of the height, near 552 px on a 720 px
            // screen.
            float edgeHeight = Mathf.Lerp(0.2f, 0.9f, d) * h;
            string label = $"{where} at {w}×{h}";
            switch (edge)
            {
                case MarkerEdge.Top:
                    Assert.Equal(p.X, at.X, 1);
                    Assert.Equal(h - g * f.Markers.Upper_Offset, at.Y, 1);
                    AssertRotation(Quaternion.Identity, marker.Transform.LocalRotation);
                    break;
                case MarkerEdge.Bottom:
                    // A negative depth means the point is behind the camera, where the projected X
                    // comes out flipped, which is why the next check subtracts it from the width.
                    Assert.True(p.Z < 0f, label);
                    Assert.Equal(w - p.X, at.X, 1);          // mirrored: a tank behind to the right shows right of centre
                    Assert.Equal(g * 120f, at.Y, 1);
                    Assert.True(at.Y < h / 2f, label + ": a tank behind the camera must not be drawn up front");
                    break;
                case MarkerEdge.Left:
                    Assert.Equal(g * 96f, at.X, 1);
                    Assert.Equal(edgeHeight, at.Y, 1);
                    AssertRotation(f.Markers.leftRot, marker.Transform.LocalRotation);
                    break;
                case MarkerEdge.Right:
                    Assert.Equal(w - g * 96f, at.X, 1);
                    Assert.Equal(edgeHeight, at.Y, 1);
                    AssertRotation(f.Markers.rightRot, marker.Transform.LocalRotation);
                    break;
            }
            Assert.InRange(at.X, 0f, w);
            Assert.InRange(at.Y, 0f, h);
            // The marker's own Z also tells front from back: -100 behind the camera and 100 ahead.
            // A left-edge marker therefore has -100 for the tank at z = -20 but 100 for the one at
            // z = 60.
            Assert.Equal(edge == MarkerEdge.Bottom || z < 0 ? -100f : 100f, at.Z);
        }
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the sign of the dot product is
    /// dropped. The limit lets through a difference of about half a degree.
    /// </summary>
    static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"rotation {actual}, expected {expected}");

    [Fact]
    public void A_marker_follows_its_tank_across_the_view_and_clamps_when_it_leaves()
    {
        using var f = new HudFixture();
        f.Tank("Player", new Vector3(4f, 0f, -8f), 1, relationship: 0);
        var other = f.Tank("Other", new Vector3(0f, 0f, 120f), 2);
        f.Frames(2);
        var marker = f.MarkerOf(other).Transform;
        float lastX = marker.Position.X;
        // The tank moves from x = 25 to x = 300 at a constant depth of 120. The marker may only
        // move right, and must stop at 1280 - 96 = 1184. The margin needs no scaling because the
        // fixture's default width is 1280.
        for (int i = 1; i <= 12; i++)
        {
            // Kinematic slide to the right, well past the edge of the view.
            other.Body.IsKinematic = true;
            other.Top.Transform.Position = new Vector3(i * 25f, 0f, 120f);
            f.Frames(2);
            float x = marker.Position.X;
            Assert.True(x >= lastX - 0.01f, $"step {i}: the marker went back from {lastX} to {x}");
            Assert.True(x <= f.Width - 96f + 0.01f, $"step {i}: the marker left the screen ({x})");
            lastX = x;
        }
        Assert.Equal(f.Width - 96f, lastX, 1);
    }

    [Fact]
    public void Markers_show_side_and_intent_and_hide_for_the_selected_the_destroyed_and_the_removed()
    {
        using var f = new HudFixture();
        var player = f.Tank("Player", new Vector3(4f, 0f, -8f), 1, relationship: 0);
        var enemy = f.Tank("Enemy", new Vector3(-10f, 0f, 100f), 2, relationship: 1, ai: true);
        var friend = f.Tank("Friend", new Vector3(10f, 0f, 100f), 3, relationship: 0, ai: true);
        var landmark = f.Tank("Depot", new Vector3(30f, 0f, 100f), 4, relationship: 2);
        f.Frames(2);
        // The drivers are switched off first, or they could overwrite the Action_Type values set
        // by hand below.
        HudFixture.HoldDriver(enemy);
        HudFixture.HoldDriver(friend);
        enemy.AI!.Action_Type = 0;
        friend.AI!.Action_Type = 0;
        f.Frames(1);

        Assert.False(f.MarkerOf(player).Enabled);
        var m = f.MarkerOf(enemy);
        Assert.True(m.Enabled);
        Assert.Equal(f.Markers.Defensive_Alpha, m.Color.A, 3);
        Assert.Equal(Vector3.One, m.Transform.LocalScale);

        enemy.AI!.Action_Type = 1;                       // starts attacking
        f.Frames(1);
        Assert.Equal(f.Markers.Hostile_Color.WithAlpha(f.Markers.Offensive_Alpha), m.Color);
        Assert.Equal(new Vector3(1.5f), m.Transform.LocalScale);
        enemy.AI.Action_Type = 0;                        // gives up
        f.Frames(1);
        Assert.Equal(f.Markers.Defensive_Alpha, m.Color.A, 3);
        Assert.Equal(Vector3.One, m.Transform.LocalScale);

        // Only the red channel is compared for the friend, since its alpha depends on what its
        // driver is doing; the landmark has no driver and is compared with its whole colour.
        Assert.Equal(f.Markers.Friend_Color.R, f.MarkerOf(friend).Color.R);
        Assert.Equal(f.Markers.Landmark_Color, f.MarkerOf(landmark).Color);

        f.Markers.Show_Always = false;
        f.Frames(1);
        Assert.False(m.Enabled);                         // a defensive enemy is hidden without Show_Always
        Assert.True(f.MarkerOf(friend).Enabled);         // friends with a driver always show
        f.Markers.Show_Always = true;

        // The tag alone is changed here, without any damage, and it is enough for the marker to
        // treat the tank as destroyed.
        enemy.Top.Tag = "Finish";
        f.Frames(1);
        Assert.False(m.Enabled);

        // Selecting another tank hides its marker and shows the player's.
        f.T.Tap(General_Settings_CS.Increase_ID_Key);
        Assert.True(friend.Top.GetComponent<ID_Settings_CS>()!.Is_Selected || enemy.Top.GetComponent<ID_Settings_CS>()!.Is_Selected);
        Assert.True(f.MarkerOf(player).Enabled);

        var id = landmark.Top.GetComponent<ID_Settings_CS>()!;
        // The object is fetched before the removal, because MarkerOf finds it through the tank's
        // entry in the marker dictionary.
        var markerObject = f.MarkerOf(landmark).GameObject;
        id.Prepare_Removing();
        f.Frames(1);
        Assert.True(markerObject.IsDestroyed);
        Assert.DoesNotContain(id, f.Markers.idScriptsList);
    }

    [Theory]
    [InlineData(false, true, "'Prefab for 'Position Maker' is not assigned.")]
    [InlineData(true, false, "Canvas name for 'Position Maker' is not assigned.")]
    [InlineData(true, true, "Canvas for 'Position Maker' cannot be found.")]
    public void A_marker_control_without_its_template_or_canvas_warns_and_removes_itself(bool template, bool name, string warning)
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("Controller");
        // The object stays inactive while the fields are set, so that the control does not start
        // up before its template and canvas name are in place.
        go.SetActive(false);
        var c = go.AddComponent<UI_Position_Marker_Control_CS>();
        c.Marker_Prefab = template ? t.World.CreateTemplate("Marker") : null;
        // With a name given, the lookup still fails because this world has no canvas called that;
        // an empty string stands for no name at all.
        c.Canvas_Name = name ? "No_Such_Canvas" : "";
        go.SetActive(true);
        t.Frames(1);
        Assert.Contains(warning, t.World.Log.Texts(LogLevel.Warning));
        Assert.True(c.IsDestroyed);
    }
}
