using Fernwhistle.Lua.Libraries.Common;

namespace Fernwhistle.Lua.Libraries.CJson;

/// <summary>
/// What the decoder keeps from one value to the next: the buffer for strings with escapes, and the sizes of the
/// last object and array completed at each level, which size the next table there (siblings mostly share a
/// shape), so that a table is made once instead of growing by rehashes.
/// </summary>
internal sealed class JsonScratch
{
    private const int HintedLevels = 32;
    private const int LargestHint = 4096;

    private readonly int[] objectSizes = new int[HintedLevels];
    private readonly int[] arraySizes = new int[HintedLevels];

    /// <summary>The text of a string with escapes, as it is read.</summary>
    public ByteWriter Text { get; } = new();

    public int ObjectHint(int depth) => depth < HintedLevels ? objectSizes[depth] : 0;

    public int ArrayHint(int depth) => depth < HintedLevels ? arraySizes[depth] : 0;

    public void RememberObject(int depth, int size)
    {
        if (depth < HintedLevels)
        {
            objectSizes[depth] = Math.Min(size, LargestHint);
        }
    }

    public void RememberArray(int depth, int size)
    {
        if (depth < HintedLevels)
        {
            arraySizes[depth] = Math.Min(size, LargestHint);
        }
    }
}
