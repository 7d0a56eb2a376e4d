using Fernwhistle.Lua.Binding;
using Fernwhistle.Lua.Libraries.Common;
using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>
/// "lpeg": parsing expression grammars, following LPeg 1.1.0 in its functions, its pattern forms, its
/// captures and its error messages. Patterns are trees made by the constructors and operators, compiled on
/// their first match into a program for a parsing machine with its own backtrack stack, so long subjects
/// never deepen the native stack. A pattern's metatable has the lpeg table as __index, so every function
/// is also a method of patterns. Deliberate differences, where the original misreads its own records or
/// has no limit: no ptree and pcode (its debug dumps of internal trees); a fold over a pattern without
/// captures fails (the original reads the capture after it, wherever that is); an accumulator inside a
/// match-time capture takes the value before it (the original tests a field it never sets); P(n) stops at
/// 16 MiB; V() with no argument refers to a fresh userdata; a method called in tail position counts its
/// arguments as a function call does.
/// </summary>
internal sealed partial class LpegLibrary : ILpegCallbacks
{
    private const string Version = "LPeg 1.1.0";
    private const string PatternKind = "lpeg-pattern";
    private const int DefaultMaxStack = 400;
    private const int LargestMaxStack = int.MaxValue / 100;

    private readonly LuaMachine machine;
    private readonly UserDataKind<LpegPattern> patterns;
    private readonly Stack<LpegMatcher> idleMatchers = new();
    private readonly Stack<RunTimeCaptures> idleRunTimes = new();
    private readonly LuaValueHandle indexer;

    /// <summary>The text of string and substitution captures as they are built, nested ones after their outer one's.</summary>
    private readonly ByteWriter text = new();
    private int maxStack = DefaultMaxStack;

    private LpegLibrary(LuaMachine machine)
    {
        this.machine = machine;
        patterns = new UserDataKind<LpegPattern>(machine, PatternKind);
        var lua = machine.State;
        LuaMachine.LoadText(lua, "local t, k = ... return t[k]"u8.ToArray(), "=lpeg.index");
        indexer = LuaValueHandle.From(machine, lua, -1, "lpeg indexer");
        lua.Pop(1);
    }

    /// <summary>The module's functions, as scripts see them in the lpeg table and as methods of patterns.</summary>
    private (string Name, LuaHostFunction Function)[] Functions =>
    [
        ("match", Match), ("B", Behind), ("V", RuleReference), ("C", SimpleCapture), ("Cc", ConstantCapture),
        ("Cmt", MatchTimeCapture), ("Cb", BackReference), ("Carg", ArgumentCapture), ("Cp", PositionCapture),
        ("Cs", SubstitutionCapture), ("Ct", TableCapture), ("Cf", FoldCapture), ("Cg", GroupCapture),
        ("P", Pattern), ("S", Set), ("R", Range), ("utfR", UtfRange), ("locale", Locale),
        ("setmaxstack", SetMaxStack), ("type", PatternType),
    ];

    /// <summary>The operators of patterns.</summary>
    private (string Name, LuaHostFunction Function)[] Operators =>
    [
        ("__mul", Sequence), ("__add", OrderedChoice), ("__pow", Repetition), ("__len", AndPredicate),
        ("__div", DivisionCapture), ("__mod", AccumulatorCapture), ("__unm", NotPredicate), ("__sub", Difference),
    ];

    public static void Open(LuaMachine machine)
    {
        var library = new LpegLibrary(machine);
        var lua = machine.State;
        lua.NewTable();
        foreach (var (name, function) in library.Functions)
        {
            machine.PushHostFunction(library.Named(name, function));
            lua.SetField(-2, name);
        }

        LuaText.Push(lua, Version);
        lua.SetField(-2, "version");
        lua.GetMetaTable(PatternKind);
        foreach (var (name, function) in library.Operators)
        {
            machine.PushHostFunction(library.Named(name[2..], function));
            lua.SetField(-2, name);
        }

        lua.PushCopy(-2);
        lua.SetField(-2, "__index");
        lua.Pop(1);
        machine.SetLoaded("lpeg");
        EmbeddedModule.Preload(machine, "re", "Fernwhistle/re.lua");
    }

    /// <summary>The function with the original's error texts: argument errors named as called, pattern errors as they are.</summary>
    private RawHostFunction Named(string name, LuaHostFunction function) => new(name, call =>
    {
        try
        {
            return function(call);
        }
        catch (LpegException failure)
        {
            throw new LuaException(failure.Message);
        }
    })
    {
        NamedByCaller = true,
    };

    private int PatternType(LuaCall call)
    {
        if (patterns.Test(call.State, 1) is null)
        {
            call.State.PushNil();
        }
        else
        {
            LuaText.Push(call.State, "pattern");
        }

        return 1;
    }

    private int SetMaxStack(LuaCall call)
    {
        var size = LibraryArgs.Integer(call, 1);
        if (size is < 1 or > LargestMaxStack)
        {
            throw new LuaArgumentException(1, "out of range");
        }

        maxStack = (int)size;
        return 0;
    }

    /// <summary>Indexes in protected mode: an __index that fails must not unwind through the host's frames.</summary>
    public void Index(LuaState lua)
    {
        if (LuaFastCalls.GetMetatable(lua.Handle, -2) == 0)
        {
            LuaFastCalls.RawGet(lua.Handle, -2);
            lua.Remove(-2);
            return;
        }

        lua.Pop(1);
        indexer.Push(lua);
        lua.Insert(-3);
        Call(lua, 2, 1);
    }

    /// <summary>Calls a script function for a capture; its error travels on as it was raised.</summary>
    public void Call(LuaState lua, int arguments, int results)
    {
        if (lua.PCall(arguments, results, 0) != LuaStatus.OK)
        {
            throw new LuaErrorValueException(lua.GetTop());
        }
    }

    private int Result(LuaCall call, PNode tree)
    {
        patterns.Push(call.State, new LpegPattern(tree));
        return 1;
    }

    /// <summary>Keeps a value for a pattern; nil is kept as null.</summary>
    private LuaValueHandle? Keep(LuaState lua, int index) =>
        lua.IsNil(index) ? null : LuaValueHandle.From(machine, lua, index, "lpeg value");

    /// <summary>A value as the original's messages show it: strings and numbers as text, others by their type.</summary>
    internal static string KeyText(LuaState lua, LuaValueHandle? key)
    {
        if (key is null)
        {
            return "(a nil)";
        }

        key.Push(lua);
        var text = lua.Type(-1) is LuaType.String or LuaType.Number
            ? LuaText.Read(lua, -1)!
            : $"(a {lua.TypeName(lua.Type(-1))})";
        lua.Pop(1);
        return text;
    }
}
