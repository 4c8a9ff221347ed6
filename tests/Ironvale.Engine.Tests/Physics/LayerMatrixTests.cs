using System.Numerics;
using Ironvale.Engine.Physics;

namespace Ironvale.Engine.Tests.Physics;

/// <summary>The game's collision matrix, checked by dropping a body of one layer onto a slab of another.</summary>
public class LayerMatrixTests
{
    public static TheoryData<int, int, bool> Pairs => new()
    {
        { 9, 9, false },     // wheels do not touch each other
        { 9, 11, false },    // wheels pass through the hull
        { 11, 9, false },
        { 9, 0, true },      // wheels stand on the ground
        { 11, 11, true },    // hulls meet
        { 10, 0, false },    // reinforcing colliders touch nothing
        { 10, 10, false },
        { 12, 12, false },   // shells pass through shells
        { 12, 9, false },    // and through wheels
        { 12, 11, true },    // but hit hulls
        { 13, 12, true },    // armour colliders are hit by shells
        { 13, 11, false },   // and by nothing else
        { 13, 0, false },
        { 13, 13, false },
        { 14, 14, true },    // extra colliders meet only each other
        { 14, 11, false },
        { 14, 0, false },
        { 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_game_matrix_decides_which_layers_collide(int falling, int slab, bool collides)
    {
        using var f = new PhysicsFixture();
        TankFixture.GameLayerMatrix(f.World.Layers);
        var ground = f.Ground(layer: slab);
        var body = f.Box("Body", new Vector3(0, 1.5f, 0), Vector3.One);
        body.GameObject.Layer = falling;
        f.Seconds(1.5f);
        Assert.Equal(collides, body.Position.Y > 0f);
        Assert.Equal(collides, f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, 1 << falling) && hit.Rigidbody == body);
        Assert.NotNull(ground);
    }

    [Fact]
    public void Ignoring_a_pair_after_contact_exists_takes_effect_at_once()
    {
        using var f = new PhysicsFixture();
        f.Ground(layer: 3);
        var body = f.Box("Body", new Vector3(0, 0.5f, 0), Vector3.One);
        body.GameObject.Layer = 4;
        f.Seconds(1);
        Assert.True(body.Position.Y > 0.4f);
        f.World.Layers.IgnoreLayerCollision(3, 4);
        body.WakeUp();
        f.Seconds(1);
        Assert.True(body.Position.Y < -1f);
    }

    [Fact]
    public void Changing_a_layer_after_contact_exists_takes_effect_at_once()
    {
        using var f = new PhysicsFixture();
        TankFixture.GameLayerMatrix(f.World.Layers);
        f.Ground(layer: 11);
        var body = f.Box("Body", new Vector3(0, 0.5f, 0), Vector3.One);
        f.Seconds(1);
        body.GameObject.Layer = 9;   // now a wheel on a hull
        body.WakeUp();
        f.Seconds(1);
        Assert.True(body.Position.Y < -1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pair_that_starts_to_collide_after_sitting_ignored_in_contact_collides(bool byMatrix)
    {
        // The box sits 5 cm into the ground, awake and still, while their layers ignore each other; once they collide
        // it is pushed out, though nothing moved that would make the broad phase look at the pair again.
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        f.Physics.AllowSleeping = false;
        f.World.Layers.IgnoreLayerCollision(3, 4);
        f.Ground(layer: 3);
        var body = f.Box("Body", new Vector3(0, 0.45f, 0), Vector3.One);
        body.GameObject.Layer = 4;
        f.Seconds(0.5f);
        Assert.Equal(0.45f, body.Position.Y, 3);
        if (byMatrix) f.World.Layers.IgnoreLayerCollision(3, 4, false);
        else body.GameObject.Layer = 5;
        f.Seconds(1f);
        Assert.True(body.Position.Y > 0.48f, $"the box stayed at {body.Position.Y}");
    }
}
