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

    static void Build(GameWorld world, SceneOptions options, bool sight)
    {
        SkirmishScene.Definition(options).Build(world);
        // The stepped drive shows the gear row.
        foreach (var manager in world.FindObjectsOfType<Input_Type_Manager_CS>(includeInactive: true)) manager.Input_Type = 0;
        var stage = world.CreateObject("HUD Showcase").AddComponent<HudShowcase>();
        stage.Sight = sight;
    }

    sealed class HudShowcase : Behaviour
    {
        public bool Sight;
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
                    hull.GetComponent<Damage_Control_Center_CS>()?.Receive_Damage(260f, 0, 0);
                    hull.GetComponent<Damage_Control_Center_CS>()?.Receive_Damage(700f, 2, 0);
                    break;
                case 60:
                    UI_Text_Control_Instance()?.Receive_Text("Enemy armour ahead, 70 m", new Color(1f, 0.86f, 0.45f, 1f), 30f);
                    break;
                case 150:
                    player.GetComponentInChildren<Cannon_Fire_CS>()?.Fire();
                    break;
            }
        }

        UI_Text_Control_CS? UI_Text_Control_Instance() => World.FindObjectOfType<UI_Text_Control_CS>();
    }
}
