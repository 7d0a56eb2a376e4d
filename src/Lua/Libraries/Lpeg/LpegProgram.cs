using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Libraries.Lpeg;

internal enum Op : byte
{
    Any,
    Char,
    Set,
    TestAny,
    TestChar,
    TestSet,
    Span,
    Utf,
    Behind,
    Ret,
    End,
    Choice,
    Jmp,
    Call,
    OpenCall,
    Commit,
    PartialCommit,
    BackCommit,
    FailTwice,
    Fail,
    FullCapture,
    OpenCapture,
    CloseCapture,
    CloseRunTime,
}

/// <summary>
/// One instruction. Aux is the byte of Char and TestChar, the length of Behind and FullCapture, the rule of
/// OpenCall, the lower end of Utf; Index the set (Set, TestSet, Span), the capture's value (the number itself for
/// argument and numbered captures), or the upper end of Utf; Target the jump target of choices, commits, tests, jumps and calls.
/// </summary>
internal struct Instruction
{
    public Op Op;
    public CaptureKind Kind;
    public int Aux;
    public int Index;
    /// <summary>
    /// Absolute index into Code, not a distance; instructions that don't jump leave it at 0.
    /// </summary>
    public int Target;
}

/// <summary>A pattern compiled for the parsing machine, with the sets and the capture values its instructions name.</summary>
internal sealed class LpegProgram(Instruction[] code, ulong[] sets, LuaValueHandle?[] values)
{
    public Instruction[] Code { get; } = code;

    /// <summary>Four words per set: bit (b &amp; 63) of word (b &gt;&gt; 6) is byte b.</summary>
    public ulong[] Sets { get; } = sets;

    /// <summary>The captures' Lua values by index; null stands for nil.</summary>
    public LuaValueHandle?[] Values { get; } = values;
}
