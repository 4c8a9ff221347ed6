using System.Numerics;

namespace Ironvale.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

/// <summary>One laid-out line: where it starts in the text, how many UTF-16 units it has and how wide it is (pixels).</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Line breaking and measuring shared by labels and input fields.</summary>
public static class TextLayout
{
    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> pixels when
    /// <paramref name="wrap"/> is on: at spaces where possible, inside a word only when the word alone is
    /// too wide. Line feeds always break. Spaces where a line breaks are not counted in its width.
    /// </summary>
    public static void BreakLines(UiFont font, float pixelsPerEm, string text, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        int lineStart = 0;
        float width = 0f;
        int lastSpace = -1;          // index of the last space on the current line
        float widthAtSpace = 0f;     // width of the line before that space
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, TrimmedWidth(font, pixelsPerEm, text, lineStart, i - lineStart, width)));
                lineStart = i + 1; width = 0f; lastSpace = -1;
                continue;
            }
            if (ch == '\r') continue;
            int at = i;
            int cp = UiFont.CodepointAt(text, ref i);
            float adv = font.Advance(cp, pixelsPerEm);
            if (ch == ' ')
            {
                lastSpace = at; widthAtSpace = width;
                width += adv;
                continue;
            }
            if (wrap && width + adv > maxWidth + 0.01f && at > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add(new TextLine(lineStart, lastSpace - lineStart, widthAtSpace));
                    int next = lastSpace + 1;
                    while (next < at && text[next] == ' ') next++;
                    lineStart = next;
                    width = font.MeasureWidth(text.AsSpan(lineStart, i + 1 - lineStart), pixelsPerEm);
                }
                else
                {
                    lines.Add(new TextLine(lineStart, at - lineStart, width));
                    lineStart = at;
                    width = adv;
                }
                lastSpace = -1;
                continue;
            }
            width += adv;
        }
        lines.Add(new TextLine(lineStart, text.Length - lineStart, TrimmedWidth(font, pixelsPerEm, text, lineStart, text.Length - lineStart, width)));
    }

    static float TrimmedWidth(UiFont font, float size, string text, int start, int length, float width)
    {
        int end = start + length;
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r'))
        {
            if (text[end - 1] == ' ') width -= font.Advance(' ', size);
            end--;
        }
        return MathF.Max(0f, width);
    }

    internal static float AlignX(TextAnchor a, Rect r, float lineWidth) => ((int)a % 3) switch
    {
        1 => r.XMin + (r.Width - lineWidth) * 0.5f,
        2 => r.XMax - lineWidth,
        _ => r.XMin,
    };

    /// <summary>The top of the first line for a block of <paramref name="height"/> pixels.</summary>
    internal static float AlignTop(TextAnchor a, Rect r, float height) => ((int)a / 3) switch
    {
        1 => r.YMax - (r.Height - height) * 0.5f,
        2 => r.YMin + height,
        _ => r.YMax,
    };
}

/// <summary>
/// A text label: content, font size in canvas units (scaled with the canvas), colour, alignment,
/// wrapping, and an outline or drop shadow that keeps it legible over the 3D view. Accented and other
/// Unicode letters draw when the font has them.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] string _content = "";
    [SerializeField] int _fontSize = 14;
    [SerializeField] FontStyle _style;
    [SerializeField] UiFont? _font;
    [SerializeField] TextAnchor _alignment;
    [SerializeField] bool _wrap = true;
    [SerializeField] float _lineSpacing = 1f;
    [SerializeField] bool _outline;
    [SerializeField] Color _outlineColor = new(0, 0, 0, 0.75f);
    [SerializeField] float _outlineWidth = 1f;
    [SerializeField] bool _shadow;
    [SerializeField] Color _shadowColor = new(0, 0, 0, 0.6f);
    [SerializeField] Vector2 _shadowOffset = new(1.5f, -1.5f);

    readonly List<TextLine> _lines = new();
    (string text, float size, float width, bool wrap, UiFont? font) _laidOut;

    public Text() => RaycastTarget = false;

    public string Content { get => _content; set => _content = value ?? ""; }
    /// <summary>Pixels per em at a canvas scale of 1.</summary>
    public int FontSize { get => _fontSize; set => _fontSize = Math.Max(1, value); }
    public FontStyle Style { get => _style; set => _style = value; }
    /// <summary>A font of its own; the UI's regular or bold font when null.</summary>
    public UiFont? Font { get => _font; set => _font = value; }
    public TextAnchor Alignment { get => _alignment; set => _alignment = value; }
    /// <summary>Breaks lines at the rect's width (otherwise lines run past it).</summary>
    public bool Wrap { get => _wrap; set => _wrap = value; }
    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = value; }
    public bool Outline { get => _outline; set => _outline = value; }
    public Color OutlineColor { get => _outlineColor; set => _outlineColor = value; }
    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get => _outlineWidth; set => _outlineWidth = value; }
    public bool Shadow { get => _shadow; set => _shadow = value; }
    public Color ShadowColor { get => _shadowColor; set => _shadowColor = value; }
    /// <summary>Shadow offset in canvas units (y up).</summary>
    public Vector2 ShadowOffset { get => _shadowOffset; set => _shadowOffset = value; }

    /// <summary>The font this label draws with (null when no font could be loaded).</summary>
    public UiFont? ResolvedFont => _font ?? World.Ui().Fonts?.For(_style);

    /// <summary>Canvas-to-pixel scale of this label (canvas scale times the element's own scale).</summary>
    internal float PixelScale => MathF.Abs(Transform.LossyScale.Y) is var s && s > 0f ? s : 1f;

    /// <summary>Width of the unwrapped text and height of its lines at the current rect width, in canvas units.</summary>
    public override Vector2 PreferredSize
    {
        get
        {
            var font = ResolvedFont;
            if (font == null) return Vector2.Zero;
            var lines = new List<TextLine>();
            TextLayout.BreakLines(font, _fontSize, _content, float.MaxValue, false, lines);
            float w = 0f;
            foreach (var l in lines) w = MathF.Max(w, l.Width);
            float widthLimit = RectTransform.LocalRect.Width;
            if (_wrap && widthLimit > 0f) TextLayout.BreakLines(font, _fontSize, _content, widthLimit, true, lines);
            return new Vector2(MathF.Ceiling(w), BlockHeight(font, _fontSize, lines.Count));
        }
    }

    float BlockHeight(UiFont font, float size, int lineCount) =>
        lineCount <= 0 ? 0f : font.LineHeight(size) * (1f + (lineCount - 1) * _lineSpacing);

    /// <summary>The lines as currently laid out for drawing (pixel widths).</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get { Layout(); return _lines; }
    }

    /// <summary>Lays the text out in screen pixels; cached until the text, size, width or font changes.</summary>
    internal bool Layout()
    {
        var font = ResolvedFont;
        if (font == null) { _lines.Clear(); return false; }
        float scale = PixelScale;
        float px = _fontSize * scale;
        float width = RectTransform.LocalRect.Width * MathF.Abs(Transform.LossyScale.X);
        var key = (_content, px, width, _wrap, font);
        if (_laidOut != key || _lines.Count == 0)
        {
            TextLayout.BreakLines(font, px, _content, width, _wrap, _lines);
            _laidOut = key;
        }
        return true;
    }

    /// <summary>The unrotated screen rect of the label (text ignores rotation; scale changes its size).</summary>
    internal Rect ScreenRect()
    {
        var r = RectTransform.LocalRect;
        var s = Transform.LossyScale;
        var p = Transform.Position;
        return new Rect(p.X + r.X * s.X, p.Y + r.Y * s.Y, r.Width * s.X, r.Height * s.Y);
    }

    internal override void Draw(UiDrawContext ctx)
    {
        var color = DrawColor(ctx.Alpha);
        if (color.A <= 0f || _content.Length == 0 || !Layout()) return;
        var font = ResolvedFont!;
        float scale = PixelScale;
        float px = _fontSize * scale;
        var rect = ScreenRect();
        float lineStep = font.LineHeight(px) * _lineSpacing;
        float top = TextLayout.AlignTop(_alignment, rect, BlockHeight(font, px, _lines.Count));
        var painter = ctx.Painter;
        float alpha = color.A;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length == 0) continue;
            var span = _content.AsSpan(line.Start, line.Length);
            // Whole pixels keep glyphs sharp.
            var origin = new Vector2(MathF.Round(TextLayout.AlignX(_alignment, rect, line.Width)), MathF.Round(top - i * lineStep));
            if (_shadow)
                painter.DrawText(font, px, span, origin + _shadowOffset * scale, _shadowColor.WithAlpha(_shadowColor.A * alpha));
            if (_outline)
            {
                float w = MathF.Max(1f, _outlineWidth * scale);
                var oc = _outlineColor.WithAlpha(_outlineColor.A * alpha);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    painter.DrawText(font, px, span, origin + new Vector2(MathF.Round(MathF.Cos(a) * w), MathF.Round(MathF.Sin(a) * w)), oc);
                }
            }
            painter.DrawText(font, px, span, origin, color);
        }
    }
}

/// <summary>The UI's two faces (DejaVu Sans and Sans Bold), loaded from the assets folder.</summary>
public sealed class UiFonts(UiFont regular, UiFont bold)
{
    public UiFont Regular { get; } = regular;
    public UiFont Bold { get; } = bold;

    public UiFont For(FontStyle style) => style == FontStyle.Bold ? Bold : Regular;

    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>
    /// Finds assets/fonts: the given folder first, then beside the program, then in the folders above it
    /// (a development build or a test run from bin/). Null when none has the fonts.
    /// </summary>
    public static string? FindFontDirectory(string? assetsDirectory = null)
    {
        if (assetsDirectory != null)
        {
            var d = Path.Combine(assetsDirectory, "fonts");
            return File.Exists(Path.Combine(d, RegularFile)) ? d : null;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var d = Path.Combine(dir.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(d, RegularFile))) return d;
        }
        return null;
    }

    public static UiFonts Load(string fontDirectory) =>
        new(UiFont.Load(Path.Combine(fontDirectory, RegularFile)), UiFont.Load(Path.Combine(fontDirectory, BoldFile)));
}
