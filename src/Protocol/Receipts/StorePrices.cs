using System.Globalization;

namespace Fernwhistle.Protocol.Receipts;

/// <summary>
/// The store's price list as the device announces it: entries "productId:name:price" separated by
/// "|", prices in yuan. What the sandbox payment charges for a product, and what the demo server
/// checks a receipt against; an entry of another shape names no product.
/// </summary>
public sealed class StorePrices
{
    /// <summary>The one currency of the store's prices.</summary>
    public const string Currency = "CNY";

    private readonly Dictionary<string, decimal> prices;
    private readonly Dictionary<string, string> names;

    private StorePrices(Dictionary<string, decimal> prices, Dictionary<string, string> names)
    {
        this.prices = prices;
        this.names = names;
    }

    public static StorePrices Parse(string? list)
    {
        var prices = new Dictionary<string, decimal>(StringComparer.Ordinal);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in (list ?? "").Split('|'))
        {
            var fields = entry.Split(':');
            if (fields.Length == 3 && fields[0].Length > 0 && fields[1].Length > 0 && TryReadPrice(fields[2], out var price))
            {
                prices.TryAdd(fields[0], price);
                names.TryAdd(fields[0], fields[1]);
            }
        }

        return new StorePrices(prices, names);
    }

    /// <summary>The listed price of the product; false when the list names no such product.</summary>
    public bool TryGetPrice(string productId, out decimal price) => prices.TryGetValue(productId, out price);

    /// <summary>The product's name for a player, its "[n]" line-break marks as spaces; false when the list names no such product.</summary>
    public bool TryGetName(string productId, out string name)
    {
        var found = names.TryGetValue(productId, out var listed);
        name = found ? listed!.Replace("[n]", " ", StringComparison.Ordinal) : "";
        return found;
    }

    /// <summary>A price as a receipt or the list writes it ("6", "6.00"): a plain decimal number of yuan, not negative.</summary>
    public static bool TryReadPrice(string? text, out decimal price) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out price);

    /// <summary>The price as the list writes it, for a receipt.</summary>
    public static string PriceText(decimal price) => price.ToString(CultureInfo.InvariantCulture);
}
