using System.Buffers.Binary;

namespace Ironvale.Engine.UI;

/// <summary>
/// A TrueType font as the UI lays text out with it. The metrics (advances, ascent, descent, line gap)
/// come from the file's own tables (head, hhea, hmtx, cmap), read here without a window, so headless
/// layout and the window's drawing place every glyph at the same pen position: the window backend
/// rasterises glyphs but takes their positions from this class. No kerning (the glyph atlas draws none).
/// Sizes are pixels per em, as in CSS.
/// </summary>
public sealed class UiFont
{
    readonly byte[] _data;
    readonly int _hmtx, _numHMetrics, _numGlyphs;
    readonly int _cmapOffset, _cmapFormat;
    readonly short[] _bmpAdvance = new short[0x3000];   // cached advances for the common planes; 0 = not looked up

    /// <summary>The file this font came from; the window backend loads its glyph atlas from it.</summary>
    public string Path { get; }
    public string Name { get; }
    public int UnitsPerEm { get; }
    /// <summary>Font units above the baseline (hhea ascender).</summary>
    public int Ascender { get; }
    /// <summary>Font units below the baseline, negative (hhea descender).</summary>
    public int Descender { get; }
    public int LineGap { get; }

    UiFont(string path, byte[] data)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        _data = data;
        if (data.Length < 12) throw Bad("too short");
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x74727565) throw Bad("not a TrueType font");
        int numTables = U16(4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > data.Length) throw Bad("table directory cut short");
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            int offset = (int)U32(rec + 8);
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
                case "maxp": maxp = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw Bad("missing head, hhea, hmtx, cmap or maxp");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw Bad("units per em is 0");
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        _numGlyphs = U16(maxp + 4);
        _hmtx = hmtx;
        (_cmapOffset, _cmapFormat) = PickCmap(cmap);
        if (_cmapOffset < 0) throw Bad("no Unicode character map");
    }

    InvalidDataException Bad(string why) => new($"Font '{Path}' cannot be read: {why}.");

    /// <summary>Reads a .ttf file. Throws <see cref="InvalidDataException"/> naming the file when it is not a usable font.</summary>
    public static UiFont Load(string path) => new(path, File.ReadAllBytes(path));

    int U16(int o) => o + 2 <= _data.Length ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(o)) : throw Bad("table out of range");
    short S16(int o) => o + 2 <= _data.Length ? BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(o)) : throw Bad("table out of range");
    uint U32(int o) => o + 4 <= _data.Length ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(o)) : throw Bad("table out of range");

    (int offset, int format) PickCmap(int cmap)
    {
        int n = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; bestFormat = format; }
        }
        return (best, bestFormat);
    }

    /// <summary>Glyph index of a code point; 0 (the missing-glyph box) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_cmapFormat == 12)
        {
            int groups = (int)U32(_cmapOffset + 12);
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = _cmapOffset + 16 + mid * 12;
                uint start = U32(g), end = U32(g + 4);
                if ((uint)codepoint < start) hi = mid - 1;
                else if ((uint)codepoint > end) lo = mid + 1;
                else return (int)(U32(g + 8) + ((uint)codepoint - start));
            }
            return 0;
        }
        if (codepoint > 0xFFFF) return 0;
        int segX2 = U16(_cmapOffset + 6);
        int ends = _cmapOffset + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int a = 0, b = segX2 / 2 - 1;
        while (a <= b)
        {
            int m = (a + b) >> 1;
            int end = U16(ends + m * 2);
            if (codepoint > end) { a = m + 1; continue; }
            int start = U16(starts + m * 2);
            if (codepoint < start) { b = m - 1; continue; }
            int delta = S16(deltas + m * 2);
            int rangeOffset = U16(ranges + m * 2);
            if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
            int glyphAt = ranges + m * 2 + rangeOffset + (codepoint - start) * 2;
            int glyph = U16(glyphAt);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a code point in font units.</summary>
    public int AdvanceUnits(int codepoint)
    {
        if ((uint)codepoint < (uint)_bmpAdvance.Length)
        {
            short cached = _bmpAdvance[codepoint];
            if (cached != 0) return cached - 1;
            int v = LookUpAdvance(codepoint);
            _bmpAdvance[codepoint] = (short)(v + 1);
            return v;
        }
        return LookUpAdvance(codepoint);
    }

    int LookUpAdvance(int codepoint)
    {
        int glyph = GlyphIndex(codepoint);
        if (glyph >= _numGlyphs) glyph = 0;
        int metric = Math.Min(glyph, _numHMetrics - 1);
        return U16(_hmtx + metric * 4);
    }

    /// <summary>Pen advance in pixels at <paramref name="pixelsPerEm"/>.</summary>
    public float Advance(int codepoint, float pixelsPerEm) => AdvanceUnits(codepoint) * pixelsPerEm / UnitsPerEm;

    /// <summary>Pixels from the top of a line box to its baseline.</summary>
    public float AscentPixels(float pixelsPerEm) => Ascender * pixelsPerEm / UnitsPerEm;

    /// <summary>Pixels from the baseline to the bottom of a line box (positive).</summary>
    public float DescentPixels(float pixelsPerEm) => -Descender * pixelsPerEm / UnitsPerEm;

    /// <summary>Distance between baselines of consecutive lines, in pixels.</summary>
    public float LineHeight(float pixelsPerEm) => (Ascender - Descender + LineGap) * pixelsPerEm / UnitsPerEm;

    /// <summary>Width in pixels of one line of text (no line breaks are interpreted).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float pixelsPerEm)
    {
        int units = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            units += AdvanceUnits(cp);
        }
        return units * pixelsPerEm / UnitsPerEm;
    }

    /// <summary>Reads one code point at <paramref name="i"/> and leaves <paramref name="i"/> on its last UTF-16 unit.</summary>
    public static int CodepointAt(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            i++;
            return cp;
        }
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
