namespace Fernwhistle.Lua.Libraries.Lpeg;

/// <summary>A pattern as scripts hold it: its tree, compiled on its first match.</summary>
internal sealed class LpegPattern(PNode tree)
{
    private LpegProgram? program;

    public PNode Tree { get; } = tree;

    public LpegProgram Program => program ??= LpegCompiler.Compile(Tree);
}
