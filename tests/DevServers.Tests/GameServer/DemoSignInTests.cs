/*
 * Signs in to a running demo game server over raw sockets and checks the login and certification
 * replies, the refusals with their result codes, and the disconnection that follows a misplaced or
 * malformed request. Each test has its own server and accounts file. A test that needs a restart
 * disposes the server, puts a new one in the field and connects again, and the file carries the
 * accounts over. A login reply is read as result, account, token, certified flag and reason, in
 * that order. Platform 0 is the guest sign-in and 23 the Apple one.
 */
using System.Net;
using System.Net.Sockets;
using Fernwhistle.DevServers.GameServer;
using Fernwhistle.Protocol.Identity;

using static Fernwhistle.DevServers.Tests.GameServer.DemoWire;

namespace Fernwhistle.DevServers.Tests.GameServer;

public sealed class DemoSignInTests : IAsyncLifetime
{
    /// <summary>
    /// The random name keeps tests and parallel runs apart. No file exists at the first start, so
    /// the server begins without accounts.
    /// </summary>
    private readonly string accountsFile = Path.Combine(Path.GetTempPath(), "fernwhistle-accounts-" + Guid.NewGuid().ToString("N") + ".json");
    private DemoGameServer server = null!;

    public Task InitializeAsync()
    {
        server = Started();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server stops before the file is deleted, so it cannot write the file again
        // afterwards. File.Delete accepts a missing file.
        await server.DisposeAsync();
        File.Delete(accountsFile);
    }

    /// <summary>
    /// The last character checks the 17 digits before it. For the first number the weighted sum is
    /// 167, 167 mod 11 is 2, and (12 - 2) mod 11 is 10, which is written X; a lower-case x passes
    /// too. The fourth number has the same digits but ends in 1, so only its check fails.
    /// </summary>
    public static TheoryData<string, string?> IdentityNumbers => new()
    {
        { "11010519491231002X", null },
        { "11010519491231002x", null },
        { "440524188001010014", null },
        { "110105194912310021", "身份证号码校验位不正确" },
        { "11010519491231002", "身份证号码应为18位，前17位为数字，最后一位为数字或X" },
        { "1101051949123100 2X", "身份证号码应为18位，前17位为数字，最后一位为数字或X" },
        { "A1010519491231002X", "身份证号码应为18位，前17位为数字，最后一位为数字或X" },
        { "", "身份证号码应为18位，前17位为数字，最后一位为数字或X" },
    };

    [Theory]
    [MemberData(nameof(IdentityNumbers))]
    public void Identity_numbers_are_checked_by_form_and_MOD_11_2_check_character(string number, string? problem) =>
        Assert.Equal(problem, DemoIdentityNumber.Problem(number));

    [Fact]
    public async Task A_new_guest_certifies_after_a_refusal_and_signs_in_again_certified_on_a_restarted_server()
    {
        string account, token;
        using (var client = await ConnectAsync())
        {
            await SendAsync(client, Login(0, "", ""));
            var reply = await ReadAsync(client, DemoMessageId.LoginReply);
            Assert.Equal(0, reply.ReadInt());
            account = reply.ReadString();
            token = reply.ReadString();
            Assert.Matches("^guest-[0-9a-f]{12}$", account);
            Assert.Equal(32, token.Length);
            // This is the certified flag: 0 for a new guest, and 1 in the login after the restart.
            Assert.Equal(0, reply.ReadInt());

            // A refused certification leaves the session open, so the later attempts use the same
            // connection.
            await SendAsync(client, Certify("张三", "110105194912310021"));
            var refused = await ReadAsync(client, DemoMessageId.CertifyReply);
            Assert.Equal((1, "身份证号码校验位不正确"), (refused.ReadInt(), refused.ReadString()));
            // The number is valid here, so the refusal comes from the name: blanks alone count as
            // empty.
            await SendAsync(client, Certify("  ", "11010519491231002X"));
            refused = await ReadAsync(client, DemoMessageId.CertifyReply);
            Assert.Equal((1, "姓名不能为空"), (refused.ReadInt(), refused.ReadString()));
            await SendAsync(client, Certify("张三", "11010519491231002X"));
            var accepted = await ReadAsync(client, DemoMessageId.CertifyReply);
            Assert.Equal((0, ""), (accepted.ReadInt(), accepted.ReadString()));
        }

        await server.DisposeAsync();
        server = Started();
        using var again = await ConnectAsync();
        await SendAsync(again, Login(0, account, token));
        var known = await ReadAsync(again, DemoMessageId.LoginReply);
        Assert.Equal((0, account, token, 1), (known.ReadInt(), known.ReadString(), known.ReadString(), known.ReadInt()));
        // Signing in with the token works after the restart, yet its plain text must not be in the
        // file.
        Assert.DoesNotContain(token, File.ReadAllText(accountsFile), StringComparison.Ordinal);
    }

    // Result 2 says the account is gone, the one refusal after which a client may forget it.
    public static TheoryData<int, string, string, int, string> Refusals => new()
    {
        { 0, "guest-000000000000", "x", 2, "游客账号不存在" },
        { 2, "wx_1", "", 1, "账号或令牌为空" },
        { 2, "", "t", 1, "账号或令牌为空" },
        { 2, "wx_pinned", "another", 1, "账号令牌不符" },
        { 23, "001.apple", SandboxAppleIdentityToken.Issue("002.apple"), 1, "Apple 身份令牌无效，请重新登录" },
        { 23, "001.apple", WithLastCharacterChanged(SandboxAppleIdentityToken.Issue("001.apple")), 1, "Apple 身份令牌无效，请重新登录" },
        { 23, "001.apple", "", 1, "账号或令牌为空" },
    };

    // Apple issues a new identity token at every sign-in; the server checks each, before and after a restart.
    [Fact]
    public async Task An_Apple_account_signs_in_with_each_new_identity_token_that_names_it()
    {
        const string user = "001234.0123456789abcdef0123456789abcdef.0123";
        // The first two rounds use the same server and the third a restarted one. The account must
        // not be tied to its first token, as wx_pinned is in the refusal test.
        foreach (var restart in new[] { false, false, true })
        {
            if (restart)
            {
                await server.DisposeAsync();
                server = Started();
            }

            using var client = await ConnectAsync();
            await SendAsync(client, Login(23, user, SandboxAppleIdentityToken.Issue(user)));
            var reply = await ReadAsync(client, DemoMessageId.LoginReply);
            Assert.Equal((0, user), (reply.ReadInt(), reply.ReadString()));
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Sign_ins_without_a_known_account_or_its_token_are_refused(int platform, string account, string token, int result, string reason)
    {
        // The first sign-in ties wx_pinned to first-token, which the row with another token relies
        // on. The other rows run it too but do not depend on it.
        using (var first = await ConnectAsync())
        {
            await SendAsync(first, Login(2, "wx_pinned", "first-token"));
            Assert.Equal(0, (await ReadAsync(first, DemoMessageId.LoginReply)).ReadInt());
        }

        using var client = await ConnectAsync();
        await SendAsync(client, Login(platform, account, token));
        var reply = await ReadAsync(client, DemoMessageId.LoginReply);
        Assert.Equal(result, reply.ReadInt());
        // Account, token and certified flag are skipped, since the reason comes after them.
        reply.ReadString();
        reply.ReadString();
        reply.ReadInt();
        Assert.Equal(reason, reply.ReadString());
    }

    [Theory]
    [InlineData("certify before login")]
    [InlineData("second login")]
    [InlineData("login with bytes after its fields")]
    public async Task A_misplaced_or_malformed_sign_in_closes_the_connection(string what)
    {
        using var client = await ConnectAsync();
        // The two logins go out in one send. The first may still be answered, so the check below
        // allows some replies before the close.
        var frames = what switch
        {
            "certify before login" => Certify("张三", "11010519491231002X"),
            "second login" => [.. Login(2, "wx_a", "t"), .. Login(2, "wx_a", "t")],
            _ => WithTrailingByte(Login(2, "wx_a", "t")),
        };

        await SendAsync(client, frames);

        Assert.True(await ClosedAfterRepliesAsync(client), what);
    }

    /// <summary>
    /// A final 0 becomes 1 and any other character becomes 0, so the result differs from the token
    /// in every case.
    /// </summary>
    private static string WithLastCharacterChanged(string token) => token[..^1] + (token[^1] == '0' ? '1' : '0');

    private DemoGameServer Started()
    {
        // Each server gets the same path, which is how a restarted one finds the accounts of the
        // one before.
        var started = new DemoGameServer(TimeSpan.FromSeconds(30), accountsFile);
        started.Start(IPAddress.Loopback, 0);
        return started;
    }

    private Task<Socket> ConnectAsync() => DemoWire.ConnectAsync(server.Port);
}
