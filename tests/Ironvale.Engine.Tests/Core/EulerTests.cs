/*
 * Pins the sign and order conventions of the engine's angle maths by comparing rotated axes with
 * expected vectors inside small tolerances. The cases go from Euler triples in degrees to
 * quaternions and back, then through a parent and child transform, and end with the signed angle
 * helpers and LookRotation. Only the transform test needs a GameWorld, which it disposes; the rest
 * work on plain values and share no state.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Core;

public class EulerTests
{
    // Euler triple (x, y, z) and where the forward axis ends up; left-handed, +Y up, +Z forward, +X right.
    public static TheoryData<Vector3, Vector3> ForwardCases => new()
    {
        { new(0, 0, 0), new(0, 0, 1) },
        { new(0, 90, 0), new(1, 0, 0) },     // +Y turns right
        { new(0, -90, 0), new(-1, 0, 0) },
        { new(0, 180, 0), new(0, 0, -1) },
        { new(90, 0, 0), new(0, -1, 0) },    // +X pitches forward down
        { new(-45, 0, 0), new(0, 0.70710677f, 0.70710677f) },
        { new(0, 0, 90), new(0, 0, 1) },     // roll leaves forward alone
        { new(45, 90, 0), new(0.70710677f, -0.70710677f, 0) }, // pitch applies before yaw
    };

    [Theory]
    [MemberData(nameof(ForwardCases))]
    public void Euler_angles_turn_forward_as_the_left_handed_convention_says(Vector3 euler, Vector3 expected)
    {
        // For (45, 90, 0) pitch takes +Z to (0, -0.707, 0.707), then yaw swings the remaining Z
        // part onto +X, giving (0.707, -0.707, 0). With yaw first, forward would land on +X, where
        // pitch no longer moves it.
        var f = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(euler));
        Assert.True(Vector3.Distance(f, expected) < 1e-5f, $"{euler} gave {f}, expected {expected}");
    }

    [Fact]
    public void Roll_applies_first_so_positive_z_tips_right_axis_up()
    {
        var r = Vector3.Transform(Vector3.UnitX, Euler.ToQuaternion(0, 0, 90));
        Assert.True(Vector3.Distance(r, Vector3.UnitY) < 1e-5f, $"right became {r}");
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 10, 5)]
    [InlineData(-30, -60, -10)]
    [InlineData(0, 270, 0)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_read_back_in_range_and_rebuild_the_same_rotation(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.FromQuaternion(q);
        // A rotation has more than one Euler triple, so the values read back are only held to the
        // range from 0 up to 360, and the rotation they rebuild is compared by angle.
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(Mathf.Angle(q, Euler.ToQuaternion(back)) < 0.01f, $"{back} does not rebuild ({x},{y},{z})");
    }

    [Fact]
    public void Child_rotation_composes_parent_after_local()
    {
        using var world = new GameWorld();
        var parent = world.CreateObject("p");
        var child = world.CreateObject("c", parent.Transform);
        parent.Transform.LocalEulerAngles = new(0, 90, 0);
        child.Transform.LocalEulerAngles = new(90, 0, 0);
        child.Transform.LocalPosition = new(0, 0, 2);
        // The child's forward is pitched straight down, then the parent turns the child's offset to +X.
        Assert.True(Vector3.Distance(child.Transform.Forward, -Vector3.UnitY) < 1e-5f);
        // The child's own pitch does not move its origin; only the parent's yaw turns the offset
        // (0, 0, 2) into (2, 0, 0).
        Assert.True(Vector3.Distance(child.Transform.Position, new Vector3(2, 0, 0)) < 1e-5f);
        Assert.True(Vector3.Distance(parent.Transform.InverseTransformPoint(new Vector3(2, 0, 0)), new Vector3(0, 0, 2)) < 1e-5f);
    }

    /// <summary>
    /// The difference runs from a to b across the 0/360 seam, so 350 to 10 is 20 and not -340. An
    /// exact half turn fits either sign and is expected as +180.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 20)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(-90, 90, 180)]
    public void DeltaAngle_is_the_shortest_signed_difference(float a, float b, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(a, b), 3);

    [Fact]
    public void SignedAngle_is_positive_for_a_right_turn()
    {
        Assert.Equal(90f, Mathf.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, Mathf.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
    }

    [Fact]
    public void LookRotation_points_forward_at_the_target_with_up_kept()
    {
        var q = Mathf.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        // The direction (1, 0, 1) is not of unit length; its equal X and Z parts make a yaw of 45
        // degrees.
        Assert.Equal(45f, Euler.FromQuaternion(q).Y, 2);
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0.999f);
    }
}
