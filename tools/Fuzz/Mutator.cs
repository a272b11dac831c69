/*
 * Produces fuzz inputs by copying a seed and applying small random edits to the copy, one after
 * another, so later edits act on the result of earlier ones. All choices are drawn from the shared
 * random source, so adding, removing or reordering a draw changes every input that follows for the
 * same seed.
 */
namespace Corvane.Fuzz;

/// <summary>Byte-level mutations of a seed, driven by one seeded random source so a run repeats exactly.</summary>
public sealed class Mutator(Random random)
{
    private static readonly byte[] Interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, (byte)'"', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'-', (byte)'9'];

    public Random Random => random;

    /// <summary>A copy of one of the seeds with one to eight mutations (sometimes spliced with another seed).</summary>
    public byte[] Mutate(IReadOnlyList<byte[]> seeds)
    {
        // The list is a copy, so the seeds themselves stay unchanged.
        var data = new List<byte>(seeds[random.Next(seeds.Count)]);
        int rounds = 1 + random.Next(8);
        for (int i = 0; i < rounds; i++)
            MutateOnce(data, seeds);
        return [.. data];
    }

    private void MutateOnce(List<byte> data, IReadOnlyList<byte[]> seeds)
    {
        // Empty data allows only insertion, since the other operations need an existing byte.
        int op = random.Next(data.Count == 0 ? 1 : 9);
        switch (op)
        {
            case 0: // insert random bytes
            {
                // The extra position allows appending at the end.
                int at = random.Next(data.Count + 1);
                int n = 1 + random.Next(16);
                for (int k = 0; k < n; k++)
                    data.Insert(at, (byte)random.Next(256));
                break;
            }
            case 1:
                // Flips exactly one bit.
                data[random.Next(data.Count)] ^= (byte)(1 << random.Next(8));
                break;
            case 2:
                data[random.Next(data.Count)] = (byte)random.Next(256);
                break;
            case 3:
                data[random.Next(data.Count)] = Interesting[random.Next(Interesting.Length)];
                break;
            case 4: // delete a range
            {
                int at = random.Next(data.Count);
                // Capped at the end: with 10 bytes and at = 8, at most 2 are removed.
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(32)));
                break;
            }
            case 5: // duplicate a range
            {
                int at = random.Next(data.Count);
                int n = Math.Min(data.Count - at, 1 + random.Next(64));
                // GetRange copies first, so the target may lie inside the duplicated range.
                data.InsertRange(random.Next(data.Count + 1), data.GetRange(at, n));
                break;
            }
            case 6: // truncate
            {
                // Keeps 0 to Count - 1 bytes, so at least one goes and the data may become empty.
                int keep = random.Next(data.Count);
                data.RemoveRange(keep, data.Count - keep);
                break;
            }
            case 7: // splice with another seed
            {
                byte[] other = seeds[random.Next(seeds.Count)];
                if (other.Length == 0)
                    break;
                int at = random.Next(data.Count);
                int from = random.Next(other.Length);
                int n = Math.Min(other.Length - from, 1 + random.Next(128));
                // Overwrites up to n bytes and grows past the end: with 10 bytes, at = 8 and n =
                // 5, 2 go and 5 come, leaving 13.
                data.RemoveRange(at, Math.Min(n, data.Count - at));
                data.InsertRange(at, other.AsSpan(from, n).ToArray());
                break;
            }
            default: // a 16- or 32-bit field set to an edge value
            {
                int at = random.Next(data.Count);
                uint value = random.Next(4) switch { 0 => 0, 1 => 0xFFFFFFFF, 2 => 0x7FFFFFFF, _ => (uint)random.Next() };
                int width = random.Next(2) == 0 ? 2 : 4;
                // Writes the low byte first and stops at the end of the data: 0x7FFFFFFF at full
                // width gives FF FF FF 7F, at width 2 just FF FF.
                for (int k = 0; k < width && at + k < data.Count; k++)
                    data[at + k] = (byte)(value >> (8 * k));
                break;
            }
        }
    }
}
