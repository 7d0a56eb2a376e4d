using System.Collections.Concurrent;
using System.Numerics;

namespace Fernwhistle.Engine.Templates;

/// <summary>
/// Value kinds that live outside the engine core. A colour type registered here is written in
/// templates as <c>[r, g, b]</c>, <c>[r, g, b, a]</c> (0..1) or <c>"#rrggbb"</c> / <c>"#rrggbbaa"</c>.
/// </summary>
public static class TemplateValueKinds
{
    private static readonly ConcurrentDictionary<Type, (Func<Vector4, object> FromRgba, Func<object, Vector4> ToRgba)> Colours = new();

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
