using System.Numerics;

namespace Ironvale.Engine.UI;

/// <summary>One corner of a UI triangle: screen position (pixels, origin bottom-left), texture coordinate (v down) and colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>
/// What the UI draws through. Coordinates are screen pixels with the origin at the bottom left and y
/// up, the same as <see cref="RectTransform.Rect"/> and the mouse; a window backend flips them. Angles
/// are degrees, counter-clockwise from +x. Scissor rectangles nest: each push is already the
/// intersection with the one below it.
/// </summary>
public interface IUiPainter
{
    void FillRect(Rect rect, Color color);
    void FillRoundedRect(Rect rect, float radius, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    /// <summary>A ring or, with an inner radius of 0, a pie; from <paramref name="startDegrees"/> to <paramref name="endDegrees"/>.</summary>
    void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color);
    /// <summary>A textured quad given by its four corners (lower-left, lower-right, upper-right, upper-left) and their texture coordinates.</summary>
    void DrawTexturedQuad(UiTexture texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint);
    /// <summary>Triangles, three vertices each; untextured when <paramref name="texture"/> is null.</summary>
    void DrawTriangles(UiTexture? texture, ReadOnlySpan<UiVertex> vertices);
    /// <summary>One line of text; <paramref name="topLeft"/> is the top of the line box, glyphs advance by the font's metrics.</summary>
    void DrawText(UiFont font, float pixelsPerEm, ReadOnlySpan<char> text, Vector2 topLeft, Color color);
    void PushScissor(Rect rect);
    void PopScissor();
    /// <summary>Width and line height of one line of text.</summary>
    Vector2 MeasureText(UiFont font, float pixelsPerEm, ReadOnlySpan<char> text);
}

public enum UiDrawKind { Rect, RoundedRect, Circle, Ring, TexturedQuad, Triangles, Text, PushScissor, PopScissor }

/// <summary>One recorded draw call. <see cref="Bounds"/> covers what it paints; <see cref="Clip"/> is the scissor in force (null: none).</summary>
public sealed record UiDrawCommand(UiDrawKind Kind, Rect Bounds, Color Color, Rect? Clip)
{
    public UiTexture? Texture { get; init; }
    public string? Text { get; init; }
    public float FontSize { get; init; }
    public UiFont? Font { get; init; }
    public UiVertex[]? Vertices { get; init; }
    public float StartDegrees { get; init; }
    public float EndDegrees { get; init; }
    public float InnerRadius { get; init; }
}

/// <summary>
/// A painter that draws nothing and records every call, for headless runs and tests. Text is measured
/// with the font's own metrics, exactly as the window backend places it.
/// </summary>
public sealed class RecordingPainter : IUiPainter
{
    readonly Stack<Rect> _scissor = new();

    public List<UiDrawCommand> Commands { get; } = new();

    public void Clear() { Commands.Clear(); _scissor.Clear(); }

    Rect? Clip => _scissor.Count > 0 ? _scissor.Peek() : null;

    public void FillRect(Rect rect, Color color) => Commands.Add(new(UiDrawKind.Rect, rect, color, Clip));

    public void FillRoundedRect(Rect rect, float radius, Color color) =>
        Commands.Add(new(UiDrawKind.RoundedRect, rect, color, Clip) { InnerRadius = radius });

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Commands.Add(new(UiDrawKind.Circle, new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2), color, Clip));

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) =>
        Commands.Add(new(UiDrawKind.Ring, new Rect(center.X - outerRadius, center.Y - outerRadius, outerRadius * 2, outerRadius * 2), color, Clip)
        { InnerRadius = innerRadius, StartDegrees = startDegrees, EndDegrees = endDegrees });

    public void DrawTexturedQuad(UiTexture texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        var v = new UiVertex[4];
        for (int i = 0; i < 4; i++) v[i] = new UiVertex(corners[i], uvs[i], tint);
        Commands.Add(new(UiDrawKind.TexturedQuad, BoundsOf(v), tint, Clip) { Texture = texture, Vertices = v });
    }

    public void DrawTriangles(UiTexture? texture, ReadOnlySpan<UiVertex> vertices)
    {
        if (vertices.Length < 3) return;
        var v = vertices.ToArray();
        Commands.Add(new(UiDrawKind.Triangles, BoundsOf(v), v[0].Color, Clip) { Texture = texture, Vertices = v });
    }

    public void DrawText(UiFont font, float pixelsPerEm, ReadOnlySpan<char> text, Vector2 topLeft, Color color)
    {
        var size = MeasureText(font, pixelsPerEm, text);
        Commands.Add(new(UiDrawKind.Text, new Rect(topLeft.X, topLeft.Y - size.Y, size.X, size.Y), color, Clip)
        { Text = text.ToString(), FontSize = pixelsPerEm, Font = font });
    }

    public void PushScissor(Rect rect)
    {
        _scissor.Push(rect);
        Commands.Add(new(UiDrawKind.PushScissor, rect, Color.Clear, rect));
    }

    public void PopScissor()
    {
        if (_scissor.Count > 0) _scissor.Pop();
        Commands.Add(new(UiDrawKind.PopScissor, default, Color.Clear, Clip));
    }

    public Vector2 MeasureText(UiFont font, float pixelsPerEm, ReadOnlySpan<char> text) =>
        new(font.MeasureWidth(text, pixelsPerEm), font.LineHeight(pixelsPerEm));

    static Rect BoundsOf(ReadOnlySpan<UiVertex> v)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var x in v) { min = Vector2.Min(min, x.Position); max = Vector2.Max(max, x.Position); }
        return Rect.MinMax(min, max);
    }

    /// <summary>The text calls, in drawing order (test helper).</summary>
    public IEnumerable<UiDrawCommand> Texts => Commands.Where(c => c.Kind == UiDrawKind.Text);
}
