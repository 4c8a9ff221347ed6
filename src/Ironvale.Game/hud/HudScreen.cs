using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>What the battle displays share: the screen in pixels, the main camera, the scaler's factor and image look-ups by name.</summary>
public static class HudScreen
{
    public static float Width(GameWorld world) => world.Screen().Width;
    public static float Height(GameWorld world) => world.Screen().Height;

    public static Camera? MainCamera(GameWorld world) => world.MainCamera();

    /// <summary>The scale g from design pixels to screen pixels: screen width over the scaler's reference width.</summary>
    public static float Scale(GameWorld world, CanvasScaler? scaler)
    {
        if (scaler == null || scaler.ReferenceResolution.X <= 0f) return 1f;
        return Width(world) / scaler.ReferenceResolution.X;
    }

    /// <summary>The image on the active scene object of that name; null when there is no such object or it has no image.</summary>
    public static Image? FindImage(GameWorld world, string name, out bool objectFound)
    {
        var go = world.Find(name);
        objectFound = go != null;
        return go?.GetComponent<Image>();
    }

    /// <summary>A bar's own image and every image below it.</summary>
    public static Image[] ImagesOf(Image? bar) => bar == null ? [] : bar.GetComponentsInChildren<Image>(includeInactive: true);

    public static void SetEnabled(Image? image, bool enabled)
    {
        if (image != null && !image.IsDestroyed && image.Enabled != enabled) image.Enabled = enabled;
    }

    public static void SetScreenPosition(Transform t, float x, float y, float z)
    {
        var p = new Vector3(x, y, z);
        if (t.Position != p) t.Position = p;
    }

    /// <summary>value / initial, or 0 for a part that never had any hit points.</summary>
    public static float Ratio(float value, float initial) => initial > 0f ? value / initial : 0f;
}
