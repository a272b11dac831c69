/*
 * Tests how C# holds on to Lua functions and tables, and what the generated API stub lists. A
 * LuaFunction is called in one go with Call or Invoke, or in steps: BeginPCall, a Push for each
 * argument, PCall, the Check reads, EndPCall. Either way the VM's stack has to end at the height
 * it had before. A reference ends when it is disposed, when its VM closes, or some time after the
 * .NET collector finds it unused.
 */
using Tether.Tests.Bound;

namespace Tether.Tests;

public sealed class ReferenceTests
{
    [Fact]
    public void Begin_push_pcall_end_reads_results_and_restores_the_stack()
    {
        using var lua = new LuaState();
        using LuaFunction f = (LuaFunction)lua.DoString("return function(a, b, s) return a + b, s .. '!' end")[0]!;
        f.BeginPCall();
        f.Push(2);
        f.Push(3.5);
        f.Push("hi");
        f.PCall();
        // Each Check call reads the next result, and C# evaluates a tuple from left to right, so
        // the sum comes first and the string second.
        Assert.Equal((5.5, "hi!"), (f.CheckNumber(), f.CheckString()));
        f.EndPCall();
        Assert.Equal(0, lua.Top);
        // The last type argument is the result type; the function's second result, "x!", is
        // dropped.
        Assert.Equal(9, f.Invoke<int, int, string, int>(4, 5, "x"));
    }

    [Fact]
    public void A_failed_pcall_restores_the_stack_and_the_next_call_works()
    {
        using var lua = new LuaState();
        using LuaFunction f = (LuaFunction)lua.DoString("return function(x) if x then error('no') end return 1 end", "=f")[0]!;
        f.BeginPCall();
        f.Push(true);
        Assert.Throws<LuaException>(f.PCall);
        Assert.Equal(0, lua.Top);
        // No EndPCall after the failure: the next call still balances.
        f.BeginPCall();
        // Nothing was pushed, so x is nil and the function returns 1.
        f.PCall();
        Assert.Equal(1d, f.CheckNumber());
        f.EndPCall();
        Assert.Equal(0, lua.Top);
    }

    [Fact]
    public void References_die_with_their_VM_and_fail_clearly()
    {
        // Has no using, because the VM must close midway while both references are still held.
        var lua = new LuaState();
        var f = (LuaFunction)lua.DoString("return function() end")[0]!;
        var t = (LuaTable)lua.DoString("return {}")[0]!;
        Assert.True(f.IsAlive);
        lua.Dispose();
        Assert.False(f.IsAlive);
        Assert.False(t.IsAlive);
        var e = Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Contains("belongs to a Lua VM that was closed", e.Message);
        Assert.Throws<ObjectDisposedException>(() => _ = t["x"]);
        f.Dispose(); // harmless after close
    }

    [Fact]
    public void A_disposed_reference_is_dead_and_says_so()
    {
        using var lua = new LuaState();
        var f = (LuaFunction)lua.DoString("return function() end")[0]!;
        f.Dispose();
        Assert.False(f.IsAlive);
        var e = Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Contains("was disposed", e.Message);
    }

    [Fact]
    public void A_delegate_keeps_its_Lua_function_alive_across_both_collectors()
    {
        using var lua = new LuaState();
        TestBindings.Register(lua);
        var holder = new Holder();
        lua.SetGlobal("h", holder);
        lua.DoString("h.T = function(x) return x + 100 end");
        // From here on the delegate in holder is what keeps the function reachable; without its
        // reference the loop below would let Lua free it.
        lua.SetGlobal("h", null);
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.Collect();
        }
        Assert.Equal(101, holder.Run(1));
    }

    [Fact]
    public void Dropped_references_are_released_on_the_VM_thread_later()
    {
        using var lua = new LuaState();
        lua.Collect();
        long before = lua.MemoryBytes;
        MakeGarbage(lua);
        // The order matters: finalizers give up the references first, and then the Lua collection
        // can free the closures.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.Collect();
        // 10 000 unreleased closures would hold well over 400 KB.
        Assert.InRange(lua.MemoryBytes - before, long.MinValue, 200_000);
    }

    /// <summary>
    /// A separate method, so that no local in the test's frame keeps a reference alive during the
    /// collection.
    /// </summary>
    private static void MakeGarbage(LuaState lua)
    {
        using LuaFunction make = (LuaFunction)lua.DoString("return function() local t = {} return function() return t end end")[0]!;
        for (int i = 0; i < 10_000; i++)
            _ = make.Invoke<LuaFunction>();
    }

    [Fact]
    public void The_API_stub_lists_every_bound_class_member_and_argument()
    {
        string stub = TestBindings.LuaApiStub;
        foreach (string line in new[]
        {
            "---@class Zoo.Dog : Zoo.Animal",
            "---@class Zoo.Animal",
            "---@field Name string",
            "---@param times? integer",
            "function Zoo.Dog:Fetch(times, what) end",
            "function Calc.Add(a, b) end",
            "---@enum Mode",
            "---@alias IntTransform fun(x: integer): integer",
            "function Zoo.Animal:add_Said(handler) end",
            "---@field Shown integer # read-only",
            "--- Extension method from Tether.Tests.Bound.AnimalExtensions.\nfunction Zoo.Dog:Bark() end",
            "function Zoo.Animal:Greet(who, times) end",
        })
            Assert.Contains(line, stub);
        // "Secretive" is removed first because it contains "Secret" and would trip the check.
        Assert.DoesNotContain("Secret", stub.Replace("Secretive", ""));
        Assert.DoesNotContain("NotShown", stub);
    }
}
