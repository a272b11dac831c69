using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tether;
using Tether.Pb;

namespace Corvane.Bench.Pb;

/// <summary>
/// One room snapshot (nested players, repeated fields, strings, int64) built the same way in C#
/// (Google.Protobuf's generated code) and in a Lua VM with the pb module, plus Lua loops that
/// encode or decode it a given number of times.
/// </summary>
internal sealed class PbBenchFixture : IDisposable
{
    /// <summary>
    /// One call from C# runs this many messages inside Lua, which spreads the cost of crossing into
    /// the VM; a time per message has to be divided by it.
    /// </summary>
    public const int MessagesPerCall = 1000;

    /// <summary>
    /// Reads the global DESC_HEX, so that must be set first, and leaves BYTES_HEX and the two bench
    /// functions as globals. The table and its encoded bytes are locals kept alive by those
    /// functions, so the loops do not rebuild them.
    /// </summary>
    private const string Script = """
        local pb = require "pb"
        assert(pb.load(pb.fromhex(DESC_HEX)))
        local T = "corvane.bench.RoomSnapshot"
        local msg = {
          room_id = 1201, round_id = 90071992547409, table_name = "高级场 3号桌", state = 2,
          bets = { 100, 200, 5000000000, 0 },
          banker = { user_id = 10000001, nickname = "庄家", seat = 0, gold = 123456789012, cards = { 1, 14, 27 } },
          players = {},
        }
        for i = 1, 4 do
          msg.players[i] = { user_id = 10000000 + i, nickname = "player" .. i, seat = i, gold = 1000000 * i, cards = { i, i + 13, i + 26, i + 39, 52 } }
        end
        local bytes = pb.encode(T, msg)
        BYTES_HEX = pb.tohex(bytes)
        function bench_encode(n)
          local s
          for _ = 1, n do s = pb.encode(T, msg) end
          return #s
        end
        function bench_decode(n)
          local t
          for _ = 1, n do t = pb.decode(T, bytes) end
          return t.room_id
        end
        """;

    private readonly LuaState _lua;
    private readonly LuaFunction _encode;
    private readonly LuaFunction _decode;

    /// <param name="mode">Which codec the Lua side runs: the C# one (<see cref="PbCompiledMode.Off"/>) or the compiled one with no fallback.</param>
    public unsafe PbBenchFixture(PbCompiledMode mode)
    {
        Message = new RoomSnapshot
        {
            RoomId = 1201, RoundId = 90071992547409, TableName = "高级场 3号桌", State = 2,
            Bets = { 100, 200, 5000000000, 0 },
            Banker = new PlayerInfo { UserId = 10000001, Nickname = "庄家", Seat = 0, Gold = 123456789012, Cards = { 1, 14, 27 } },
        };
        for (int i = 1; i <= 4; i++)
            Message.Players.Add(new PlayerInfo { UserId = 10000000 + i, Nickname = "player" + i, Seat = i, Gold = 1000000L * i, Cards = { i, i + 13, i + 26, i + 39, 52 } });
        Bytes = Message.ToByteArray();

        var set = new FileDescriptorSet();
        set.File.Add(RoomReflection.Descriptor.ToProto());
        _lua = new LuaState();
        _lua.AddPreload("pb", PbLuaModules.OpenPbFunction);
        _lua.SetGlobal("DESC_HEX", Convert.ToHexString(set.ToByteArray()));
        _lua.DoString("require 'pb'");
        PbLuaState.Of(_lua.L)!.SetCompiledMode(_lua.L, mode);
        _lua.DoString(Script);
        _encode = _lua.GetFunction("bench_encode") ?? throw new InvalidOperationException("bench_encode missing");
        _decode = _lua.GetFunction("bench_decode") ?? throw new InvalidOperationException("bench_decode missing");

        // Both sides must be working on the same message.
        byte[] fromLua = PbHex.FromHex((string)_lua.GetGlobal("BYTES_HEX")!)!;
        if (!RoomSnapshot.Parser.ParseFrom(fromLua).Equals(Message))
            throw new InvalidOperationException("bench setup: the Lua message differs from the C# one");
    }

    public RoomSnapshot Message { get; }

    public byte[] Bytes { get; }

    public void LuaEncode() => _encode.Call(MessagesPerCall);

    public void LuaDecode() => _decode.Call(MessagesPerCall);

    public void Dispose()
    {
        // The function handles belong to the VM, so they are released before it.
        _encode.Dispose();
        _decode.Dispose();
        _lua.Dispose();
    }
}
