using System.Globalization;
using System.Text;

namespace Fernwhistle.Shell.Core;

public static partial class Util
{
    // Float ranges are drawn on this many steps, both ends included.
    private const int FloatSteps = 1 << 24;

    /// <summary>0 for nothing; numbers converted, texts parsed (a text that is no integer fails).</summary>
    public static int Int(object? o) => o is null ? 0 : Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object? o) => o is null ? 0 : Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>
    /// The 32-bit value rounded to 2 decimals, ties to even: 1.005 gives 1 since its 32-bit value lies below 1.005.
    /// The rounded number stays a double: narrowed back to 32 bits, 2.35 would reach a script as 2.3499999046326.
    /// </summary>
    public static double Float(object? o)
    {
        var value = o is null ? 0f : Convert.ToSingle(o, CultureInfo.InvariantCulture);
        return Math.Round((double)value, 2, MidpointRounding.ToEven);
    }

    /// <summary>An integer from <paramref name="min"/> up to, not including, <paramref name="max"/>.</summary>
    public static int Random(int min, int max) => System.Random.Shared.Next(min, max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Random(float min, float max) =>
        (float)(min + ((double)max - min) * System.Random.Shared.Next(FloatSteps + 1) / FloatSteps);

    /// <summary>The part after the last "_" ("role_12_345" gives "345"); the whole text without one.</summary>
    public static string Uid(string uid) => uid[(uid.LastIndexOf('_') + 1)..];

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static string Encode(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    public static string Decode(string text) => Encoding.UTF8.GetString(Convert.FromBase64String(text));

    /// <summary>True when the text is not empty and every character is a number of any script.</summary>
    public static bool IsNumeric(string? text) => !string.IsNullOrEmpty(text) && text.All(char.IsNumber);

    /// <summary>True when no character lies outside "0" to "9"; the empty text is a number.</summary>
    public static bool IsNumber(string? text) => (text ?? string.Empty).All(char.IsAsciiDigit);
}
