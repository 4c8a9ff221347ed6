using System.Numerics;
using Ironvale.Content.Scenes;
using Ironvale.Engine;
using Quorvane.VRD;

namespace Ironvale.Content.Hud;

/// <summary>
/// The skirmish staged so every display has something to show within a few seconds: an enemy brought out 70 m in
/// front of the player, locked and fired at, a hit taken on each side, the stepped drive in second gear and a
/// message on the line. "skirmish-hud-sight" looks through the gun sight. For screenshots and for judging the
/// display as a player sees it; the tanks and displays are the real ones.
/// </summary>
public static class HudShowcaseScene
{
    public static SceneDefinition Definition(SceneOptions options) => new("skirmish-hud", -1, w => Build(w, options, false),
        "The skirmish staged for the battle display: a locked enemy close ahead, a reload running, a message, hits on both sides.");

    public static SceneDefinition SightDefinition(SceneOptions options) => new("skirmish-hud-sight", -1, w => Build(w, options, true),
        "The staged skirmish seen through the player's gun sight.");

    public static SceneDefinition ShotsDefinition(SceneOptions options) => new("skirmish-hud-hits", -1, w => Build(w, options, false, Stage.Shots),
        "The staged skirmish with the hit feedback: a hit taken from the enemy at 2.8 s (the wedge), the player's square shot into the enemy's side at 3 s (penetration) and a glancing one at 5.2 s (ricochet).");

    public static SceneDefinition WreckDefinition(SceneOptions options) => new("skirmish-hud-wreck", -1, w => Build(w, options, false, Stage.Wreck),
        "The staged skirmish where the player's tank is destroyed: the message, the faded displays, the burnt wreck and a respawn countdown.");

    enum Stage { Hits, Shots, Wreck }

    static void Build(GameWorld world, SceneOptions options, bool sight, Stage stage = Stage.Hits)
    {
        SkirmishScene.Definition(options).Build(world);
        // The stepped drive shows the gear row.
        foreach (var manager in world.FindObjectsOfType<Input_Type_Manager_CS>(includeInactive: true)) manager.Input_Type = 0;
        var showcase = world.CreateObject("HUD Showcase").AddComponent<HudShowcase>();
        showcase.Sight = sight;
        showcase.What = stage;
    }

    sealed class HudShowcase : Behaviour
    {
        public bool Sight;
        public Stage What;
        int frame;
        GameObject? player, enemy;

        // The level's spawn events make the tanks in the battle's first frames.
        void Find_Tanks()
        {
            player = World.Find("Player");
            enemy = World.Find("Enemy 1");
            if (player == null || enemy == null) return;
            // Out in the open, 70 m ahead and a little to the right, turned broadside.
            var p = player.Transform;
            var at = p.Position + p.Forward * 70f + p.Right * 12f;
            at.Y = SkirmishScene.Ground_Height(at.X, at.Z) + 0.6f;
            enemy.Transform.SetPositionAndRotation(at, p.Rotation * Euler.ToQuaternion(0f, 70f, 0f));
        }

        protected override void Update()
        {
            if (player == null || enemy == null)
            {
                Find_Tanks();
                return;
            }
            if (player.IsDestroyed || enemy.IsDestroyed) return;
            frame++;
            var hull = player.Transform.Find("MainBody");
            var enemyHull = enemy.Transform.Find("MainBody");
            if (hull == null || enemyHull == null) return;
            switch (frame)
            {
                case 20:
                    if (hull.GetComponent<Drive_Control_Input_00_Base_CS>() is { } input && hull.GetComponent<Drive_Control_CS>() is { } drive)
                    {
                        input.speedStep = 2;
                        drive.Shift_Gear(2);
                    }
                    break;
                case 30:
                    hull.GetComponent<Aiming_Control_CS>()?.AI_Lock_On(enemyHull);
                    if (Sight) player.GetComponentInChildren<Gun_Camera_CS>()?.Switch_Mode(2);
                    break;
                case 45:
                    enemyHull.GetComponent<Damage_Control_Center_CS>()?.Receive_Damage(420f, 0, 0);
                    enemyHull.GetComponent<Damage_Control_Center_CS>()?.Receive_Damage(600f, 3, 1);
                    if (hull.GetComponent<Damage_Control_Center_CS>() is { } own)
                    {
                        own.Receive_Damage(What == Stage.Wreck ? 1e6f : 260f, 0, 0);
                        if (What == Stage.Wreck)
                        {
                            UI_Battle_Display_Control_CS.Instance?.Respawn_Countdown(8f);
                            break;
                        }
                        // The hit comes from the enemy, as the wedge shows.
                        Hit_Feedback.Report(enemy.Transform, own, Hit_Feedback.Classify(own.Last_Hit, 0f), hull.Position - enemyHull.Position);
                        own.Receive_Damage(700f, 2, 0);
                    }
                    break;
                case 60 when What != Stage.Wreck:
                    UI_Text_Control_Instance()?.Receive_Text("Enemy armour ahead, 70 m", new Color(1f, 0.86f, 0.45f, 1f), 30f);
                    break;
                case 140 when What == Stage.Shots:
                    if (hull.GetComponent<Damage_Control_Center_CS>() is { } taken)
                    {
                        taken.Receive_Damage(180f, 0, 0);
                        Hit_Feedback.Report(enemy.Transform, taken, Hit_Feedback.Classify(taken.Last_Hit, 0f), hull.Position - enemyHull.Position);
                    }
                    break;
                case 150:
                    if (What == Stage.Shots) Side_Shot(enemyHull, 0f);
                    else if (What == Stage.Hits) player.GetComponentInChildren<Cannon_Fire_CS>()?.Fire();
                    break;
                case 260 when What == Stage.Shots:
                    Side_Shot(enemyHull, 88f);
                    break;
            }
        }

        // A real AP shell of the player's gun striking the enemy's side <paramref name="obliquity"/> off square: the damage centre scores it.
        void Side_Shot(Transform enemyHull, float obliquity)
        {
            var gun = player!.GetComponentInChildren<Bullet_Generator_CS>();
            if (gun?.AP_Bullet_Prefab == null) return;
            var normal = -enemyHull.Right;
            if (Vector3.Dot(normal, player.Transform.Position - enemyHull.Position) < 0f) normal = -normal;
            float a = obliquity * MathF.PI / 180f;
            var along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal));
            var dir = -normal * MathF.Cos(a) + along * MathF.Sin(a);
            var point = enemyHull.Position + normal * 1.5f + Vector3.UnitY * 0.5f;
            var shell = InstantiatePooled(gun.AP_Bullet_Prefab, point, Mathf.LookRotation(dir));
            if (shell.GetComponent<Bullet_Control_CS>() is not { } control) return;
            control.Attack_Point = gun.Attack_Point;
            control.Initial_Velocity = gun.Initial_Velocity;
            control.Shooter_Root = player.Transform.Root;
            control.AP_Hit_Process(enemyHull.GameObject, gun.Initial_Velocity, normal, dir * gun.Initial_Velocity, point);
        }

        UI_Text_Control_CS? UI_Text_Control_Instance() => World.FindObjectOfType<UI_Text_Control_CS>();
    }
}
