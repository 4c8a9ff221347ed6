using System.Numerics;
using System.Runtime.InteropServices;
using Ironvale.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// Draws the UI in the Raylib window. Needs the window (GL context) to exist. Textures are uploaded on
/// first use and again when their pixels change; glyph atlases are rasterised from the UI font's file
/// at each pixel size used, with the code points seen so far (an unseen letter the font has extends
/// the atlas). Glyphs are placed by the UI font's own metrics, the same ones headless layout uses.
/// Call between BeginDrawing and EndDrawing, after the 3D view.
/// </summary>
public sealed class UiPainterRaylib : IUiPainter, IDisposable
{
    sealed class Atlas
    {
        public Font Font;
        public int Version;
        public long LastUsed;
    }

    sealed class FontGlyphs
    {
        public readonly HashSet<int> Codepoints = new();
        public int Version;
        public readonly Dictionary<int, Atlas> BySize = new();
    }

    readonly Dictionary<UiTexture, (Texture2D texture, int version)> _textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<UiFont, FontGlyphs> _fonts = new(ReferenceEqualityComparer.Instance);
    readonly Stack<Rect> _scissor = new();
    long _useClock;

    /// <summary>Atlases kept per font before the least recently used one is unloaded.</summary>
    public int MaxAtlasesPerFont { get; set; } = 16;

    /// <summary>Window height used to flip y (the game's origin is bottom-left, the window's top-left).</summary>
    public int ScreenHeight => global::Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>Hands the window's size to the UI (call once a frame before the UI runs).</summary>
    public static void SyncScreen(UiSystem ui) =>
        ui.SetScreenSize(global::Raylib_cs.Raylib.GetScreenWidth(), global::Raylib_cs.Raylib.GetScreenHeight());

    static RlColor ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    float FlipY(float y) => ScreenHeight - y;

    Rectangle ToRl(Rect r) => new(r.X, FlipY(r.YMax), r.Width, r.Height);

    public void FillRect(Rect rect, Engine.Color color) => global::Raylib_cs.Raylib.DrawRectangleRec(ToRl(rect), ToRl(color));

    public void FillRoundedRect(Rect rect, float radius, Engine.Color color)
    {
        float shortSide = MathF.Max(1f, MathF.Min(rect.Width, rect.Height));
        float roundness = Math.Clamp(radius * 2f / shortSide, 0f, 1f);
        global::Raylib_cs.Raylib.DrawRectangleRounded(ToRl(rect), roundness, 8, ToRl(color));
    }

    public void FillCircle(Vector2 center, float radius, Engine.Color color) =>
        global::Raylib_cs.Raylib.DrawCircleV(new Vector2(center.X, FlipY(center.Y)), radius, ToRl(color));

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Engine.Color color)
    {
        // Raylib's angles turn clockwise on screen; ours counter-clockwise with y up.
        float a = -endDegrees, b = -startDegrees;
        int segments = Math.Max(8, (int)(MathF.Abs(b - a) / 6f));
        global::Raylib_cs.Raylib.DrawRing(new Vector2(center.X, FlipY(center.Y)), innerRadius, outerRadius, a, b, segments, ToRl(color));
    }

    public void DrawTexturedQuad(UiTexture texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Engine.Color tint)
    {
        Span<UiVertex> v =
        [
            new(corners[0], uvs[0], tint), new(corners[1], uvs[1], tint), new(corners[2], uvs[2], tint),
            new(corners[0], uvs[0], tint), new(corners[2], uvs[2], tint), new(corners[3], uvs[3], tint),
        ];
        DrawTriangles(texture, v);
    }

    public void DrawTriangles(UiTexture? texture, ReadOnlySpan<UiVertex> vertices)
    {
        if (vertices.Length < 3) return;
        uint id = texture == null ? Rlgl.GetTextureIdDefault() : TextureId(texture);
        int count = vertices.Length - vertices.Length % 3;
        // Sent as quads with the last corner doubled, as raylib draws its own triangles: a change of
        // primitive mode would start a batch entry that drops the bound texture.
        Rlgl.CheckRenderBatchLimit(count / 3 * 4);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < count; i += 3)
        {
            var a = vertices[i]; var b = vertices[i + 1]; var c = vertices[i + 2];
            // Front faces are counter-clockwise on screen; our meshes may wind either way.
            var ab = b.Position - a.Position; var ac = c.Position - a.Position;
            if (ab.X * ac.Y - ab.Y * ac.X < 0f) (b, c) = (c, b);
            Emit(a); Emit(b); Emit(c); Emit(c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void Emit(in UiVertex v)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, FlipY(v.Position.Y));
    }

    public void DrawText(UiFont font, float pixelsPerEm, ReadOnlySpan<char> text, Vector2 topLeft, Engine.Color color)
    {
        if (text.IsEmpty || pixelsPerEm <= 0f) return;
        // Raylib sizes a font by its line box (ascent + descent); ours by the em.
        float rlSize = pixelsPerEm * (font.Ascender - font.Descender) / font.UnitsPerEm;
        var glyphs = GlyphsOf(font);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = UiFont.CodepointAt(text, ref i);
            if (cp >= 32 && !glyphs.Codepoints.Contains(cp) && font.HasGlyph(cp)) { glyphs.Codepoints.Add(cp); glyphs.Version++; }
        }
        var atlas = AtlasFor(font, glyphs, (int)MathF.Ceiling(rlSize));
        var tint = ToRl(color);
        float pen = topLeft.X;
        float top = FlipY(topLeft.Y);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = UiFont.CodepointAt(text, ref i);
            if (cp > 32) global::Raylib_cs.Raylib.DrawTextCodepoint(atlas.Font, cp, new Vector2(MathF.Round(pen), MathF.Round(top)), rlSize, tint);
            pen += font.Advance(cp, pixelsPerEm);
        }
    }

    public Vector2 MeasureText(UiFont font, float pixelsPerEm, ReadOnlySpan<char> text) =>
        new(font.MeasureWidth(text, pixelsPerEm), font.LineHeight(pixelsPerEm));

    public void PushScissor(Rect rect)
    {
        _scissor.Push(rect);
        ApplyScissor(rect);
    }

    public void PopScissor()
    {
        if (_scissor.Count > 0) _scissor.Pop();
        if (_scissor.Count > 0) ApplyScissor(_scissor.Peek());
        else global::Raylib_cs.Raylib.EndScissorMode();
    }

    void ApplyScissor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.XMin), x1 = (int)MathF.Ceiling(r.XMax);
        int y0 = (int)MathF.Floor(FlipY(r.YMax)), y1 = (int)MathF.Ceiling(FlipY(r.YMin));
        global::Raylib_cs.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---------- resources ----------

    unsafe uint TextureId(UiTexture texture)
    {
        switch (texture)
        {
            case ExternalTexture ext:
                return ext.Handle switch
                {
                    Texture2D t => t.Id,
                    RenderTexture2D rt => rt.Texture.Id,
                    _ => Rlgl.GetTextureIdDefault(),
                };
            case PixelTexture px:
                if (_textures.TryGetValue(px, out var have))
                {
                    if (have.version != px.Version)
                    {
                        fixed (byte* p = px.Pixels) global::Raylib_cs.Raylib.UpdateTexture(have.texture, p);
                        _textures[px] = (have.texture, px.Version);
                    }
                    return have.texture.Id;
                }
                Texture2D tex;
                fixed (byte* p = px.Pixels)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = px.Width, Height = px.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    tex = global::Raylib_cs.Raylib.LoadTextureFromImage(img);
                }
                global::Raylib_cs.Raylib.SetTextureFilter(tex, px.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
                _textures[px] = (tex, px.Version);
                return tex.Id;
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    FontGlyphs GlyphsOf(UiFont font)
    {
        if (_fonts.TryGetValue(font, out var g)) return g;
        g = new FontGlyphs();
        // Printable ASCII, Latin-1, Latin Extended-A and the usual punctuation to start with.
        for (int c = 32; c < 127; c++) g.Codepoints.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) if (font.HasGlyph(c)) g.Codepoints.Add(c);
        foreach (int c in "–—‘’‚“”„•…‰€™←↑→↓×÷−°".EnumerateRunes().Select(r => r.Value)) if (font.HasGlyph(c)) g.Codepoints.Add(c);
        _fonts[font] = g;
        return g;
    }

    Atlas AtlasFor(UiFont font, FontGlyphs glyphs, int size)
    {
        size = Math.Clamp(size, 6, 256);
        if (glyphs.BySize.TryGetValue(size, out var atlas) && atlas.Version == glyphs.Version)
        {
            atlas.LastUsed = ++_useClock;
            return atlas;
        }
        if (atlas != null)
        {
            // Earlier draws in the batch still sample the old atlas.
            Rlgl.DrawRenderBatchActive();
            global::Raylib_cs.Raylib.UnloadFont(atlas.Font);
        }
        else if (glyphs.BySize.Count >= MaxAtlasesPerFont)
        {
            var oldest = glyphs.BySize.MinBy(kv => kv.Value.LastUsed);
            Rlgl.DrawRenderBatchActive();
            global::Raylib_cs.Raylib.UnloadFont(oldest.Value.Font);
            glyphs.BySize.Remove(oldest.Key);
        }
        var cps = glyphs.Codepoints.ToArray();
        var loaded = global::Raylib_cs.Raylib.LoadFontEx(font.Path, size, cps, cps.Length);
        global::Raylib_cs.Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        atlas = new Atlas { Font = loaded, Version = glyphs.Version, LastUsed = ++_useClock };
        glyphs.BySize[size] = atlas;
        return atlas;
    }

    /// <summary>Frees every texture and atlas (call before the window closes).</summary>
    public void Dispose()
    {
        foreach (var (t, _) in _textures.Values) global::Raylib_cs.Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (var g in _fonts.Values)
            foreach (var a in g.BySize.Values) global::Raylib_cs.Raylib.UnloadFont(a.Font);
        _fonts.Clear();
    }
}

/// <summary>The system clipboard through the Raylib window.</summary>
public sealed class UiClipboardRaylib : IClipboard
{
    public string GetText() => global::Raylib_cs.Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => global::Raylib_cs.Raylib.SetClipboardText(text ?? "");
}
