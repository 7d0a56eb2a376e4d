/*
 * Buys gems from a running demo game server over raw sockets and checks each reply's granted flag,
 * product or refusal, gems granted and account total. Each test has its own temporary folder,
 * whose accounts file carries accounts, orders and totals over a restart, and a log capture for
 * the server's warnings and errors. Started configures a server with the key, price list and time
 * that DemoPurchasesTests signs its receipts with. SignInAsync and BuyAsync each send one request
 * through DemoWire and wait for its reply, and a purchase is granted only after a sign-in.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Fernwhistle.DevServers.GameServer;
using Fernwhistle.Engine.Logging;
using Microsoft.Extensions.Time.Testing;
using static Fernwhistle.DevServers.Tests.GameServer.DemoPurchasesTests;
using static Fernwhistle.DevServers.Tests.GameServer.DemoWire;

namespace Fernwhistle.DevServers.Tests.GameServer;

/// <summary>Purchases over the wire: who is granted, how often, into which total, and what a fault inside a session costs.</summary>
public sealed class DemoShopTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Created before any server starts, so warnings logged while the accounts file is loaded are
    /// captured too.
    /// </summary>
    private readonly LogCapture log = new("Demo game server");

    private string AccountsFile => folder.File("accounts.json");

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public async Task An_order_is_granted_once_ever_into_the_signed_in_accounts_kept_total()
    {
        string account, token;
        // The block disposes the first server before the second starts on the same file, so
        // whatever the second knows must have come from disk.
        await using (var server = Started())
        {
            using var client = await ConnectAsync(server.Port);
            Assert.Equal((0, "请先登录再购买", 0, 0), await BuyAsync(client, Receipt("gem60")));
            (account, token) = await SignInAsync(client, 0, "", "");

            // The 60 gems follow the product, not the order field. The receipt id a is what marks
            // this purchase as delivered.
            Assert.Equal((1, "gem60", 60, 60), await BuyAsync(client, Receipt("gem60", order: "gem99999", id: "a")));
            Assert.Equal((0, "该订单已发货，不能重复领取", 0, 60), await BuyAsync(client, Receipt("gem60", id: "a")));
            Assert.Equal((0, "商品“gem60”的价格不符：收据 ¥0.01，价目 ¥6", 0, 60), await BuyAsync(client, Receipt("gem60", price: "0.01", id: "b")));
            // The repeated and the mispriced receipt added nothing, so the total is 60 + 300 =
            // 360.
            Assert.Equal((1, "gem300", 300, 360), await BuyAsync(client, Receipt("gem300", price: "30", id: "c")));
        }

        await using (var restarted = Started())
        {
            using var again = await ConnectAsync(restarted.Port);
            await SignInAsync(again, 0, account, token);
            // Both the delivered id and the total of 360 survived the restart.
            Assert.Equal((0, "该订单已发货，不能重复领取", 0, 360), await BuyAsync(again, Receipt("gem60", id: "a")));
            Assert.Equal((1, "gem60", 60, 420), await BuyAsync(again, Receipt("gem60", id: "d")));

            using var other = await ConnectAsync(restarted.Port);
            await SignInAsync(other, 2, "wx_other", "t");
            // Receipt d went to the first account, and another account cannot use it either:
            // delivered ids count across accounts. The total of 0 is the second account's own.
            Assert.Equal((0, "该订单已发货，不能重复领取", 0, 0), await BuyAsync(other, Receipt("gem60", id: "d")));
        }
    }

    [Fact]
    public async Task A_total_that_would_overflow_is_refused_and_broken_account_entries_are_skipped_with_a_warning()
    {
        // Keys are platform:account. An int ends at 2147483647, so wx_rich has room for 47 more
        // gems and a purchase of 60 would overflow. The entry wx_old has neither Gems nor Orders
        // and must load as an account with no gems.
        File.WriteAllText(AccountsFile, $$"""
            {
              "2:wx_rich": { "TokenHash": "{{Hash("t")}}", "Certified": true, "Gems": 2147483600, "Orders": [] },
              "2:wx_null": null,
              "2:wx_missing": { "Certified": true },
              "2:wx_old": { "TokenHash": "{{Hash("t")}}", "Certified": true }
            }
            """);
        await using var server = Started();

        using var rich = await ConnectAsync(server.Port);
        await SignInAsync(rich, 2, "wx_rich", "t");
        // The refusal reports the unchanged total, so nothing was added in part.
        Assert.Equal((0, "钻石数量已达上限，无法再发货", 0, 2147483600), await BuyAsync(rich, Receipt("gem60")));
        using var old = await ConnectAsync(server.Port);
        await SignInAsync(old, 2, "wx_old", "t");
        Assert.Equal((1, "gem60", 60, 60), await BuyAsync(old, Receipt("gem60", id: "old-1")));

        Assert.Contains(log.Warnings, w => w.Contains("\"2:wx_null\"", StringComparison.Ordinal) && w.Contains("is null; it is skipped", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("\"2:wx_missing\"", StringComparison.Ordinal) && w.Contains("has no token hash; it is skipped", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_accounts_file_over_the_size_limit_is_not_read_and_the_server_starts_without_accounts()
    {
        // The padding is blank space inside well-formed JSON, so the size is the only reason to
        // reject this file.
        File.WriteAllText(AccountsFile, "{\"2:wx_a\": " + new string(' ', Fernwhistle.Engine.App.UserFile.MaxBytes) + "null}");
        await using var server = Started();

        using var client = await ConnectAsync(server.Port);
        // A first sign-in creates a platform 2 account, so this succeeds although nothing was
        // loaded.
        await SignInAsync(client, 2, "wx_a", "t");

        Assert.Contains(log.Warnings, w => w.Contains("could not be read", StringComparison.Ordinal) && w.Contains("more than the", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_fault_inside_a_session_closes_that_connection_alone_and_is_logged_with_it()
    {
        var server = Started(new BrokenClock());
        // The bystander connects first, which makes the other client player 2, the number the log
        // entry below must name.
        using var bystander = await ConnectAsync(server.Port);
        using var client = await ConnectAsync(server.Port);
        // Signing in works with the broken clock, so the purchase is the request that meets the
        // fault.
        await SignInAsync(client, 0, "", "");

        await SendAsync(client, Purchase(Receipt("gem60")));

        Assert.True(await ClosedAfterRepliesAsync(client));
        await SendAsync(bystander, Frame(DemoMessageId.Echo, b => b.WriteInt(7)));
        Assert.Equal(7, (await ReadAsync(bystander, DemoMessageId.EchoReply)).ReadInt());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("closing player 2", StringComparison.Ordinal) && e.Text.Contains(BrokenClock.Failure, StringComparison.Ordinal));
        // Stopping is awaited openly, so the test also fails if the server cannot stop after a
        // session fault.
        await server.StopAsync();
        await server.DisposeAsync();
    }

    private DemoGameServer Started(TimeProvider? clock = null)
    {
        var server = new DemoGameServer(TimeSpan.FromSeconds(30), AccountsFile)
        {
            ReceiptKey = Key,
            PriceList = PriceList,
            Clock = clock ?? new FakeTimeProvider(Now),
        };
        server.Start(IPAddress.Loopback, 0);
        return server;
    }

    private static async Task<(string Account, string Token)> SignInAsync(Socket client, int platform, string account, string token)
    {
        await SendAsync(client, Login(platform, account, token));
        var reply = await ReadAsync(client, DemoMessageId.LoginReply);
        Assert.Equal(0, reply.ReadInt());
        // An empty token in the reply means that the server gave none, and the one sent stays
        // valid. Tuple elements are evaluated left to right, so the account is read before the
        // token.
        return (reply.ReadString(), reply.ReadString() is { Length: > 0 } given ? given : token);
    }

    private static async Task<(int Granted, string ProductOrReason, int Gems, int Total)> BuyAsync(Socket client, string receipt)
    {
        await SendAsync(client, Purchase(receipt));
        var reply = await ReadAsync(client, DemoMessageId.PurchaseResult);
        return (reply.ReadInt(), reply.ReadString(), reply.ReadInt(), reply.ReadInt());
    }

    /// <summary>
    /// Lower-case hex of the token's SHA-256, the form in which the accounts file keeps tokens.
    /// </summary>
    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Only GetUtcNow throws; timers and timestamps still come from the base class, so the server
    /// runs until something asks for the time of day.
    /// </summary>
    private sealed class BrokenClock : TimeProvider
    {
        public const string Failure = "the clock broke";

        public override DateTimeOffset GetUtcNow() => throw new InvalidOperationException(Failure);
    }
}
