/*
 * Holds Lua chunks that take an error marker, the raw functions and a metatable, and return a
 * module table. The shared prologue wraps each raw function so that a first result equal to the
 * marker becomes a Lua error.
 */
namespace Tether.Pb;

/// <summary>The Lua side of the modules: wrappers that raise the errors the C functions report.</summary>
internal static class PbLuaScripts
{
    // Every raw function returns either its results or (marker, message).
    private const string Prologue = """
        local E, raw, meta = ...
        local error, pairs = error, pairs
        local function check(first, ...)
          if first == E then error((...), 2) end
          return first, ...
        end
        local function wrap(f) return function(...) return check(f(...)) end end
        local M = {}
        for k, f in pairs(raw) do M[k] = wrap(f) end

        """;

    public const string Plain = Prologue + "return M\n";

    /// <summary>
    /// Needs raw functions named len and tostring; the latter moves to the metatable and leaves the
    /// method table.
    /// </summary>
    public const string Object = Prologue + """
        meta.__index = M
        meta.__len = M.len
        meta.__tostring = M.tostring
        M.tostring = nil
        return M
        """;

    /// <summary>
    /// The type list is flat, three values per type, so i starts at -2 and steps through 1, 4, 7.
    /// </summary>
    public const string Core = Prologue + """
        local unpack = unpack or table.unpack
        local typelist, fieldlist = M.typelist, M.fieldlist
        M.typelist, M.fieldlist = nil, nil
        function M.types()
          local list, i = typelist(), -2
          return function()
            i = i + 3
            if list[i] ~= nil then return list[i], list[i + 1], list[i + 2] end
          end
        end
        function M.fields(t)
          local list, i = fieldlist(t), 0
          return function()
            i = i + 1
            local f = list[i]
            if f then return unpack(f, 1, f.n) end
          end
        end
        return M
        """;
}
