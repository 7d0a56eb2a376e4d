/*
 * Checks what scripts see of the host: helper functions and constants under Quenlit, the messages
 * of wrong calls, stored preferences and Lua functions turned into .NET delegates. The constructor
 * starts the machine and defines the Lua function Eval, through which a test can pass an
 * expression as text and get its value back. The user id in AppConst is shared by scripts and
 * host, so the preference test depends on who set it last.
 */
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Tests.ScriptHost;

public sealed class ScriptInterfaceTests : IDisposable
{
    private readonly ScriptHostScene host = new();
    private readonly LuaMachine machine;

    public ScriptInterfaceTests()
    {
        machine = host.StartedMachine();
        // Prefixing "return " turns an expression into a chunk with a result, so Eval takes
        // expressions only, not statements.
        machine.DoString("function Eval(chunk) return load('return ' .. chunk)() end");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Uid returns what follows the last underscore, or the whole text without one. Empty text
    /// passes IsNumber but not IsNumeric, which also accepts non-Latin digits. Random excludes its
    /// upper bound, so Random(3, 4) can only give 3.
    /// </summary>
    public static TheoryData<string, object?> Helpers => new()
    {
        { "Quenlit.Util.GetKey('level')", "Fernwhistle__level" },
        { "Quenlit.Util.Uid('role_12_345')", "345" },
        { "Quenlit.Util.Uid('abc')", "abc" },
        { "Quenlit.Util.IsNumber('')", true },
        { "Quenlit.Util.IsNumeric('')", false },
        { "Quenlit.Util.IsNumber('12a')", false },
        { "Quenlit.Util.IsNumeric('١٢')", true },
        { "Quenlit.Util.Float(1.005)", 1.0 },
        { "Quenlit.Util.Float(2.345)", 2.35 },
        { "tostring(Quenlit.Util.Float(2.345))", "2.35" },
        { "Quenlit.Util.Float(nil)", 0.0 },
        { "Quenlit.Util.Int(nil)", 0L },
        { "Quenlit.Util.Int()", 0L },
        { "Quenlit.Util.Int('12')", 12L },
        { "Quenlit.Util.Long(2.5)", 2L },
        { "Quenlit.Util.Decode(Quenlit.Util.Encode('口令 ok'))", "口令 ok" },
        { "Quenlit.AppConst.AppPrefix .. Quenlit.AppConst.GameVersion", "Fernwhistle_1.8.0" },
        { "Quenlit.AppConst.ExtName", ".bundle" },
        { "tostring(Quenlit.GameManager.Instance)", "GameManager" },
        { "Quenlit.GameManager.Instance.RemoteResourceVersion", 1L },
        { "Quenlit.Util.Random(3, 4)", 3L },
    };

    [Theory]
    [MemberData(nameof(Helpers))]
    public void Script_helpers_give_the_documented_values(string expression, object? expected)
    {
        var result = machine.CallFunction("Eval", expression)![0];
        // Rounding to six decimals keeps binary fractions from failing the comparison: 2.3499999
        // counts as 2.35.
        Assert.Equal(expected, result is double d ? Math.Round(d, 6) : result);
    }

    /// <summary>
    /// In the WriteInt case the text is argument #2 because the colon call passes the buffer itself
    /// as #1.
    /// </summary>
    public static TheoryData<string, string> WrongCalls => new()
    {
        { "Quenlit.Util.Int('x')", "The input string 'x'" },
        { "Quenlit.Util.GetKey()", "wrong number of arguments (1 expected, got 0) to 'Util.GetKey'" },
        { "Quenlit.ByteBuffer.New():WriteInt('x')", "bad argument #2 to 'ByteBuffer.WriteInt' (integer expected, got string)" },
        { "Quenlit.AppConst.GameVersion = '2'", "'AppConst.GameVersion' is read-only" },
        { "System.Nothing(print)", "Delegate System.Nothing not register" },
    };

    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void Wrong_calls_fail_naming_the_member(string chunk, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => machine.DoString(chunk));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Preferences_are_kept_per_user_and_replaced_on_store()
    {
        // The second store for u1 replaces a number by a text under the same key; u2 then stores
        // under the same name without touching it.
        machine.DoString("""
            Quenlit.AppConst.UserId = "u1"
            Quenlit.Util.SetInt("level", 3)
            Quenlit.Util.SetString("level", "three")
            Quenlit.AppConst.UserId = "u2"
            Quenlit.Util.SetInt("level", 9)
            """);

        Assert.Equal("three", Preference("u1"));
        // Preference has left u1 as the current user, whose value is the text "three"; read as a
        // number it gives 0.
        Assert.Equal(0, Util.GetInt("level"));
        AppConst.UserId = "u2";
        Assert.Equal(9, Util.GetInt("level"));
        Util.RemoveData("level");
        Assert.False(Util.HasKey("level"));
        Assert.Equal(0, Util.GetInt("level"));
    }

    [Fact]
    public void Lua_functions_become_the_general_callback_kinds()
    {
        // b - a sorts in descending order, so the result differs from the default order and proves
        // that the Lua function did the comparing.
        machine.DoString("sorted = {}; compare = System.Comparison_int(function(a, b) return b - a end)");
        var compare = (Comparison<int>)machine.CallFunction("Eval", "compare")![0]!;
        var list = new List<int> { 1, 3, 2 };
        list.Sort(compare);
        Assert.Equal([3, 2, 1], list);

        // The null function does not matter: the unregistered kind is what the error reports.
        var error = Assert.Throws<LuaException>(() => machine.Delegates.Create("System.Action_float", null!));
        Assert.Equal("Delegate System.Action_float not register", error.Message);
    }

    /// <summary>
    /// Switches the current user and does not switch back, so reads after the call still concern
    /// userId.
    /// </summary>
    private static string Preference(string userId)
    {
        AppConst.UserId = userId;
        return Util.GetString("level");
    }
}
