using System.Globalization;
using System.Text.Json;
using Fernwhistle.Shell.Platform;

namespace Fernwhistle.Shell.Services;

/// <summary>
/// Reads the social SDK's result maps without trusting their shape: a missing map or key, or a value
/// of an unexpected kind, reads as empty text instead of failing inside a result handler.
/// </summary>
internal static class SocialResultText
{
    /// <summary>The value under <paramref name="key"/> as text; "" when the map, the key or the value is missing.</summary>
    public static string Of(IReadOnlyDictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out var value) ? Text(value) : "";

    /// <summary>The inner map under <paramref name="key"/>, or null when there is none of a map kind.</summary>
    public static IReadOnlyDictionary<string, object?>? Map(IReadOnlyDictionary<string, object?>? map, string key)
    {
        if (map is null || !map.TryGetValue(key, out var value))
        {
            return null;
        }

        return value switch
        {
            IReadOnlyDictionary<string, object?> inner => inner,
            IDictionary<string, object?> inner => inner.AsReadOnly(),
            _ => null,
        };
    }

    public static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>The map as one line of JSON for the log; a value the writer cannot take is written as its text.</summary>
    public static string Json(IReadOnlyDictionary<string, object?>? map)
    {
        try
        {
            return JsonSerializer.Serialize(map, PlatformJson.Default.IReadOnlyDictionaryStringObject);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException or ArgumentException)
        {
            return JsonSerializer.Serialize(map!.ToDictionary(p => p.Key, p => Text(p.Value)), PlatformJson.Default.DictionaryStringString);
        }
    }

    /// <summary>The failure line of a result map: its "stack" and "msg".</summary>
    public static string FailureLine(IReadOnlyDictionary<string, object?>? map) =>
        "fail! throwable stack = " + Of(map, "stack") + "; error msg = " + Of(map, "msg");
}
