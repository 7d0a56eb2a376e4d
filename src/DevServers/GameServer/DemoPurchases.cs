using System.Globalization;
using System.Text.RegularExpressions;
using Fernwhistle.Protocol.Receipts;

namespace Fernwhistle.DevServers.GameServer;

/// <summary>
/// The demo server's shop check of a receipt. The sandbox key ships with every client, so a signature
/// proves only that some client made the receipt: what it grants is read from the price list, never
/// from the receipt's own texts. A receipt passes when its signature holds, it names a product of the
/// list at the list's price and currency, the product is gems ("gem60" gives 60), and it was issued
/// within <see cref="MaxAge"/> before now (or <see cref="MaxAhead"/> after, for a client's clock that
/// runs fast). Whether its order was used already is the accounts' to say. Reasons are the players'.
/// </summary>
public sealed partial class DemoPurchases(byte[]? receiptKey, StorePrices prices, TimeProvider clock)
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromHours(1);
    public static readonly TimeSpan MaxAhead = TimeSpan.FromMinutes(5);

    public byte[]? ReceiptKey { get; } = receiptKey;

    /// <summary>A receipt that passed: the order to use once, the product and its gems; or the reason it did not.</summary>
    public readonly record struct Check(string? Refusal, string Order, string Product, int Gems)
    {
        public static Check Refused(string reason) => new(reason, "", "", 0);
    }

    public Check Examine(string receipt)
    {
        if (ReceiptKey is null)
        {
            return Check.Refused("本服务器不接受购买");
        }

        if (!SandboxReceipt.TryVerify(receipt, ReceiptKey, out var purchase))
        {
            return Check.Refused("收据无效（签名不符或内容不全）");
        }

        if (!prices.TryGetPrice(purchase!.Product, out var listed))
        {
            return Check.Refused($"商品“{Short(purchase.Product)}”不在价目表中");
        }

        if (!StorePrices.TryReadPrice(purchase.Price, out var paid) || paid != listed)
        {
            return Check.Refused($"商品“{purchase.Product}”的价格不符：收据 ¥{Short(purchase.Price)}，价目 ¥{StorePrices.PriceText(listed)}");
        }

        if (purchase.Currency != StorePrices.Currency)
        {
            return Check.Refused($"币种“{Short(purchase.Currency)}”不符，价目以 {StorePrices.Currency} 计价");
        }

        var issued = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(purchase.IssuedAt, 0, DateTimeOffset.MaxValue.ToUnixTimeSeconds()));
        var now = clock.GetUtcNow();
        if (issued < now - MaxAge)
        {
            return Check.Refused("收据已过期，请重新购买");
        }

        if (issued > now + MaxAhead)
        {
            return Check.Refused("收据时间晚于服务器时间，请校准设备时间");
        }

        var gems = GemProduct().Match(purchase.Product);
        if (!gems.Success)
        {
            return Check.Refused($"商品“{purchase.Product}”不是钻石");
        }

        return new Check(null, purchase.Id, purchase.Product, int.Parse(gems.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    // A reason repeats the receipt's own text: a hostile one must not make the reply long.
    private static string Short(string text) => text.Length <= 32 ? text : text[..32] + "…";

    [GeneratedRegex("^gem([1-9][0-9]{0,5})$")]
    private static partial Regex GemProduct();
}
