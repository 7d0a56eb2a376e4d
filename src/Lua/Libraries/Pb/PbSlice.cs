namespace Fernwhistle.Lua.Libraries.Pb;

/// <summary>
/// A read cursor over a copy of a byte string, with nested levels entered at a length-delimited value (or a
/// range) and left again. Level 0 is the whole string as it was given, unread.
/// </summary>
internal sealed class PbSlice
{
    private readonly List<PbView> levels = [];
    private PbView whole;

    public PbSlice(byte[] data, int start, int end)
    {
        whole = new PbView(data, start, end);
        levels.Add(new PbView(data, start, end));
    }

    public PbView Current => levels[^1];

    public int Level => levels.Count;

    /// <summary>The view of level n (1 the outermost, the current one last, 0 the whole string unread).</summary>
    public PbView? At(int level) => level == 0 ? whole : level <= levels.Count ? levels[level - 1] : null;

    public void Enter(PbView view) => levels.Add(view);

    /// <summary>Leaves up to <paramref name="count"/> levels, never the outermost.</summary>
    public void Leave(int count)
    {
        var keep = Math.Max(1, levels.Count - count);
        levels.RemoveRange(keep, levels.Count - keep);
    }

    /// <summary>Starts over on other bytes, at one level.</summary>
    public void Reset(byte[] data, int start, int end)
    {
        whole = new PbView(data, start, end);
        levels.Clear();
        levels.Add(new PbView(data, start, end));
    }
}
