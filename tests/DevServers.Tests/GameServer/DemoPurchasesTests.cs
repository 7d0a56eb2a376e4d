/*
 * Checks DemoPurchases.Examine directly, without a server: each test passes in a receipt string
 * and compares the resulting Check, which is either a pass with receipt id, product and gems or a
 * refusal text for the player. The clock is frozen at Now, which makes the age limits exact to the
 * second. The price list, key, time and Receipt helper are also used by DemoShopTests, so changing
 * one of them changes what those tests buy.
 */
using System.Security.Cryptography;
using System.Text;
using Fernwhistle.DevServers.GameServer;
using Fernwhistle.Protocol.Receipts;
using Microsoft.Extensions.Time.Testing;

namespace Fernwhistle.DevServers.Tests.GameServer;

public sealed class DemoPurchasesTests
{
    /// <summary>
    /// Entries are split by a bar and hold id, shown name and price in yuan. The sword is listed so
    /// that a correctly priced product that is not gems can be refused.
    /// </summary>
    public const string PriceList = "gem60:60 钻石:6|gem300:300 钻石:30|sword:宝剑:1";
    public static readonly byte[] Key = Convert.FromHexString("00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff");
    public static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);

    /// <summary>
    /// The order defaults to the product id and the issue time to Now, so a test names only the
    /// field it wants to bend.
    /// </summary>
    public static string Receipt(string product, string price = "6", string currency = "CNY", string id = "id-1", long? issuedAt = null, string? order = null, byte[]? key = null) =>
        SandboxReceipt.Sign(new SandboxPurchase("pay_wechat", order ?? product, product, price, currency, id, issuedAt ?? Now.ToUnixTimeSeconds()), key ?? Key);

    /// <summary>A receipt signed under the key whatever its JSON holds, as a client with the key can make one.</summary>
    public static string SignedBody(string json)
    {
        // The body is Base64 in its URL-safe alphabet without padding. The signature is computed
        // over that encoded text, not over the JSON.
        var body = Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return body + "." + Convert.ToHexStringLower(HMACSHA256.HashData(Key, Encoding.ASCII.GetBytes(body)));
    }

    private static DemoPurchases Shop(byte[]? key = null) => new(key ?? Key, StorePrices.Parse(PriceList), new FakeTimeProvider(Now));

    [Theory]
    [InlineData("6")]
    [InlineData("6.00")]
    public void A_receipt_for_a_listed_product_at_its_price_passes_with_the_products_gems(string price)
    {
        // 6 and 6.00 both match the listed price, so the comparison is by value and not by text.
        // The order names gem99999, yet the product decides what is granted.
        Assert.Equal(new DemoPurchases.Check(null, "id-1", "gem60", 60), Shop().Examine(Receipt("gem60", price, order: "gem99999")));
    }

    [Fact]
    public void A_body_signed_under_the_key_reads_as_a_receipt()
    {
        var body = SignedBody("""{"frontEnd":"pay_wechat","order":"gem60","product":"gem60","price":"6","currency":"CNY","id":"x","issuedAt":1700000000}""");

        // This is the control for the refused rows built with SignedBody: a complete body made the
        // same way passes, so those rows fail for their content and not for their signature.
        Assert.Equal(new DemoPurchases.Check(null, "x", "gem60", 60), Shop().Examine(body));
    }

    /// <summary>
    /// The age rows lie one second beyond MaxAge and MaxAhead, where a receipt first stops passing.
    /// The long.MinValue and long.MaxValue rows demand an ordinary refusal even for times that no
    /// date can hold.
    /// </summary>
    public static readonly TheoryData<string, string> Refused = new()
    {
        { Receipt("gem60", key: new byte[32]), "收据无效（签名不符或内容不全）" },
        { "not a receipt", "收据无效（签名不符或内容不全）" },
        { SignedBody("""{"frontEnd":"pay_wechat","order":"gem60","product":null,"price":"6","currency":"CNY","id":"x","issuedAt":1700000000}"""), "收据无效（签名不符或内容不全）" },
        { SignedBody("""{"frontEnd":"pay_wechat","order":"gem60","product":"gem60","price":"6","issuedAt":1700000000}"""), "收据无效（签名不符或内容不全）" },
        { SignedBody("null"), "收据无效（签名不符或内容不全）" },
        { Receipt("gem99999"), "商品“gem99999”不在价目表中" },
        { Receipt("gem60", price: "0.01"), "商品“gem60”的价格不符：收据 ¥0.01，价目 ¥6" },
        { Receipt("gem60", price: "-6"), "商品“gem60”的价格不符：收据 ¥-6，价目 ¥6" },
        { Receipt("gem60", currency: "USD"), "币种“USD”不符，价目以 CNY 计价" },
        { Receipt("gem60", issuedAt: 0), "收据已过期，请重新购买" },
        { Receipt("gem60", issuedAt: Now.Add(-DemoPurchases.MaxAge).ToUnixTimeSeconds() - 1), "收据已过期，请重新购买" },
        { Receipt("gem60", issuedAt: long.MinValue), "收据已过期，请重新购买" },
        { Receipt("gem60", issuedAt: Now.Add(DemoPurchases.MaxAhead).ToUnixTimeSeconds() + 1), "收据时间晚于服务器时间，请校准设备时间" },
        { Receipt("gem60", issuedAt: long.MaxValue), "收据时间晚于服务器时间，请校准设备时间" },
        { Receipt("sword", price: "1"), "商品“sword”不是钻石" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Other_receipts_are_refused_with_a_reason_for_the_player(string receipt, string reason)
    {
        Assert.Equal(DemoPurchases.Check.Refused(reason), Shop().Examine(receipt));
    }

    [Fact]
    public void A_server_without_a_key_takes_no_purchases()
    {
        // Built by hand because Shop(null) would fall back to Key. The receipt is otherwise valid,
        // so only the missing key can refuse it.
        var shop = new DemoPurchases(null, StorePrices.Parse(PriceList), new FakeTimeProvider(Now));

        Assert.Equal("本服务器不接受购买", shop.Examine(Receipt("gem60")).Refusal);
    }
}
