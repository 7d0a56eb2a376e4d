using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Templates;

/// <summary>
/// Value kinds that live outside the engine core. A colour type registered here is written in
/// templates as <c>[r, g, b]</c>, <c>[r, g, b, a]</c> (0..1) or <c>"#rrggbb"</c> / <c>"#rrggbbaa"</c>.
/// A stored field of type <c>List&lt;T&gt;</c> needs its list registered (lists of the engine's own
/// value types are): a native build can only make list types its code names.
/// </summary>
public static class TemplateValueKinds
{
    private static readonly ConcurrentDictionary<Type, (Func<Vector4, object> FromRgba, Func<object, Vector4> ToRgba)> Colours = new();
    private static readonly ConcurrentDictionary<Type, Func<IList>> Lists = new();

    static TemplateValueKinds()
    {
        RegisterList<bool>();
        RegisterList<string>();
        RegisterList<int>();
        RegisterList<long>();
        RegisterList<float>();
        RegisterList<double>();
        RegisterList<Vector2>();
        RegisterList<Vector3>();
        RegisterList<Vector4>();
        RegisterList<Quaternion>();
        RegisterList<SceneObject>();
        RegisterList<Transform>();
    }

    /// <summary>Lets templates set, and instantiation copy, stored fields of type <c>List&lt;T&gt;</c>.</summary>
    public static void RegisterList<T>() => Lists[typeof(List<T>)] = static () => new List<T>();

    /// <summary>A new empty list of <paramref name="listType"/>; false when that list type is not registered.</summary>
    internal static bool TryNewList(Type listType, [NotNullWhen(true)] out IList? list)
    {
        list = Lists.TryGetValue(listType, out var make) ? make() : null;
        return list is not null;
    }

    internal static string ListNotRegistered(Type listType) =>
        $"List<{listType.GetGenericArguments()[0].Name}> is not a registered list type; call TemplateValueKinds.RegisterList<{listType.GetGenericArguments()[0].Name}>() at start.";

    /// <summary>Makes fields of type <typeparamref name="T"/> colours, converted through red, green, blue, alpha in 0..1.</summary>
    public static void RegisterColor<T>(Func<Vector4, T> fromRgba, Func<T, Vector4> toRgba) where T : notnull =>
        Colours[typeof(T)] = (rgba => fromRgba(rgba), value => toRgba((T)value));

    internal static bool TryGetColour(Type type, out Func<Vector4, object> fromRgba, out Func<object, Vector4> toRgba)
    {
        if (Colours.TryGetValue(type, out var pair))
        {
            (fromRgba, toRgba) = pair;
            return true;
        }

        fromRgba = null!;
        toRgba = null!;
        return false;
    }
}
