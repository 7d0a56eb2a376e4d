/*
 * Converts between template colours and a Vector4 holding red, green, blue and alpha. Read takes
 * hex text through ParseHex or an array through TemplateValueReader, and alpha is 1 when it is
 * left out.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Fernwhistle.Engine.Templates;

/// <summary>Colours in templates: [r, g, b(, a)] in 0..1, or "#rrggbb" / "#rrggbbaa".</summary>
internal static class TemplateColour
{
    public static Vector4 Read(JsonElement value, TemplatePlace place)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return ParseHex(value.GetString()!) ?? throw place.Error($"\"{value.GetString()}\" is not a colour; write \"#rrggbb\" or \"#rrggbbaa\".");
        }

        var length = value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : 0;
        if (length is not (3 or 4))
        {
            throw place.Error("expected a colour: [r, g, b], [r, g, b, a] or \"#rrggbb[aa]\".");
        }

        var n = TemplateValueReader.ReadNumbers(value, length, place);
        return new Vector4(n[0], n[1], n[2], length == 4 ? n[3] : 1f);
    }

    /// <summary>
    /// Writes eight lower-case digits, alpha included. Channels are clamped first, so 1.2 gives ff
    /// and -0.1 gives 00.
    /// </summary>
    public static string ToHex(Vector4 rgba)
    {
        static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
        return $"#{Byte(rgba.X):x2}{Byte(rgba.Y):x2}{Byte(rgba.Z):x2}{Byte(rgba.W):x2}";
    }

    internal static Vector4? ParseHex(string text)
    {
        if (!text.StartsWith('#') || (text.Length != 7 && text.Length != 9)
            || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
        {
            return null;
        }

        if (text.Length == 7)
        {
            // Six digits move up to make room for an opaque alpha: "#ff8000" becomes ff8000ff,
            // which is split below into about 1, 0.502, 0 and 1.
            bits = (bits << 8) | 0xff;
        }

        return new Vector4((bits >> 24) / 255f, ((bits >> 16) & 0xff) / 255f, ((bits >> 8) & 0xff) / 255f, (bits & 0xff) / 255f);
    }
}
