using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Fernwhistle.Engine.Logging;

namespace Fernwhistle.DevServers.GameServer;

/// <summary>
/// The demo server's accounts: one per platform and account name, each with the hash of its token
/// and whether it has certified its real name. A guest without an account gets a new one with a
/// token of the server's making; any other account keeps the token of its first sign-in, and a
/// later sign-in must bring the same one. Kept in a JSON file when one is given, so a restarted
/// demo knows its players.
/// </summary>
public sealed class DemoAccounts
{
    private readonly string? file;
    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> accounts;

    public DemoAccounts(string? file = null)
    {
        this.file = file;
        accounts = Load(file);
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
                accounts[Key(0, guest)] = new Entry(Hash(secret), false);
                Save();
                return new SignInResult(guest, secret, false, null);
            }

            if (account.Length == 0 || token.Length == 0)
            {
                return SignInResult.Refused("账号或令牌为空");
            }

            var key = Key(platform <= 0 ? 0 : platform, account);
            if (accounts.TryGetValue(key, out var known))
            {
                return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(known.TokenHash), Encoding.ASCII.GetBytes(Hash(token)))
                    ? new SignInResult(account, platform <= 0 ? token : "", known.Certified, null)
                    : SignInResult.Refused("账号令牌不符");
            }

            if (platform <= 0)
            {
                return SignInResult.Refused("游客账号不存在");
            }

            accounts[key] = new Entry(Hash(token), false);
            Save();
            return new SignInResult(account, "", false, null);
        }
    }

    /// <summary>Marks the account certified.</summary>
    public void Certify(int platform, string account)
    {
        lock (gate)
        {
            var key = Key(platform <= 0 ? 0 : platform, account);
            if (accounts.TryGetValue(key, out var known))
            {
                accounts[key] = known with { Certified = true };
                Save();
            }
        }
    }

    private static string Key(int platform, string account) => platform.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + account;

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static Dictionary<string, Entry> Load(string? file)
    {
        if (file is null || !File.Exists(file))
        {
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }

        try
        {
            return new Dictionary<string, Entry>(JsonSerializer.Deserialize(File.ReadAllText(file), DemoAccountsJson.Default.DictionaryStringEntry) ?? [], StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"Demo game server: the accounts file \"{file}\" could not be read ({e.Message}); starting without accounts.");
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
    }

    private void Save()
    {
        if (file is null)
        {
            return;
        }

        try
        {
            File.WriteAllText(file, JsonSerializer.Serialize(accounts, DemoAccountsJson.Default.DictionaryStringEntry));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Demo game server: the accounts file \"{file}\" could not be written ({e.Message}).");
        }
    }

    /// <summary>What the file keeps of an account: its token's SHA-256 and its certification.</summary>
    public sealed record Entry(string TokenHash, bool Certified);
}

/// <summary>The outcome of a sign-in: the account, the token the client keeps (guests only), whether it is certified, or the refusal's reason.</summary>
public sealed record SignInResult(string Account, string Token, bool Certified, string? Refusal)
{
    public static SignInResult Refused(string reason) => new("", "", false, reason);
}

[JsonSerializable(typeof(Dictionary<string, DemoAccounts.Entry>))]
internal sealed partial class DemoAccountsJson : JsonSerializerContext;
