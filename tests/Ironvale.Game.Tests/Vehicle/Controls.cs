using Ironvale.Engine;
using Ironvale.Engine.Input;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Vehicle;

/// <summary>Computer orders for a tank under input type 10, set by the test.</summary>
public sealed class TestOrders : Behaviour, IDrive_Orders
{
    public float Speed_Order { get; set; }
    public float Turn_Order { get; set; }
}

/// <summary>
/// Drives a tank through the controls of one input scheme, the way a player would: keys for types 0 and 1,
/// sticks for 2 and 3, triggers and bumpers for 4, orders for 10. <see cref="Drive"/> is called once per frame.
/// </summary>
public sealed class Controls(ScriptedInput input, int inputType)
{
    public int InputType { get; } = inputType;
    public TestOrders? Orders { get; set; }
    int _gear;
    bool _tapping;

    /// <summary>forward −1 … 1 (back … ahead), turn −1 … 1 (left … right).</summary>
    public void Drive(float forward, float turn)
    {
        switch (InputType)
        {
            case 0:
            {
                // One press per gear step, with a release between presses.
                if (_tapping)
                {
                    input.Release(KeyCode.W); input.Release(KeyCode.S);
                    if (!_braking) input.Release(KeyCode.X);
                    _tapping = false;
                }
                else
                {
                    int want = forward > 0.01f ? 4 : forward < -0.01f ? -2 : 0;
                    if (want > _gear) { input.Hold(KeyCode.W); _gear++; _tapping = true; }
                    else if (want < _gear && want == 0) { input.Hold(KeyCode.X); _gear = 0; _tapping = true; }
                    else if (want < _gear) { input.Hold(KeyCode.S); _gear--; _tapping = true; }
                }
                Keys(turn);
                break;
            }
            case 1:
                input.Release(KeyCode.W); input.Release(KeyCode.S);
                if (forward > 0.01f) input.Hold(KeyCode.W);
                else if (forward < -0.01f) input.Hold(KeyCode.S);
                Keys(turn);
                break;
            case 2:
                input.SetPadAxis(GamepadAxis.LeftY, -forward);
                input.SetPadAxis(GamepadAxis.LeftX, turn);
                break;
            case 3:
                input.SetPadAxis(GamepadAxis.LeftY, -forward);
                input.SetPadAxis(GamepadAxis.RightX, turn);
                break;
            case 4:
            {
                // The triggers drive each side forward; turning eases off the inner one, all the way by half a turn.
                float f = Math.Clamp(forward, 0f, 1f);
                float l = f, r = f;
                if (turn > 0f) r = f * Math.Clamp(1f - 2f * turn, 0f, 1f); else if (turn < 0f) l = f * Math.Clamp(1f + 2f * turn, 0f, 1f);
                input.SetPadAxis(GamepadAxis.LeftTrigger, l);
                input.SetPadAxis(GamepadAxis.RightTrigger, r);
                if (f == 0f && MathF.Abs(turn) > 0.01f)
                {
                    // A pivot: one trigger forward, the other side's bumper back.
                    input.SetPadAxis(GamepadAxis.LeftTrigger, turn > 0f ? 1f : 0f);
                    input.SetPadAxis(GamepadAxis.RightTrigger, turn < 0f ? 1f : 0f);
                    if (turn > 0f) input.Hold(KeyCode.JoystickButton(5)); else input.Hold(KeyCode.JoystickButton(4));
                }
                else { input.Release(KeyCode.JoystickButton(4)); input.Release(KeyCode.JoystickButton(5)); }
                break;
            }
            case 10:
                // Like a driver on the triggers, the orders turn hard for half a turn's error.
                if (Orders != null) { Orders.Speed_Order = forward; Orders.Turn_Order = Math.Clamp(2f * turn, -1f, 1f); }
                break;
        }
    }

    bool _braking;

    /// <summary>Holds the brake key (keyboard schemes; the stepwise one also drops to neutral with it).</summary>
    public void Brake(bool on)
    {
        if (InputType is not (0 or 1)) return;
        _braking = on;
        if (on) { input.Hold(KeyCode.X); if (InputType == 0) _gear = 0; }
        else input.Release(KeyCode.X);
    }

    void Keys(float turn)
    {
        input.Release(KeyCode.A); input.Release(KeyCode.D);
        if (turn > 0.3f) input.Hold(KeyCode.D);
        else if (turn < -0.3f) input.Hold(KeyCode.A);
    }

    /// <summary>A fresh tank: its gearbox starts in neutral.</summary>
    public void Reset()
    {
        _gear = 0;
        _tapping = false;
        input.ReleaseAll();
    }
}
