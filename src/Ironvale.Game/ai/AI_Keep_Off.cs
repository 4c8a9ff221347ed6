using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>
/// Two tanks that have driven up to each other stand nose to flank with their guns over each other's decks: the one
/// that sees its target that close backs (or drives) away from it for a couple of seconds, the way there is room.
/// </summary>
internal sealed class AI_Keep_Off(AI_CS ai, AI_Escape escape)
{
    float count;
    float direction;

    /// <summary>One frame: drives the pull-away under way, or starts one when the target is at point-blank range.</summary>
    public void Drive(float dt)
    {
        if (count > 0f)
        {
            count -= dt;
            ai.Speed_Order = direction * 0.7f * ai.Max_Speed_Rate;
            ai.Turn_Order = 0f;
            return;
        }
        var target = ai.Target_Transform;
        if (!ai.Detect_Flag || !Component.Alive(target) || ai.targetDistance >= AI_CS.Point_Blank_Distance) return;
        var hull = ai.thisTransform!.Parent ?? ai.thisTransform;
        float away = MathF.Abs(ai.Calculate_2D_Angle(target!.Position)) < 90f ? -1f : 1f;
        if (escape.Free_Distance(hull, away) < 3f) return;
        direction = away;
        count = 2.5f;
    }
}
