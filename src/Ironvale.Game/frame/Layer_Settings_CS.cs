using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>The collision layers of tank parts, the query masks built from them, and the collision matrix they need.</summary>
public static class Layer_Settings_CS
{
    public const int maxLayersNum = 14;
    public const int Wheels_Layer = 9;
    public const int Reinforce_Layer = 10;
    public const int Body_Layer = 11;
    public const int Bullet_Layer = 12;
    public const int Armor_Collider_Layer = 13;
    public const int Extra_Collider_Layer = 14;
    /// <summary>Every layer except 2, 10, 12 and 14.</summary>
    public const int Layer_Mask = -21509;
    /// <summary>Every layer except 2, 9, 10, 12 and 14.</summary>
    public const int Aiming_Layer_Mask = -22021;
    /// <summary>Every layer except 2, 10, 11 and 14.</summary>
    public const int Anti_Slipping_Layer_Mask = -19461;
    /// <summary>Layer 11 only.</summary>
    public const int Detect_Body_Layer_Mask = 2048;

    /// <summary>Layer 2: objects that casts ignore.</summary>
    public const int Ignore_Raycast_Layer = 2;

    /// <summary>Writes the tank collision pairs into the world's layer matrix; later lines override earlier ones.</summary>
    public static void Layers_Collision_Settings(GameWorld world)
    {
        var m = world.Layers;
        m.IgnoreLayerCollision(Wheels_Layer, Wheels_Layer, true);
        m.IgnoreLayerCollision(Wheels_Layer, Body_Layer, true);
        for (int i = 0; i <= maxLayersNum; i++) m.IgnoreLayerCollision(Reinforce_Layer, i, true);
        m.IgnoreLayerCollision(Bullet_Layer, Bullet_Layer, true);
        m.IgnoreLayerCollision(Bullet_Layer, Wheels_Layer, true);
        for (int i = 0; i <= maxLayersNum; i++) m.IgnoreLayerCollision(Armor_Collider_Layer, i, true);
        m.IgnoreLayerCollision(Armor_Collider_Layer, Bullet_Layer, false);
        for (int i = 0; i <= maxLayersNum; i++) m.IgnoreLayerCollision(Extra_Collider_Layer, i, true);
        m.IgnoreLayerCollision(Extra_Collider_Layer, Extra_Collider_Layer, false);
    }
}
