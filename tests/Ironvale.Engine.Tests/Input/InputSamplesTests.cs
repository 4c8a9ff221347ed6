using System.Numerics;
using Ironvale.Engine.Input;

namespace Ironvale.Engine.Tests.Input;

/// <summary>Looks at the devices taken several times between two frames all reach the frame (a quick click is not lost).</summary>
public class InputSamplesTests
{
    /// <summary>A device backend whose frames take what its looks gathered, as the window's input does under the frame pipeline.</summary>
    sealed class LookedAtDevice : IInputBackend
    {
        public readonly InputSamples Samples = new();
        public void Poll(RawInput frame) => Samples.TakeInto(frame);
        public void ApplyCursor(CursorLockMode lockMode, bool visible) { }

        public void Look(Action<RawInput> state)
        {
            var look = new RawInput();
            state(look);
            Samples.Add(look);
        }
    }

    [Fact]
    public void A_click_that_came_and_went_between_two_frames_is_down_for_one_frame_and_motion_wheel_and_typing_add_up()
    {
        var device = new LookedAtDevice();
        var input = new InputState { Backend = device };
        input.BeginFrame(0.02f);

        // The button goes down and up again, the W key stays held, between the same two frames.
        device.Look(l => { l.Held[KeyCode.Mouse0] = true; l.Pressed[KeyCode.Mouse0] = true; l.Held[KeyCode.W] = true; l.MouseDelta = new Vector2(3, 0); l.MouseWheel = 1; l.Typed.Add('a'); l.MousePosition = new Vector2(10, 10); });
        device.Look(l => { l.Held[KeyCode.W] = true; l.MouseDelta = new Vector2(2, 1); l.Typed.Add('b'); l.MousePosition = new Vector2(12, 11); });
        input.BeginFrame(0.02f);
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetKey(KeyCode.W));
        Assert.Equal(new Vector2(5, 1), input.MouseDelta);
        Assert.Equal(1f, input.MouseScroll);
        Assert.Equal("ab", new string(input.TypedCharacters.ToArray()));
        Assert.Equal(new Vector2(12, 11), input.MousePosition);

        // The next frame, with no look between: the click is over, W still held, nothing counted twice.
        input.BeginFrame(0.02f);
        Assert.True(input.GetMouseButtonUp(0));
        Assert.False(input.GetMouseButton(0));
        Assert.True(input.GetKey(KeyCode.W));
        Assert.False(input.GetKeyDown(KeyCode.W));
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Assert.Equal(0f, input.MouseScroll);
        Assert.Empty(input.TypedCharacters);
        Assert.Equal(new Vector2(12, 11), input.MousePosition);
    }
}
