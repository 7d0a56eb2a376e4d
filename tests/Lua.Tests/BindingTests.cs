/*
 * Checks how host classes bound to a Lua machine look to scripts: calls, overloads, properties,
 * errors, identity and delegates. BoundMachine starts a machine and binds Counter, SpecialCounter
 * and Picker under the module Quenlit; some tests bind more on top. Scripts run through DoString,
 * and globals they define are then called by name with CallFunction to bring values back to the
 * host. Each test has its own machine and disposes it, so bindings and globals do not carry over.
 */
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tests;

public sealed class BindingTests
{
    /// <summary>
    /// IsAlive is the switch a test turns off to make the object count as destroyed for scripts
    /// while the host still holds it.
    /// </summary>
    private class Counter : ILuaLiveObject
    {
        public int Value { get; set; }

        public bool IsAlive { get; set; } = true;
    }

    private sealed class SpecialCounter : Counter;

    private static LuaMachine BoundMachine()
    {
        var machine = new ScriptFiles().Start();
        // What is left out of a binding matters as well: Double and Created have no setter, so
        // assigning to them must fail. Add returns the new value, since an assignment is an
        // expression in C#: adding 4 to a new counter gives 4.
        var quenlit = machine.Module("Quenlit");
        quenlit.Class<Counter>("Counter")
            .Function("New", () => new Counter())
            .Function("Add", (Counter c, int n) => c.Value += n)
            .Function("Fail", (Counter c) => throw new InvalidOperationException("计数器坏了"))
            .Property("Value", c => c.Value, (c, v) => c.Value = v)
            .Property("Double", c => c.Value * 2)
            .Variable("Created", () => "static")
            .Constant("Limit", 10)
            .ToText(c => $"Counter({c.Value})");
        // Binds only New. Add is still found on a SpecialCounter, through the binding of its base
        // class.
        quenlit.Class<SpecialCounter>("SpecialCounter").Function("New", () => new SpecialCounter());
        quenlit.Class<Picker>("Picker")
            .Function("Pick", (int n) => "int")
            .Function("Pick", (double n) => "number")
            .Function("Pick", (string s) => "string")
            .Function("Pick", (int a, int b) => "two")
            .Function("Pick", (Counter c) => "counter");
        return machine;
    }

    /// <summary>
    /// Has no members, as its type serves only to carry the overloads of Pick.
    /// </summary>
    private sealed class Picker;

    /// <summary>
    /// Arguments are counted with the object first. In New():Add('x') the colon passes the counter
    /// as argument 1, so the text is argument 2. In New().Add(5, 1) the dot passes no counter, and
    /// the 5 is reported as argument 1.
    /// </summary>
    public static TheoryData<string, string> WrongCalls => new()
    {
        { "Quenlit.Counter.Add(Quenlit.Counter.New())", "wrong number of arguments (2 expected, got 1) to 'Counter.Add'" },
        { "Quenlit.Counter.New():Add('x')", "bad argument #2 to 'Counter.Add' (integer expected, got string)" },
        { "Quenlit.Counter.New():Add(1.5)", "bad argument #2 to 'Counter.Add' (integer expected, got number)" },
        { "Quenlit.Counter.New().Add(5, 1)", "bad argument #1 to 'Counter.Add' (Counter expected, got number)" },
        { "Quenlit.Picker.Pick(true)", "no overload matches the arguments (boolean) to 'Picker.Pick'" },
        { "Quenlit.Counter.Created = 'x'", "'Counter.Created' is read-only" },
        { "Quenlit.Counter.New().Double = 1", "'Counter.Double' is read-only" },
    };

    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void Wrong_arguments_fail_naming_the_member(string chunk, string expected)
    {
        using var machine = BoundMachine();
        // The equals sign makes Lua use the rest of the chunk name as it stands, which gives the
        // prefix "test:1: ".
        var error = Assert.Throws<LuaScriptException>(() => machine.DoString(chunk, "=test"));
        Assert.Equal("test:1: " + expected, error.Message);
    }

    [Theory]
    [InlineData("Quenlit.Picker.Pick(3)", "int")]
    [InlineData("Quenlit.Picker.Pick(3.0)", "int")]
    [InlineData("Quenlit.Picker.Pick(3.5)", "number")]
    [InlineData("Quenlit.Picker.Pick('3')", "string")]
    [InlineData("Quenlit.Picker.Pick(1, 2)", "two")]
    [InlineData("Quenlit.Picker.Pick(Quenlit.SpecialCounter.New())", "counter")]
    public void Overload_is_chosen_by_count_and_kinds(string call, string expected)
    {
        // A float with a whole value counts as an integer, so 3.0 picks the int overload and 3.5
        // the double one. The text '3' is not turned into a number, and a SpecialCounter is
        // accepted where a Counter is asked for.
        using var machine = BoundMachine();
        machine.DoString($"function pick() return {call} end");
        Assert.Equal(expected, machine.CallFunction("pick")![0]);
    }

    [Fact]
    public void Host_exception_becomes_a_script_error_and_the_machine_goes_on()
    {
        using var machine = BoundMachine();
        // The counter goes on working after the caught error: Add(2) makes it 2, the property
        // raises it to 3, and Double then reads 6. The message is searched for as plain text, so a
        // position in front of it does no harm.
        machine.DoString("""
            local c = Quenlit.Counter.New()
            local ok, err = pcall(c.Fail, c)
            assert(not ok and err:find('计数器坏了', 1, true), err)
            c:Add(2)
            c.Value = c.Value + 1
            assert(c.Value == 3 and c.Double == 6, c.Value)
            assert(tostring(c) == 'Counter(3)' and Quenlit.Counter.Limit == 10 and Quenlit.Counter.Created == 'static')
            """);
        // Uncaught, the same exception reaches the host as a LuaScriptException with the script's
        // position before its message.
        var error = Assert.Throws<LuaScriptException>(() => machine.DoString("Quenlit.Counter.New():Fail()", "=x"));
        Assert.Equal("x:1: 计数器坏了", error.Message);
        machine.DoString("assert(Quenlit.SpecialCounter.New():Add(4) == 4)");
    }

    [Fact]
    public void Host_objects_keep_identity_and_destroyed_ones_count_as_null()
    {
        using var machine = BoundMachine();
        var counter = new Counter();
        machine.DoString("function same(a, b) return a == b, rawequal(a, b) end function check(o) return IsNull(o), o == Null end");
        // rawequal ignores metamethods, so true here means that both arguments arrived as the very
        // same Lua object and not as two equal wrappers.
        Assert.Equal(new object?[] { true, true }, machine.CallFunction("same", counter, counter));
        Assert.Equal(new object?[] { false, false }, machine.CallFunction("same", counter, new Counter()));
        Assert.Equal(new object?[] { false, false }, machine.CallFunction("check", counter));
        counter.IsAlive = false;
        // The same object answered false to both a moment ago; the change of IsAlive on the host
        // side alone turns the answers.
        Assert.Equal(new object?[] { true, true }, machine.CallFunction("check", counter));
        // Lua compares nil with a userdata without metamethods: only IsNull covers nil as well.
        Assert.Equal(new object?[] { true, false }, machine.CallFunction("check", new object?[] { null }));
    }

    [Fact]
    public void An_object_of_an_unbound_class_reaches_scripts_as_its_bound_base_else_as_a_bound_interface()
    {
        using var machine = BoundMachine();
        // Bound on this test's machine only, which gives the interface a binding to compete with
        // that of Counter.
        machine.Module("Quenlit").Class<IShape>("Shape").Property("Sides", s => s.Sides);
        // A member that the chosen binding lacks reads as nil, and tostring turns that into the
        // text "nil".
        machine.DoString("function describe(o) return tostring(o.Sides), tostring(o.Value) end");

        Assert.Equal(["4", "nil"], machine.CallFunction("describe", new Square()));
        // ShapedCounter has both a bound base class and a bound interface. The base class wins, so
        // Value is 3 and its Sides, 5 on the host, is not visible.
        Assert.Equal(["nil", "3"], machine.CallFunction("describe", new ShapedCounter { Value = 3 }));
    }

    private interface IShape
    {
        int Sides { get; }
    }

    private sealed class Square : IShape
    {
        public int Sides => 4;
    }

    private sealed class ShapedCounter : Counter, IShape
    {
        public int Sides => 5;
    }

    [Fact]
    public void Delegate_kinds_wrap_functions_and_unknown_kinds_fail()
    {
        using var machine = BoundMachine();
        var received = new List<int>();
        // Tells the machine how to make an Action<int> from a Lua function. Listen needs this to
        // accept a plain function, and scripts can also call it by name as System.Action_int.
        machine.Module("System").DelegateKind<Action<int>>("Action_int", f => n => f.Invoke(n));
        machine.Module("Quenlit").Class<Events>("Events")
            .Function("Listen", (Action<int> a) => a(7))
            .Function("Sort", (Comparison<int> c) => c(1, 2));
        machine.DoString("received = {} Quenlit.Events.Listen(function(n) received[#received + 1] = n end)");
        machine.DoString("Quenlit.Events.Listen(System.Action_int(function(n) received[#received + 1] = n * 2 end))");
        // Listen calls its argument with 7. The plain function stores 7 and the explicitly wrapped
        // one 7 * 2 = 14; Lua integers come back as long.
        Assert.Equal(new object?[] { 7L, 14L }, Received(machine));

        // No kind is registered for Comparison<int>, so the call fails while its argument is
        // converted.
        var error = Assert.Throws<LuaScriptException>(() => machine.DoString("Quenlit.Events.Sort(function() return 0 end)", "=s"));
        Assert.Equal("s:1: Delegate System.Comparison<Int32> not register", error.Message);
        // Asked for from the host, the failure has no script position, and its type must be
        // exactly LuaException, since Assert.Throws accepts no derived type.
        var direct = Assert.Throws<LuaException>(() => machine.Delegates.Create("Engine.Camera.CameraCallback", machine.GetFunction("load")!));
        Assert.Equal("Delegate Engine.Camera.CameraCallback not register", direct.Message);
    }

    private static object?[] Received(LuaMachine machine)
    {
        // CallFunction finds functions by name, so a global getter is defined to hand the table
        // over. Its contents are copied to an array before the handle is disposed.
        machine.DoString("function getReceived() return received end");
        using var table = (LuaTableHandle)machine.CallFunction("getReceived")![0]!;
        return table.ToArray();
    }

    private sealed class Events;
}
