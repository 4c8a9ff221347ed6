using System.Numerics;
using System.Runtime.InteropServices;

namespace Ironvale.Engine.UI;

/// <summary>
/// A painter that keeps the interface's draw calls to paint them later through another painter, on another thread:
/// the world lays the interface out and records it when its frame ends, the drawing thread replays it while the
/// world works on the next frame. Calls, vertices and text go into lists that are kept between frames, so recording
/// allocates nothing once they have grown. Text is measured with the font's own metrics, as the window painter does.
/// </summary>
public sealed class UiCommandList : IUiPainter
{
    enum Kind : byte { Rect, RoundedRect, Circle, Ring, TexturedQuad, Triangles, Text, PushScissor, PopScissor }

    readonly record struct Command(Kind Kind, Rect Rect, Color Color, Vector4 Shape, int Start, int Count, object? Resource);

    readonly List<Command> _commands = new();
    readonly List<UiVertex> _vertices = new();
    readonly List<Vector2> _points = new();
    readonly List<char> _chars = new();

    /// <summary>Calls recorded since the last <see cref="Clear"/>.</summary>
    public int Count => _commands.Count;

    public void Clear()
    {
        _commands.Clear(); _vertices.Clear(); _points.Clear(); _chars.Clear();
    }

    public void FillRect(Rect rect, Color color) => _commands.Add(new(Kind.Rect, rect, color, default, 0, 0, null));

    public void FillRoundedRect(Rect rect, float radius, Color color) =>
        _commands.Add(new(Kind.RoundedRect, rect, color, new Vector4(radius, 0, 0, 0), 0, 0, null));

    public void FillCircle(Vector2 center, float radius, Color color) =>
        _commands.Add(new(Kind.Circle, default, color, new Vector4(center, radius, 0), 0, 0, null));

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) =>
        _commands.Add(new(Kind.Ring, new Rect(center.X, center.Y, innerRadius, outerRadius), color, new Vector4(startDegrees, endDegrees, 0, 0), 0, 0, null));

    public void DrawTexturedQuad(UiTexture texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        int start = _points.Count;
        foreach (var c in corners) _points.Add(c);
        foreach (var uv in uvs) _points.Add(uv);
        _commands.Add(new(Kind.TexturedQuad, default, tint, new Vector4(corners.Length, uvs.Length, 0, 0), start, corners.Length + uvs.Length, texture));
    }

    public void DrawTriangles(UiTexture? texture, ReadOnlySpan<UiVertex> vertices)
    {
        int start = _vertices.Count;
        foreach (var v in vertices) _vertices.Add(v);
        _commands.Add(new(Kind.Triangles, default, default, default, start, vertices.Length, texture));
    }

    public void DrawText(UiFont font, float pixelsPerEm, ReadOnlySpan<char> text, Vector2 topLeft, Color color)
    {
        int start = _chars.Count;
        foreach (char c in text) _chars.Add(c);
        _commands.Add(new(Kind.Text, default, color, new Vector4(topLeft, pixelsPerEm, 0), start, text.Length, font));
    }

    public void PushScissor(Rect rect) => _commands.Add(new(Kind.PushScissor, rect, default, default, 0, 0, null));

    public void PopScissor() => _commands.Add(new(Kind.PopScissor, default, default, default, 0, 0, null));

    public Vector2 MeasureText(UiFont font, float pixelsPerEm, ReadOnlySpan<char> text) =>
        new(font.MeasureWidth(text, pixelsPerEm), font.LineHeight(pixelsPerEm));

    /// <summary>Paints every recorded call, in order, through <paramref name="painter"/>.</summary>
    public void Replay(IUiPainter painter)
    {
        var points = CollectionsMarshal.AsSpan(_points);
        var vertices = CollectionsMarshal.AsSpan(_vertices);
        var chars = CollectionsMarshal.AsSpan(_chars);
        foreach (var c in _commands)
        {
            switch (c.Kind)
            {
                case Kind.Rect: painter.FillRect(c.Rect, c.Color); break;
                case Kind.RoundedRect: painter.FillRoundedRect(c.Rect, c.Shape.X, c.Color); break;
                case Kind.Circle: painter.FillCircle(new Vector2(c.Shape.X, c.Shape.Y), c.Shape.Z, c.Color); break;
                case Kind.Ring:
                    painter.FillRing(new Vector2(c.Rect.X, c.Rect.Y), c.Rect.Width, c.Rect.Height, c.Shape.X, c.Shape.Y, c.Color);
                    break;
                case Kind.TexturedQuad:
                    int corners = (int)c.Shape.X;
                    painter.DrawTexturedQuad((UiTexture)c.Resource!, points.Slice(c.Start, corners), points.Slice(c.Start + corners, (int)c.Shape.Y), c.Color);
                    break;
                case Kind.Triangles: painter.DrawTriangles((UiTexture?)c.Resource, vertices.Slice(c.Start, c.Count)); break;
                case Kind.Text:
                    painter.DrawText((UiFont)c.Resource!, c.Shape.Z, chars.Slice(c.Start, c.Count), new Vector2(c.Shape.X, c.Shape.Y), c.Color);
                    break;
                case Kind.PushScissor: painter.PushScissor(c.Rect); break;
                case Kind.PopScissor: painter.PopScissor(); break;
            }
        }
    }
}
