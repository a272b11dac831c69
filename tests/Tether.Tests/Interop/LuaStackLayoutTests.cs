using Tether.Interop;
using Tether.Tests.Bound;

namespace Tether.Tests;

public sealed class LuaStackLayoutTests : IDisposable
{
    private readonly LuaState _lua = new();

    public LuaStackLayoutTests() => TestBindings.Register(_lua);

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void The_probe_finds_the_stack_pointers_of_the_installed_LuaJIT()
    {
        // 32 with 64-bit GC references, 16 without; 0 would leave every read to the C API.
        Assert.Contains(LuaStackLayout.BaseOffset, new[] { 16, 32 });
    }

    // Each row's number argument read from its slot gives what Lua itself computes; strings that
    // read as numbers and non-numbers take the C API's way, on deep and coroutine stacks too.
    [Theory]
    [InlineData("Calc.Add(-2.5, 1) == -1.5")]
    [InlineData("1 / Calc.Add(-0.0, -0.0) == -math.huge")]
    [InlineData("Calc.Add(math.huge, -1) == math.huge and Calc.Add(-math.huge, 1) == -math.huge")]
    [InlineData("Calc.Add(1e308, 0) == 1e308 and Calc.Add(2^-1074, 0) == 2^-1074")]
    [InlineData("local x = Calc.Add(0/0, 1) return x ~= x")]
    [InlineData("Calc.Add('0x10', ' 1 ') == 17")]
    [InlineData("select(2, pcall(Calc.Add, 1, true)) == 'Calc.Add: bad argument #2 (number expected, got boolean)'")]
    [InlineData("select(2, pcall(Calc.Add, {}, 1)) == 'Calc.Add: bad argument #1 (number expected, got table)'")]
    [InlineData("local function deep(n) if n == 0 then return Calc.Add(n, 7) end return deep(n - 1) + 0 end return deep(5000) == 7")]
    [InlineData("coroutine.wrap(function(a) coroutine.yield(Calc.Add(a, 1)) end)(41) == 42")]
    public void Number_arguments_read_from_the_stack_agree_with_the_VM(string check)
    {
        string code = check.StartsWith("local", StringComparison.Ordinal) ? check : "return " + check;
        Assert.Equal([true], _lua.DoString(code));
    }
}
