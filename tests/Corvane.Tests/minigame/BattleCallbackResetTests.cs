/*
 * Puts a live Lua function into each of the fifteen static callback fields, runs
 * ProcessState.Reset and expects them all to be null.
 */
using System.Reflection;
using Tether;

namespace Corvane.Tests.Minigame;

public sealed class BattleCallbackResetTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose()
    {
        // Runs before the Lua state is disposed, so the static fields do not keep functions of a
        // dead state.
        ProcessState.Reset();
        _lua.Dispose();
    }

    [Fact]
    public void The_process_wide_reset_unsets_every_battle_callback()
    {
        FieldInfo[] fields = typeof(Zombie_NotificationToLua).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(LuaFunction)).ToArray();
        // Without this count, a filter that matched nothing would let the final check pass on an
        // empty list.
        Assert.Equal(15, fields.Length);
        foreach (FieldInfo f in fields)
            f.SetValue(null, (LuaFunction)_lua.DoString("return function() end")[0]!);

        ProcessState.Reset();

        Assert.Empty(fields.Where(f => f.GetValue(null) is not null).Select(f => f.Name));
    }
}
