using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// Host-to-script calls by name, without a look-up handle per call. For each name the machine makes one
/// small closure that resolves the name afresh on every call (so functions that scripts define or
/// replace later are found) and calls what it finds; the host keeps the closure's handle.
/// </summary>
internal sealed class ScriptCallGate : IDisposable
{
    // The closures apply the look-up rule of LuaMachine.GetFunction: a global for names without an inner
    // ".", otherwise a path of tables from the globals whose last field is read raw.
    private const string FactorySource = """
        local G, type, rawget, select = _G, type, rawget, select
        FernwhistleCallGate = function(flagged, key, ...)
            local path, n = { ... }, select("#", ...)
            local function find()
                local t = G
                if n == 0 then
                    t = t[key]
                    return type(t) == "function" and t or nil
                end
                for i = 1, n do
                    t = t[path[i]]
                    if type(t) ~= "table" then
                        return nil
                    end
                end
                t = rawget(t, key)
                return type(t) == "function" and t or nil
            end
            if flagged then
                return function(...)
                    local f = find()
                    if f == nil then
                        return false
                    end
                    return true, f(...)
                end
            end
            return function(...)
                local f = find()
                if f ~= nil then
                    return f(...)
                end
            end
        end
        """;

    private const string FactoryName = "FernwhistleCallGate";
    private const string CloneSuffix = "(Clone)";

    private readonly LuaFunctionHandle factory;
    private readonly Dictionary<string, ScriptFunction> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Module, string Func), ScriptFunction> byMethod = [];

    public ScriptCallGate(LuaMachine machine)
    {
        machine.DoString(FactorySource, "=" + FactoryName);
        factory = machine.GetFunction(FactoryName)
            ?? throw new InvalidOperationException("The script call gate did not define its factory.");
        machine.DoString(FactoryName + " = nil", "=" + FactoryName);
    }

    /// <summary>The gate of a dotted function name.</summary>
    public ScriptFunction For(string name)
    {
        if (!byName.TryGetValue(name, out var function))
        {
            function = new ScriptFunction(factory, name);
            byName[name] = function;
        }

        return function;
    }

    /// <summary>The gate of module + "." + func with every "(Clone)" removed, cached per pair so no name is built per call.</summary>
    public ScriptFunction For(string module, string func)
    {
        if (!byMethod.TryGetValue((module, func), out var function))
        {
            function = For((module + "." + func).Replace(CloneSuffix, string.Empty, StringComparison.Ordinal));
            byMethod[(module, func)] = function;
        }

        return function;
    }

    public void Dispose()
    {
        foreach (var function in byName.Values)
        {
            function.Release();
        }

        byName.Clear();
        byMethod.Clear();
        factory.Release();
    }
}
