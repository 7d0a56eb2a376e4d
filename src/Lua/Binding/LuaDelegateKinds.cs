using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Binding;

/// <summary>
/// Named callback kinds: each turns a Lua function handle into one .NET delegate type.
/// Only registered kinds can be made from scripts.
/// </summary>
public sealed class LuaDelegateKinds
{
    private readonly Dictionary<string, Func<LuaFunctionHandle, Delegate>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<LuaFunctionHandle, Delegate>> byType = [];

    public IEnumerable<string> Names => byName.Keys;

    public void Register<TDelegate>(string kind, Func<LuaFunctionHandle, TDelegate> factory)
        where TDelegate : Delegate
    {
        byName[kind] = factory;
        byType[typeof(TDelegate)] = factory;
    }

    /// <summary>
    /// A conversion without a named kind or constructor: a Lua function given where the host expects
    /// a TDelegate (a property or an argument) becomes one, though scripts cannot name the kind.
    /// </summary>
    public void RegisterConversion<TDelegate>(Func<LuaFunctionHandle, TDelegate> factory)
        where TDelegate : Delegate =>
        byType.TryAdd(typeof(TDelegate), factory);

    public bool IsRegistered(string kind) => byName.ContainsKey(kind);

    /// <summary>Wraps the function into the kind's delegate; an unknown kind fails with "Delegate {kind} not register".</summary>
    public Delegate Create(string kind, LuaFunctionHandle function)
    {
        if (!byName.TryGetValue(kind, out var factory))
        {
            throw NotRegistered(kind);
        }

        return factory(function);
    }

    public TDelegate Create<TDelegate>(LuaFunctionHandle function)
        where TDelegate : Delegate => (TDelegate)Create(typeof(TDelegate), function);

    public Delegate Create(Type delegateType, LuaFunctionHandle function)
    {
        if (!byType.TryGetValue(delegateType, out var factory))
        {
            throw NotRegistered(FriendlyName(delegateType));
        }

        return factory(function);
    }

    /// <summary>A readable type name such as System.Action&lt;Int32&gt;.</summary>
    public static string FriendlyName(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.FullName ?? type.Name;
        }

        var name = type.GetGenericTypeDefinition().FullName ?? type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        var arguments = string.Join(",", type.GetGenericArguments().Select(a => a.Name));
        return $"{(tick < 0 ? name : name[..tick])}<{arguments}>";
    }

    private static LuaException NotRegistered(string kind) => new(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Delegate {0} not register", kind));
}
