using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Protocol.Identity;

namespace Fernwhistle.DevServers.GameServer;

/// <summary>
/// The demo server's accounts: one per platform and account name, each with the hash of its token,
/// whether it has certified its real name, its gems and the orders it was granted. A guest without
/// an account gets a new one with a token of the server's making; an Apple account signs in with any
/// identity token that names it; any other account keeps the token of its first sign-in, and a later
/// sign-in must bring the same one. Kept in a JSON file when one
/// is given, so a restarted demo knows its players, their gems and every order used.
/// </summary>
public sealed class DemoAccounts
{
    private const int ApplePlatform = 23;

    private readonly string? file;
    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> accounts;

    // Every order granted to any account: an order is used once ever, whoever brings it again.
    private readonly HashSet<string> usedOrders = new(StringComparer.Ordinal);

    public DemoAccounts(string? file = null)
    {
        this.file = file;
        accounts = Load(file);
        foreach (var entry in accounts.Values)
        {
            usedOrders.UnionWith(entry.Orders);
        }
    }

    /// <summary>The gems of the account; 0 for one the server does not know.</summary>
    public int GemsOf(int platform, string account)
    {
        lock (gate)
        {
            return accounts.TryGetValue(Key(Platform(platform), account), out var known) ? known.Gems : 0;
        }
    }

    /// <summary>Adds the gems of an order to the account's total, unless the order was used already or the total would overflow.</summary>
    public CreditResult Credit(int platform, string account, string order, int gems)
    {
        lock (gate)
        {
            var key = Key(Platform(platform), account);
            if (!accounts.TryGetValue(key, out var known))
            {
                return new CreditResult("账号不存在，请重新登录", 0);
            }

            if (usedOrders.Contains(order))
            {
                return new CreditResult("该订单已发货，不能重复领取", known.Gems);
            }

            int total;
            try
            {
                total = checked(known.Gems + gems);
            }
            catch (OverflowException)
            {
                return new CreditResult("钻石数量已达上限，无法再发货", known.Gems);
            }

            accounts[key] = known with { Gems = total, Orders = [.. known.Orders, order] };
            usedOrders.Add(order);
            Save();
            return new CreditResult(null, total);
        }
    }

    /// <summary>Signs in; a refusal comes back as <see cref="SignInResult.Refusal"/> with the reason.</summary>
    public SignInResult SignIn(int platform, string account, string token)
    {
        lock (gate)
        {
            if (platform <= 0 && account.Length == 0)
            {
                var guest = "guest-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
                var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                accounts[Key(0, guest)] = new Entry(Hash(secret), false, 0, []);
                Save();
                return new SignInResult(guest, secret, false, null);
            }

            if (account.Length == 0 || token.Length == 0)
            {
                return SignInResult.Refused("账号或令牌为空");
            }

            var key = Key(Platform(platform), account);
            if (platform == ApplePlatform)
            {
                return SignInWithApple(key, account, token);
            }

            if (accounts.TryGetValue(key, out var known))
            {
                return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(known.TokenHash), Encoding.ASCII.GetBytes(Hash(token)))
                    ? new SignInResult(account, platform <= 0 ? token : "", known.Certified, null)
                    : SignInResult.Refused("账号令牌不符");
            }

            if (platform <= 0)
            {
                return SignInResult.Refused("游客账号不存在", accountGone: true);
            }

            accounts[key] = new Entry(Hash(token), false, 0, []);
            Save();
            return new SignInResult(account, "", false, null);
        }
    }

    // Apple issues a new identity token at every sign-in: each is checked by its signature and the
    // user it names, never pinned.
    private SignInResult SignInWithApple(string key, string account, string token)
    {
        if (SandboxAppleIdentityToken.Subject(token) != account)
        {
            return SignInResult.Refused("Apple 身份令牌无效，请重新登录");
        }

        if (!accounts.TryGetValue(key, out var known))
        {
            // The first token's hash keeps the file's form; it is never compared.
            accounts[key] = known = new Entry(Hash(token), false, 0, []);
            Save();
        }

        return new SignInResult(account, "", known.Certified, null);
    }

    /// <summary>Marks the account certified.</summary>
    public void Certify(int platform, string account)
    {
        lock (gate)
        {
            var key = Key(Platform(platform), account);
            if (accounts.TryGetValue(key, out var known))
            {
                accounts[key] = known with { Certified = true };
                Save();
            }
        }
    }

    private static int Platform(int platform) => platform <= 0 ? 0 : platform;

    private static string Key(int platform, string account) => platform.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + account;

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static Dictionary<string, Entry> Load(string? file)
    {
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (file is null || !File.Exists(file))
        {
            return loaded;
        }

        Dictionary<string, Entry?>? stored;
        try
        {
            stored = JsonSerializer.Deserialize(UserFile.ReadAllText(file), DemoAccountsJson.Default.DictionaryStringEntry);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"Demo game server: the accounts file \"{file}\" could not be read ({e.Message}); starting without accounts.");
            return loaded;
        }

        foreach (var (key, entry) in stored ?? [])
        {
            if (Problem(entry) is { } problem)
            {
                Log.Warning($"Demo game server: the account \"{key}\" of \"{file}\" {problem}; it is skipped.");
                continue;
            }

            // Files from before the shop have neither gems nor orders.
            loaded[key] = entry! with { Orders = entry!.Orders ?? [] };
        }

        return loaded;
    }

    // The file is text anyone may edit: the serialiser leaves a missing or null field null, whatever the type says.
    private static string? Problem(Entry? entry) => entry switch
    {
        null => "is null",
        { TokenHash: null or "" } => "has no token hash",
        { Gems: < 0 } => "has fewer than no gems",
        { Orders: { } orders } when orders.Any(order => order is null) => "lists a null order",
        _ => null,
    };

    private void Save()
    {
        if (file is null)
        {
            return;
        }

        // Written beside and renamed over: a program stopped mid-write keeps the used orders of the last save.
        var temporary = file + ".tmp";
        try
        {
            File.WriteAllText(temporary, JsonSerializer.Serialize(accounts!, DemoAccountsJson.Default.DictionaryStringEntry));
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Demo game server: the accounts file \"{file}\" could not be written ({e.Message}).");
        }
    }

    /// <summary>What the file keeps of an account: its token's SHA-256, its certification, its gems and the orders granted to it.</summary>
    public sealed record Entry(string TokenHash, bool Certified, int Gems, string[] Orders);
}

/// <summary>The outcome of a credit: the account's gems in total, or the refusal's reason (and the total as it stays).</summary>
public sealed record CreditResult(string? Refusal, int Total);

/// <summary>The outcome of a sign-in: the account, the token the client keeps (guests only), whether it is certified, or the refusal's reason and whether the account is gone.</summary>
public sealed record SignInResult(string Account, string Token, bool Certified, string? Refusal, bool AccountGone = false)
{
    /// <param name="accountGone">The server knows no such account: the only refusal after which a client may forget it.</param>
    public static SignInResult Refused(string reason, bool accountGone = false) => new("", "", false, reason, accountGone);
}

[JsonSerializable(typeof(Dictionary<string, DemoAccounts.Entry?>))]
internal sealed partial class DemoAccountsJson : JsonSerializerContext;
