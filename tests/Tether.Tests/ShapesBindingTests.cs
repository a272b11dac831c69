/*
 * Runs Lua snippets against the registered Shapes binding and checks which overload a call picks,
 * how arrays and tables convert in both directions, and what the error texts say. xUnit builds a
 * new instance per test case, so each case has its own VM: the constructor registers the bindings
 * before starting it and Dispose closes it. Overload cases go through Eval and compare one value,
 * while the longer scripts compare the whole result array. Shapes.Tags is static C# state that
 * outlives a VM, so the test that sets it empties it again.
 */
using Tether.Tests.Bound;

namespace Tether.Tests;

public sealed class ShapesBindingTests : IDisposable
{
    private readonly LuaState _lua = new();

    public ShapesBindingTests()
    {
        TestBindings.Register(_lua);
        _lua.Start();
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The code must be an expression, because it is placed after a return; further results are
    /// dropped.
    /// </summary>
    private object? Eval(string code) => _lua.DoString("return " + code)[0];

    [Theory]
    [InlineData("Shapes.Pick(1, 2)", "int 3")]
    [InlineData("Shapes.Pick(0.5, 0.25)", "float 0.75")]
    [InlineData("Shapes.Pick(1, 0.5)", "float 1.5")]
    [InlineData("Shapes.Kind(Zoo.Animal('a'))", "animal")]
    [InlineData("Shapes.Kind(Zoo.Dog('d'))", "dog")]
    [InlineData("Shapes.Kind(true)", "bool")]
    [InlineData("Shapes.Kind('x')", "string")]
    [InlineData("Shapes.Kind(print)", "function")]
    [InlineData("Shapes.Kind(Vector3(1, 2, 3))", "vector")]
    [InlineData("Shapes.Kind({})", "table")]
    [InlineData("Shapes.Kind(1, 'x')", "int+string")]
    [InlineData("Shapes.Kind('x', 1)", "string+int")]
    [InlineData("Shapes.Name('x')", "string")]
    [InlineData("Shapes.Name(Zoo.Dog('d'))", "animal")]
    public void Overloads_are_chosen_by_the_Lua_value_types(string expr, string expected) =>
        Assert.Equal(expected, Eval(expr));

    [Theory]
    [InlineData("Shapes.Near(1)", "ambiguous call: Near(float) and Near(double) both take (integer)")]
    [InlineData("Shapes.Name(nil)", "ambiguous call: Name(string) and Name(Animal) both take (nil)")]
    [InlineData("Shapes.Pick('a', 'b')", "no overload of Shapes.Pick takes (string, string): Pick(int, int) or Pick(float, float)")]
    public void A_call_no_overload_or_two_overloads_fit_equally_fails_naming_them(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString(call));
        // Contains leaves room for whatever Lua puts around the message, such as a script
        // position.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Sequences_become_arrays_and_arrays_come_back_as_table_copies()
    {
        object?[] r = _lua.DoString("""
            local parts = Shapes.Split("a,b,c")
            parts[1] = "z"
            local again = Shapes.Split("a,b,c")
            local pack = Shapes.Pack({ Zoo.Dog("x"), Zoo.Animal("y") })
            return Shapes.Total({ 1, 2, 3 }), Shapes.Join({ "p", "q" }), Shapes.Count({ 1, "s", true }),
                   type(parts), #parts, again[1], again[3], #pack, pack[2].Name
            """);
        // Lua numbers arrive as double, also inside an object array, hence Double in the Count
        // text. The value of again[1] is still "a" although parts[1] was overwritten, so the table
        // is not a view of shared data.
        Assert.Equal([6d, "p|q", "3:Double,String,Boolean", "table", 3d, "a", "c", 2d, "y"], r);
    }

    [Fact]
    public void Object_arrays_come_back_with_each_value_as_a_script_sees_it()
    {
        object?[] r = _lua.DoString("local t = Shapes.Mixed() return #t, t[1], t[2], t[3], t[4].Name, Shapes.Join({})");
        Assert.Equal([4d, 1.5, "a", true, "Rex", ""], r);
    }

    [Fact]
    public void Array_fields_and_callbacks_take_and_give_tables()
    {
        _lua.DoString("""
            Shapes.Tags = { "x", "y" }
            Shapes.Each(function(a) got = #a .. a[1] .. a[2] end, "m,n")
            """);
        // Reads the C# field directly, then through Lua below. The callback stored its text in the
        // global got so that a second script can fetch it: length 2, then m and n, gives "2mn".
        Assert.Equal(["x", "y"], Shapes.Tags);
        Assert.Equal([2d, "2mn"], _lua.DoString("return #Shapes.Tags, got"));
        Shapes.Tags = [];
    }

    [Theory]
    [InlineData("Shapes.Join({ 'a', {} })", "Shapes.Join: bad argument #1 (element 2 of the String[] table: string expected, got table)")]
    [InlineData("Shapes.Total({ 1, 'x' })", "Shapes.Total: bad argument #1 (element 2 of the Int32[] table: number expected, got string)")]
    [InlineData("Shapes.Total(5)", "Shapes.Total: bad argument #1 (Int32[] (a table) expected, got number)")]
    public void A_bad_array_element_fails_naming_its_position(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString(call));
        // Positions count from 1 as in Lua, so in { 'a', {} } the bad value is element 2.
        Assert.Contains(message, e.Message);
    }
}
