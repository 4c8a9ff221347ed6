using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Physics;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.AI;

public class AiFireTests
{
    [Fact]
    public void A_tank_that_knows_where_its_target_is_holds_fire_while_a_wall_blocks_the_line_and_fires_once_it_is_clear()
    {
        GameObject? wall = null;
        using var f = new BattleFixture(size: 400f, props: w =>
        {
            wall = w.CreateObject("Wall");
            wall.Transform.Position = new Vector3(150f, 3f, 140f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(16f, 6f, 2f);
        });
        // The target cannot be hurt and does not fight back; the commander sees it past the wall's end.
        var target = f.Spawn("Player1", 150f, 230f, 180f, 1, ai: false);
        target.Hull.GetComponent<Damage_Control_Center_CS>()!.MainBody_HP = 1e7f;
        var commander = f.Spawn("Player1", 220f, 100f, 0f, 0, configure: s => s.Approach_Distance = float.PositiveInfinity);
        var shooter = f.Spawn("Player1", 150f, 100f, 0f, 0, configure: s =>
        {
            s.Commander = commander.Top.Transform;
            s.No_Attack = true;                              // it only ever has the commander's target
            s.Approach_Distance = float.PositiveInfinity;    // and stays where it is
        });
        var gun = shooter.Top.GetComponentInChildren<Bullet_Generator_CS>()!;
        int shots = 0;
        gun.Shell_Launched += _ => shots++;
        bool mayFire = false;
        f.Run(25f, () => mayFire |= shooter.AI!.OpenFire_Flag);
        Assert.True(shooter.AI!.Is_Sharing_Target, "the commander's target was not shared");
        Assert.True(mayFire, "the shooter never had leave to fire: the test shows nothing");
        Assert.False(gun.Can_Aim);
        Assert.Equal(0, shots);

        f.World.Destroy(wall!);
        f.Run(15f);
        Assert.True(shots > 0, "no shot once the line was clear");
    }
    [Fact]
    public void An_assault_gun_that_has_approached_turns_its_hull_until_its_narrow_traverse_reaches_the_target()
    {
        using var f = new BattleFixture(size: 400f);
        // 35° right of the nose: inside the usual hold-heading cone of 60°, far outside a ±12° casemate gun. The hull
        // may settle a little outside the traverse (a weak turn order stalls a heavy hull) while its gun touches the target.
        float bearing = 35f * Mathf.Deg2Rad;
        var target = f.Spawn("Player1", 150f + 90f * MathF.Sin(bearing), 100f + 90f * MathF.Cos(bearing), 180f, 1, ai: false);
        target.Hull.GetComponent<Damage_Control_Center_CS>()!.MainBody_HP = 1e7f;
        var shooter = f.Spawn("Enemy_Assault", 150f, 100f, 0f, 0);
        var gun = shooter.Top.GetComponentInChildren<Bullet_Generator_CS>()!;
        int shots = 0;
        gun.Shell_Launched += _ => shots++;
        f.Run(30f);
        Assert.True(shots > 0, "the assault gun never fired at a target it had approached");
        var toTarget = target.Position - shooter.Position;
        var nose = shooter.Hull.Forward;
        float off = MathF.Abs(Mathf.SignedAngle(new Vector3(nose.X, 0f, nose.Z), new Vector3(toTarget.X, 0f, toTarget.Z), Vector3.UnitY));
        Assert.True(off < 20f, $"the hull still faces {off:0}° past the target");
    }
    [Fact]
    public void A_tank_whose_shells_do_not_hurt_the_targets_front_drives_round_to_its_side_and_hurts_it()
    {
        using var f = new BattleFixture(size: 400f);
        // The assault gun's face turns the light tank's shells; its flank does not. It stands still and does not shoot.
        var target = f.Spawn("Enemy_Assault", 200f, 260f, 180f, 1, ai: false);
        var hull = target.Hull.GetComponent<Damage_Control_Center_CS>()!;
        foreach (var g in target.Top.GetComponentsInChildren<Bullet_Generator_CS>()) g.Enabled = false;
        var shooter = f.Spawn("Player2", 200f, 140f, 0f, 0);
        float start = 0f;
        bool flanked = false;
        f.Run(1f, () => start = hull.MainBody_HP);
        f.Run(120f, () => flanked |= shooter.AI!.Is_Flanking);
        Assert.True(flanked, "the shooter never left its spot in front of the target");
        Assert.True(hull.MainBody_HP < start, "the target's hull was never hurt");
    }
    [Fact]
    public void A_tank_whose_gun_cannot_bear_on_the_target_it_has_approached_does_not_sit_there()
    {
        using var f = new BattleFixture(size: 400f);
        // The shooter's gun only reaches 6° to 10° below its turret: on flat ground it can never be laid on the target.
        var target = f.Spawn("Enemy_Medium", 200f, 200f, 180f, 1, ai: false);
        target.Hull.GetComponent<Damage_Control_Center_CS>()!.MainBody_HP = 1e7f;
        foreach (var g in target.Top.GetComponentsInChildren<Bullet_Generator_CS>()) g.Enabled = false;
        var shooter = f.Spawn("Player1", 200f, 120f, 0f, 0);
        var cannon = shooter.Top.GetComponentInChildren<Cannon_Vertical_CS>()!;
        cannon.Max_Elevation = -6f;
        cannon.Max_Depression = 10f;
        int shots = 0;
        shooter.Top.GetComponentInChildren<Bullet_Generator_CS>()!.Shell_Launched += _ => shots++;
        bool approached = false, flanked = false;
        f.Run(20f, () => approached |= shooter.AI!.OpenFire_Flag);
        Assert.True(approached, "the shooter never had leave to fire: the test shows nothing");
        Assert.False(shooter.AI!.Is_Flanking);
        f.Run(AI_CS.Silent_Gun_Time + 10f, () => flanked |= shooter.AI!.Is_Flanking);
        Assert.Equal(0, shots);
        Assert.True(flanked, "the shooter stood in front of a target its gun could not reach");
    }
    [Fact]
    public void A_tank_that_has_run_up_against_its_target_pulls_away_and_fires()
    {
        using var f = new BattleFixture(size: 400f);
        // Nose to flank, 5 m apart: the gun reaches over the target's deck.
        var target = f.Spawn("Enemy_Medium", 150f, 105f, 90f, 1, ai: false);
        target.Hull.GetComponent<Damage_Control_Center_CS>()!.MainBody_HP = 1e7f;
        var shooter = f.Spawn("Player1", 150f, 100f, 0f, 0);
        var gun = shooter.Top.GetComponentInChildren<Bullet_Generator_CS>()!;
        int shots = 0;
        gun.Shell_Launched += _ => shots++;
        float farthest = 0f;
        f.Run(25f, () => farthest = MathF.Max(farthest, Vector3.Distance(shooter.Position, target.Position)));
        Assert.True(farthest > AI_CS.Point_Blank_Distance, $"the shooter stayed within {farthest:0.0} m");
        Assert.True(shots > 0, "no shot at the target it had run up against");
    }
}
