using System.Runtime.CompilerServices;
using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// Host-to-script calls by name, without a look-up handle per call. For each name the machine keeps a
/// <see cref="LuaNamedFunction"/>, which finds the function afresh on every call (so functions that
/// scripts define or replace later are found). Names come from object names, which a game makes without
/// end (rows, clones, numbered items), so only the <see cref="Capacity"/> most recently used names are
/// kept: past that the older half is released.
/// </summary>
internal sealed class ScriptCallGate(LuaMachine machine) : IDisposable
{
    private const string CloneSuffix = "(Clone)";

    /// <summary>How many names are kept before the least recently used half is released.</summary>
    public const int Capacity = 8192;

    // Callers pass the same string objects call after call (a literal, an object's name), so a small table
    // keyed by the strings' identity answers most calls before any string is hashed. It holds at most
    // this many pairs, so it keeps no more than that of the names that come and go alive.
    private const int RecentPairCount = 256;

    private readonly RecentPair[] recentPairs = new RecentPair[RecentPairCount];
    private long useClock;
    private readonly Dictionary<string, ScriptFunction> byName = new(StringComparer.Ordinal);
    // Nested rather than keyed by a pair: ordinal string keys hash faster than a tuple of strings.
    private readonly Dictionary<string, Dictionary<string, ScriptFunction>> byMethod = new(StringComparer.Ordinal);

    /// <summary>The number of names kept now.</summary>
    public int Count => byName.Count;

    /// <summary>The gate of a dotted function name.</summary>
    public ScriptFunction For(string name)
    {
        if (!byName.TryGetValue(name, out var function))
        {
            if (byName.Count >= Capacity)
            {
                ReleaseLeastRecentlyUsed();
            }

            function = new ScriptFunction(machine.GetNamedFunction(name));
            byName[name] = function;
        }

        function.LastUse = ++useClock;
        return function;
    }

    /// <summary>The gate of module + "." + func with every "(Clone)" removed, cached per pair so no name is built per call.</summary>
    public ScriptFunction For(string module, string func)
    {
        ref var recent = ref recentPairs[RecentSlot(module, func)];
        if (ReferenceEquals(recent.Module, module) && ReferenceEquals(recent.Func, func) && recent.Function is { IsReleased: false } known)
        {
            known.LastUse = ++useClock;
            return known;
        }

        var function = ForHashed(module, func);
        recent = new RecentPair(module, func, function);
        return function;
    }

    private static int RecentSlot(string module, string func) =>
        (RuntimeHelpers.GetHashCode(module) * 31 + RuntimeHelpers.GetHashCode(func)) & (RecentPairCount - 1);

    private ScriptFunction ForHashed(string module, string func)
    {
        if (!byMethod.TryGetValue(module, out var functions))
        {
            functions = new Dictionary<string, ScriptFunction>(StringComparer.Ordinal);
            byMethod[module] = functions;
        }

        if (!functions.TryGetValue(func, out var function) || function.IsReleased)
        {
            function = For((module + "." + func).Replace(CloneSuffix, string.Empty, StringComparison.Ordinal));
            // The look-up above may have released the older half, this module's table among them.
            if (!byMethod.TryGetValue(module, out functions))
            {
                functions = new Dictionary<string, ScriptFunction>(StringComparer.Ordinal);
                byMethod[module] = functions;
            }

            functions[func] = function;
            return function;
        }

        function.LastUse = ++useClock;
        return function;
    }

    // Rare (once per Capacity / 2 new names), so a sort and a sweep of the pair table cost little per name.
    private void ReleaseLeastRecentlyUsed()
    {
        Array.Clear(recentPairs);
        var byAge = byName.Values.OrderBy(f => f.LastUse).Take(byName.Count / 2).ToArray();
        foreach (var function in byAge)
        {
            byName.Remove(function.Name);
            function.Release();
        }

        foreach (var (module, functions) in byMethod.ToArray())
        {
            foreach (var (func, function) in functions.ToArray())
            {
                if (function.IsReleased)
                {
                    functions.Remove(func);
                }
            }

            if (functions.Count == 0)
            {
                byMethod.Remove(module);
            }
        }
    }

    public void Dispose()
    {
        foreach (var function in byName.Values)
        {
            function.Release();
        }

        byName.Clear();
        byMethod.Clear();
        Array.Clear(recentPairs);
    }

    private readonly record struct RecentPair(string? Module, string? Func, ScriptFunction? Function);
}
