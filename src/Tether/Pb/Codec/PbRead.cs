/*
 * Decodes protobuf wire primitives from a span, with the caller holding the position and passing
 * it by reference. A successful read moves the position just past the value; a fault throws with a
 * 1-based byte offset in most messages. Varint is the base: length prefixes and the tags inside
 * groups go through it. The position may already have moved when a length or group fault is
 * thrown, so PbSlice reads with a copy and stores it back only on success.
 */
using System.Buffers.Binary;

namespace Tether.Pb;

/// <summary>
/// Wire-format reads over a span and a position. Faults throw <see cref="PbWireError"/>
/// with the byte offset; callers that know the field wrap it into a <see cref="PbException"/>.
/// </summary>
internal static class PbRead
{
    public static ulong Varint(ReadOnlySpan<byte> data, scoped ref int pos)
    {
        int p = pos;
        // Single-byte values return here without entering the loop.
        if (p < data.Length && data[p] < 0x80) { pos = p + 1; return data[p]; }
        ulong v = 0;
        // Seven bits per byte, lowest group first: 96 01 gives 0x16 | 1 << 7 = 150. Ten bytes
        // reach shift 63, where bits beyond the 64th drop out.
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (p >= data.Length) throw new PbWireError($"truncated varint at byte {pos + 1}");
            byte b = data[p++];
            v |= (ulong)(b & 0x7F) << shift;
            // The position is stored only once the last byte is found, so a failed read leaves it
            // at the varint's start.
            if (b < 0x80) { pos = p; return v; }
        }
        throw new PbWireError($"varint longer than 10 bytes at byte {pos + 1}");
    }

    public static uint Fixed32(ReadOnlySpan<byte> data, scoped ref int pos)
    {
        if (data.Length - pos < 4) throw new PbWireError($"truncated 32-bit value at byte {pos + 1}");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
        pos += 4;
        return v;
    }

    public static ulong Fixed64(ReadOnlySpan<byte> data, scoped ref int pos)
    {
        if (data.Length - pos < 8) throw new PbWireError($"truncated 64-bit value at byte {pos + 1}");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]);
        pos += 8;
        return v;
    }

    /// <summary>Reads a length prefix and returns the body's range.</summary>
    public static ReadOnlySpan<byte> LengthDelimited(ReadOnlySpan<byte> data, scoped ref int pos)
    {
        int start = pos;
        ulong len = Varint(data, ref pos);
        // Compared as unsigned 64-bit before narrowing, so a huge length cannot turn negative;
        // past this check the casts to int are exact.
        if (len > (ulong)(data.Length - pos))
            throw new PbWireError($"length {len} at byte {start + 1} runs past the end of the data ({data.Length - pos} bytes left)");
        // A view into the data, not a copy.
        ReadOnlySpan<byte> body = data.Slice(pos, (int)len);
        pos += (int)len;
        return body;
    }

    /// <summary>Skips one value of an unknown field; groups nest at most <paramref name="depthLeft"/> deep.</summary>
    public static void Skip(ReadOnlySpan<byte> data, ref int pos, int wireType, int number, int depthLeft)
    {
        // The caller has already consumed the tag, so the position stands at the value.
        switch (wireType)
        {
            case PbWire.Varint: Varint(data, ref pos); break;
            case PbWire.Fixed64:
                if (data.Length - pos < 8) throw new PbWireError($"truncated 64-bit value at byte {pos + 1}");
                pos += 8;
                break;
            case PbWire.LengthDelimited: LengthDelimited(data, ref pos); break;
            case PbWire.Fixed32:
                if (data.Length - pos < 4) throw new PbWireError($"truncated 32-bit value at byte {pos + 1}");
                pos += 4;
                break;
            case PbWire.StartGroup:
                // Each nested group recurses with one level less, which bounds the stack depth on
                // hostile nesting.
                if (depthLeft <= 0) throw new PbWireError("groups nested too deeply");
                while (true)
                {
                    if (pos >= data.Length) throw new PbWireError($"group {number} is not closed");
                    ulong tag = Varint(data, ref pos);
                    int wt = (int)(tag & 7);
                    int n = (int)(tag >> 3);
                    if (wt == PbWire.EndGroup)
                    {
                        // An end tag must carry its group's number: after start tag 0B (field 1),
                        // 08 05 is skipped and 0C closes it.
                        if (n != number) throw new PbWireError($"group {number} closed by end of group {n}");
                        return;
                    }
                    Skip(data, ref pos, wt, n, depthLeft - 1);
                }
            // The group loop consumes its own end tags, so this one has no open group.
            case PbWire.EndGroup: throw new PbWireError($"unexpected end of group {number} at byte {pos}");
            default: throw new PbWireError($"invalid wire type {wireType} at byte {pos}");
        }
    }
}
