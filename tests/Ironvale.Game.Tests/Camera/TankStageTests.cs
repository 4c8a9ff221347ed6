/*
 * Checks the camera, engine sound and track dust on tanks built from the game's own templates. The
 * two driving tests start from Selected_Tank, which spawns Player1 on plain ground and selects it,
 * then they press keys, run frames and read the main camera, the audio source or the particle
 * systems. The cupola test needs no running tank: it measures the template's meshes directly.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Input;
using Ironvale.Engine.Rendering;
using Ironvale.Game.Tests.Vehicle;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Camera;

/// <summary>The camera and effects stages on a real tank template.</summary>
public class TankStageTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it, which the tests do with a
    /// discarded using variable.
    /// </summary>
    static (TankFixture f, Tank tank) Selected_Tank()
    {
        var f = new TankFixture();
        f.Ground();
        var tank = f.Spawn("Player1");
        // The tank gets a frame to start before it is told that it is selected; the two seconds
        // after that let it settle.
        f.Frames(1);
        tank.Top.BroadcastMessage("Selected", true);
        f.Seconds(2);
        return (f, tank);
    }

    [Theory]
    [InlineData("Player1")]
    [InlineData("Player2")]
    [InlineData("Player3")]
    [InlineData("Player4")]
    public void Nothing_of_the_turret_is_just_over_the_commanders_eye_so_the_view_is_not_from_inside_the_cupola(string template)
    {
        using var f = new TankFixture();
        var top = f.World.GetTemplate(template)!;
        var eye = top.GetComponentsInChildren<Ironvale.Engine.Transform>(true).Single(t => t.GameObject.Name == "Camera_Point_Commander");
        var at = eye.Position;
        // Starts at minus infinity, so if no vertex at all falls under the eye the result is not
        // finite and the test fails instead of passing on nothing.
        float roof = float.NegativeInfinity;
        foreach (var r in eye.Parent!.GameObject.GetComponentsInChildren<MeshRenderer>(true))
            foreach (var v in r.Mesh!.Vertices)
            {
                // Vertices are taken to world space and kept if they are within 0.2 m of the eye
                // in X and Z. The highest one kept has to be more than 5 cm below the eye.
                var p = r.Transform.TransformPoint(v);
                // A whip antenna's tip far overhead is no roof; a cupola or hatch lid within half a metre is.
                if (MathF.Abs(p.X - at.X) < 0.2f && MathF.Abs(p.Z - at.Z) < 0.2f && p.Y < at.Y + 0.5f) roof = MathF.Max(roof, p.Y);
            }
        Assert.True(float.IsFinite(roof), "nothing of the turret under the eye");
        Assert.True(at.Y > roof + 0.05f, $"eye at {at.Y:0.00} m, turret up to {roof:0.00} m just over it");
    }

    [Fact]
    public void The_selected_tank_is_seen_from_behind_at_its_orbit_distance_and_its_sight_looks_along_the_gun()
    {
        var (f, tank) = Selected_Tank();
        using var _ = f;
        var cam = f.World.MainCamera()!;
        Assert.Equal("Main_Camera", cam.GameObject.Name);
        var def = tank.Top.GetComponent<Ironvale.Content.Tanks.TankDefinition>() ?? f.World.GetTemplate("Player1")!.GetComponent<Ironvale.Content.Tanks.TankDefinition>()!;
        // In the hull's frame behind is -Z, so the check holds whatever way the spawned tank
        // faces.
        var local = tank.Hull.Transform.InverseTransformPoint(cam.Transform.Position);
        Assert.True(local.Z < -def.Camera.Distance * 0.8f, $"camera at {local} in the hull frame");
        Assert.True(Vector3.Dot(cam.Transform.Forward, tank.Hull.Transform.Forward) > 0.9f);
        // Nothing of the tank's own is taken for an obstacle.
        Assert.Equal(def.Camera.Distance, cam.Transform.LocalPosition.X, 2);

        // Held for one frame and then released: a single press that swaps the orbit camera for the
        // gun sight.
        f.Input.Hold(KeyCode.Mouse1);
        f.Frames(1);
        f.Input.Release(KeyCode.Mouse1);
        f.Frames(1);
        // Asked for again because another camera is now the main one; the old one is kept in cam
        // to check that it was switched off.
        var sight = f.World.MainCamera()!;
        Assert.Equal("Gun_Camera_Point", sight.GameObject.Name);
        var gun = tank.Find("Turret_Objects/Turret_Base/Cannon_Base/Barrel_Base");
        Assert.True(Vector3.Dot(sight.Transform.Forward, gun.Forward) > 0.9999f);
        Assert.False(cam.Enabled);
        Assert.Empty(f.World.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void The_engine_idles_at_its_lowest_note_and_rises_with_speed_while_dust_follows_the_tracks()
    {
        var (f, tank) = Selected_Tank();
        using var _ = f;
        var engine = tank.Top.GetComponentInChildren<Sound_Control_Engine_CS>()!;
        var source = engine.GetComponent<AudioSource>()!;
        var dust = tank.All<Emission_Control_CS>().Select(e => e.GetComponent<ParticleSystem>()!).ToArray();
        Assert.Equal(2, dust.Length);
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Pitch, 2);
        Assert.Equal(0.5f, source.Volume, 2);
        // A standing tank must raise no dust, otherwise the count after driving would prove
        // nothing.
        Assert.All(dust, d => Assert.Equal(0, d.ParticleCount));

        f.Input.Hold(KeyCode.W);
        f.Seconds(6);
        // Pitch and volume are only worth checking if the tank really got going, so it must pass
        // 30% of its top speed first.
        float rate = tank.Speed / tank.Drive.Max_Speed;
        Assert.True(rate > 0.3f, $"the tank only reached {tank.Speed} m/s");
        Assert.True(source.Pitch > 1.25f, $"pitch {source.Pitch} at {tank.Speed:0.0} m/s");
        Assert.True(source.Volume > 0.6f);
        Assert.All(dust, d => Assert.True(d.ParticleCount > 0, "no dust behind a moving track"));
        Assert.Empty(f.World.Log.Texts(LogLevel.Warning));
    }
}
