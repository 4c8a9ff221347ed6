using System.Runtime.InteropServices;
using System.Text;

namespace Ironvale.Engine.SceneFiles;

/// <summary>
/// Reads a scene file's text safely: only a regular file (a FIFO or a device named .yaml is refused, not
/// waited on), never more than the byte cap, and strict UTF-8 (a bad byte is an error with its line and
/// column, not a silent replacement character).
/// </summary>
internal static partial class SceneFileReader
{
    /// <summary>The text, or null with <paramref name="error"/> and its line and column set.</summary>
    public static string? Read(string path, long maxBytes, out string error, out int line, out int column)
    {
        error = "";
        line = column = 1;
        if (!IsRegularFile(path))
        {
            error = "not a regular file (a pipe, device or socket is never read)";
            return null;
        }
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // The file may grow between the size check and here; read no more than the cap allows.
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes)
                {
                    error = $"the file is over the cap of {maxBytes} bytes";
                    return null;
                }
            }
            bytes = buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "cannot read the file: " + e.Message;
            return null;
        }
        return Decode(bytes, out error, out line, out column);
    }

    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Strict UTF-8 (a leading byte-order mark is dropped); null with the place of the first bad byte.</summary>
    public static string? Decode(byte[] bytes, out string error, out int line, out int column)
    {
        error = "";
        line = column = 1;
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        if (System.Text.Unicode.Utf8.IsValid(span)) return Strict.GetString(span);
        int at = 0;
        while (at < span.Length)
        {
            var status = System.Text.Rune.DecodeFromUtf8(span[at..], out var rune, out int used);
            if (status != System.Buffers.OperationStatus.Done)
            {
                error = $"the file is not valid UTF-8 (byte 0x{span[at]:X2}); save it as UTF-8";
                return null;
            }
            if (rune.Value == '\n') { line++; column = 1; }
            else column++;
            at += used;
        }
        error = "the file is not valid UTF-8; save it as UTF-8";
        return null;
    }

    /// <summary>
    /// A regular file (or a link to one). Special files report a size of 0; only those are probed, by opening
    /// them without blocking and asking whether they can seek (a pipe or socket cannot).
    /// </summary>
    static bool IsRegularFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return false;
        if (info.Length > 0 || OperatingSystem.IsWindows()) return true;
        int nonBlocking = OperatingSystem.IsLinux() ? 0x800 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 0x4 : 0;
        if (nonBlocking == 0) return true;
        int fd = Open(path, nonBlocking);
        if (fd < 0) return true;    // the read itself will say why it cannot open the file
        try
        {
            // A device that seeks (/dev/zero) passes here; the byte cap ends its read.
            return LSeek(fd, 0, 2) >= 0;
        }
        finally { Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "lseek")]
    private static partial long LSeek(int fd, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
