namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>A pattern as scripts hold it: its tree, compiled on its first match.</summary>
internal sealed class LpegPattern(PNode tree)
{
    private LpegProgram? program;

    public PNode Tree { get; } = tree;

    /// <summary>The compiled program; a rule reference outside any grammar fails here, as the original's compiler does.</summary>
    public LpegProgram Program(LuaState lua)
    {
        if (program is not null)
        {
            return program;
        }

        if (OpenCallOutsideGrammar(Tree) is { } open)
        {
            throw new LpegException($"rule '{LpegLibrary.KeyText(lua, open.Key)}' used outside a grammar");
        }

        return program = LpegCompiler.Compile(Tree);
    }

    private static POpenCall? OpenCallOutsideGrammar(PNode tree)
    {
        LpegAnalysis.Guard();
        return tree switch
        {
            POpenCall open => open,
            PSeq seq => OpenCallOutsideGrammar(seq.First) ?? OpenCallOutsideGrammar(seq.Second),
            PChoice choice => OpenCallOutsideGrammar(choice.First) ?? OpenCallOutsideGrammar(choice.Second),
            PRep rep => OpenCallOutsideGrammar(rep.Body),
            PNot not => OpenCallOutsideGrammar(not.Body),
            PAnd and => OpenCallOutsideGrammar(and.Body),
            PBehind behind => OpenCallOutsideGrammar(behind.Body),
            PCapture capture => OpenCallOutsideGrammar(capture.Body),
            PRunTime runTime => OpenCallOutsideGrammar(runTime.Body),
            _ => null,
        };
    }
}
