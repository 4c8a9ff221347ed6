/*
 * Checks the turret motor's hum: its volume follows the turning rate only while the tank is
 * selected, and the motor script ends when the turret is destroyed or when it has no turret or
 * gun. Both tests build their object through Motor, which runs one frame so that the components
 * have started before the first assertion.
 */
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Effects;

public class MotorSoundTests
{
    static (Sound_Control_Motor_CS motor, AudioSource src, Turret_Horizontal_CS? turret) Motor(TestWorld t, bool withTurret = true)
    {
        var go = t.World.CreateObject("Turret_Base");
        Turret_Horizontal_CS? turret = null;
        if (withTurret)
        {
            turret = go.AddComponent<Turret_Horizontal_CS>();
            turret.Enabled = false;   // its rate is set by hand here
        }
        var src = go.AddComponent<AudioSource>();
        src.Clip = AudioClip.FromSamples("hum", Synth.Tone(100f, 1f));
        var motor = go.AddComponent<Sound_Control_Motor_CS>();
        t.Frames(1);
        return (motor, src, turret);
    }

    [Fact]
    public void The_hum_follows_the_turning_rate_at_its_own_pace_and_keeps_its_level_when_deselected()
    {
        using var t = new TestWorld();
        var (motor, src, turret) = Motor(t);
        Assert.True(src.IsPlaying && src.Loop);
        Assert.Equal(0f, src.Volume);
        turret!.Turn_Rate = -0.5f;
        t.Frames(1);
        Assert.Equal(0f, src.Volume);   // not selected: nothing changes
        motor.Selected(true);
        t.Frames(10);
        Assert.Equal(10 * 0.8f * 0.02f, src.Volume, 4);   // 0.8 × the physics step per frame
        // These 40 frames bring the total to 50, enough for 50 × 0.016 = 0.8, yet the volume stops
        // at 0.5, the size of the −0.5 turning rate without its sign.
        t.Frames(40);
        Assert.Equal(0.5f, src.Volume, 4);
        motor.Selected(false);
        // At the same pace, 30 frames could move the volume by 0.48, so an unchanged 0.5 shows
        // that a deselected motor ignores the new rate.
        turret.Turn_Rate = 0f;
        t.Frames(30);
        Assert.Equal(0.5f, src.Volume, 4);
    }

    [Fact]
    public void A_destroyed_turret_silences_its_motor_and_a_motor_without_turret_or_gun_warns()
    {
        using var t = new TestWorld();
        var (motor, src, _) = Motor(t);
        motor.GameObject.BroadcastMessage("Turret_Destroyed_Linkage");
        t.Frames(1);
        Assert.False(src.IsPlaying);
        Assert.True(motor.IsDestroyed);

        var (lone, _, _) = Motor(t, withTurret: false);
        Assert.Contains(Sound_Control_Motor_CS.No_Reference_Warning, t.World.Log.Texts(LogLevel.Warning));
        Assert.True(lone.IsDestroyed || lone.IsDestroyRequested);
    }
}
