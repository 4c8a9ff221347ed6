using System.Numerics;
using Ironvale.Engine.Physics;

namespace Ironvale.Engine.Rendering;

/// <summary>A viewport rectangle in fractions of the target (0 … 1), origin at the bottom left.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}

/// <summary>A rectangle in pixels, origin at the bottom left.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height);

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view of the world. Looks along its object's +Z with +X to the right of the picture. Screen points are
/// in pixels with the origin at the bottom left of the camera's target; z is the distance in front of the
/// camera (negative behind it).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] float _fieldOfView = 60f;
    [SerializeField] float _near = 0.3f;
    [SerializeField] float _far = 1000f;
    [SerializeField] bool _orthographic;
    [SerializeField] float _orthographicSize = 5f;
    [SerializeField] ViewportRect _rect = ViewportRect.Full;
    [SerializeField] float _depth;
    [SerializeField] RenderTexture? _target;
    [SerializeField] CameraClearFlags _clearFlags = CameraClearFlags.Skybox;
    [SerializeField] Color _background = new(0.19f, 0.30f, 0.47f);
    [SerializeField] int _cullingMask = -1;

    /// <summary>Vertical field of view in degrees (perspective only), kept within 0.01 … 179.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 0.01f, 179f); }
    public float NearClipPlane { get => _near; set => _near = MathF.Max(1e-4f, value); }
    public float FarClipPlane { get => _far; set => _far = value; }
    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the height of the orthographic view, in metres.</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    /// <summary>Normalised viewport on the target, origin bottom-left.</summary>
    public ViewportRect Rect { get => _rect; set => _rect = value; }

    /// <summary>Draw order: cameras with a higher depth draw later, on top.</summary>
    public float Depth { get => _depth; set => _depth = value; }

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get => _target; set => _target = value; }

    public CameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }
    public Color BackgroundColor { get => _background; set => _background = value; }

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    /// <summary>Size of the target in pixels: the render texture, or the screen.</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            if (_target != null) return (_target.Width, _target.Height);
            var s = World.Screen();
            return (s.Width, s.Height);
        }
    }

    /// <summary>The viewport in pixels on the target.</summary>
    public PixelRect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            float x0 = Mathf.Clamp01(_rect.X), y0 = Mathf.Clamp01(_rect.Y);
            float x1 = Mathf.Clamp01(_rect.X + _rect.Width), y1 = Mathf.Clamp01(_rect.Y + _rect.Height);
            return new PixelRect(x0 * w, y0 * h, MathF.Max(1f, (x1 - x0) * w), MathF.Max(1f, (y1 - y0) * h));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public float Aspect { get { var r = PixelRect; return r.Width / r.Height; } }

    // ---------- projection ----------

    /// <summary>A world point as seen from the camera: x right, y up, z forward (metres).</summary>
    public Vector3 WorldToCameraLocal(Vector3 world)
    {
        var t = Transform;
        return Vector3.Transform(world - t.Position, Quaternion.Conjugate(t.Rotation));
    }

    public Vector3 CameraLocalToWorld(Vector3 local)
    {
        var t = Transform;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    /// <summary>Pixel position (origin bottom-left) and distance in front (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>Position in the viewport as fractions (0 … 1 inside), z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var l = WorldToCameraLocal(world);
        float aspect = Aspect;
        float nx, ny;
        if (_orthographic)
        {
            nx = l.X / (_orthographicSize * aspect);
            ny = l.Y / _orthographicSize;
        }
        else
        {
            float z = MathF.Abs(l.Z) < 1e-6f ? (l.Z < 0 ? -1e-6f : 1e-6f) : l.Z;
            float t = MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad);
            nx = l.X / (z * t * aspect);
            ny = l.Y / (z * t);
        }
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, l.Z);
    }

    /// <summary>The world point at pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        float aspect = Aspect;
        Vector3 local;
        if (_orthographic) local = new Vector3(nx * _orthographicSize * aspect, ny * _orthographicSize, z);
        else
        {
            float t = MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad);
            local = new Vector3(nx * z * t * aspect, ny * z * t, z);
        }
        return CameraLocalToWorld(local);
    }

    /// <summary>The ray from the near plane through a pixel (origin bottom-left); direction is unit length.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen, _near));
        Vector3 dir = _orthographic ? Transform.Forward : ScreenToWorldPoint(new Vector3(screen, _near + 1f)) - origin;
        return new Ray(origin, Vector3.Normalize(dir));
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var r = PixelRect;
        return ScreenPointToRay(new Vector2(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height));
    }

    /// <summary>The view volume as planes for culling, in world space.</summary>
    public ViewFrustum GetFrustum(float farOverride = 0f) => ViewFrustum.FromCamera(this, farOverride > 0 ? farOverride : _far);

    internal override void EngineAttached() => RenderSystem.Of(World).Register(this);
    internal override void EngineDetached() => RenderSystem.Of(World).Unregister(this);
}

/// <summary>Six inward-facing planes of a camera's view volume (world space). A value type: culling allocates nothing.</summary>
public struct ViewFrustum
{
    [System.Runtime.CompilerServices.InlineArray(6)]
    struct Planes { Plane4 _first; }

    readonly record struct Plane4(Vector3 Normal, float D)
    {
        public float Distance(Vector3 p) => Vector3.Dot(Normal, p) + D;
    }

    Planes _planes;
    bool _valid;

    public static ViewFrustum FromCamera(Camera cam, float far)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float near = cam.NearClipPlane;
        var f = new ViewFrustum { _valid = true };
        f._planes[0] = Make(fwd, pos + fwd * near);
        f._planes[1] = Make(-fwd, pos + fwd * far);
        float aspect = cam.Aspect;
        if (cam.Orthographic)
        {
            float h = cam.OrthographicSize, w = h * aspect;
            f._planes[2] = Make(right, pos - right * w);
            f._planes[3] = Make(-right, pos + right * w);
            f._planes[4] = Make(up, pos - up * h);
            f._planes[5] = Make(-up, pos + up * h);
        }
        else
        {
            float tv = MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad), th = tv * aspect;
            // Side planes pass through the eye; normals point inwards.
            f._planes[2] = Make(Vector3.Normalize(right + fwd * th), pos);
            f._planes[3] = Make(Vector3.Normalize(-right + fwd * th), pos);
            f._planes[4] = Make(Vector3.Normalize(up + fwd * tv), pos);
            f._planes[5] = Make(Vector3.Normalize(-up + fwd * tv), pos);
        }
        return f;
    }

    static Plane4 Make(Vector3 n, Vector3 p) => new(n, -Vector3.Dot(n, p));

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public readonly bool Intersects(Bounds b)
    {
        if (!_valid) return false;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            // Distance of the box corner furthest along the plane normal.
            float r = b.Extents.X * MathF.Abs(p.Normal.X) + b.Extents.Y * MathF.Abs(p.Normal.Y) + b.Extents.Z * MathF.Abs(p.Normal.Z);
            if (p.Distance(b.Center) + r < 0f) return false;
        }
        return true;
    }

    /// <summary>
    /// False only when the box swept from where it is to <paramref name="offset"/> away (a shadow's reach along the
    /// light) lies wholly outside one of the planes: the box at both ends of the sweep is out on the same side.
    /// </summary>
    public readonly bool IntersectsSwept(Bounds b, Vector3 offset)
    {
        if (!_valid) return false;
        var end = b.Center + offset;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float r = b.Extents.X * MathF.Abs(p.Normal.X) + b.Extents.Y * MathF.Abs(p.Normal.Y) + b.Extents.Z * MathF.Abs(p.Normal.Z);
            if (MathF.Max(p.Distance(b.Center), p.Distance(end)) + r < 0f) return false;
        }
        return true;
    }

    public readonly bool Contains(Vector3 point)
    {
        if (!_valid) return false;
        for (int i = 0; i < 6; i++) if (_planes[i].Distance(point) < 0f) return false;
        return true;
    }
}
