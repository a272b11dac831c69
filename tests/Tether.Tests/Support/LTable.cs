/*
 * Models a Lua table over a dictionary for tests. Keys and values pass through Norm on the way in,
 * and lookups normalise the key too, so callers can mix .NET and Lua types.
 */
using System.Collections;

namespace Tether.Tests.Support;

/// <summary>
/// A Lua-like table for the test stack. Keys: LStr, double, bool. Build with collection
/// initialisers: <c>new LTable { ["a"] = 1, [1] = "x" }</c>; .NET strings and numbers are
/// converted to Lua values.
/// </summary>
public sealed class LTable : IEnumerable<KeyValuePair<object, object>>
{
    private readonly Dictionary<object, object> _items = [];

    public object? this[object key]
    {
        get => _items.GetValueOrDefault(Norm(key)!);
        set
        {
            object k = Norm(key)!;
            // As in Lua, assigning null removes the key.
            if (value == null) _items.Remove(k);
            else _items[k] = Norm(value)!;
        }
    }

    public int Count => _items.Count;

    public IEnumerable<object> Keys => _items.Keys;

    public int Length
    {
        get
        {
            // Counts up from 1 to the first gap: keys 1, 2 and 4 give 2.
            int n = 0;
            while (_items.ContainsKey((double)(n + 1))) n++;
            return n;
        }
    }

    public LTable? Metatable { get; set; }

    /// <summary>
    /// Numbers become doubles, so 1 and 1L name one entry; a long beyond 2^53 may lose precision.
    /// </summary>
    public static object? Norm(object? v) => v switch
    {
        null => null,
        string s => (LStr)s,
        int i => (double)i,
        long l => (double)l,
        uint u => (double)u,
        float f => (double)f,
        double or bool or LStr or LTable => v,
        byte[] b => new LStr(b),
        _ => v,
    };

    public static LTable Array(params object[] items)
    {
        var t = new LTable();
        for (int i = 0; i < items.Length; i++) t[i + 1] = items[i];
        return t;
    }

    /// <summary>
    /// A missing key gives null here, but S and N throw.
    /// </summary>
    public LTable T(string key) => (LTable)this[key]!;

    public string S(string key) => this[key]!.ToString()!;

    public double N(object key) => (double)this[key]!;

    public IEnumerator<KeyValuePair<object, object>> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Goes through the indexer, so a repeated key overwrites instead of throwing.
    /// </summary>
    public void Add(object key, object value) => this[key] = value;
}
