using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Fernwhistle.Lua.Layer;

/// <summary>
/// Named timings that scripts take around their own code: BeginSample(name) ... EndSample() nest, and
/// each name keeps its call count and total time; Report lists them, the slowest first.
/// </summary>
public sealed class ScriptProfiler
{
    private readonly Stack<(string Name, long Started)> open = new();
    private readonly Dictionary<string, (int Calls, long Ticks)> totals = new(StringComparer.Ordinal);

    public void BeginSample(string name) => open.Push((name, Stopwatch.GetTimestamp()));

    /// <summary>Ends the innermost open sample; false when none is open.</summary>
    public bool EndSample()
    {
        if (!open.TryPop(out var sample))
        {
            return false;
        }

        var elapsed = Stopwatch.GetTimestamp() - sample.Started;
        var (calls, ticks) = totals.GetValueOrDefault(sample.Name);
        totals[sample.Name] = (calls + 1, ticks + elapsed);
        return true;
    }

    public int Calls(string name) => totals.GetValueOrDefault(name).Calls;

    public double Milliseconds(string name) => totals.GetValueOrDefault(name).Ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>One line per name: "name: calls, total ms", slowest first.</summary>
    public string Report()
    {
        var text = new StringBuilder();
        foreach (var (name, (calls, ticks)) in totals.OrderByDescending(t => t.Value.Ticks))
        {
            text.Append(CultureInfo.InvariantCulture, $"{name}: {calls} calls, {ticks * 1000.0 / Stopwatch.Frequency:0.###} ms\n");
        }

        return text.ToString();
    }

    public void Clear()
    {
        open.Clear();
        totals.Clear();
    }
}
