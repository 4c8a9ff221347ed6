using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Ironvale.Engine.Navigation;

/// <summary>A baked walkable area written to a stream and read back, for caches of bakes that take seconds.</summary>
public sealed partial class NavGrid
{
    const uint FileMagic = 0x4E415647; // "NAVG"
    const int FileVersion = 1;

    /// <summary>Writes the bake (not the carving) compressed, headed by <paramref name="key"/> so a reader can tell it is the one it wants.</summary>
    public void Write(Stream stream, string key)
    {
        using var z = new DeflateStream(stream, CompressionLevel.Fastest, leaveOpen: true);
        using var w = new BinaryWriter(z);
        w.Write(FileMagic);
        w.Write(FileVersion);
        w.Write(key);
        w.Write(CellsX); w.Write(CellsZ); w.Write(CellSize);
        w.Write(Origin.X); w.Write(Origin.Y); w.Write(AgentRadius); w.Write(MaxSlopeDegrees);
        // BinaryWriter writes straight through; the grid's arrays follow in blocks (little-endian floats, as it writes them).
        WriteFloats(z, _heights);
        z.Write(_static);
    }

    /// <summary>
    /// Reads a bake written by <see cref="Write"/>; null when the stream holds another key, another version, or is
    /// cut short or damaged (the caller bakes afresh).
    /// </summary>
    public static NavGrid? Read(Stream stream, string key)
    {
        try
        {
            using var z = new DeflateStream(stream, CompressionMode.Decompress, leaveOpen: true);
            using var r = new BinaryReader(z);
            if (r.ReadUInt32() != FileMagic || r.ReadInt32() != FileVersion || r.ReadString() != key) return null;
            int nx = r.ReadInt32(), nz = r.ReadInt32();
            float cs = r.ReadSingle();
            var origin = new Vector2(r.ReadSingle(), r.ReadSingle());
            float radius = r.ReadSingle(), slope = r.ReadSingle();
            if (nx < 1 || nz < 1 || (long)nx * nz > MaxCells || !(cs > 0f)) return null;
            var heights = new float[(nx + 1) * (nz + 1)];
            ReadFloats(z, heights);
            var walkable = new byte[nx * nz];
            z.ReadExactly(walkable);
            for (int i = 0; i < walkable.Length; i++) if (walkable[i] > 1) return null;
            return new NavGrid(nx, nz, cs, origin, radius, slope, heights, walkable);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            return null;
        }
    }

    static void WriteFloats(Stream s, float[] values)
    {
        if (BitConverter.IsLittleEndian) { s.Write(MemoryMarshal.AsBytes(values.AsSpan())); return; }
        Span<byte> b = stackalloc byte[4];
        foreach (float v in values) { BinaryPrimitives.WriteSingleLittleEndian(b, v); s.Write(b); }
    }

    static void ReadFloats(Stream s, float[] into)
    {
        s.ReadExactly(MemoryMarshal.AsBytes(into.AsSpan()));
        if (BitConverter.IsLittleEndian) return;
        var bytes = MemoryMarshal.AsBytes(into.AsSpan());
        for (int i = 0; i < into.Length; i++) into[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.Slice(i * 4, 4));
    }

    /// <summary>A fresh grid with the same bake and no carving (each world carves its own).</summary>
    public NavGrid CopyBake() => new(CellsX, CellsZ, CellSize, Origin, AgentRadius, MaxSlopeDegrees, _heights, (byte[])_static.Clone());
}
