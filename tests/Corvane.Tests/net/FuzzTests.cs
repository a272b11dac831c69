/*
 * Feeds seeded random input to FrameReader and to Type1NetMessage.Deserialize, checking results,
 * exceptions and bytes allocated per call. The reader test alternates pure noise with damaged
 * frames from MutatedFrames. The codec test forces a state and random keys into a new codec, then
 * asks Input for content that is either noise or masked to match those keys. One Random drives a
 * whole test, so adding or removing a draw changes the cases that come after it.
 */
using System.Security.Cryptography;
using Xunit.Abstractions;

namespace Corvane.Tests.Net;

/// <summary>
/// Random and mutated input from a hostile server, with a fixed seed: the frame reader never
/// fails and never allocates past the frame limit; the session codec fails only with the errors
/// its protocol names.
/// </summary>
public class FuzzTests(ITestOutputHelper output)
{
    private const int Seed = 20261223;
    // Generous for the codec's own copies and an RSA step, far below a frame-limit-sized leak.
    private const long AllocationBound = 4 * TcpMessageTransport.MaxMessageSize;

    private sealed class RandomSegments(byte[] data, Random random) : MemoryStream(data)
    {
        /// <summary>
        /// At least one byte is requested, because a read returning 0 would mean the end of the
        /// stream.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) =>
            base.Read(buffer, offset, Math.Min(count, random.Next(1, 3000)));
    }

    [Fact]
    public void The_frame_reader_takes_any_stream_within_the_frame_limit()
    {
        var random = new Random(Seed);
        for (int c = 0; c < 2000; c++)
        {
            // Noise rarely holds a run of valid frames, so odd cases start from well-formed ones
            // to get further into the stream.
            byte[] stream = c % 2 == 0 ? RandomBytes(random, random.Next(0, 40000)) : MutatedFrames(random);
            var reader = new FrameReader(new RandomSegments(stream, random), TcpMessageTransport.MaxMessageSize);
            long consumed = 0;
            while (true)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                FrameReader.Result result = reader.Read(out byte[] content);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // The bound follows the content returned, with 256 bytes to spare. It also applies
                // to the last call, so content must be non-null even when no frame came out.
                Assert.True(allocated <= content.Length + 256, $"case {c}: {allocated} bytes for a {content.Length}-byte frame");
                if (result != FrameReader.Result.Frame)
                {
                    if (result == FrameReader.Result.TooLarge)
                        Assert.True(reader.AnnouncedLength > 16382, $"case {c}");
                    break;
                }
                Assert.True(content.Length <= 16382);
                // The two length bytes are added back, so the sum can be held against the stream:
                // frames may not claim more bytes than were supplied.
                consumed += content.Length + 2;
            }
            Assert.True(consumed <= stream.Length);
        }
    }

    [Fact]
    public void Deserialize_in_every_state_fails_only_with_the_named_errors()
    {
        var random = new Random(Seed);
        byte[] spki = CodecHarness.ServerKey.ExportSubjectPublicKeyInfo();
        Type1NetMessage.Status[] states = Enum.GetValues<Type1NetMessage.Status>();
        var outcomes = new Dictionary<string, int>();
        for (int c = 0; c < 3000; c++)
        {
            var h = new CodecHarness();
            Type1NetMessage codec = h.Codec;
            // Cycling through the states gives them near-equal shares of the 3000 cases. Setting
            // the fields directly skips the handshake, so a state may meet keys it would not
            // normally have.
            codec.m_status = states[c % states.Length];
            codec.m_key1 = (uint)random.NextInt64();
            codec.m_key2 = (uint)random.NextInt64();
            codec.m_csno = (uint)random.NextInt64();
            codec.m_scno = (uint)random.NextInt64();
            byte[] content = Input(random, codec, spki);

            // Taken after Input has built the content, so the test's own arrays do not count
            // towards the bound.
            long before = GC.GetAllocatedBytesForCurrentThread();
            string outcome;
            try
            {
                outcome = codec.Deserialize(content, out _, out _, out _) ? "delivered" : "consumed";
            }
            catch (SessionProtocolException)
            {
                outcome = "protocol error";
            }
            catch (Exception e) when (codec.CurrentStatus == Type1NetMessage.Status.GetKey2AndPK && IsPublicKeyStepError(e))
            {
                outcome = "public key unusable";
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < AllocationBound, $"case {c}: {allocated} bytes allocated");
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }
        output.WriteLine(string.Join(", ", outcomes.Select(o => $"{o.Key}: {o.Value}")));
        // The mix shows the input reaches every path, not only the checksum check.
        Assert.True(outcomes.Count == 4, string.Join(", ", outcomes));
    }

    // The server's key reply feeds the public-key step: an unreadable or truncated key and the
    // RSA implementation's own refusal are the errors named for it.
    private static bool IsPublicKeyStepError(Exception e) => e switch
    {
        EndOfStreamException => true,
        InvalidOperationException { Message: "_publicKeyRsaProvider is null" } => true,
        CryptographicException => true,
        _ => false,
    };

    /// <summary>
    /// Picks one of four kinds of content with equal chance. The masked kinds drop the two length
    /// bytes with [2..], because Deserialize takes content without them.
    /// </summary>
    private static byte[] Input(Random random, Type1NetMessage codec, byte[] spki)
    {
        switch (random.Next(4))
        {
            case 0:
                // Draws 0 to 7 out of 10 give a correct checksum, so about a fifth of these inputs
                // fail that check.
                return WithChecksum(RandomBytes(random, random.Next(0, 300)), random.Next(10) < 8);
            case 1:
            {
                // A key reply with a mutated public key, masked and checksummed as a server would.
                byte[] der = Mutate(random, spki);
                byte[] payload = [(byte)random.Next(256), (byte)random.Next(256), .. der, (byte)random.Next(256), (byte)random.Next(256)];
                return CodecHarness.Masked(0, 3, payload, codec.m_key1)[2..];
            }
            case 2:
            {
                int sub = random.Next(6);
                // This mask combines both keys and the client sequence number, unlike the key
                // reply above, which uses m_key1 alone.
                uint key = codec.m_key1 ^ codec.m_key2 ^ codec.m_csno;
                return CodecHarness.Masked(0, sub, RandomBytes(random, random.Next(0, 9)), key)[2..];
            }
            default:
                return WithChecksum(RandomBytes(random, random.Next(0, 16382)), true);
        }
    }

    private static byte[] Mutate(Random random, byte[] data)
    {
        // The same spki array serves all the cases, so damage must go into a copy.
        byte[] copy = (byte[])data.Clone();
        switch (random.Next(3))
        {
            case 0:
                for (int i = random.Next(1, 4); i > 0; i--)
                    copy[random.Next(copy.Length)] = (byte)random.Next(256);
                return copy;
            case 1:
                // Cuts to between 0 and Length - 1 bytes, so at least one byte is always lost.
                return copy[..random.Next(copy.Length)];
            default:
                // Aims at the first 30 bytes, where the encoding keeps its outer headers; the data
                // must be at least that long.
                copy[random.Next(0, 30)] = random.Next(2) == 0 ? (byte)0x82 : (byte)0xFF;
                return copy;
        }
    }

    private static byte[] WithChecksum(byte[] content, bool good)
    {
        // The last byte becomes the checksum of those before it. Flipping its lowest bit
        // guarantees a mismatch, and empty content has no room for a checksum and stays empty.
        if (content.Length > 0)
            content[^1] = (byte)(SessionCipher.Checksum(content.AsSpan(0, content.Length - 1), content.Length - 1) ^ (good ? 0 : 1));
        return content;
    }

    private static byte[] MutatedFrames(Random random)
    {
        var stream = new List<byte>();
        for (int f = random.Next(1, 8); f > 0; f--)
        {
            // One frame in ten gets a length from 16370 to 16389, on both sides of the 16382
            // limit; the others stay below 500.
            int length = random.Next(10) == 0 ? random.Next(16370, 16390) : random.Next(0, 500);
            stream.Add((byte)(length >> 8));
            stream.Add((byte)length);
            stream.AddRange(RandomBytes(random, Math.Min(length, 16400)));
        }
        byte[] bytes = [.. stream];
        // Half the streams get one byte overwritten, and if it falls in a length field the frames
        // after it are read from the wrong place.
        if (bytes.Length > 0 && random.Next(2) == 0)
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
        // A third of the streams are cut at a random point; the + 1 lets the cut also keep the
        // whole stream.
        return random.Next(3) == 0 ? bytes[..random.Next(bytes.Length + 1)] : bytes;
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        byte[] data = new byte[length];
        random.NextBytes(data);
        return data;
    }
}
