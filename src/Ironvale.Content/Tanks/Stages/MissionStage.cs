using Quorvane.VRD;

namespace Ironvale.Content.Tanks.Stages;

/// <summary>
/// What a mission needs on every tank's top object: the respawn controller (respawn, wreck removal) and the special
/// settings that apply a spawn event's attack and defence multipliers. Both keep their defaults until a spawn event
/// or a level sets them.
/// </summary>
public sealed class MissionStage : ITankBuildStage
{
    public void Build(TankBuildContext ctx)
    {
        var top = ctx.Top;
        if (top.GetComponent<Respawn_Controller_CS>() == null) top.AddComponent<Respawn_Controller_CS>();
        if (top.GetComponent<Special_Settings_CS>() == null) top.AddComponent<Special_Settings_CS>();
    }
}
