namespace Tether.Pb;

/// <summary>
/// A read cursor over wire data with nested views: <see cref="Enter()"/> narrows the view to the
/// length-delimited value at the cursor, <see cref="Leave"/> widens it back and continues after it.
/// </summary>
public sealed class PbSlice
{
    // Nesting of views is bounded like message nesting.
    private const int MaxLevels = 100;

    private readonly byte[] _data;
    private readonly Stack<(int Start, int End, int Pos)> _outer = new();
    private int _start, _end, _pos;

    /// <summary>A slice over <paramref name="data"/> (kept, not copied).</summary>
    public PbSlice(byte[] data) : this(data, 0, data.Length) { }

    /// <summary>A slice over <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="start"/>.</summary>
    public PbSlice(byte[] data, int start, int length)
    {
        _data = data;
        _start = _pos = start;
        _end = start + length;
    }

    /// <summary>The whole data.</summary>
    public byte[] Data => _data;

    /// <summary>Nesting level: 0 at the outermost view.</summary>
    public int Level => _outer.Count;

    /// <summary>Offset of the cursor in the whole data (0-based).</summary>
    public int Position
    {
        get => _pos;
        set
        {
            if (value < _start || value > _end) throw new PbException($"position {value + 1} is outside the current view ({_start + 1}..{_end + 1})");
            _pos = value;
        }
    }

    /// <summary>Start of the current view (0-based).</summary>
    public int Start => _start;

    /// <summary>End of the current view (0-based, exclusive).</summary>
    public int End => _end;

    /// <summary>Bytes left in the current view.</summary>
    public int RemainingLength => _end - _pos;

    /// <summary>The bytes left in the current view.</summary>
    public ReadOnlySpan<byte> Remaining => _data.AsSpan(_pos, _end - _pos);

    private ReadOnlySpan<byte> View => _data.AsSpan(0, _end);

    /// <summary>Reads a varint.</summary>
    public ulong ReadVarint()
    {
        int p = _pos;
        try { ulong v = PbRead.Varint(View, ref p); _pos = p; return v; }
        catch (PbWireError e) { throw new PbException(e.Message); }
    }

    /// <summary>Reads 4 little-endian bytes.</summary>
    public uint ReadFixed32()
    {
        int p = _pos;
        try { uint v = PbRead.Fixed32(View, ref p); _pos = p; return v; }
        catch (PbWireError e) { throw new PbException(e.Message); }
    }

    /// <summary>Reads 8 little-endian bytes.</summary>
    public ulong ReadFixed64()
    {
        int p = _pos;
        try { ulong v = PbRead.Fixed64(View, ref p); _pos = p; return v; }
        catch (PbWireError e) { throw new PbException(e.Message); }
    }

    /// <summary>Reads a length-delimited value.</summary>
    public ReadOnlySpan<byte> ReadBytes()
    {
        int p = _pos;
        try
        {
            ReadOnlySpan<byte> body = PbRead.LengthDelimited(View, ref p);
            _pos = p;
            return body;
        }
        catch (PbWireError e)
        {
            throw new PbException(e.Message);
        }
    }

    /// <summary>Reads <paramref name="count"/> raw bytes.</summary>
    public ReadOnlySpan<byte> ReadRaw(int count)
    {
        if (count < 0 || count > _end - _pos) throw new PbException($"{count} bytes wanted at byte {_pos + 1}, {_end - _pos} left");
        ReadOnlySpan<byte> s = _data.AsSpan(_pos, count);
        _pos += count;
        return s;
    }

    /// <summary>Enters the length-delimited value at the cursor.</summary>
    public void Enter()
    {
        if (_outer.Count >= MaxLevels) throw new PbException($"slice nesting deeper than {MaxLevels}");
        int p = _pos;
        ReadOnlySpan<byte> body;
        try { body = PbRead.LengthDelimited(View, ref p); }
        catch (PbWireError e) { throw new PbException(e.Message); }
        _outer.Push((_start, _end, p));
        _start = _pos = p - body.Length;
        _end = p;
    }

    /// <summary>Enters the range [<paramref name="offset"/>, <paramref name="offset"/> + <paramref name="length"/>) of the current view.</summary>
    public void Enter(int offset, int length)
    {
        if (_outer.Count >= MaxLevels) throw new PbException($"slice nesting deeper than {MaxLevels}");
        if (offset < 0 || length < 0 || offset + length > _end - _start) throw new PbException($"range {offset + 1}..{offset + length} is outside the current view of {_end - _start} bytes");
        _outer.Push((_start, _end, _pos));
        _start = _pos = _start + offset;
        _end = _start + length;
    }

    /// <summary>Leaves up to <paramref name="levels"/> views; returns the new level.</summary>
    public int Leave(int levels = 1)
    {
        for (int i = 0; i < levels && _outer.Count > 0; i++)
        {
            (_start, _end, _pos) = _outer.Pop();
        }
        return _outer.Count;
    }
}
