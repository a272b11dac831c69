using Tether;
using Tether.Pb;
using static Tether.Interop.LuaNative;

namespace Corvane.Fuzz;

/// <summary>
/// The scripts' decoding of a server payload: <c>pb.decode</c> of a hall message type in a VM
/// with the hall's own descriptor loaded (compiled from samples/hall by protoc), the result
/// walked as a script would read it. A decode error is the script's to handle: the target
/// counts it, and a failure is anything that escapes the VM. The VM's own memory growth per
/// input is counted as its allocation.
/// </summary>
public sealed unsafe class PbTarget : FuzzTarget, IDisposable
{
    // The types a script decodes from the server, and those with repeated and nested fields.
    private static readonly string[] Types = ["hall.LogInReply", "hall.GameList", "hall.Notices", "hall.CoinPush", "hall.Profile", "hall.BattleReward", "hall.ErrorReply", "hall.ServerKey", "hall.Room"];

    private readonly LuaState _lua = new();

    public PbTarget() : this(PbCompiledMode.On)
    {
    }

    /// <param name="mode">The codec pb.decode runs: compiled with the C# one behind it (as the player), or one of them alone.</param>
    internal PbTarget(PbCompiledMode mode)
    {
        string proto = Path.Combine(RepositoryRoot(), "samples", "hall", "HallLua", "proto");
        string protoc = ProtoCompiler.FindProtoc() ?? throw new InvalidOperationException("pb target: protoc of the Google.Protobuf.Tools package is not in the NuGet folder; run ./corvane setup");
        byte[] descriptors = new ProtoCompiler(protoc).CompileDirectory(proto) ?? throw new InvalidOperationException($"pb target: no .proto under {proto}");
        _lua.AddPreload("pb", PbLuaModules.OpenPbFunction);
        _lua.DoString("require 'pb'");
        PbLuaState.Of(_lua.L)!.SetCompiledMode(_lua.L, mode);
        _lua.SetGlobalByteString("DESC", descriptors);
        _lua.DoString("""
            pb = require 'pb'
            assert(pb.load(DESC))
            local function walk(v, depth)
              if type(v) ~= 'table' or depth > 32 then return end
              for k, x in pairs(v) do walk(x, depth + 1) end
            end
            local function text(v, out)
              local t = type(v)
              if t == "number" then out[#out + 1] = v ~= v and "nan" or string.format("%.17g", v)
              elseif t ~= "table" then out[#out + 1] = t .. ":" .. tostring(v)
              else
                local keys = {}
                for k in pairs(v) do keys[#keys + 1] = k end
                table.sort(keys, function(a, b)
                  if type(a) ~= type(b) then return type(a) < type(b) end
                  if type(a) == "boolean" then return not a and b end
                  return a < b
                end)
                out[#out + 1] = "{"
                for _, k in ipairs(keys) do text(k, out); out[#out + 1] = "="; text(v[k], out); out[#out + 1] = "," end
                out[#out + 1] = "}"
              end
            end
            -- The decoded message as text with its keys in order, or false when decoding failed.
            function DecodeText(typeName, bytes)
              local ok, message = pcall(pb.decode, typeName, bytes)
              if not ok then return false end
              local out = {}
              text(message, out)
              return table.concat(out)
            end
            function Decode(typeName, bytes)
              local before = collectgarbage('count')
              local ok, message = pcall(pb.decode, typeName, bytes)
              if ok then walk(message, 0) end
              return (collectgarbage('count') - before) * 1024
            end
            """);
        var seeds = new List<byte[]>();
        foreach (string code in new[]
        {
            "return pb.encode('hall.LogInReply', { result = 'OK', name = '小明', coins = 10000, head_url = 'http://h/0.png' })",
            "return pb.encode('hall.GameList', { games = { { id = 1, name = 'a' }, { id = 2, name = 'b' } } })",
            "return pb.encode('hall.Notices', { lines = { 'one', 'two' } })",
            "return pb.encode('hall.CoinPush', { coins = 123456789 })",
        })
        {
            _lua.DoString("SEED = (function() " + code + " end)()");
            seeds.Add(_lua.GetGlobalByteString("SEED"));
        }
        Seeds = seeds;
    }

    /// <summary>A message of a few hundred bytes decodes to tables of a few KiB.</summary>
    public override long MaxAllocation => 1024 * 1024;

    public override string Name => "pb";

    public override IReadOnlyList<byte[]> Seeds { get; }

    public override bool IsRefusal(Exception e) => false;

    public override long NativeAllocation { get; protected set; }

    public override void Run(byte[] input, Random random)
    {
        IntPtr L = _lua.L;
        int top = lua_gettop(L);
        lua_getfield(L, LUA_GLOBALSINDEX, "Decode"u8);
        lua_pushstring(L, System.Text.Encoding.UTF8.GetBytes(Types[random.Next(Types.Length)]));
        lua_pushstring(L, input);
        if (lua_pcall(L, 2, 1, 0) != 0)
        {
            string error = LuaStack.ToStringRaw(L, -1) ?? "?";
            lua_settop(L, top);
            throw new InvalidOperationException("pb target: the decode escaped its pcall: " + error);
        }
        NativeAllocation = (long)Math.Max(0, lua_tonumber(L, -1));
        lua_settop(L, top);
    }

    /// <summary>The hall message types a payload may be decoded as.</summary>
    internal static IReadOnlyList<string> MessageTypes => Types;

    /// <summary>What <paramref name="input"/> decodes to as <paramref name="type"/>, as text with ordered keys; null when it does not decode.</summary>
    internal string? DecodeText(string type, byte[] input)
    {
        IntPtr L = _lua.L;
        int top = lua_gettop(L);
        lua_getfield(L, LUA_GLOBALSINDEX, "DecodeText"u8);
        lua_pushstring(L, System.Text.Encoding.UTF8.GetBytes(type));
        lua_pushstring(L, input);
        if (lua_pcall(L, 2, 1, 0) != 0)
        {
            string error = LuaStack.ToStringRaw(L, -1) ?? "?";
            lua_settop(L, top);
            throw new InvalidOperationException("pb target: the decode escaped its pcall: " + error);
        }
        string? text = lua_type(L, -1) == LUA_TSTRING ? LuaStack.ToStringRaw(L, -1) : null;
        lua_settop(L, top);
        return text;
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "samples", "hall")))
                return dir.FullName;
        }
        return Environment.CurrentDirectory;
    }

    public void Dispose() => _lua.Dispose();
}
