/*
 * Converts between WAV file bytes and interleaved float samples. Parse walks the chunks in file
 * order, keeps the format chunk's values in locals and returns at the first data chunk, so the
 * format has to come before the data. Encode16 goes the other way on its own, writing one fixed
 * 44-byte header followed by 16-bit PCM. In a parsed result, Samples holds Frames times Channels
 * values.
 */
using System.Buffers.Binary;

namespace Velko;

/// <summary>Reads and writes RIFF WAVE files.</summary>
internal readonly record struct WavData(int Frames, int Channels, int Frequency, float[] Samples)
{
    public static WavData Parse(byte[] d)
    {
        if (d.Length < 12 || !d.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !d.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file: the RIFF/WAVE header is missing.");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int at = 12;
        while (at + 8 <= d.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(d, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(at + 4));
            int body = at + 8;
            // A size field of 0xFFFFFFFF reads as -1 and is also cut to the bytes left.
            if (size < 0 || body + size > d.Length)
                size = d.Length - body; // a truncated last chunk: take what is there
            if (id == "fmt " && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
                // The sub-format's first two bytes sit at offset 24, hence the minimum of 26.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 24)); // extensible: sub-format
            }
            else if (id == "data")
            {
                // With no format chunk read yet, channels is still 0 and the data is refused here,
                // which also keeps the divisions below from a zero divisor.
                if (channels <= 0 || rate <= 0 || bits is not (8 or 16 or 24 or 32) || format is not (1 or 3))
                    throw new InvalidDataException($"Unsupported WAV format {format} with {bits} bits and {channels} channels.");
                int bytesPer = bits / 8;
                int count = size / bytesPer;
                // Drops an incomplete last frame: 7 stereo samples become 6, giving 3 frames.
                var samples = new float[count - count % channels];
                ReadOnlySpan<byte> s = d.AsSpan(body, size);
                for (int i = 0; i < samples.Length; i++)
                {
                    ReadOnlySpan<byte> b = s.Slice(i * bytesPer, bytesPer);
                    // 8-bit samples are unsigned with silence at 128. The 24-bit case fills the
                    // top three bytes of an int, so the shift back down extends the sign: FF FF FF
                    // becomes -1, not 16777215.
                    samples[i] = (format, bits) switch
                    {
                        (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(b),
                        (_, 8) => (b[0] - 128) / 128f,
                        (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                        (_, 24) => ((b[0] << 8 | b[1] << 16 | b[2] << 24) >> 8) / 8388608f,
                        _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
                    };
                }
                return new WavData(samples.Length / channels, channels, rate, samples);
            }
            // Chunks are padded to an even length that the size leaves out: a size of 5 advances 6
            // bytes.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException("The WAV file has no data chunk after its format chunk.");
    }

    public static byte[] Encode16(float[] samples, int channels, int rate)
    {
        int dataBytes = samples.Length * 2;
        var d = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(d);
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36.
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(d.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(34), 16);
        "data"u8.CopyTo(d.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(40), dataBytes);
        // Values outside -1..1 are clamped rather than wrapping in the cast. 1.0 is stored as
        // 32767, which Parse reads back as 32767/32768.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(44 + i * 2), (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f));
        return d;
    }
}
