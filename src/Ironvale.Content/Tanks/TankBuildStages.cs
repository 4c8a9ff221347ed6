using Ironvale.Content.Tanks.Stages;

namespace Ironvale.Content.Tanks;

/// <summary>
/// The stages every tank template is built with, in order. Hull first (it makes "MainBody"), then the running
/// gear and the turret chains; stages that add weapons, damage, cameras and effects follow, one line each.
/// </summary>
public static class TankBuildStages
{
    public static List<ITankBuildStage> Create() =>
    [
        new HullStage(),
        new RunningGearStage(),
        new TurretStage(),
        new WeaponsStage(),
        new DamageStage(),
        new CameraStage(),
        new EffectsStage(),
        new AiStage(),
        new MissionStage(),
    ];
}
