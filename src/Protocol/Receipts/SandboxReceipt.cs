using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Fernwhistle.Protocol.Receipts;

/// <summary>
/// Receipts of the sandbox payment front-end: the purchase as Base64url JSON, a ".", and the
/// HMAC-SHA256 of that text under the sandbox key in lower-case hexadecimal. The game server
/// holding the same key checks a receipt before it grants the item.
/// </summary>
public static class SandboxReceipt
{
    public static string Sign(SandboxPurchase purchase, ReadOnlySpan<byte> key)
    {
        var body = Base64Url(JsonSerializer.SerializeToUtf8Bytes(purchase, SandboxReceiptJson.Default.SandboxPurchase));
        return body + "." + Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The purchase a receipt names, when its signature holds under <paramref name="key"/>.</summary>
    public static bool TryVerify(string? receipt, ReadOnlySpan<byte> key, out SandboxPurchase? purchase)
    {
        purchase = null;
        var dot = receipt?.IndexOf('.') ?? -1;
        if (receipt is null || dot <= 0)
        {
            return false;
        }

        var body = receipt[..dot];
        byte[] given;
        try
        {
            given = Convert.FromHexString(receipt[(dot + 1)..]);
        }
        catch (FormatException)
        {
            return false;
        }

        var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));
        if (!CryptographicOperations.FixedTimeEquals(given, expected))
        {
            return false;
        }

        try
        {
            purchase = JsonSerializer.Deserialize(FromBase64Url(body), SandboxReceiptJson.Default.SandboxPurchase);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return false;
        }

        // A signed body is still the sender's text: a field it leaves out or sets to null names nothing to check.
        return purchase is { FrontEnd: not null, Order: not null, Product: not null, Price: not null, Currency: not null, Id: not null };
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(padded.PadRight(padded.Length + ((4 - (padded.Length % 4)) % 4), '='));
    }
}

/// <summary>
/// One paid order of the sandbox front-end. <see cref="Order"/> is the order text the scripts gave
/// (Alipay, WeChat Pay) or, for the 4399 payment, the extra text, and names the product bought;
/// <see cref="Price"/> and <see cref="Currency"/> are what was charged for it; <see cref="Id"/>
/// makes each receipt unique; <see cref="IssuedAt"/> is the payment's time in Unix seconds.
/// </summary>
public sealed record SandboxPurchase(string FrontEnd, string Order, string Product, string Price, string Currency, string Id, long IssuedAt);
