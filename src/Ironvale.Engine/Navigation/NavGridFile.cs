using System.IO.Compression;
using System.Numerics;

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
        foreach (float h in _heights) w.Write(h);
        w.Write(_static);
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
            for (int i = 0; i < heights.Length; i++) heights[i] = r.ReadSingle();
            var walkable = r.ReadBytes(nx * nz);
            if (walkable.Length != nx * nz) return null;
            for (int i = 0; i < walkable.Length; i++) if (walkable[i] > 1) return null;
            return new NavGrid(nx, nz, cs, origin, radius, slope, heights, walkable);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            return null;
        }
    }

    /// <summary>A fresh grid with the same bake and no carving (each world carves its own).</summary>
    public NavGrid CopyBake() => new(CellsX, CellsZ, CellSize, Origin, AgentRadius, MaxSlopeDegrees, _heights, (byte[])_static.Clone());
}
