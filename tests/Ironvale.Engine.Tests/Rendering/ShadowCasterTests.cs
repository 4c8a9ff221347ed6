using System.Numerics;
using Ironvale.Engine.Rendering;

namespace Ironvale.Engine.Tests.Rendering;

public class ShadowCasterTests
{
    // Sun straight down, box 40 m across centred 34 m ahead of a camera at the origin looking along +Z,
    // 2 cm texels, a 60° view (half height per metre tan 30°).
    static readonly Quaternion Down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    static readonly ShadowCasters Casters = new(new Vector3(0f, 0f, 34f), Down, 40f, 0.04f, Vector3.Zero, MathF.Tan(MathF.PI / 6f));

    [Theory]
    // A tank ahead, one at the box's edge, one just past it sideways and one past the box's far side.
    [InlineData(0f, 1f, 20f, 1.5f, 1f, 3f, true)]
    [InlineData(38f, 1f, 60f, 1.5f, 1f, 3f, true)]
    [InlineData(45f, 1f, 20f, 1.5f, 1f, 3f, false)]
    [InlineData(0f, 1f, 80f, 1.5f, 1f, 3f, false)]
    // High above the box towards the sun still shades it.
    [InlineData(0f, 300f, 20f, 1.5f, 1f, 3f, true)]
    // A support roller near and at the box's far end (a couple of pixels there, left out); a road wheel there stays.
    [InlineData(0f, 0.4f, 8f, 0.1f, 0.12f, 0.12f, true)]
    [InlineData(0f, 0.4f, 70f, 0.1f, 0.12f, 0.12f, false)]
    [InlineData(0f, 0.4f, 70f, 0.1f, 0.4f, 0.4f, true)]
    // A track pin across the track: thinner than a texel in two directions, left out even right in front.
    [InlineData(0f, 0.1f, 6f, 0.3f, 0.01f, 0.01f, false)]
    // A track link: a plate, thin one way only, kept.
    [InlineData(0f, 0.1f, 6f, 0.3f, 0.03f, 0.08f, true)]
    public void An_object_casts_only_where_its_shadow_lands_in_the_box_and_shows(float x, float y, float z, float ex, float ey, float ez, bool casts)
    {
        var own = new Vector3(ex, ey, ez);
        var b = new Bounds { Center = new Vector3(x, y, z), Extents = own };
        Assert.Equal(casts, Casters.Casts(b, own));
    }

    [Fact]
    public void A_pin_turned_forty_five_degrees_is_still_thin_though_its_world_box_is_wide()
    {
        var pin = new Vector3(0.3f, 0.01f, 0.01f);
        var turned = new Bounds { Center = new Vector3(0f, 0.1f, 6f), Extents = new Vector3(0.22f, 0.01f, 0.22f) };
        Assert.False(Casters.Casts(turned, pin));
        Assert.True(Casters.Casts(turned, new Vector3(0.3f, 0.03f, 0.08f)));
    }

    [Fact]
    public void Without_a_perspective_size_small_far_objects_still_cast()
    {
        var ortho = new ShadowCasters(new Vector3(0f, 0f, 34f), Down, 40f, 0.04f, Vector3.Zero, 0f);
        var roller = new Vector3(0.1f, 0.12f, 0.12f);
        Assert.True(ortho.Casts(new Bounds { Center = new Vector3(0f, 0.4f, 70f), Extents = roller }, roller));
    }

    [Fact]
    public void Shadows_take_the_coarsest_level()
    {
        var fine = MeshBuilder.Box(Vector3.One);
        var mid = MeshBuilder.Box(Vector3.One);
        var low = MeshBuilder.Box(Vector3.One);
        fine.LowDetail = mid;
        mid.LowDetail = low;
        Assert.Same(low, ShadowCasters.MeshFor(fine));
        Assert.Same(low, ShadowCasters.MeshFor(low));
    }

    // A camera at 2 m looking along +Z (60° view, 200 m), the sun low from behind it and to the left: shadows fall
    // forward and to the right, 45° down.
    static readonly Vector3 Sunlight = Vector3.Normalize(new Vector3(0.5f, -1f, 0.7f));

    [Theory]
    // In view: kept whatever its shadow does.
    [InlineData(0f, 1f, 30f, true)]
    // Just behind the camera: its shadow falls forward, to where the view begins, so it stays.
    [InlineData(0f, 1f, -3f, true)]
    // Far behind: the shadow, followed 10 m below the caster, ends before the view begins.
    [InlineData(0f, 1f, -40f, false)]
    // Off to the right, out of view: its shadow falls further right.
    [InlineData(150f, 1f, 30f, false)]
    // Off to the left, just out of view (the view is 31 m either side there): its shadow falls to the right, into it.
    [InlineData(-36f, 1f, 30f, true)]
    // Further left: the shadow falls short of the view.
    [InlineData(-50f, 1f, 30f, false)]
    public void A_caster_is_kept_only_when_its_shadow_can_reach_a_view(float x, float y, float z, bool reaches)
    {
        using var world = new GameWorld(1);
        world.Screen().SetSize(1280, 720);
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 2f, 0f);
        cam.FieldOfView = 60f;
        var view = cam.GetFrustum(200f);
        var b = new Bounds { Center = new Vector3(x, y, z), Extents = new Vector3(1.5f, 1f, 3f) };
        Assert.Equal(reaches, view.IntersectsSwept(b, ShadowCasters.ShadowSweep(b, Sunlight)));
    }
}
