/*
 * Builds bare tank hierarchies by hand, adds a Minimap to the world and checks its camera, markers
 * and stored zoom after a few frames. The map finds its tank through the "playertank" number in
 * the settings store, which the tests set before creating the map. The tests share the store and
 * the tank builder but each gets a new world, since the test framework creates the class anew for
 * every test.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Progress;

/// <summary>The minimap: above the selected tank's turret, turning with it, friend and foe markers, zoom kept under its own key.</summary>
public class MinimapTests : IDisposable
{
    readonly TestWorld _t = new();
    GameWorld World => _t.World;
    ISettingsStore Store => World.GetService<ISettingsStore>()!;

    public void Dispose() => _t.Dispose();

    // A tank as a spawn event leaves it: the event object, the tank's top with its identity, the hull and the turret.
    Transform Tank(string spawnEvent, string name, int relationship, Vector3 at)
    {
        var ev = World.CreateObject(spawnEvent);
        var top = World.CreateObject(name, ev.Transform);
        top.AddComponent<ID_Settings_CS>().Relationship = relationship;
        top.Transform.Position = at;
        var body = World.CreateObject("MainBody", top.Transform);
        var ring = World.CreateObject("Turret_Objects", body.Transform);
        // Returns the turret's transform, not the tank's top, because the turret is what the map
        // is expected to take as its target.
        return World.CreateObject("Turret_Base", ring.Transform).Transform;
    }

    [Fact]
    public void It_follows_the_selected_tanks_turret_from_above_and_turns_with_it()
    {
        // The number 2 selects the tank under the event Player_2. Player_1 stands 60 units away in
        // X, so following the wrong tank would show in the camera's position.
        Store.SetInt("playertank", 2);
        Tank("Player_1", "Player1(Clone)", 0, new Vector3(-50, 0, 0));
        var turret = Tank("Player_2", "Player2(Clone)", 0, new Vector3(10, 2, 20));
        var map = World.CreateObject("Minimap").AddComponent<Minimap>();
        _t.Frames(3);
        Assert.Same(turret, map.Target);
        var cam = map.Map_Camera!;
        Assert.Equal(turret.Position + new Vector3(0, map.Camera_Height, 0), cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, -Vector3.UnitY) > 0.999f, "looks straight down");
        // The turret is still unrotated here, so its forward is +Z.
        Assert.True(Vector3.Dot(cam.Transform.Up, Vector3.UnitZ) > 0.999f, "the turret's forward is up on the map");
        // A quarter turn about Y takes the turret's forward from +Z to +X, and one frame must be
        // enough for the map to follow.
        turret.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        _t.Frames(1);
        Assert.True(Vector3.Dot(cam.Transform.Up, turret.Forward with { Y = 0 }) > 0.999f);
    }

    [Fact]
    public void Friends_and_foes_get_their_colours_and_the_player_none()
    {
        Store.SetInt("playertank", 1);
        Tank("Player_1", "Player", 0, Vector3.Zero);
        Tank("Friend_2", "Friend", 0, new Vector3(20, 0, 10));
        Tank("Enemy_1", "Enemy", 1, new Vector3(-20, 0, 30));
        // This foe, 3000 units off, gets no visible marker, which is why two markers are expected
        // for three other tanks. The player's own tank adds none either.
        Tank("Enemy_2", "Far Enemy", 1, new Vector3(3000, 0, 0));
        var map = World.CreateObject("Minimap").AddComponent<Minimap>();
        _t.Frames(3);
        var shown = map.Map_Canvas!.GetComponentsInChildren<Image>().Where(i => i.Name == "Marker" && i.Enabled).Select(i => i.Color).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Contains(map.Friend_Color, shown);
        Assert.Contains(map.Foe_Color, shown);
    }

    [Fact]
    public void The_zoom_keys_change_the_height_and_keep_it_under_its_own_key()
    {
        Store.SetInt("playertank", 1);
        Tank("Player_1", "Player", 0, Vector3.Zero);
        var map = World.CreateObject("Minimap").AddComponent<Minimap>();
        _t.Frames(2);
        float start = map.Camera_Height;
        // One '=' divides the height by Zoom_Step and each '-' multiplies it. After one '=' and
        // two '-' the height is start / step * step * step = start * step.
        _t.Tap('=');
        Assert.Equal(start / map.Zoom_Step, map.Camera_Height, 3);
        _t.Tap('-');
        _t.Tap('-');
        Assert.Equal(start * map.Zoom_Step, map.Camera_Height, 3);
        Assert.Equal(map.Camera_Height, Store.GetFloat(Minimap.Height_Key));
        // Thirty more steps outward run into the limit, and the height must stop at Max_Height
        // exactly.
        for (int i = 0; i < 30; i++) _t.Tap('-');
        Assert.Equal(map.Max_Height, map.Camera_Height);
        // The next mission starts at the kept height.
        var again = World.CreateObject("Minimap 2").AddComponent<Minimap>();
        _t.Frames(1);
        Assert.Equal(map.Max_Height, again.Camera_Height);
        // The zoom is a setting of the map and not an entry that PlayerRecord knows.
        Assert.Null(PlayerRecord.Find(Minimap.Height_Key));
    }

    [Fact]
    public void Without_a_selected_tank_it_shows_nothing()
    {
        // No "playertank" is stored, so a tank standing in the world is not enough to be followed.
        // The camera and canvas still exist but are switched off.
        Tank("Player_1", "Player", 0, Vector3.Zero);
        var map = World.CreateObject("Minimap").AddComponent<Minimap>();
        _t.Frames(3);
        Assert.Null(map.Target);
        Assert.False(map.Map_Camera!.Enabled);
        Assert.False(map.Map_Canvas!.Enabled);
    }
}
