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
/// Plain shapes, small sprites and the glyph atlases are copied into one shared texture, so a display that
/// mixes panels and text of several sizes goes out as one draw rather than one per texture change.
/// Call between BeginDrawing and EndDrawing, after the 3D view.
/// </summary>
public sealed class UiPainterRaylib : IUiPainter, IDisposable
{
    sealed class Atlas
    {
        public Font Font;
        public int Version;
        public long LastUsed;
        /// <summary>Glyph index by code point (raylib looks glyphs up by a linear search).</summary>
        public Dictionary<int, int> Index = new();
        public int Fallback;
        /// <summary>Where the font's texture sits in the shared texture (its generation; 0: not placed).</summary>
        public int SharedGeneration;
        public int SharedX, SharedY, SharedW, SharedH;
    }

    /// <summary>A sprite's place in the shared texture.</summary>
    struct Slot
    {
        public int Generation, X, Y, Version;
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
    readonly Dictionary<PixelTexture, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    readonly SharedAtlas _shared = new();
    long _useClock;

    /// <summary>Draws from the shared texture (false: each sprite and glyph atlas from its own, as a check).</summary>
    internal bool ShareTextures { get; set; } = true;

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
        int count = vertices.Length - vertices.Length % 3;
        // Where the texture sits in the shared one: uv' = offset + uv * scale (a white block for plain shapes).
        uint id;
        Vector2 uvOffset = default, uvScale = Vector2.One;
        if (texture == null)
        {
            if (ShareTextures && _shared.White(out var white)) { id = _shared.Id; uvOffset = white; uvScale = Vector2.Zero; }
            else id = Rlgl.GetTextureIdDefault();
        }
        else if (texture is PixelTexture px && InShared(px, vertices[..count], out uvOffset, out uvScale)) id = _shared.Id;
        else { id = TextureId(texture); uvOffset = default; uvScale = Vector2.One; }
        // Sent as quads with the last corner doubled, as raylib draws its own triangles: a change of
        // primitive mode would start a batch entry that drops the bound texture.
        Rlgl.CheckRenderBatchLimit(count / 3 * 4);
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        uint lastColor = 0; bool colorSet = false;
        float height = ScreenHeight;
        for (int i = 0; i < count; i += 3)
        {
            var a = vertices[i]; var b = vertices[i + 1]; var c = vertices[i + 2];
            // Front faces are counter-clockwise on screen; our meshes may wind either way.
            var ab = b.Position - a.Position; var ac = c.Position - a.Position;
            if (ab.X * ac.Y - ab.Y * ac.X < 0f) (b, c) = (c, b);
            Emit(a, uvOffset, uvScale, height, ref lastColor, ref colorSet);
            Emit(b, uvOffset, uvScale, height, ref lastColor, ref colorSet);
            Emit(c, uvOffset, uvScale, height, ref lastColor, ref colorSet);
            Emit(c, uvOffset, uvScale, height, ref lastColor, ref colorSet);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Emit(in UiVertex v, Vector2 uvOffset, Vector2 uvScale, float height, ref uint lastColor, ref bool colorSet)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        uint packed = (uint)(r | g << 8 | b << 16 | a << 24);
        if (!colorSet || packed != lastColor) { Rlgl.Color4ub(r, g, b, a); lastColor = packed; colorSet = true; }
        Rlgl.TexCoord2f(uvOffset.X + v.Uv.X * uvScale.X, uvOffset.Y + v.Uv.Y * uvScale.Y);
        Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
    }

    /// <summary>
    /// Places a small smooth-filtered sprite in the shared texture (with a border that repeats its opposite
    /// edges, as its own texture's wrap would) when the draw's coordinates stay within the sprite.
    /// </summary>
    unsafe bool InShared(PixelTexture px, ReadOnlySpan<UiVertex> vertices, out Vector2 uvOffset, out Vector2 uvScale)
    {
        uvOffset = default; uvScale = Vector2.One;
        if (!ShareTextures || !px.Bilinear || px.Width > SharedAtlas.MaxSprite || px.Height > SharedAtlas.MaxSprite || !_shared.Ready) return false;
        foreach (var v in vertices)
            if (v.Uv.X < 0f || v.Uv.X > 1f || v.Uv.Y < 0f || v.Uv.Y > 1f) return false;
        _slots.TryGetValue(px, out var slot);
        if (slot.Generation != _shared.Generation || slot.Version != px.Version)
        {
            bool placed = slot.Generation == _shared.Generation;
            if (!placed)
            {
                if (!_shared.Place(px.Width + 2, px.Height + 2, out slot.X, out slot.Y)) return false;
                slot.Generation = _shared.Generation;
            }
            else Rlgl.DrawRenderBatchActive();   // earlier draws in the batch still show the old pixels
            var bordered = new byte[(px.Width + 2) * (px.Height + 2) * 4];
            for (int y = 0; y < px.Height + 2; y++)
            {
                int sy = (y - 1 + px.Height) % px.Height;
                for (int x = 0; x < px.Width + 2; x++)
                {
                    int sx = (x - 1 + px.Width) % px.Width;
                    Buffer.BlockCopy(px.Pixels, (sy * px.Width + sx) * 4, bordered, (y * (px.Width + 2) + x) * 4, 4);
                }
            }
            _shared.Upload(slot.X, slot.Y, px.Width + 2, px.Height + 2, bordered);
            slot.Version = px.Version;
            _slots[px] = slot;
        }
        float s = 1f / SharedAtlas.Size;
        uvOffset = new Vector2((slot.X + 1) * s, (slot.Y + 1) * s);
        uvScale = new Vector2(px.Width * s, px.Height * s);
        return true;
    }

    public unsafe void DrawText(UiFont font, float pixelsPerEm, ReadOnlySpan<char> text, Vector2 topLeft, Engine.Color color)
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
        // Each glyph as raylib's DrawTextCodepoint places it (one call each into raylib's own quad code), from the
        // shared texture when the atlas is in it, so a run of text and shapes stays one draw.
        ref readonly var f = ref atlas.Font;
        var texture = f.Texture;
        float offX = 0f, offY = 0f;
        if (Share(atlas))
        {
            texture = new Texture2D { Id = _shared.Id, Width = SharedAtlas.Size, Height = SharedAtlas.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            offX = atlas.SharedX; offY = atlas.SharedY;
        }
        float scale = rlSize / f.BaseSize, pad = f.GlyphPadding;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = UiFont.CodepointAt(text, ref i);
            if (cp > 32)
            {
                if (!atlas.Index.TryGetValue(cp, out int g)) g = atlas.Fallback;
                var info = f.Glyphs[g];
                var rec = f.Recs[g];
                var dst = new Rectangle(MathF.Round(pen) + info.OffsetX * scale - pad * scale, MathF.Round(top) + info.OffsetY * scale - pad * scale,
                    (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale);
                var src = new Rectangle(offX + rec.X - pad, offY + rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
                global::Raylib_cs.Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, tint);
            }
            pen += font.Advance(cp, pixelsPerEm);
        }
    }

    /// <summary>Copies a glyph atlas into the shared texture if it is not there yet and fits.</summary>
    unsafe bool Share(Atlas atlas)
    {
        if (!ShareTextures || !_shared.Ready) return false;
        if (atlas.SharedGeneration == _shared.Generation) return true;
        if (atlas.SharedGeneration < 0 && -atlas.SharedGeneration == _shared.Generation) return false;   // did not fit
        var tex = atlas.Font.Texture;
        // Only the part the glyphs use (raylib's atlas is a power of two, mostly empty below the last row),
        // with the glyph padding and a texel more, so smooth sampling at an edge stays inside the copy.
        int usedW = 0, usedH = 0, margin = atlas.Font.GlyphPadding + 1;
        for (int i = 0; i < atlas.Font.GlyphCount; i++)
        {
            var r = atlas.Font.Recs[i];
            usedW = Math.Max(usedW, (int)MathF.Ceiling(r.X + r.Width) + margin);
            usedH = Math.Max(usedH, (int)MathF.Ceiling(r.Y + r.Height) + margin);
        }
        usedW = Math.Min(usedW, tex.Width); usedH = Math.Min(usedH, tex.Height);
        if (usedW <= 0 || usedH <= 0 || !_shared.Place(usedW, usedH, out atlas.SharedX, out atlas.SharedY))
        {
            atlas.SharedGeneration = -_shared.Generation;
            return false;
        }
        var img = global::Raylib_cs.Raylib.LoadImageFromTexture(tex);
        global::Raylib_cs.Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
        var used = new byte[usedW * usedH * 4];
        var all = new ReadOnlySpan<byte>(img.Data, tex.Width * tex.Height * 4);
        for (int y = 0; y < usedH; y++) all.Slice(y * tex.Width * 4, usedW * 4).CopyTo(used.AsSpan(y * usedW * 4));
        global::Raylib_cs.Raylib.UnloadImage(img);
        _shared.Upload(atlas.SharedX, atlas.SharedY, usedW, usedH, used);
        atlas.SharedGeneration = _shared.Generation;
        atlas.SharedW = usedW; atlas.SharedH = usedH;
        return true;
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
            _shared.Free(atlas.SharedGeneration, atlas.SharedW, atlas.SharedH);
        }
        else if (glyphs.BySize.Count >= MaxAtlasesPerFont)
        {
            var oldest = glyphs.BySize.MinBy(kv => kv.Value.LastUsed);
            Rlgl.DrawRenderBatchActive();
            global::Raylib_cs.Raylib.UnloadFont(oldest.Value.Font);
            _shared.Free(oldest.Value.SharedGeneration, oldest.Value.SharedW, oldest.Value.SharedH);
            glyphs.BySize.Remove(oldest.Key);
        }
        var cps = glyphs.Codepoints.ToArray();
        var loaded = global::Raylib_cs.Raylib.LoadFontEx(font.Path, size, cps, cps.Length);
        global::Raylib_cs.Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        atlas = new Atlas { Font = loaded, Version = glyphs.Version, LastUsed = ++_useClock };
        unsafe
        {
            for (int i = 0; i < loaded.GlyphCount; i++)
            {
                int value = loaded.Glyphs[i].Value;
                if (value == '?') atlas.Fallback = i;
                atlas.Index.TryAdd(value, i);
            }
        }
        glyphs.BySize[size] = atlas;
        return atlas;
    }

    /// <summary>Frees every texture and atlas (call before the window closes).</summary>
    public void Dispose()
    {
        _shared.Dispose();
        _slots.Clear();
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

/// <summary>
/// One texture shared by the UI's shapes, small sprites and glyph atlases, packed in shelves. Space freed by
/// replaced atlases is won back by starting over (a new generation) once the texture is full and at least half
/// of it is freed space; otherwise what does not fit keeps its own texture (starting over then would only
/// evict what is in use, every frame).
/// </summary>
sealed class SharedAtlas : IDisposable
{
    public const int Size = 2048, MaxSprite = 256;
    const int Gap = 2;

    Texture2D _texture;
    bool _created;
    int _shelfX, _shelfY, _shelfHeight;
    int _whiteGeneration;
    long _dead;
    Vector2 _white;

    /// <summary>Bumped each time the texture starts over; places handed out earlier are stale.</summary>
    public int Generation { get; private set; } = 1;

    public uint Id => _texture.Id;

    /// <summary>Creates the texture on first use (needs the window's GL context).</summary>
    public bool Ready
    {
        get
        {
            if (_created) return _texture.Id != 0;
            _created = true;
            // Empty texels are white with no cover, as in raylib's glyph atlases, so smooth sampling at a
            // glyph's edge blends towards the same colour.
            var img = global::Raylib_cs.Raylib.GenImageColor(Size, Size, new RlColor(255, 255, 255, 0));
            _texture = global::Raylib_cs.Raylib.LoadTextureFromImage(img);
            global::Raylib_cs.Raylib.UnloadImage(img);
            if (_texture.Id != 0) global::Raylib_cs.Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            return _texture.Id != 0;
        }
    }

    /// <summary>The coordinate of a white texel (inside a white block, so smooth sampling stays white).</summary>
    public bool White(out Vector2 uv)
    {
        uv = default;
        if (!Ready) return false;
        if (_whiteGeneration != Generation)
        {
            if (!Place(4, 4, out int x, out int y)) return false;
            Span<byte> white = stackalloc byte[4 * 4 * 4];
            white.Fill(255);
            Upload(x, y, 4, 4, white);
            _whiteGeneration = Generation;
            _white = new Vector2((x + 2f) / Size, (y + 2f) / Size);
        }
        uv = _white;
        return true;
    }

    /// <summary>A free place of this size; starts the texture over when it is full (false: too big, or still no room).</summary>
    public bool Place(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width > Size || height > Size) return false;
        if (TryPlace(width, height, out x, out y)) return true;
        if (_dead * 2 < (long)Size * Size) return false;
        // Earlier draws in the batch still sample what is about to be overwritten.
        Rlgl.DrawRenderBatchActive();
        _shelfX = _shelfY = _shelfHeight = 0;
        _dead = 0;
        Generation++;
        return TryPlace(width, height, out x, out y);
    }

    /// <summary>Marks a place handed out in this generation as no longer used.</summary>
    public void Free(int generation, int width, int height)
    {
        if (generation == Generation) _dead += (long)width * height;
    }

    bool TryPlace(int width, int height, out int x, out int y)
    {
        if (_shelfX + width > Size) { _shelfY += _shelfHeight; _shelfX = 0; _shelfHeight = 0; }
        x = _shelfX; y = _shelfY;
        if (_shelfX + width > Size || _shelfY + height > Size) return false;
        _shelfX += width + Gap;
        _shelfHeight = Math.Max(_shelfHeight, height + Gap);
        return true;
    }

    public unsafe void Upload(int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        fixed (byte* p = rgba)
            global::Raylib_cs.Raylib.UpdateTextureRec(_texture, new Rectangle(x, y, width, height), p);
    }

    public void Dispose()
    {
        if (_created && _texture.Id != 0) global::Raylib_cs.Raylib.UnloadTexture(_texture);
        _created = false;
        _texture = default;
    }
}
