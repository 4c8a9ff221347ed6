/*
 * Builds the four battle environments and checks their look, their walkable ground, the cover
 * their trees give and the snowfall. BuiltEnvironments makes a world when a test first asks for it
 * by name and hands the same one to later tests, since building and baking are costly. The tests
 * therefore share state: whatever one adds to a world, it has to take out again.
 */
using System.Numerics;
using Ironvale.Content.Environments;
using Ironvale.Engine;
using Ironvale.Engine.Navigation;
using Ironvale.Engine.Physics;
using Ironvale.Engine.Rendering;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Environments;

/// <summary>The four battle environments, each built once (a 1.2 km ground, its props and its walkable area) and shared by the tests.</summary>
public sealed class BuiltEnvironments : IDisposable
{
    /// <summary>
    /// Owns the worlds, by environment name; they live until the fixture is disposed after the last
    /// test of the class.
    /// </summary>
    readonly Dictionary<string, TestWorld> _worlds = new();

    public GameWorld Get(string name)
    {
        if (!_worlds.TryGetValue(name, out var t))
        {
            t = new TestWorld();
            // The order matters: layers are set up first, then the ground and props are built, and
            // the walkable area is baked last because it is made from what stands there.
            Layer_Settings_CS.Layers_Collision_Settings(t.World);
            Assert.True(EnvironmentBuilder.Build(t.World, name));
            EnvironmentNav.Bake(t.World, name);
            // Stored only once the build and the bake are through, so a failed attempt is not
            // handed to the next test as a finished world.
            _worlds[name] = t;
        }
        return t.World;
    }

    public void Dispose()
    {
        foreach (var t in _worlds.Values) t.Dispose();
    }
}

/// <summary>
/// xUnit creates one BuiltEnvironments for the class and runs the tests of a class one after
/// another, so the dictionary needs no lock.
/// </summary>
public class BigEnvironmentTests(BuiltEnvironments built) : IClassFixture<BuiltEnvironments>
{
    [Theory]
    // name, fog colour (the environment table), snow falling
    [InlineData("green_hills", "#DBF6FF", false)]
    [InlineData("desert", "#B7A78E", false)]
    [InlineData("snow", "#F7F7F7", true)]
    [InlineData("forest", "#E9F9FF", false)]
    public void Each_environment_has_its_fog_colour_its_weather_and_a_ground_of_its_own_at_least_a_kilometre_across(string name, string fog, bool snow)
    {
        var world = built.Get(name);
        Assert.Empty(world.Log.Texts(LogLevel.Error));
        Assert.Empty(world.Log.Texts(LogLevel.Warning));
        var rs = world.RenderSettings();
        Color expected = EnvironmentSky.ParseHtml(fog)!.Value;
        Assert.Equal(expected, rs.FogColor);
        Assert.Equal(1f, rs.FogColor.A);
        var weather = world.RootObjects.FirstOrDefault(r => r.Name == "Weather");
        Assert.Equal(snow, weather != null);

        var ground = EnvironmentGround.Of(world)!;
        Assert.True(ground.Settings.Size >= 1000f);
        Assert.Equal(name, ground.Recipe.Name);
        // Its own shape: it differs from every other environment's somewhere across the middle.
        foreach (var other in new[] { "green_hills", "desert", "snow", "forest" }.Where(o => o != name))
        {
            // Both grounds are sampled at 17 points on the slanted line z = 0.3x, from x = -400 to
            // 400. One difference above 3 m is enough to call them different.
            var r = EnvironmentRecipes.Get(other)!;
            float largest = 0f;
            for (float x = -400f; x <= 400f; x += 50f)
                largest = MathF.Max(largest, MathF.Abs(ground.Height(x, 0.3f * x) - r.Height(ground.Settings, x, 0.3f * x)));
            Assert.True(largest > 3f, $"{name} and {other} have the same ground");
        }
        // Props: hundreds of them, each drawn.
        var props = world.RootObjects.Single(r => r.Name == "Props").GetComponentsInChildren<EnvironmentProp>();
        Assert.True(props.Count() > 150, $"{props.Count()} props");
        Assert.All(props, p => Assert.NotNull(p.GameObject.GetComponent<MeshRenderer>()));
    }

    [Theory]
    [InlineData("green_hills")]
    [InlineData("desert")]
    [InlineData("snow")]
    [InlineData("forest")]
    public void A_tank_can_drive_from_every_named_area_to_every_other(string name)
    {
        var world = built.Get(name);
        var env = EnvironmentBuilder.Load(world, name)!;
        Assert.True(env.Areas.Count >= 8, $"{name} names {env.Areas.Count} areas");
        var nav = world.Navigation();
        var points = new List<(string Name, Vector3 At)>();
        foreach (var a in env.Areas)
        {
            // An area's position is flat: its Y is the world's Z. The height comes from the
            // ground, so that the search starts at the surface.
            var centre = new Vector3(a.Position.X, EnvironmentGround.Of(world)!.Height(a.Position.X, a.Position.Y), a.Position.Y);
            // Walkable ground anywhere within the area's radius will do, as the exact centre may
            // be taken up by a prop.
            Assert.True(nav.SamplePosition(centre, a.Radius, out var onGround), $"{name}: no walkable ground in {a.Name}");
            points.Add((a.Name, onGround));
        }
        var path = new NavPath();
        // Paths are looked for only from the first area to each of the others. Where the ways can
        // be driven in both directions, that joins any two areas by way of the first.
        for (int i = 1; i < points.Count; i++)
        {
            bool found = nav.CalculatePath(points[0].At, points[i].At, path);
            // The status is checked as well, because a path that ends short of its goal must not
            // count as found.
            Assert.True(found && path.Status == NavPathStatus.Complete, $"{name}: no path from {points[0].Name} to {points[i].Name} ({path.Status})");
        }
    }

    [Fact]
    public void The_forest_stops_shells_and_sight_lines_that_cross_the_woods_but_not_those_across_a_clearing()
    {
        var world = built.Get("forest");
        var ground = EnvironmentGround.Of(world)!;
        // Rays run 2.5 m above the ground at both ends, about the height of a tank's gun or sight.
        Vector3 At(float x, float z) => new(x, ground.Height(x, z) + 2.5f, z);
        // The cast only changes the type of the mask; unchecked keeps its bits as they are even if
        // the top one is set.
        int shellMask = unchecked((int)world.Layers.MaskOf(Layer_Settings_CS.Bullet_Layer));
        bool TreeBetween(Vector3 a, Vector3 b, int mask)
        {
            // Gathers the hits along the whole line and not just the nearest, so a rock in front
            // of a tree does not hide the tree.
            var hits = new List<RaycastHit>();
            world.Physics().RaycastAll(a, Vector3.Normalize(b - a), Vector3.Distance(a, b), hits, mask, QueryTriggerInteraction.Ignore);
            return hits.Any(h => h.Collider.GetComponent<EnvironmentProp>() is { Look: "pine" or "tree" });
        }
        // Through the woods east of the central clearing, between the roads.
        Assert.True(TreeBetween(At(105f, -32f), At(210f, -63f), Layer_Settings_CS.Layer_Mask));
        Assert.True(TreeBetween(At(105f, -32f), At(210f, -63f), shellMask));
        // Across the clearing itself nothing stands in the way.
        Assert.False(TreeBetween(At(-45f, -20f), At(45f, -20f), Layer_Settings_CS.Layer_Mask));
    }

    [Fact]
    public void Falling_snow_follows_the_camera_and_keeps_falling()
    {
        var world = built.Get("snow");
        var cam = world.CreateObject("Camera");
        cam.Tag = Ironvale.Engine.Rendering.Camera.MainCameraTag;
        cam.AddComponent<Ironvale.Engine.Rendering.Camera>();
        // Far from the world's centre, so the snow can only be here if it moved with the camera.
        cam.Transform.Position = new Vector3(300f, 40f, -200f);
        // 60 frames of 0.02 s are 1.2 seconds of snowfall.
        for (int i = 0; i < 60; i++) world.Frame(0.02f);
        var weather = world.RootObjects.Single(r => r.Name == "Weather");
        Assert.Equal(300f, weather.Transform.Position.X, 0);
        Assert.True(weather.Transform.Position.Y > 40f);
        var snow = weather.GetComponent<ParticleSystem>()!;
        Assert.True(snow.ParticleCount > 50, $"{snow.ParticleCount} flakes");
        // The snow world is shared with other tests, so the camera is removed at once.
        world.DestroyImmediate(cam);
    }
}
