using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// Host-to-script calls by name, without a look-up handle per call. For each name the machine makes one
/// small closure that resolves the name afresh on every call (so functions that scripts define or
/// replace later are found) and calls what it finds; the host keeps the closure's handle. Names come
/// from object names, which a game makes without end (rows, clones, numbered items), so only the
/// <see cref="Capacity"/> most recently used names keep their closures: past that the older half is released.
/// </summary>
internal sealed class ScriptCallGate : IDisposable
{
    // The closures apply the look-up rule of LuaMachine.GetFunction: a global for names without an inner
    // ".", otherwise a path of tables from the globals whose last field is read raw.
    private const string FactorySource = """
        local G, type, rawget, select, setmetatable = _G, type, rawget, select, setmetatable

        -- Values already seen to be tables or functions. A value never changes its type, so after the
        -- first look one index of these (no call) replaces the call of type(); weak keys let them go.
        local tables = setmetatable({}, { __mode = "k" })
        local functions = setmetatable({}, { __mode = "k" })

        -- Each maker gives the gate of one name. The look-up is written out inside the gate itself for
        -- the common depths, because gates run every frame and every extra Lua or C call shows.
        -- A flagged gate says first whether it found a function.
        local makers = {
            [0] = {
                [false] = function(key) return function(...)
                    local f = G[key]
                    if not functions[f] then
                        if type(f) ~= "function" then return end
                        functions[f] = true
                    end
                    return f(...)
                end end,
                [true] = function(key) return function(...)
                    local f = G[key]
                    if not functions[f] then
                        if type(f) ~= "function" then return false end
                        functions[f] = true
                    end
                    return true, f(...)
                end end,
            },
            [1] = {
                [false] = function(key, a) return function(...)
                    local t = G[a]
                    if not tables[t] then
                        if type(t) ~= "table" then return end
                        tables[t] = true
                    end
                    local f = rawget(t, key)
                    if not functions[f] then
                        if type(f) ~= "function" then return end
                        functions[f] = true
                    end
                    return f(...)
                end end,
                [true] = function(key, a) return function(...)
                    local t = G[a]
                    if not tables[t] then
                        if type(t) ~= "table" then return false end
                        tables[t] = true
                    end
                    local f = rawget(t, key)
                    if not functions[f] then
                        if type(f) ~= "function" then return false end
                        functions[f] = true
                    end
                    return true, f(...)
                end end,
            },
            [2] = {
                [false] = function(key, a, b) return function(...)
                    local t = G[a]
                    if not tables[t] then
                        if type(t) ~= "table" then return end
                        tables[t] = true
                    end
                    t = t[b]
                    if not tables[t] then
                        if type(t) ~= "table" then return end
                        tables[t] = true
                    end
                    local f = rawget(t, key)
                    if not functions[f] then
                        if type(f) ~= "function" then return end
                        functions[f] = true
                    end
                    return f(...)
                end end,
                [true] = function(key, a, b) return function(...)
                    local t = G[a]
                    if not tables[t] then
                        if type(t) ~= "table" then return false end
                        tables[t] = true
                    end
                    t = t[b]
                    if not tables[t] then
                        if type(t) ~= "table" then return false end
                        tables[t] = true
                    end
                    local f = rawget(t, key)
                    if not functions[f] then
                        if type(f) ~= "function" then return false end
                        functions[f] = true
                    end
                    return true, f(...)
                end end,
            },
        }

        local function deepGate(flagged, key, ...)
            local path, n = { ... }, select("#", ...)
            local function find()
                local t = G
                for i = 1, n do
                    t = t[path[i]]
                    if not tables[t] then
                        if type(t) ~= "table" then return nil end
                        tables[t] = true
                    end
                end
                local f = rawget(t, key)
                if not functions[f] then
                    if type(f) ~= "function" then return nil end
                    functions[f] = true
                end
                return f
            end
            if flagged then
                return function(...)
                    local f = find()
                    if f == nil then return false end
                    return true, f(...)
                end
            end
            return function(...)
                local f = find()
                if f ~= nil then return f(...) end
            end
        end

        FernwhistleCallGate = function(flagged, key, ...)
            local maker = makers[select("#", ...)]
            if maker == nil then return deepGate(flagged, key, ...) end
            return maker[flagged](key, ...)
        end
        """;

    private const string FactoryName = "FernwhistleCallGate";
    private const string CloneSuffix = "(Clone)";

    /// <summary>How many names keep their closures before the least recently used half is released.</summary>
    public const int Capacity = 8192;

    private readonly LuaFunctionHandle factory;
    private long useClock;
    private readonly Dictionary<string, ScriptFunction> byName = new(StringComparer.Ordinal);
    // Nested rather than keyed by a pair: ordinal string keys hash faster than a tuple of strings.
    private readonly Dictionary<string, Dictionary<string, ScriptFunction>> byMethod = new(StringComparer.Ordinal);

    public ScriptCallGate(LuaMachine machine)
    {
        machine.DoString(FactorySource, "=" + FactoryName);
        factory = machine.GetFunction(FactoryName)
            ?? throw new InvalidOperationException("The script call gate did not define its factory.");
        machine.DoString(FactoryName + " = nil", "=" + FactoryName);
    }

    /// <summary>The number of names whose closures are kept now.</summary>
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

            function = new ScriptFunction(factory, name);
            byName[name] = function;
        }

        function.LastUse = ++useClock;
        return function;
    }

    /// <summary>The gate of module + "." + func with every "(Clone)" removed, cached per pair so no name is built per call.</summary>
    public ScriptFunction For(string module, string func)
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
        factory.Release();
    }
}
