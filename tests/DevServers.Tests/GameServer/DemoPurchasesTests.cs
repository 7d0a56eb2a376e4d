using Fernwhistle.DevServers.GameServer;
using Fernwhistle.Protocol.Receipts;

namespace Fernwhistle.DevServers.Tests.GameServer;

public sealed class DemoPurchasesTests
{
    private static readonly byte[] Key = Convert.FromHexString("00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff");

    private static string Receipt(string order, string id = "id-1", byte[]? key = null) =>
        SandboxReceipt.Sign(new SandboxPurchase("pay_wechat", order, "", "", id, 1_700_000_000), key ?? Key);

    [Fact]
    public void A_signed_receipt_grants_its_gems_once()
    {
        var shop = new DemoPurchases(Key);

        Assert.Equal(new DemoPurchases.Outcome(true, "gem300", 300), shop.Grant(Receipt("gem300")));
        Assert.Equal(new DemoPurchases.Outcome(false, "the receipt was used already", 0), shop.Grant(Receipt("gem300")));
        Assert.True(shop.Grant(Receipt("gem300", id: "id-2")).Granted);
    }

    public static readonly TheoryData<string, string> Refused = new()
    {
        { Receipt("gem60", key: new byte[32]), "the receipt's signature does not hold" },
        { "not a receipt", "the receipt's signature does not hold" },
        { Receipt("sword"), "no product \"sword\" in this shop" },
        { Receipt("gem0"), "no product \"gem0\" in this shop" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Other_receipts_are_refused_with_the_reason(string receipt, string reason)
    {
        Assert.Equal(new DemoPurchases.Outcome(false, reason, 0), new DemoPurchases(Key).Grant(receipt));
    }

    [Fact]
    public void A_server_without_a_key_takes_no_purchases()
    {
        Assert.Equal("this server takes no purchases", new DemoPurchases(null).Grant(Receipt("gem60")).ProductOrReason);
    }
}
