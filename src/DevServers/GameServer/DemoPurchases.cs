using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Fernwhistle.Protocol.Receipts;

namespace Fernwhistle.DevServers.GameServer;

/// <summary>
/// The demo server's shop: a purchase is granted only for a receipt signed with the sandbox payment
/// key, once per receipt, and gives the gems its product id names ("gem60" gives 60).
/// </summary>
public sealed partial class DemoPurchases(byte[]? receiptKey)
{
    private readonly ConcurrentDictionary<string, bool> granted = new(StringComparer.Ordinal);

    public byte[]? ReceiptKey { get; } = receiptKey;

    /// <summary>The outcome of one purchase: granted with its product id, or refused with the reason.</summary>
    public readonly record struct Outcome(bool Granted, string ProductOrReason, int Gems);

    public Outcome Grant(string receipt)
    {
        if (ReceiptKey is null)
        {
            return new(false, "this server takes no purchases", 0);
        }

        if (!SandboxReceipt.TryVerify(receipt, ReceiptKey, out var purchase))
        {
            return new(false, "the receipt's signature does not hold", 0);
        }

        var match = GemProduct().Match(purchase!.Order);
        if (!match.Success)
        {
            return new(false, $"no product \"{purchase.Order}\" in this shop", 0);
        }

        if (!granted.TryAdd(purchase.Id, true))
        {
            return new(false, "the receipt was used already", 0);
        }

        return new(true, purchase.Order, int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [GeneratedRegex("^gem([1-9][0-9]{0,4})$")]
    private static partial Regex GemProduct();
}
