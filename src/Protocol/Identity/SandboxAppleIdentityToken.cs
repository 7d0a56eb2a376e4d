using System.Security.Cryptography;
using System.Text;

namespace Fernwhistle.Protocol.Identity;

/// <summary>
/// Identity tokens of the desktop's Apple sign-in sandbox, standing for Apple's signed identity
/// token: "sandbox.", the user identifier in Base64url, ".", a fresh nonce, ".", and the
/// HMAC-SHA256 of the text before it in lower-case hexadecimal. Every sign-in issues a new token,
/// so a game server checks each one by its signature and the user it names, as a real server
/// checks Apple's token, rather than pinning the first it saw. The key is the sandbox's own and no
/// secret: only the demo game server takes these tokens.
/// </summary>
public static class SandboxAppleIdentityToken
{
    private const string Prefix = "sandbox.";

    private static ReadOnlySpan<byte> Key => "fernwhistle-apple-sandbox-identity"u8;

    public static string Issue(string user)
    {
        var body = Prefix + Base64Url(Encoding.UTF8.GetBytes(user)) + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return body + "." + Signature(body);
    }

    /// <summary>The user the token names, or null when it is no sandbox token or its signature does not hold.</summary>
    public static string? Subject(string token)
    {
        var lastDot = token.LastIndexOf('.');
        if (!token.StartsWith(Prefix, StringComparison.Ordinal) || lastDot <= Prefix.Length)
        {
            return null;
        }

        var body = token[..lastDot];
        var parts = body[Prefix.Length..].Split('.');
        if (parts.Length != 2 || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Signature(body)), Encoding.ASCII.GetBytes(token[(lastDot + 1)..])))
        {
            return null;
        }

        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(FromBase64Url(parts[0])));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static string Signature(string body) => Convert.ToHexStringLower(HMACSHA256.HashData(Key, Encoding.UTF8.GetBytes(body)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        return padded + new string('=', (4 - padded.Length % 4) % 4);
    }
}
