/*
 * Holds decoded sound as interleaved float samples and converts it to and from 16-bit samples and
 * WAVE bytes. The constructor is private, so clips come from the static factories, and the WAVE
 * path ends in the float factory so that its cleaning covers file data too. The factories copy
 * into a new array cut to whole frames, which lets the frame count and duration be plain
 * divisions. Writing goes the other way, through the 16-bit conversion, and puts a fixed 44-byte
 * header in front.
 */
using System.Buffers.Binary;

namespace Ironvale.Engine.Audio;

/// <summary>Sound data in memory: interleaved samples in −1 … 1 at <see cref="Frequency"/> frames per second.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    /// <summary>
    /// This is the clip's own array, so a write to an element changes the clip for every holder.
    /// </summary>
    public float[] Samples { get; }
    public int Frequency { get; }
    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => (float)Frames / Frequency;

    AudioClip(string name, float[] samples, int frequency, int channels)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "Sample rate must be positive.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        Name = name;
        Samples = samples;
        Frequency = frequency;
        Channels = channels;
    }

    /// <summary>A clip from float samples (interleaved when stereo); values are clamped to −1 … 1.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int frequency = Synth.SampleRate, int channels = 1)
    {
        // Drops an incomplete last frame: 7 stereo samples give 7 - 1 = 6, or three frames.
        var s = new float[samples.Length - samples.Length % channels];
        // Math.Clamp passes NaN through, hence the separate test; infinities also become silence
        // rather than full scale.
        for (int i = 0; i < s.Length; i++) s[i] = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
        return new AudioClip(name, s, frequency, channels);
    }

    public static AudioClip FromSamples(string name, short[] samples, int frequency = Synth.SampleRate, int channels = 1)
    {
        var s = new float[samples.Length - samples.Length % channels];
        // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1, so no clamp is
        // needed.
        for (int i = 0; i < s.Length; i++) s[i] = samples[i] / 32768f;
        return new AudioClip(name, s, frequency, channels);
    }

    /// <summary>Reads a RIFF WAVE file (PCM 8, 16, 24 or 32 bit, or 32-bit float; mono or stereo).</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> data)
    {
        // The length test comes first because the slices after it would throw on shorter data.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a WAVE file.");
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            // A size field of 0xFFFFFFFF reads as -1 and becomes the bytes left, so a data chunk
            // marked that way still yields its sound.
            if (size < 0 || pos + 8 + size > data.Length) size = data.Length - pos - 8;
            var body = data.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible header, whose real format code is the first two
                // bytes of the sub-format at offset 24; hence at least 26 bytes.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8)) pcm = body;
            // Chunks are padded to an even length that the size field leaves out: a 5-byte body
            // advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        // Checked only after the walk, so the format and data chunks may come in either order.
        if (channels is < 1 or > 2 || rate <= 0 || pcm.IsEmpty)
            throw new InvalidDataException($"'{name}' has no usable mono or stereo sound data.");
        int bytes = bits / 8;
        // Also rejects depths under 8 bits, where bytes is 0 and the division below would throw.
        if (!((format == 1 && bytes is 1 or 2 or 3 or 4) || (format == 3 && bytes == 4)))
            throw new InvalidDataException($"'{name}' uses an unsupported sample format ({format}, {bits} bits).");
        int n = pcm.Length / bytes;
        var s = new float[n - n % channels];
        for (int i = 0; i < s.Length; i++)
        {
            var b = pcm.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned around 128. The 24-bit case loads its bytes into the top
            // of an int so that shifting back extends the sign: FF FF FF becomes -1.
            s[i] = format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(b) : bytes switch
            {
                1 => (b[0] - 128) / 128f,
                2 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                3 => ((b[0] << 8 | b[1] << 16 | b[2] << 24) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
        }
        return FromSamples(name, s, rate, channels);
    }

    public static AudioClip FromFile(string path) => FromWav(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>The clip as a 16-bit PCM WAVE file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte chunk header: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Frequency * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        var pcm = ToPcm16();
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), pcm[i]);
        return b;
    }

    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        // Scaling by 32767 keeps +1 in range, while reading divides by 32768, so a round trip can
        // shift a value by one: -32768 returns as -32767.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(Samples[i] * 32767f), -32768f, 32767f);
        return pcm;
    }

    /// <summary>Largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            // Starting from zero makes an empty clip's peak 0.
            float p = 0;
            foreach (var v in Samples) p = MathF.Max(p, MathF.Abs(v));
            return p;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.00} s, {Frequency} Hz, {Channels} ch)";
}
