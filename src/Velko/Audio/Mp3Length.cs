namespace Velko;

/// <summary>
/// The length of an MPEG audio file from its frame headers, so a clip knows it without decoding and
/// the null backend ends it at the same time a device would.
/// </summary>
internal static class Mp3Length
{
    private static readonly int[] BitratesV1L3 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] BitratesV2L3 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    private static readonly int[] RatesV1 = [44100, 48000, 32000];

    /// <summary>Sample rate, channels and sample frames; frames 0 when no layer III frame is found.</summary>
    public static (int Frequency, int Channels, long Frames) Read(byte[] d)
    {
        int at = 0;
        if (d.Length >= 10 && d[0] == 'I' && d[1] == 'D' && d[2] == '3')
            at = 10 + (d[6] << 21 | d[7] << 14 | d[8] << 7 | d[9]); // ID3v2 tag: a syncsafe size
        int frequency = 0, channels = 0;
        long frames = 0;
        while (at + 4 <= d.Length)
        {
            if (d[at] != 0xFF || (d[at + 1] & 0xE0) != 0xE0)
            {
                at++; // not a frame: resynchronise
                continue;
            }
            int version = (d[at + 1] >> 3) & 3; // 3: MPEG 1, 2: MPEG 2, 0: MPEG 2.5
            int layer = (d[at + 1] >> 1) & 3;    // 1: layer III
            int bitrateIndex = d[at + 2] >> 4, rateIndex = (d[at + 2] >> 2) & 3, padding = (d[at + 2] >> 1) & 1;
            if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3)
            {
                at++;
                continue;
            }
            int rate = RatesV1[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
            int bitrate = (version == 3 ? BitratesV1L3 : BitratesV2L3)[bitrateIndex] * 1000;
            int samples = version == 3 ? 1152 : 576;
            int length = samples / 8 * bitrate / rate + padding;
            frequency = rate;
            channels = (d[at + 3] >> 6) == 3 ? 1 : 2;
            frames += samples;
            at += length;
        }
        return (frequency, channels, frames);
    }
}
