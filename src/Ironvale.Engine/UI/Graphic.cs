using System.Numerics;

namespace Ironvale.Engine.UI;

/// <summary>
/// Something drawn on a canvas: a colour, whether it takes pointer hits, and the rect it fills.
/// Disabling the component hides only this graphic; its children still draw.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] Color _color = Color.White;
    [SerializeField] bool _raycastTarget = true;
    RectTransform? _rect;

    /// <summary>Colour transitions of controls multiply this in (runtime state, not saved).</summary>
    internal Color Tint = Color.White;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Takes pointer hits (and so blocks what is below it).</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The rect of this graphic's object, added on first use when the object has none.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rect != null && !_rect.IsDestroyed) return _rect;
            _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The colour as drawn: colour × transition tint × the alpha of enclosing canvas groups.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = _color * Tint;
        c.A *= groupAlpha;
        return c;
    }

    /// <summary>True when a pointer at this screen point hits the graphic (the rect by default).</summary>
    public virtual bool HitTest(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    internal abstract void Draw(UiDrawContext ctx);

    /// <summary>The rect's natural content size in canvas units, for layout (negative: none).</summary>
    public virtual Vector2 PreferredSize => new(-1, -1);
}

/// <summary>Per-draw state handed to graphics.</summary>
internal sealed class UiDrawContext(UiSystem ui, IUiPainter painter)
{
    public readonly UiSystem Ui = ui;
    public readonly IUiPainter Painter = painter;
    public float Alpha = 1f;
    public readonly List<UiVertex> Vertices = new(256);
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Origins of each fill method, as the ints <see cref="Image.FillOrigin"/> takes.</summary>
public static class FillOrigins
{
    public const int Left = 0, Right = 1;                                  // horizontal
    public const int Bottom = 0, Top = 1;                                  // vertical
    public const int BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3;   // radial 90
    public const int Radial180Bottom = 0, Radial180Left = 1, Radial180Top = 2, Radial180Right = 3;
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3;
}

/// <summary>
/// A sprite (or a plain colour without one) drawn over the rect: stretched (simple), nine-sliced, or
/// filled part way (horizontal, vertical, radial) for bars, gauges and reload circles.
/// </summary>
public sealed class Image : Graphic
{
    [SerializeField] Sprite? _sprite;
    [SerializeField] ImageType _type;
    [SerializeField] FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] float _fillAmount = 1f;
    [SerializeField] int _fillOrigin;
    [SerializeField] bool _fillClockwise = true;
    [SerializeField] bool _fillCenter = true;
    [SerializeField] bool _preserveAspect;
    [SerializeField] float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }
    public ImageType Type { get => _type; set => _type = value; }
    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }
    /// <summary>0 … 1 of the image shown by a filled image (clamped).</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }
    /// <summary>Where the fill starts; see <see cref="FillOrigins"/> for each method.</summary>
    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = value; }
    /// <summary>Radial fills grow clockwise (true) or counter-clockwise.</summary>
    public bool FillClockwise { get => _fillClockwise; set => _fillClockwise = value; }
    /// <summary>Sliced images draw their centre (false: only the frame).</summary>
    public bool FillCenter { get => _fillCenter; set => _fillCenter = value; }
    /// <summary>Simple and filled images keep the sprite's aspect ratio inside the rect.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }
    /// <summary>Larger values make nine-slice borders smaller.</summary>
    public float PixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set => _pixelsPerUnitMultiplier = MathF.Max(0.01f, value); }

    public override Vector2 PreferredSize => _sprite?.Size ?? new Vector2(-1, -1);

    /// <summary>Sets the rect's size to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        if (_sprite != null) RectTransform.SetSize(_sprite.Size);
    }

    internal override void Draw(UiDrawContext ctx)
    {
        var color = DrawColor(ctx.Alpha);
        if (color.A <= 0f) return;
        var v = ctx.Vertices;
        v.Clear();
        BuildMesh(v, color);
        if (v.Count >= 3) ctx.Painter.DrawTriangles(_sprite?.Texture, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(v));
    }

    /// <summary>The triangles this image draws, in screen pixels (also used by tests to check fill regions).</summary>
    public void BuildMesh(List<UiVertex> output, Color color)
    {
        var rt = RectTransform;
        var r = rt.LocalRect;
        var m = rt.Transform.LocalToWorldMatrix;
        var (uv0, uv1) = _sprite?.Uv ?? (Vector2.Zero, Vector2.One);
        if ((_type == ImageType.Simple || _type == ImageType.Filled) && _preserveAspect && _sprite != null) r = FitAspect(r, _sprite.Size);

        switch (_type)
        {
            case ImageType.Sliced when _sprite != null && _sprite.HasBorder:
                Sliced(output, r, m, color);
                break;
            case ImageType.Filled:
                Filled(output, r, m, uv0, uv1, color);
                break;
            default:
                Quad(output, m, color, r.Min, r.Max, uv0, uv1);
                break;
        }
    }

    static Rect FitAspect(Rect r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    static Vector2 ToScreen(Vector2 local, in Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(w.X, w.Y);
    }

    static void Quad(List<UiVertex> o, in Matrix4x4 m, Color c, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var a = new UiVertex(ToScreen(min, m), uvMin, c);
        var b = new UiVertex(ToScreen(new Vector2(max.X, min.Y), m), new Vector2(uvMax.X, uvMin.Y), c);
        var d = new UiVertex(ToScreen(max, m), uvMax, c);
        var e = new UiVertex(ToScreen(new Vector2(min.X, max.Y), m), new Vector2(uvMin.X, uvMax.Y), c);
        o.Add(a); o.Add(b); o.Add(d);
        o.Add(a); o.Add(d); o.Add(e);
    }

    void Sliced(List<UiVertex> o, Rect r, in Matrix4x4 m, Color c)
    {
        var s = _sprite!;
        float ppu = s.PixelsPerUnit * _pixelsPerUnitMultiplier;
        var b = s.Border;                                   // left, bottom, right, top in pixels
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
        // A rect smaller than its borders shrinks them in proportion, as a frame cannot overlap itself.
        if (l + ri > r.Width && l + ri > 0) { float k = r.Width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - ri, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bo, r.YMax - t, r.YMax];
        var (uv0, uv1) = s.Uv;
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = [uv0.X, uv0.X + b.X / tw, uv1.X - b.Z / tw, uv1.X];
        Span<float> vs = [uv0.Y, uv0.Y - b.Y / th, uv1.Y + b.W / th, uv1.Y];   // v runs down the texture
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                Quad(o, m, c, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    void Filled(List<UiVertex> o, Rect r, in Matrix4x4 m, Vector2 uv0, Vector2 uv1, Color c)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * f, du = (uv1.X - uv0.X) * f;
                if (_fillOrigin == FillOrigins.Right)
                    Quad(o, m, c, new Vector2(r.XMax - w, r.YMin), r.Max, new Vector2(uv1.X - du, uv0.Y), uv1);
                else
                    Quad(o, m, c, r.Min, new Vector2(r.XMin + w, r.YMax), uv0, new Vector2(uv0.X + du, uv1.Y));
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f, dv = (uv1.Y - uv0.Y) * f;
                if (_fillOrigin == FillOrigins.Top)
                    Quad(o, m, c, new Vector2(r.XMin, r.YMax - h), r.Max, new Vector2(uv0.X, uv1.Y - dv), uv1);
                else
                    Quad(o, m, c, r.Min, new Vector2(r.XMax, r.YMin + h), uv0, new Vector2(uv1.X, uv0.Y + dv));
                return;
            }
        }
        if (f >= 1f) { Quad(o, m, c, r.Min, r.Max, uv0, uv1); return; }
        var (centre, from, to) = RadialSector(_fillMethod, _fillOrigin, _fillClockwise, f);
        // Angles are taken in the unit square of the rect, so a fill amount covers that share of the
        // image whatever its aspect ratio. Sectors are cut in pieces of at most 90 degrees (convex).
        Span<Vector2> poly = stackalloc Vector2[16];
        Span<Vector2> tmp = stackalloc Vector2[16];
        int pieces = (int)MathF.Ceiling((to - from) / 90f - 1e-4f);
        for (int i = 0; i < pieces; i++)
        {
            float a0 = from + (to - from) * i / pieces, a1 = from + (to - from) * (i + 1) / pieces;
            poly[0] = new Vector2(0, 0); poly[1] = new Vector2(1, 0); poly[2] = new Vector2(1, 1); poly[3] = new Vector2(0, 1);
            int n = 4;
            var d0 = Dir(a0); var d1 = Dir(a1);
            n = ClipHalfPlane(poly, n, tmp, centre, d0, left: true); tmp[..n].CopyTo(poly);
            n = ClipHalfPlane(poly, n, tmp, centre, d1, left: false); tmp[..n].CopyTo(poly);
            for (int k = 1; k + 1 < n; k++)
            {
                o.Add(Vertex(poly[0], r, m, uv0, uv1, c));
                o.Add(Vertex(poly[k], r, m, uv0, uv1, c));
                o.Add(Vertex(poly[k + 1], r, m, uv0, uv1, c));
            }
        }
    }

    static Vector2 Dir(float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    static UiVertex Vertex(Vector2 n, Rect r, in Matrix4x4 m, Vector2 uv0, Vector2 uv1, Color c) =>
        new(ToScreen(r.Min + n * r.Size, m), uv0 + (uv1 - uv0) * n, c);

    /// <summary>Keeps the part of a convex polygon on one side of the line through <paramref name="p"/> along <paramref name="d"/>.</summary>
    static int ClipHalfPlane(ReadOnlySpan<Vector2> poly, int n, Span<Vector2> output, Vector2 p, Vector2 d, bool left)
    {
        int count = 0;
        float sign = left ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % n];
            float da = sign * Cross(d, a - p), db = sign * Cross(d, b - p);
            if (da >= 0) output[count++] = a;
            if ((da >= 0) != (db >= 0))
            {
                float t = da / (da - db);
                output[count++] = a + (b - a) * t;
            }
        }
        return count;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The centre (in the rect's unit square) and the angle range, counter-clockwise in degrees, that a
    /// radial fill covers.
    /// </summary>
    internal static (Vector2 centre, float from, float to) RadialSector(FillMethod method, int origin, bool clockwise, float amount)
    {
        float sweep, lo;
        Vector2 centre;
        switch (method)
        {
            case FillMethod.Radial90:
                sweep = 90f;
                (centre, lo) = (origin & 3) switch
                {
                    FillOrigins.TopLeft => (new Vector2(0, 1), -90f),
                    FillOrigins.TopRight => (new Vector2(1, 1), 180f),
                    FillOrigins.BottomRight => (new Vector2(1, 0), 90f),
                    _ => (new Vector2(0, 0), 0f),
                };
                break;
            case FillMethod.Radial180:
                sweep = 180f;
                (centre, lo) = (origin & 3) switch
                {
                    FillOrigins.Radial180Left => (new Vector2(0, 0.5f), -90f),
                    FillOrigins.Radial180Top => (new Vector2(0.5f, 1), 180f),
                    FillOrigins.Radial180Right => (new Vector2(1, 0.5f), 90f),
                    _ => (new Vector2(0.5f, 0), 0f),
                };
                break;
            default:
            {
                centre = new Vector2(0.5f, 0.5f);
                float start = (origin & 3) switch
                {
                    FillOrigins.Radial360Right => 0f,
                    FillOrigins.Radial360Top => 90f,
                    FillOrigins.Radial360Left => 180f,
                    _ => 270f,
                };
                float s = 360f * amount;
                return clockwise ? (centre, start - s, start) : (centre, start, start + s);
            }
        }
        float covered = sweep * amount;
        return clockwise ? (centre, lo + sweep - covered, lo + sweep) : (centre, lo, lo + covered);
    }
}

/// <summary>A texture drawn over the rect with a chosen region (render targets: gun sight, minimap).</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] UiTexture? _texture;
    [SerializeField] Rect _uvRect = new(0, 0, 1, 1);

    public UiTexture? Texture { get => _texture; set => _texture = value; }
    /// <summary>The region of the texture shown, in 0 … 1 (x right, y down the texture).</summary>
    public Rect UvRect { get => _uvRect; set => _uvRect = value; }

    internal override void Draw(UiDrawContext ctx)
    {
        var color = DrawColor(ctx.Alpha);
        if (color.A <= 0f) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        RectTransform.GetScreenCorners(corners);
        float v0 = _uvRect.YMax, v1 = _uvRect.YMin;
        if (_texture is ExternalTexture { FlipVertically: true }) (v0, v1) = (1f - v0, 1f - v1);
        Span<Vector2> uvs = [new(_uvRect.XMin, v0), new(_uvRect.XMax, v0), new(_uvRect.XMax, v1), new(_uvRect.XMin, v1)];
        if (_texture != null) ctx.Painter.DrawTexturedQuad(_texture, corners, uvs, color);
        else
        {
            var v = ctx.Vertices;
            v.Clear();
            v.Add(new(corners[0], uvs[0], color)); v.Add(new(corners[1], uvs[1], color)); v.Add(new(corners[2], uvs[2], color));
            v.Add(new(corners[0], uvs[0], color)); v.Add(new(corners[2], uvs[2], color)); v.Add(new(corners[3], uvs[3], color));
            ctx.Painter.DrawTriangles(null, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(v));
        }
    }
}
