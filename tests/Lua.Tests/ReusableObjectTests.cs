/*
 * Checks the notices a reusable host object receives as scripts take hold of it and let go. Lent
 * counts each kind of notice, and BoundMachine starts a machine with Lent bound under Quenlit and
 * the Lua helpers loaded. The tests keep an object reachable through the Lua global held, and
 * clear it and force a collection with drop, so that the counts can be checked at known moments.
 */
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tests;

public sealed class ReusableObjectTests
{
    /// <summary>
    /// A value with a finaliser is finalised in one collection and its memory is freed in a later
    /// one, hence the two calls.
    /// </summary>
    private const string Scripts = """
        function hold(o) held = o end
        function drop() held = nil; collectgarbage(); collectgarbage() end
        function look(o) return o ~= nil end
        """;

    private sealed class Lent(string name) : ILuaReusableObject
    {
        public string Name { get; } = name;

        public int Created { get; private set; }

        public int Collected { get; private set; }

        public int Kept { get; private set; }

        public void OnUserDataCreated() => Created++;

        public void OnUserDataCollected() => Collected++;

        public void OnKeptByHost() => Kept++;
    }

    private static LuaMachine BoundMachine(Action<object>? store = null)
    {
        var machine = new ScriptFiles().Start();
        // Name takes a typed Lent while Store takes a plain object, and passing through Store is
        // what should count as being kept.
        machine.Module("Quenlit").Class<Lent>("Lent")
            .Function("Name", (Lent l) => l.Name)
            .Function("Store", (object o) => store?.Invoke(o));
        machine.DoString(Scripts);
        return machine;
    }

    [Fact]
    public void Each_userdata_of_an_object_is_reported_when_made_and_when_collected()
    {
        using var machine = BoundMachine();
        var lent = new Lent("first");

        // A script holding the object gets the same userdata again: one exposure.
        machine.CallFunction("hold", lent);
        machine.CallFunction("look", lent);
        Assert.Equal((1, 0), (lent.Created, lent.Collected));

        machine.CallFunction("drop");
        Assert.Equal((1, 1), (lent.Created, lent.Collected));

        machine.CallFunction("look", lent);
        machine.CallFunction("drop");
        // After the collection the same object needs a new userdata, so both counts rise to 2.
        Assert.Equal((2, 2), (lent.Created, lent.Collected));
        Assert.Equal(0, lent.Kept);
    }

    [Fact]
    public void An_object_a_script_hands_to_host_code_as_an_untyped_value_is_kept()
    {
        var stored = new List<object>();
        using var machine = BoundMachine(stored.Add);
        var lent = new Lent("first");

        machine.CallFunction("hold", lent);
        machine.DoString("Quenlit.Lent.Name(held)");
        Assert.Equal(0, lent.Kept);

        machine.DoString("Quenlit.Lent.Store(held)");
        Assert.Equal(1, lent.Kept);
        Assert.Same(lent, Assert.Single(stored));
    }

    [Fact]
    public void A_userdata_brought_back_by_another_finaliser_no_longer_reaches_any_object()
    {
        using var machine = BoundMachine();
        var first = new Lent("first");

        // The table's finaliser stores it again, with the userdata whose own finaliser freed its slot.
        machine.CallFunction("hold", first);
        // Nothing but held and the unnamed table refers to the userdata, so drop makes both
        // unreachable at once, and the table's finaliser then makes them reachable again through
        // back.
        machine.DoString("""
            setmetatable({ o = held }, { __gc = function(t) back = t end })
            drop()
            """);
        Assert.Equal(1, first.Collected);

        // The next object takes the freed slot; the returned userdata must not turn into it.
        machine.CallFunction("hold", new Lent("second"));
        machine.DoString("function probe() return pcall(Quenlit.Lent.Name, back.o) end");
        var results = machine.CallFunction("probe")!;
        Assert.Equal(false, results[0]);
        Assert.DoesNotContain("second", (string)results[1]!);
    }
}
