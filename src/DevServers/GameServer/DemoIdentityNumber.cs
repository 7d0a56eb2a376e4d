namespace Fernwhistle.DevServers.GameServer;

/// <summary>
/// The form check of an 18-character resident identity number: 17 digits and a check character
/// (a digit or "X") computed with ISO 7064 MOD 11-2 over the 17 digits.
/// </summary>
public static class DemoIdentityNumber
{
    public const int Length = 18;

    /// <summary>The check character of 17 digits: weights 2^(17-i) mod 11, the sum mod 11 mapped onto "10X98765432".</summary>
    public static char CheckCharacter(ReadOnlySpan<char> digits)
    {
        if (digits.Length != Length - 1)
        {
            throw new ArgumentException($"The check character is computed over {Length - 1} digits, not {digits.Length}.", nameof(digits));
        }

        var sum = 0;
        var weight = 1;
        for (var i = digits.Length - 1; i >= 0; i--)
        {
            weight = weight * 2 % 11;
            sum += (digits[i] - '0') * weight;
        }

        return "10X98765432"[sum % 11];
    }

    /// <summary>Why the text is not an identity number, or null when it is one.</summary>
    public static string? Problem(string text)
    {
        if (text.Length != Length || !text.AsSpan(0, Length - 1).ContainsOnlyDigits() || !(char.IsAsciiDigit(text[^1]) || text[^1] is 'X' or 'x'))
        {
            return "身份证号码应为18位，前17位为数字，最后一位为数字或X";
        }

        return char.ToUpperInvariant(text[^1]) == CheckCharacter(text.AsSpan(0, Length - 1)) ? null : "身份证号码校验位不正确";
    }

    private static bool ContainsOnlyDigits(this ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
