/*
 * Converts the JSON of a stored field by testing the field's type in a fixed order and handing the
 * value to the helper for that shape. Read is also called back by ReadItems for each element, so
 * arrays and lists may nest. References are looked up under root, while asset paths go to
 * localAssets first and then to TemplateAssets. A TemplatePlace travels with the value and gains
 * an index for each element, so an error can point at the element that caused it. A value that
 * does not fit ends in an exception, not in a default.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Templates;

/// <summary>Turns the JSON value of one stored field into a value of the field's type.</summary>
internal sealed class TemplateValueReader(SceneObject root, Func<Type, string, object?>? localAssets)
{
    /// <summary>
    /// The order of the tests matters: null is settled first, so the later branches see only real
    /// values, and the general cases (arrays, lists, assets) come after the exact types.
    /// </summary>
    public object? Read(JsonElement value, Type type, TemplatePlace place)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types only, and this holds for elements too: a string
            // array may contain null, an int array may not.
            return type.IsValueType ? throw place.Error($"null is not a value of {type.Name}.") : null;
        }

        if (type == typeof(bool))
        {
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Expected("true or false", value, place);
        }

        if (type == typeof(string))
        {
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Expected("a string", value, place);
        }

        // An enum type does not match here, since the test compares exact types; it is read by
        // name further down.
        if (IsInteger(type))
        {
            return ReadInteger(value, type, place);
        }

        if (type == typeof(float) || type == typeof(double))
        {
            var number = ReadNumber(value, place);

            // Boxed separately: a shared conditional would widen the float back to a double.
            return type == typeof(float) ? (object)(float)number : number;
        }

        if (type.IsEnum)
        {
            return ReadEnum(value, type, place);
        }

        if (type == typeof(Vector2))
        {
            var n = ReadNumbers(value, 2, place);
            return new Vector2(n[0], n[1]);
        }

        if (type == typeof(Vector3))
        {
            var n = ReadNumbers(value, 3, place);
            return new Vector3(n[0], n[1], n[2]);
        }

        if (type == typeof(Vector4))
        {
            var n = ReadNumbers(value, 4, place);
            return new Vector4(n[0], n[1], n[2], n[3]);
        }

        if (type == typeof(Quaternion))
        {
            var n = ReadNumbers(value, 4, place);
            return new Quaternion(n[0], n[1], n[2], n[3]);
        }

        // Types matched above, such as Vector4, never reach this lookup, so registering one of
        // them as a colour has no effect on reading.
        if (TemplateValueKinds.TryGetColour(type, out var fromRgba, out _))
        {
            return fromRgba(TemplateColour.Read(value, place));
        }

        // When a type can be both an asset and a scene reference, the property decides: an object
        // with "asset" is resolved here, one with "ref" falls through to the next test.
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out _) && TemplateAssets.IsAssetType(type))
        {
            return ReadAsset(value, type, place);
        }

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return ReadReference(value, type, place);
        }

        // Only one-dimensional arrays are read. A jagged int[][] works through recursion: [[1, 2],
        // [3]] gives two inner arrays of lengths 2 and 1.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var items = ReadItems(value, type.GetElementType()!, place);
            // Takes the array type itself, so no array type has to be built from the element type
            // at run time.
            var array = Array.CreateInstanceFromArrayType(type, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // Checked before the items are read, so an unregistered list type is reported ahead of
            // any bad element.
            if (!TemplateValueKinds.TryNewList(type, out var list))
            {
                throw place.Error(TemplateValueKinds.ListNotRegistered(type));
            }

            foreach (var item in ReadItems(value, type.GetGenericArguments()[0], place))
            {
                list.Add(item);
            }

            return list;
        }

        // Asset types arrive here when the value lacks an "asset" property, and ReadAsset then
        // reports the form it expected.
        if (TemplateAssets.IsAssetType(type))
        {
            return ReadAsset(value, type, place);
        }

        throw place.Error($"fields of type {type.Name} cannot be stored in templates.");
    }

    private static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
        || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);

    /// <summary>
    /// Reads through 64 bits and narrows afterwards, so range errors are told apart from
    /// non-integers: for a byte, 300 parses but overflows in ChangeType, while 1.5 fails both
    /// parses and reaches the last throw.
    /// </summary>
    private static object ReadInteger(JsonElement value, Type type, TemplatePlace place)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw Expected("a whole number", value, place);
        }

        try
        {
            if (value.TryGetInt64(out var signed))
            {
                return Convert.ChangeType(signed, type, CultureInfo.InvariantCulture);
            }

            // Only whole numbers from 9223372036854775808 to 18446744073709551615 succeed here; of
            // the integer types ulong alone can hold them, and the others overflow.
            if (value.TryGetUInt64(out var unsigned))
            {
                return Convert.ChangeType(unsigned, type, CultureInfo.InvariantCulture);
            }
        }
        catch (OverflowException)
        {
            throw place.Error($"{value.GetRawText()} does not fit in {type.Name}.");
        }

        throw place.Error($"expected a whole number for {type.Name}, found {value.GetRawText()}.");
    }

    private static double ReadNumber(JsonElement value, TemplatePlace place) =>
        value.ValueKind == JsonValueKind.Number ? value.GetDouble() : throw Expected("a number", value, place);

    /// <summary>
    /// The length must match exactly, which lets callers index the result without checking and
    /// keeps the loop inside the new array.
    /// </summary>
    internal static float[] ReadNumbers(JsonElement value, int count, TemplatePlace place)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw Expected($"an array of {count} numbers", value, place);
        }

        var numbers = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            numbers[i] = (float)ReadNumber(item, place.WithIndex(i));
            i++;
        }

        return numbers;
    }

    /// <summary>
    /// Accepts declared names only, in exact case. Several may be joined by commas, which
    /// Enum.Parse combines into one value.
    /// </summary>
    private static object ReadEnum(JsonElement value, Type type, TemplatePlace place)
    {
        var names = string.Join(", ", Enum.GetNames(type));
        if (value.ValueKind != JsonValueKind.String)
        {
            throw place.Error($"expected the name of a {type.Name} ({names}), found {value.ValueKind}.");
        }

        var text = value.GetString()!;

        // Enum.TryParse also takes digits, which would let a number slip past as a name.
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        // Each part must be a declared name, so "3", a name in the wrong case and a trailing comma
        // (which leaves an empty part) are all refused.
        if (parts.Any(p => !Enum.GetNames(type).Contains(p, StringComparer.Ordinal)))
        {
            throw place.Error($"\"{text}\" is not a {type.Name} ({names}).");
        }

        return Enum.Parse(type, text);
    }

    private List<object?> ReadItems(JsonElement value, Type elementType, TemplatePlace place)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Expected("an array", value, place);
        }

        var items = new List<object?>();
        foreach (var item in value.EnumerateArray())
        {
            // The count is read before Add runs, so it equals the zero-based index of the item
            // being converted.
            items.Add(Read(item, elementType, place.WithIndex(items.Count)));
        }

        return items;
    }

    /// <summary>
    /// Returns the live object, transform or component under root, so the hierarchy and its
    /// components must exist before a reference to them is read.
    /// </summary>
    private object ReadReference(JsonElement value, Type type, TemplatePlace place)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var pathElement) || pathElement.ValueKind != JsonValueKind.String)
        {
            throw Expected("{ \"ref\": \"path/inside/template\" } or null", value, place);
        }

        // Unknown properties are refused so that a misspelt "component" is reported instead of
        // silently ignored.
        foreach (var property in value.EnumerateObject())
        {
            if (property.Name is not ("ref" or "component"))
            {
                throw place.Error($"a reference has no \"{property.Name}\"; it takes \"ref\" and, for components, \"component\".");
            }
        }

        var path = pathElement.GetString()!;
        // Paths are relative to root, and an empty path means root itself.
        var target = path.Length == 0 ? root.Transform : root.Transform.Find(path);
        if (target is null)
        {
            throw place.Error($"reference \"{path}\" leads to no object under \"{root.Name}\".");
        }

        if (type == typeof(SceneObject))
        {
            return target.SceneObject;
        }

        if (type == typeof(Transform))
        {
            return target;
        }

        // The field's own type is searched for unless "component" names a narrower one, which
        // helps when the field is declared as a base class.
        var componentType = type;
        if (value.TryGetProperty("component", out var named))
        {
            var name = named.ValueKind == JsonValueKind.String ? named.GetString()! : throw Expected("a component type name", named, place);
            componentType = ComponentTypes.Resolve(name, place);
            // Checked before the lookup, because a component of an unrelated type could not be
            // assigned to the field.
            if (!type.IsAssignableFrom(componentType))
            {
                throw place.Error($"component {componentType.Name} does not fit a field of type {type.Name}.");
            }
        }

        return target.SceneObject.GetComponent(componentType)
            ?? throw place.Error($"object \"{path}\" has no {componentType.Name} component.");
    }

    /// <summary>
    /// The object must hold "asset" and nothing else; an extra property fails the count.
    /// </summary>
    private object ReadAsset(JsonElement value, Type type, TemplatePlace place)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("asset", out var pathElement)
            || pathElement.ValueKind != JsonValueKind.String || value.EnumerateObject().Count() != 1)
        {
            throw Expected("{ \"asset\": \"path\" } or null", value, place);
        }

        var path = pathElement.GetString()!;
        try
        {
            // A missing localAssets, or a null result from it, passes the path on to
            // TemplateAssets; only when both give null is the asset reported as not found.
            return localAssets?.Invoke(type, path) ?? TemplateAssets.Resolve(type, path)
                ?? throw place.Error($"no {type.Name} asset is found at \"{path}\".");
        }
        catch (ArgumentException refused)
        {
            // The stores refuse names that are empty, absolute or climb out; a template from a bundle may hold any.
            throw new TemplateException($"{place}: the asset path \"{path}\" is refused: {refused.Message}", refused);
        }
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write it after throw inside a
    /// conditional expression.
    /// </summary>
    private static TemplateException Expected(string what, JsonElement found, TemplatePlace place)
    {
        // Objects and arrays are shown by kind to keep the message short; other values appear as
        // raw JSON, so a string keeps its quotes.
        var shown = found.ValueKind is JsonValueKind.Object or JsonValueKind.Array ? found.ValueKind.ToString().ToLowerInvariant() : found.GetRawText();
        return place.Error($"expected {what}, found {shown}.");
    }
}
