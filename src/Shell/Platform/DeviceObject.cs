using System.Globalization;

namespace Fernwhistle.Shell.Platform;

/// <summary>
/// A device object whose methods are a table of names and bodies. Subclasses declare each method
/// with <see cref="Method(string, Func{object?[], object?})"/>; the argument helpers check kinds, so a wrong call names the method.
/// </summary>
public abstract class DeviceObject(string className) : IDeviceObject
{
    private readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);

    /// <summary>The name that error messages give this object.</summary>
    public string ClassName { get; } = className;

    public void Call(string methodName, params object?[] args) => Invoke(methodName, args);

    public TResult Call<TResult>(string methodName, params object?[] args)
    {
        var result = Invoke(methodName, args);
        return result switch
        {
            TResult typed => typed,
            null when default(TResult) is null => default!,
            _ => throw new DeviceMethodException(
                $"{ClassName}.{methodName} returned {Describe(result)}, not {typeof(TResult).Name}."),
        };
    }

    /// <summary>Declares the method <paramref name="name"/>.</summary>
    protected void Method(string name, Func<object?[], object?> body) => methods[name] = body;

    /// <summary>Declares a method without arguments or result.</summary>
    protected void Method(string name, Action body) => methods[name] = args =>
    {
        Expect(name, args, 0);
        body();
        return null;
    };

    /// <summary>Checks the argument count of <paramref name="method"/>.</summary>
    protected void Expect(string method, object?[] args, int count)
    {
        if (args.Length != count)
        {
            throw new DeviceMethodException($"{ClassName}.{method} takes {count} argument(s), not {args.Length}.");
        }
    }

    /// <summary>Argument <paramref name="index"/> as text (null stays null).</summary>
    protected string? Text(string method, object?[] args, int index) => args[index] switch
    {
        null => null,
        string text => text,
        var other => throw WrongKind(method, index, other, "a string"),
    };

    /// <summary>Argument <paramref name="index"/> as a 32-bit integer.</summary>
    protected int Int(string method, object?[] args, int index) => args[index] switch
    {
        int value => value,
        long value when value is >= int.MinValue and <= int.MaxValue => (int)value,
        var other => throw WrongKind(method, index, other, "an int"),
    };

    /// <summary>Argument <paramref name="index"/> as a 64-bit integer.</summary>
    protected long Long(string method, object?[] args, int index) => args[index] switch
    {
        long value => value,
        int value => value,
        var other => throw WrongKind(method, index, other, "a long"),
    };

    private object? Invoke(string methodName, object?[] args)
    {
        if (!methods.TryGetValue(methodName, out var body))
        {
            throw new DeviceMethodException($"{ClassName} has no method \"{methodName}\".");
        }

        return body(args);
    }

    private DeviceMethodException WrongKind(string method, int index, object? value, string wanted) =>
        new($"{ClassName}.{method}: argument {index + 1} must be {wanted}, not {Describe(value)}.");

    private static string Describe(object? value) => value switch
    {
        null => "nothing",
        string => "a string",
        _ => string.Create(CultureInfo.InvariantCulture, $"a {value.GetType().Name}"),
    };
}
