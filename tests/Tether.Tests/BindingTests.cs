/*
 * Runs Lua snippets against the C# types registered by TestBindings and compares the values,
 * errors and side effects that come back. Each test gets its own LuaState: the constructor
 * registers the bindings and then starts the VM, and Dispose closes it. Results arrive from
 * DoString as an object array with Lua numbers as doubles, which is why expectations read 3d and
 * not 3. Tests that need a particular C# object in a script put it in a global with SetGlobal and
 * then check it from both sides.
 */
using Velko;
using Tether.Tests.Bound;

namespace Tether.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly LuaState _lua = new();

    public BindingTests()
    {
        TestBindings.Register(_lua);
        _lua.Start();
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Puts "return " before the expression and keeps the first result, so "Calc.Add(1.5, 2)" runs
    /// as "return Calc.Add(1.5, 2)" and gives 3.5. The expression must produce at least one value,
    /// or the index fails.
    /// </summary>
    private object? Eval(string code) => _lua.DoString("return " + code)[0];

    /// <summary>
    /// The Describe rows tell overloads apart by argument type and count, and the Fetch rows leave
    /// out trailing arguments one by one to show each default. A null expectation means that the
    /// script reads nil for that name and gets no error. Dog's Speak must still answer "woof"
    /// although AnimalExtensions offers a Speak that returns "extension".
    /// </summary>
    [Theory]
    [InlineData("Calc.Add(1.5, 2)", 3.5)]
    [InlineData("Calc.Describe(3)", "int 3")]
    [InlineData("Calc.Describe('x')", "string x")]
    [InlineData("Calc.Describe(Zoo.Dog('Fido'))", "animal Fido")]
    [InlineData("Calc.Describe(1, 2)", "two 3")]
    [InlineData("Calc.Join('-', 'a', 'b', 'c')", "a-b-c")]
    [InlineData("Calc.Join('-')", "")]
    [InlineData("Calc.GetType('x')", "type x")]
    [InlineData("Zoo.Dog():Fetch()", "ball x1")]
    [InlineData("Zoo.Dog():Fetch(3)", "ball x3")]
    [InlineData("Zoo.Dog():Fetch(2, 'stick')", "stick x2")]
    [InlineData("Zoo.Dog.New('a'):Speak()", "woof")]
    [InlineData("Zoo.Animal.New('a'):Speak()", "...")]
    [InlineData("Zoo.Dog('Rex').Name", "Rex")]
    [InlineData("Zoo.Dog('Rex').Legs", 4d)]
    [InlineData("Mode.On", 5d)]
    [InlineData("Calc.Answer", 42d)]
    [InlineData("Calc.Mode", 0d)]
    [InlineData("Zoo.Dog().Secret", null)]
    [InlineData("Secretive.NotShown", null)]
    [InlineData("Zoo.Animal('Ann'):Greet('Bo')", "Ann greets Bo x1")]
    [InlineData("Zoo.Dog('Rex'):Greet('Bo', 2)", "Rex greets Bo x2")] // through the base's metatable
    [InlineData("Zoo.Dog('Rex'):Bark()", "Rex barks")]
    [InlineData("Zoo.Dog():Speak()", "woof")]
    [InlineData("Zoo.Dog().Hidden", null)]
    [InlineData("AnimalExtensions", null)] // published onto the types only
    public void Bound_members_answer_by_overload_default_and_inheritance(string expr, object? expected) =>
        Assert.Equal(expected, Eval(expr));

    // One overload without optional arguments: called through a trampoline of that many arguments.
    [Theory]
    [InlineData("Calc.Add(1, 2, 'extra')", 3d)]
    [InlineData("select('#', Calc.Add(1, 2))", 1d)]
    [InlineData("select('#', Zoo.Dog():Say('hi'))", 1d)] // a void method gives nil, as through the vararg one
    [InlineData("Zoo.Dog():Say('hi')", null)]
    [InlineData("select(2, pcall(Calc.Add, 1))", "Calc.Add: bad argument #2 (number expected, got nil)")]
    [InlineData("select(2, pcall(Calc.Fail, 1))", "Calc.Fail: InvalidOperationException: calc failed")]
    public void A_fixed_arity_call_takes_missing_arguments_as_nil_drops_extra_ones_and_gives_one_value(string expr, object? expected) =>
        Assert.Equal(expected, Eval(expr));

    [Fact]
    public void Setters_write_through_to_the_CSharp_object_and_statics()
    {
        var dog = new Dog("Rex");
        _lua.SetGlobal("dog", dog);
        _lua.DoString("dog.Name = 'Max'; dog.Legs = 3; Calc.Mode = Mode.On");
        Assert.Equal(("Max", 3, Mode.On), (dog.Name, dog.Legs, Calc.Mode));
        // Calc.Mode is static and outlives this LuaState, so it is put back: another test here
        // expects it to read 0.
        Calc.Mode = Mode.Off;
        // A chunk name that starts with "=" is shown as it stands, so the message carries
        // "set:1:".
        var e = Assert.Throws<LuaException>(() => _lua.DoString("dog.Nope = 1", "=set"));
        Assert.Contains("set:1: cannot set 'Nope' on Zoo.Dog", e.Message);
    }

    [Fact]
    public void One_object_is_one_userdata_equal_by_identity_with_its_text()
    {
        var dog = new Dog("Rex");
        _lua.SetGlobal("a", dog);
        _lua.SetGlobal("b", dog);
        _lua.SetGlobal("c", new Dog("Rex"));
        // rawequal bypasses metamethods, so true for a and b means that pushing the same Dog twice
        // gave the same userdata. The third Dog has an equal name but is another object, and must
        // compare as different.
        Assert.Equal([true, true, false, "Animal Rex"], _lua.DoString("return rawequal(a, b), a == b, a == c, tostring(a)"));
        Assert.Same(dog, _lua.GetGlobal("a"));
    }

    [Fact]
    public void Wrong_arguments_fail_with_the_member_and_the_script_line()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("\nCalc.Add(1, {})", "@Assets/Bundles/Hall/HallLua/Foo.txt"));
        Assert.Equal("Assets/Bundles/Hall/HallLua/Foo.txt:2: Calc.Add: bad argument #2 (number expected, got table)", e.Message);
        // Called with a dot, Speak receives no object as its first argument, and the error has to
        // tell the script writer about the colon.
        e = Assert.Throws<LuaException>(() => _lua.DoString("Zoo.Dog.Speak()"));
        Assert.Contains("call instance members with ':'", e.Message);
        e = Assert.Throws<LuaException>(() => _lua.DoString("Calc.Describe(true)"));
        Assert.Contains("no overload of Calc.Describe", e.Message);
    }

    [Fact]
    public void Byte_arrays_are_indexable_userdata_and_byte_strings_are_strings()
    {
        // In a raw C# literal the backslashes reach Lua untouched, and Lua turns "\1\2\3" into
        // three bytes. Indexing starts at 1 and b[4], one past the end, reads as nil instead of
        // raising.
        object?[] r = _lua.DoString("""
            local b = Calc.Bytes(3)
            local raw = Calc.Raw()
            return type(b), #b, b[1], b[3], b[4], tostring(b) == "\1\2\3", type(raw), #raw, Calc.Len("a\0b"), Calc.Sum(b)
            """);
        Assert.Equal(["userdata", 3d, 1d, 3d, null, true, "string", 3d, 3d, 6d], r);
    }

    [Fact]
    public void Math_values_travel_as_tables_with_the_base_script_metatables()
    {
        object?[] r = _lua.DoString("""
            local v = Calc.Scale(Vector3(1, 2, 3), 2)
            return getmetatable(v) == Vector3, v.x, v.z, (v + Vector3.one).y, tostring(Vector3.up)
            """);
        // Scaling (1, 2, 3) by 2 gives (2, 4, 6), so x is 2, z is 6, and y plus one is 5.
        Assert.Equal([true, 2d, 6d, 5d, "(0.00, 1.00, 0.00)"], r);
        Assert.Equal(new Vector3(2, 4, 6), _lua.DoString("return Vector3(2, 4, 6)")[0]);
    }

    [Fact]
    public void Lua_functions_become_typed_delegates_for_parameters_properties_and_events()
    {
        var holder = new Holder();
        var dog = new Dog("Rex");
        _lua.SetGlobal("h", holder);
        _lua.SetGlobal("dog", dog);
        // The handler is kept in a global because remove_Said must be given the same Lua function
        // that add_Said got; an inline function would be a new value each time and would match
        // nothing.
        _lua.DoString("""
            said = {}
            h.T = function(x) return x * 10 end
            h.Report = function(what, n) said[#said + 1] = what .. n end
            handler = function(s) said[#said + 1] = s end
            dog:add_Said(handler)
            """);
        Assert.Equal(70, holder.Run(7));
        Assert.Equal([9d], _lua.DoString("return Calc.Apply(function(x) return x + 1 end, 8)"));
        holder.Tell("n", 1);
        dog.Say("hello");
        _lua.DoString("dog:remove_Said(handler)");
        dog.Say("unheard");
        // The third entry stays nil only if the removal took effect, since "unheard" was said
        // after it.
        Assert.Equal(["n1", "hello", null], _lua.DoString("return said[1], said[2], said[3]"));
    }

    [Fact]
    public void A_Lua_error_inside_a_delegate_reaches_the_CSharp_caller()
    {
        var holder = new Holder();
        _lua.SetGlobal("h", holder);
        _lua.DoString("h.T = function(x) error('bad ' .. x) end", "@Assets/Bundles/Hall/HallLua/Cb.txt");
        var e = Assert.Throws<LuaException>(() => holder.Run(3));
        Assert.StartsWith("Assets/Bundles/Hall/HallLua/Cb.txt:1: bad 3", e.Message);
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void Destroyed_objects_are_detected_through_the_engine_hook()
    {
        // The hook answers false just for an Animal whose Alive is false; other objects count as
        // alive.
        _lua.IsObjectAlive = o => o is not Animal { Alive: false };
        var dog = new Dog("Rex");
        _lua.SetGlobal("dog", dog);
        Assert.Equal([false], _lua.DoString("return tether.isnull(dog)"));
        dog.Alive = false;
        Assert.Equal([true], _lua.DoString("return tether.isnull(dog)"));
        // A dead object can still be handed to tether.isnull, but reading a member from it raises.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return dog.Name"));
        Assert.Contains("Dog has been destroyed", e.Message);
    }

    [Fact]
    public void Stack_stays_balanced_and_the_object_table_does_not_grow_over_100000_mixed_calls()
    {
        using LuaFunction run = (LuaFunction)_lua.DoString("""
            return function(i, payload)
              local d = Zoo.Dog("d" .. (i % 7))
              local s = d:Fetch(i % 3 + 1) .. d.Name
              local a = Calc.Make("m")
              local v = Calc.Scale(Vector3(i, 1, 0), 0.5)
              local ok = pcall(Calc.Fail)
              return Calc.Add(#payload, v.x) + #s
            end
            """)[0]!;
        byte[] payload = [1, 2, 3];
        // Garbage from registration and from compiling the function is cleared first, so that the
        // baseline counts just what stays alive.
        _lua.Collect();
        int baseline = _lua.ObjectCount;
        int top = _lua.Top;
        int peak = 0;
        for (int i = 0; i < 100_000; i++)
        {
            // Each pass creates bound objects, a byte array argument, vectors and a caught C#
            // exception. For i = 4 the string is "ball x2" plus "d4", 9 characters, v.x is 2 and
            // the payload length 3, so the result is 3 + 2 + 9 = 14.
            run.Invoke<int, byte[], double>(i, payload);
            if (i % 1000 == 0)
                peak = Math.Max(peak, _lua.ObjectCount);
        }
        Assert.Equal(top, _lua.Top);
        // The incremental collector keeps the table bounded while it runs...
        Assert.InRange(peak, 0, 20_000);
        // ...and a full cycle gives every slot back.
        _lua.Collect();
        // Lua frees a finalized userdata in a later cycle than the one that ran its finalizer, so
        // a second pass clears what the first may leave.
        _lua.Collect();
        Assert.Equal(baseline, _lua.ObjectCount);
    }
}
