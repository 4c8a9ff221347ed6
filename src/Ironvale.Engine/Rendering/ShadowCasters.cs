using System.Numerics;

namespace Ironvale.Engine.Rendering;

/// <summary>
/// Which objects go into the sun's shadow map and with which mesh. The map covers a box of the shadow distance
/// in front of the camera; an object counts when its shadow can land in that box and would be seen there.
/// </summary>
public readonly struct ShadowCasters
{
    /// <summary>Below this share of the view's half height (its bounding sphere) an object's shadow is a pixel or two: it is left out.</summary>
    public const float MinScreenSize = 0.006f;

    readonly Vector3 _boxCenter, _camPos;
    readonly Quaternion _toLight;
    readonly float _halfSize, _texel, _halfHeightPerMetre;

    /// <param name="boxCenter">Centre of the light's box.</param>
    /// <param name="lightRotation">The light's rotation (its forward is the light's direction).</param>
    /// <param name="halfSize">Half the box's width and height; its depth beyond the centre is the same.</param>
    /// <param name="texel">One shadow-map texel in metres.</param>
    /// <param name="camPos">The camera the shadows are for.</param>
    /// <param name="halfHeightPerMetre">Half the camera's view height one metre away (0 for orthographic: no size test).</param>
    public ShadowCasters(Vector3 boxCenter, Quaternion lightRotation, float halfSize, float texel, Vector3 camPos, float halfHeightPerMetre)
    {
        _boxCenter = boxCenter;
        _toLight = Quaternion.Conjugate(lightRotation);
        _halfSize = halfSize;
        _texel = texel;
        _camPos = camPos;
        _halfHeightPerMetre = halfHeightPerMetre;
    }

    /// <summary>
    /// Whether an object with these world bounds is drawn into the shadow map; <paramref name="ownExtents"/> are its
    /// half sizes in its own frame (the mesh's, scaled), which tell a thin part from one the world box makes look wide.
    /// </summary>
    public bool Casts(Bounds b, Vector3 ownExtents)
    {
        float ext = b.Extents.Length();
        // Inside the column the light sees through the box (any height towards the sun, up to the box's far end).
        var rel = Vector3.Transform(b.Center - _boxCenter, _toLight);
        if (MathF.Abs(rel.X) > _halfSize + ext || MathF.Abs(rel.Y) > _halfSize + ext || rel.Z > _halfSize * 2f + ext) return false;
        // A line thinner than a texel across (pins, wires): the map cannot hold it, it would only flicker.
        var e = Vector3.Abs(ownExtents);
        float thick = MathF.Max(MathF.Min(e.X, e.Y), MathF.Min(MathF.Max(e.X, e.Y), e.Z));
        if (2f * thick < _texel * 0.75f) return false;
        if (_halfHeightPerMetre <= 0f) return true;
        float dist = Vector3.Distance(b.Center, _camPos);
        return ext >= dist * _halfHeightPerMetre * MinScreenSize;
    }

    /// <summary>How far below its own bottom a caster's shadow is followed (m): ground falling away under it, slopes.</summary>
    public const float ShadowDrop = 10f;

    /// <summary>
    /// The sweep of a caster's shadow along the light (<paramref name="lightDirection"/>, normalised, pointing away
    /// from the sun): far enough for the shadow of its top to fall <see cref="ShadowDrop"/> below its bottom.
    /// </summary>
    public static Vector3 ShadowSweep(Bounds b, Vector3 lightDirection)
    {
        float down = MathF.Max(0.2f, -lightDirection.Y);
        return lightDirection * ((2f * b.Extents.Y + ShadowDrop) / down);
    }

    /// <summary>Shadows take a mesh's coarsest level: at centimetres a texel the difference does not show.</summary>
    public static Mesh MeshFor(Mesh mesh)
    {
        for (int guard = 0; mesh.LowDetail is { } low && guard < 8; guard++) mesh = low;
        return mesh;
    }
}
