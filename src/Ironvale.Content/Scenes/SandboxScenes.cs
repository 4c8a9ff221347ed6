using Ironvale.Engine;

namespace Ironvale.Content.Scenes;

/// <summary>The small sandbox scenes that show one area of the engine each.</summary>
public static class SandboxScenes
{
    public static void RegisterAll(GameWorld world)
    {
        world.Scenes.Register(ViewerScene.Definition);
        world.Scenes.Register(UiGalleryScene.Definition);
        world.Scenes.Register(Effects.GunneryRangeScene.Definition);
        world.Scenes.Register(Effects.GunneryRangeScene.SightDefinition);
        world.Scenes.Register(FiringRange.Definition);
    }
}
