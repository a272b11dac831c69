using System.Runtime.InteropServices;
using System.Runtime.CompilerServices;
using System.Text;
using static Tether.Interop.LuaNative;

namespace Tether.Pb;

/// <summary>
/// The functions of "pb". Returns follow the documented module: <c>load</c> gives true and the
/// position after the data (false and the position of the bad record); <c>encode</c> a byte
/// string (or the buffer given as third argument); <c>decode</c> a table (or fills the one given).
/// </summary>
internal static unsafe class PbLuaCore
{
    private static IntPtr F(delegate* unmanaged[Cdecl]<IntPtr, int> f) => (IntPtr)f;

    public static (string, IntPtr)[] Functions =>
    [
        ("load", F(&Load)), ("loadfile", F(&LoadFile)), ("encode", F(&Encode)), ("decode", F(&Decode)),
        ("clear", F(&Clear)), ("type", F(&Type)), ("typelist", F(&TypeList)), ("field", F(&Field)),
        ("fieldlist", F(&FieldList)), ("enum", F(&Enum)), ("defaults", F(&Defaults)), ("hook", F(&Hook)),
        ("encode_hook", F(&EncodeHook)), ("option", F(&Option)), ("tohex", F(&ToHex)), ("fromhex", F(&FromHex)),
        ("result", F(&Result)), ("pack", F(&Pack)), ("unpack", F(&Unpack)), ("compile", F(&Compile)),
    ];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Load(IntPtr L) => PbLuaModules.Run(L, &LoadBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int LoadFile(IntPtr L) => PbLuaModules.Run(L, &LoadFileBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Encode(IntPtr L) => PbLuaModules.Run(L, &EncodeBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Decode(IntPtr L) => PbLuaModules.Run(L, &DecodeBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Clear(IntPtr L) => PbLuaModules.Run(L, &ClearBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Type(IntPtr L) => PbLuaModules.Run(L, &TypeBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int TypeList(IntPtr L) => PbLuaModules.Run(L, &TypeListBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Field(IntPtr L) => PbLuaModules.Run(L, &FieldBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int FieldList(IntPtr L) => PbLuaModules.Run(L, &FieldListBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Enum(IntPtr L) => PbLuaModules.Run(L, &EnumBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Defaults(IntPtr L) => PbLuaModules.Run(L, &DefaultsBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Hook(IntPtr L) => PbLuaModules.Run(L, &HookBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int EncodeHook(IntPtr L) => PbLuaModules.Run(L, &EncodeHookBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Option(IntPtr L) => PbLuaModules.Run(L, &OptionBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int ToHex(IntPtr L) => PbLuaModules.Run(L, &ToHexBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int FromHex(IntPtr L) => PbLuaModules.Run(L, &FromHexBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Result(IntPtr L) => PbLuaModules.Run(L, &ResultBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Pack(IntPtr L) => PbLuaModules.Run(L, &PackBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Unpack(IntPtr L) => PbLuaModules.Run(L, &UnpackBody);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Compile(IntPtr L) => PbLuaModules.Run(L, &CompileBody);

    private static int LoadBody(IntPtr L, PbLuaState s)
    {
        ReadOnlySpan<byte> data = PbLuaArgs.Data(L, 1, "load");
        bool ok = s.Schema.Load(data, out int pos);
        s.InvalidateCompiled(L);
        lua_pushboolean(L, ok ? 1 : 0);
        lua_pushnumber(L, pos);
        return 2;
    }

    // A file that cannot be read is bad input too: false, 0 and the reason.
    private static int LoadFileBody(IntPtr L, PbLuaState s)
    {
        string path = PbLuaArgs.Text(L, 1, "loadfile");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua_pushboolean(L, 0);
            lua_pushnumber(L, 0);
            lua_pushstring(L, Encoding.UTF8.GetBytes($"cannot read '{path}': {e.Message}"));
            return 3;
        }
        bool ok = s.Schema.Load(data, out int pos);
        s.InvalidateCompiled(L);
        lua_pushboolean(L, ok ? 1 : 0);
        lua_pushnumber(L, pos);
        return 2;
    }

    private static int EncodeBody(IntPtr L, PbLuaState s)
    {
        // Type name, value and target are all checked before the stack is changed, so the error
        // messages still see the original arguments.
        PbMessageType type = s.GetMessage(PbLuaArgs.Bytes(L, 1, "encode"));
        if (lua_type(L, 2) != LUA_TTABLE) throw PbLuaArgs.Bad(L, 2, "encode", "table");
        // LUA_TNONE and LUA_TNIL are the two lowest type codes, so a missing or nil third argument
        // means no target. Any other value has to pass the buffer check.
        PbWriter? target = lua_type(L, 3) > LUA_TNIL ? PbLuaBuffer.Check(L, 3, "encode") : null;
        // Pads or trims to three slots, so slot 3 exists whatever the caller passed. The message
        // table is copied last and is therefore on top when the encoder starts.
        lua_settop(L, 3);
        s.PushNames(L);
        lua_pushvalue(L, 2);
        if (target != null)
        {
            // The buffer is not reset here, so the message goes after whatever it already holds.
            // The same buffer is then returned from slot 3.
            PbEncoder.Encode(s.Stack, type, target, s.Options);
            lua_pushvalue(L, 3);
            return 1;
        }
        // The rented writer goes back in the finally block even when encoding throws. The Lua
        // string has to be made before that, since WrittenSpan is valid only until the writer's
        // next write.
        PbWriter w = s.RentWriter();
        try
        {
            PbEncoder.Encode(s.Stack, type, w, s.Options);
            lua_pushstring(L, w.WrittenSpan);
        }
        finally
        {
            s.ReturnWriter(w);
        }
        return 1;
    }

    private static int DecodeBody(IntPtr L, PbLuaState s)
    {
        PbMessageType type = s.GetMessage(PbLuaArgs.Bytes(L, 1, "decode"));
        // Missing or nil data is decoded as an empty message instead of being refused.
        ReadOnlySpan<byte> data = lua_type(L, 2) <= LUA_TNIL ? default : PbLuaArgs.Data(L, 2, "decode");
        // Anything but a table in slot 3 leads to a new table, without an error. The flag also
        // tells the decoder whether it is filling a new table or one that may already have
        // content.
        bool fresh = lua_type(L, 3) != LUA_TTABLE;
        // Slot 2 is kept on purpose: data may point into memory owned by that Lua value, and the
        // stack reference stops it from being collected during decoding.
        lua_settop(L, 3);
        s.PushNames(L);
        // The hash part is sized for the type's field count to avoid rehashing while fields are
        // set.
        if (fresh) lua_createtable(L, 0, type.Fields.Count);
        else lua_pushvalue(L, 3);
        PbDecoder.Decode(s.Stack, type, data, s.Options, fresh);
        return 1;
    }

    // compile(name, 1 | 2): the Lua source of the type's compiled decoder (1) or encoder (2), or
    // false where the C# codec must do it (not loaded, an option it does not cover, turned off).
    private static int CompileBody(IntPtr L, PbLuaState s)
    {
        string? source = null;
        if (s.CompiledMode != PbCompiledMode.Off && s.Schema.FindMessage(PbLuaArgs.Text(L, 1, "compile")) is { } type)
            source = lua_tonumber(L, 2) == 1 ? PbLuaCompiler.Decoder(type, s.Options) : PbLuaCompiler.Encoder(type, s.Options);
        if (source == null) lua_pushboolean(L, 0);
        else PushText(L, source);
        return 1;
    }

    private static int ClearBody(IntPtr L, PbLuaState s)
    {
        if (lua_type(L, 1) <= LUA_TNIL) s.Schema.Clear();
        else s.Schema.Clear(PbLuaArgs.Text(L, 1, "clear"));
        s.InvalidateCompiled(L);
        return 0;
    }

    private static void PushText(IntPtr L, string text) => lua_pushstring(L, Encoding.UTF8.GetBytes(text));

    private static int TypeBody(IntPtr L, PbLuaState s)
    {
        string name = PbLuaArgs.Text(L, 1, "type");
        // Messages are tried before enums, so a name found as both is reported as the message. An
        // unknown name gives a single nil and no error.
        if (s.Schema.FindMessage(name) is { } m)
        {
            PushText(L, m.FullName);
            PushText(L, m.Name);
            PushText(L, m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (s.Schema.FindEnum(name) is { } e)
        {
            PushText(L, e.FullName);
            PushText(L, e.Name);
            PushText(L, "enum");
            return 3;
        }
        lua_pushnil(L);
        return 1;
    }

    private static int TypeListBody(IntPtr L, PbLuaState s)
    {
        // Rows of strings rather than tuples: a sort over a tuple type is compiled when first run, at the
        // hall's start. Messages come before enums of the same full name, as a stable sort keeps them.
        var rows = new List<string[]>();
        foreach (PbMessageType m in s.Schema.Messages)
            rows.Add([m.FullName, m.Name, m.IsMapEntry ? "map" : "message"]);
        foreach (PbEnumType e in s.Schema.Enums)
            rows.Add([e.FullName, e.Name, "enum"]);
        rows.Sort(static (a, b) => string.CompareOrdinal(a[0], b[0]) is int c and not 0 ? c
            : (a[2] == "enum" ? 1 : 0) - (b[2] == "enum" ? 1 : 0));
        lua_createtable(L, rows.Count * 3, 0);
        int i = 0;
        foreach (string[] row in rows)
        {
            foreach (string text in row)
            {
                PushText(L, text);
                lua_rawseti(L, -2, ++i);
            }
        }
        return 1;
    }

    // name, number, type, default, label, then oneof name and index for oneof members.
    private static int PushField(IntPtr L, PbField f)
    {
        // Returns how many values it pushed, 5 or 7, which FieldListBody needs to collect them.
        PushText(L, f.Name.Text);
        lua_pushnumber(L, f.Number);
        PushText(L, f.TypeLabel);
        // A missing default is pushed as nil so that the label stays in fifth place.
        if (f.DefaultText != null) PushText(L, f.DefaultText); else lua_pushnil(L);
        // Repetition is tested before the label, so a repeated field never shows as required or
        // optional.
        PushText(L, f.IsRepeated ? (f.IsPacked ? "packed" : "repeated") : f.Label == PbLabel.Required ? "required" : "optional");
        // Synthetic oneofs, which protobuf creates for proto3 optional fields, are left out. The
        // index is raised by one to count from 1 as Lua does.
        if (f.Oneof is { IsSynthetic: false } o)
        {
            PushText(L, o.Name.Text);
            lua_pushnumber(L, o.Index + 1);
            return 7;
        }
        return 5;
    }

    private static int FieldBody(IntPtr L, PbLuaState s)
    {
        PbMessageType? type = s.Schema.FindMessage(PbLuaArgs.Text(L, 1, "field"));
        PbField? f = null;
        // A number is looked up as a field number with its fraction cut off; a string such as "2"
        // is looked up as a name. If the type is unknown, argument 2 is not checked and the result
        // is nil.
        if (type != null)
            f = lua_type(L, 2) == LUA_TNUMBER ? type.Find((int)lua_tonumber(L, 2)) : type.Find(PbLuaArgs.Text(L, 2, "field"));
        if (f == null)
        {
            lua_pushnil(L);
            return 1;
        }
        return PushField(L, f);
    }

    // A message lists its fields; an enum its values (name, number), so a script can walk a loaded enum.
    private static int FieldListBody(IntPtr L, PbLuaState s)
    {
        ReadOnlySpan<byte> name = PbLuaArgs.Bytes(L, 1, "fields");
        if (s.Schema.FindMessage(Encoding.UTF8.GetString(name)) is null && s.Schema.FindEnum(Encoding.UTF8.GetString(name)) is { } e)
        {
            lua_createtable(L, e.Values.Count, 0);
            int k = 0;
            foreach (PbEnumValue v in e.Values)
            {
                lua_createtable(L, 2, 1);
                lua_pushstring(L, v.Name.Utf8); lua_rawseti(L, -2, 1);
                lua_pushnumber(L, v.Number); lua_rawseti(L, -2, 2);
                lua_pushnumber(L, 2);
                lua_setfield(L, -2, "n\0"u8);
                lua_rawseti(L, -2, ++k);
            }
            return 1;
        }
        PbMessageType type = s.GetMessage(name);
        lua_createtable(L, type.Fields.Count, 0);
        int i = 0;
        foreach (PbField f in type.Fields)
        {
            int n = PushField(L, f);
            lua_createtable(L, n, 1);
            lua_insert(L, -n - 1);
            for (int k = n; k >= 1; k--) lua_rawseti(L, -k - 1, k);
            lua_pushnumber(L, n);
            lua_setfield(L, -2, "n\0"u8);
            lua_rawseti(L, -2, ++i);
        }
        return 1;
    }

    private static int EnumBody(IntPtr L, PbLuaState s)
    {
        PbEnumType? e = s.Schema.FindEnum(PbLuaArgs.Text(L, 1, "enum"));
        if (e == null)
        {
            lua_pushnil(L);
            return 1;
        }
        // Looks up in either direction: a number gives the name, a string gives the number. An
        // unknown enum or value gives nil.
        if (lua_type(L, 2) == LUA_TNUMBER)
        {
            if (e.Find((int)lua_tonumber(L, 2)) is { } v) lua_pushstring(L, v.Name.Utf8);
            else lua_pushnil(L);
        }
        else
        {
            if (e.Find(PbLuaArgs.Text(L, 2, "enum")) is { } v) lua_pushnumber(L, v.Number);
            else lua_pushnil(L);
        }
        return 1;
    }

    private static int DefaultsBody(IntPtr L, PbLuaState s)
    {
        PbMessageType type = s.GetMessage(PbLuaArgs.Bytes(L, 1, "defaults"));
        // The argument count is tested, not the type, so that defaults(type) only reads while
        // defaults(type, nil) goes through SetDefaults with nil and returns nil.
        if (lua_gettop(L) >= 2)
        {
            int t = lua_type(L, 2);
            if (t != LUA_TTABLE && t != LUA_TNIL) throw PbLuaArgs.Bad(L, 2, "defaults", "table");
            // Drops extra arguments so that the table or nil is on top when SetDefaults runs.
            lua_settop(L, 2);
            s.SetDefaults(L, type);
            if (t == LUA_TNIL) { lua_pushnil(L); return 1; }
        }
        s.PushDefaults(L, type);
        return 1;
    }

    /// <summary>
    /// Decode and encode hooks differ only in the registry table they are kept in.
    /// </summary>
    private static int HookBody(IntPtr L, PbLuaState s) => SetHook(L, s, s.DecodeHooksRef, "hook");

    private static int EncodeHookBody(IntPtr L, PbLuaState s) => SetHook(L, s, s.EncodeHooksRef, "encode_hook");

    // hook(type) reads the hook; hook(type, fn) sets it and hook(type, nil) removes it; both return the old one.
    private static int SetHook(IntPtr L, PbLuaState s, int tableRef, string function)
    {
        PbMessageType type = s.GetMessage(PbLuaArgs.Bytes(L, 1, function));
        // Counting arguments separates reading the hook from removing it with an explicit nil.
        bool set = lua_gettop(L) >= 2;
        if (set && lua_type(L, 2) != LUA_TFUNCTION && lua_type(L, 2) != LUA_TNIL) throw PbLuaArgs.Bad(L, 2, function, "function");
        lua_settop(L, 2);
        // After settop(2) the hook table is at slot 3. The lookup replaces the key with the old
        // hook at slot 4, so the old value is read before it can be overwritten.
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        // Keyed by the full name of the type that was found, not by the text the caller passed.
        PushText(L, type.FullName);
        lua_rawget(L, -2);
        if (set)
        {
            PushText(L, type.FullName);
            lua_pushvalue(L, 2);
            // With key and value at slots 5 and 6, -4 is the hook table at slot 3. Storing nil
            // removes the entry. Both are popped, leaving the old hook on top as the result.
            lua_rawset(L, -4);
        }
        return 1;
    }

    private static int OptionBody(IntPtr L, PbLuaState s)
    {
        string name = PbLuaArgs.Text(L, 1, "option");
        if (!s.Options.Set(name)) throw new PbException($"bad argument #1 to 'option' (unknown option '{name}')");
        s.InvalidateDefaults();
        s.InvalidateCompiled(L);
        return 0;
    }

    private static int ToHexBody(IntPtr L, PbLuaState s)
    {
        // Takes a string or number, but not the byte arrays and slices that load and decode
        // accept. The range counts bytes, not hex digits, and a number is shown as its text: 12
        // gives the bytes 31 32.
        ReadOnlySpan<byte> data = PbLuaArgs.Bytes(L, 1, "tohex");
        (int start, int len) = PbLuaArgs.Range(L, 2, 3, data.Length, "tohex");
        PushText(L, PbHex.ToHex(data.Slice(start, len)));
        return 1;
    }

    private static int FromHexBody(IntPtr L, PbLuaState s)
    {
        string text = PbLuaArgs.Text(L, 1, "fromhex");
        // A null from FromHex marks invalid text and becomes an argument error, so no partial
        // result is returned.
        lua_pushstring(L, PbHex.FromHex(text) ?? throw new PbException($"bad argument #1 to 'fromhex' (invalid hexadecimal text)"));
        return 1;
    }

    private static int ResultBody(IntPtr L, PbLuaState s)
    {
        // The function form of the buffer's own result method, with the same range rules.
        PbWriter w = PbLuaBuffer.Check(L, 1, "result");
        (int start, int len) = PbLuaArgs.Range(L, 2, 3, w.Length, "result");
        lua_pushstring(L, w.WrittenSpan.Slice(start, len));
        return 1;
    }

    private static int PackBody(IntPtr L, PbLuaState s)
    {
        PbWriter w = s.RentWriter();
        try
        {
            // Arguments start at 1 because there is no buffer in front of them. A formatting error
            // still returns the writer through the finally block.
            PbLuaFormat.Pack(L, w, 1, "pack");
            lua_pushstring(L, w.WrittenSpan);
        }
        finally
        {
            s.ReturnWriter(w);
        }
        return 1;
    }

    private static int UnpackBody(IntPtr L, PbLuaState s)
    {
        ReadOnlySpan<byte> data = PbLuaArgs.Bytes(L, 1, "unpack");
        // The bytes are copied into a managed array, so the slice does not depend on the Lua
        // string staying alive.
        var slice = new PbSlice(data.ToArray());
        // The number of unpacked values depends on the arguments, so the count from Unpack is
        // passed straight back to Lua.
        return PbLuaFormat.Unpack(L, s, slice, 2, "unpack");
    }
}
