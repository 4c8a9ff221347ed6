/*
 * Checks KeyframeCurve against values worked out by hand: cubic Hermite interpolation between
 * keys, flat holding outside them, and the special cases of unsorted, coinciding, stepped, missing
 * and NaN keys. Most tests build a curve from Keyframe values and compare Evaluate at chosen
 * times. The last one goes through a GameWorld to show that instantiating a template copies the
 * curve its component holds.
 */
using Ironvale.Engine;

namespace Ironvale.Engine.Tests;

public class KeyframeCurveTests
{
    // Hermite basis at s = 0.25: h00 = 0.84375, h10 = 0.140625, h01 = 0.15625, h11 = -0.046875;
    // at s = 0.5: h00 = h01 = 0.5, h10 = 0.125, h11 = -0.125.
    [Theory]
    [InlineData(1.0f, 1.5f)]       // 0.125*2*1 + 0.5*4 - 0.125*2*3
    [InlineData(0.5f, 0.625f)]     // 0.140625*2*1 + 0.15625*4 - 0.046875*2*3
    [InlineData(0.0f, 0.0f)]
    [InlineData(2.0f, 4.0f)]
    [InlineData(-3.0f, 0.0f)]      // held flat before the first key
    [InlineData(9.0f, 4.0f)]       // and after the last
    public void Evaluates_the_cubic_Hermite_segment_and_holds_outside(float t, float expected)
    {
        // Keyframe takes time, value, incoming and outgoing tangent. This segment uses the first
        // key's outgoing 1 and the second key's incoming 3, both scaled by its length of 2.
        var curve = new KeyframeCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(2f, 4f, 3f, 0f));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Picks_the_right_segment_among_many_keys_given_in_any_order()
    {
        var curve = new KeyframeCurve(new Keyframe(3f, 10f), new Keyframe(0f, 0f), new Keyframe(1f, 10f), new Keyframe(6f, -2f));
        Assert.Equal(new[] { 0f, 1f, 3f, 6f }, curve.Keys.Select(k => k.Time));
        // Keys given without tangents are flat at both ends, so halfway between 0 and 10 the curve
        // is exactly 5, and between two equal keys it stays level.
        Assert.Equal(5f, curve.Evaluate(0.5f), 5);
        Assert.Equal(10f, curve.Evaluate(2f), 5);
        Assert.Equal(4f, curve.Evaluate(4.5f), 5);     // h00*10 + h01*(-2) at s = 0.5
        Assert.Equal(10f, curve.Evaluate(3f), 5);
    }

    [Fact]
    public void Matching_tangents_reproduce_a_straight_line()
    {
        // The slope is (4 - 0) / (2 - 0) = 2, hence the expected 2t.
        var line = KeyframeCurve.Linear(0f, 0f, 2f, 4f);
        foreach (var t in new[] { 0.1f, 0.5f, 1.3f, 1.9f }) Assert.Equal(2f * t, line.Evaluate(t), 5);
    }

    [Fact]
    public void Infinite_tangents_step_and_equal_times_jump()
    {
        // An infinite outgoing tangent holds the left value, 1, right up to the next key, whose
        // own value applies from its exact time.
        var step = new KeyframeCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));

        // Two keys share time 1. The first ends the incoming line with value 1, the second starts
        // the next segment, and at t = 1 itself the later key's 5 wins.
        var jump = new KeyframeCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 0f), new Keyframe(1f, 5f), new Keyframe(2f, 5f));
        Assert.Equal(0.5f, jump.Evaluate(0.5f), 5);
        Assert.Equal(5f, jump.Evaluate(1f));
        Assert.Equal(5f, jump.Evaluate(1.5f));
    }

    [Fact]
    public void Degenerate_curves_are_defined()
    {
        // A curve without keys evaluates to 0. A NaN time passes through as NaN, but a NaN key
        // time is refused on construction.
        Assert.Equal(0f, new KeyframeCurve().Evaluate(3f));
        Assert.Equal(7f, KeyframeCurve.Constant(7f).Evaluate(-100f));
        Assert.True(float.IsNaN(KeyframeCurve.Constant(7f).Evaluate(float.NaN)));
        Assert.Throws<ArgumentException>(() => new KeyframeCurve(new Keyframe(float.NaN, 1f)));
    }

    [Fact]
    public void A_copy_of_an_object_gets_its_own_curve()
    {
        using var world = new GameWorld();
        var template = world.CreateTemplate("T");
        var holder = template.AddComponent<CurveHolder>();
        holder.Curve = new KeyframeCurve(new Keyframe(0f, 1f), new Keyframe(1f, 2f));
        var copy = world.Instantiate(template).GetComponent<CurveHolder>()!;
        // A shared curve would let a change made through one object show up in the other.
        Assert.NotSame(holder.Curve, copy.Curve);
        Assert.Equal(2f, copy.Curve!.Evaluate(1f));
    }

    public sealed class CurveHolder : Behaviour
    {
        public KeyframeCurve? Curve;
    }
}
