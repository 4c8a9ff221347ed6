using System.Text.Json.Nodes;
using Ironvale.Content.Garage;
using Ironvale.Engine;
using Quorvane.VRD;

namespace Ironvale.App;

/// <summary>
/// The player's tank as the mission made it, for the run report: <c>player_tank</c> (1 … 4), <c>player_skin</c>
/// (camouflage 1 … 3 it wears), <c>player_flag</c> (1 … 16 it flies) and <c>player_max_speed</c> (m/s); all null
/// when the run has no player's tank.
/// </summary>
public static class PlayerLookReport
{
    public static void Add(GameWorld world, JsonObject report)
    {
        int? tank = null, skin = null, flag = null;
        double? maxSpeed = null;
        foreach (var cus in world.FindObjectsOfType<PlayerCus>())
        {
            var spawn = cus.Transform.Parent?.GameObject.Name;
            if (spawn is not { Length: 8 } || !spawn.StartsWith("Player_", StringComparison.Ordinal) || spawn[7] is < '1' or > '4') continue;
            tank = spawn[7] - '0';
            var root = cus.GameObject;
            skin = PlayerLook.Scheme(world, root, tank.Value);
            flag = PlayerLook.Flag(world, root);
            if (root.GetComponentInChildren<Drive_Control_CS>(includeInactive: true) is { } drive) maxSpeed = Math.Round(drive.Max_Speed, 3);
            break;
        }
        report["player_tank"] = tank;
        report["player_skin"] = skin;
        report["player_flag"] = flag;
        report["player_max_speed"] = maxSpeed;
    }
}
