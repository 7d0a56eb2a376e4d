namespace Fernwhistle.Shell.ScriptHost;

/// <summary>Calls <paramref name="module"/>.<paramref name="function"/> of the scripts; null when the function or the machine is missing.</summary>
public delegate object?[]? ScriptCaller(string module, string function, object?[] args);

/// <summary>One script table the host calls into: the services tell the scripts what happened through it.</summary>
/// <param name="name">The table's name, read at every call: a module named after an object follows its renaming.</param>
/// <param name="caller">The call gate into the scripts.</param>
public sealed class ScriptModule(Func<string> name, ScriptCaller caller)
{
    public string Name => name();

    public object?[]? Call(string function, params object?[] args) => caller(Name, function, args);
}
