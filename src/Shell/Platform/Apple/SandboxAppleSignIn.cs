using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Protocol.Identity;
using Fernwhistle.Shell.Platform.Social;

namespace Fernwhistle.Shell.Platform.Apple;

/// <summary>
/// Apple sign-in on the desktop, for trying the Apple paths where there is no Apple: a sign-in shows
/// a sheet ("授权" / "取消") with the sandbox Apple ID of this machine and user; the credential it
/// issues is remembered in the per-user data folder, so a quick login and a credential check find it
/// on a later start. <see cref="Revoke"/> withdraws it as a player's "stop using Apple ID" does.
/// Every answer waits for <see cref="ProcessPending"/>.
/// </summary>
public sealed class SandboxAppleSignIn : IAppleSignIn, IDisposable
{
    public const string StoreFileName = "apple-sandbox.json";

    private readonly World world;
    private readonly Queue<Action> pending = new();
    private readonly string user;
    private readonly string tag;
    private SandboxSheets? sheets;
    private Action<string>? revoked;

    public SandboxAppleSignIn(World world)
    {
        this.world = world;
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("sandbox-apple|" + Application.DeviceUniqueIdentifier)));
        user = "000" + hash[..3] + "." + hash[3..35] + ".0" + hash[35..38];
        tag = hash[38..46];
    }

    /// <summary>The sandbox Apple user of this machine and user.</summary>
    public string User => user;

    private static string StorePath => Path.Combine(Application.PersistentDataPath, StoreFileName);

    public void QuickSignIn(string? nonce, string? state, Action<AppleCredential> success, Action<AppleSignInError> failure)
    {
        if (ReadState() == AppleCredentialState.Authorized)
        {
            pending.Enqueue(() => success(Credential(AppleLoginOptions.None)));
        }
        else
        {
            pending.Enqueue(() => failure(new AppleSignInError(AppleAuthorizationErrorCode.Unknown, "No credentials available for this app.")));
        }
    }

    public void SignIn(AppleLoginOptions options, string? nonce, string? state, Action<AppleCredential> success, Action<AppleSignInError> failure)
    {
        var shares = new List<string>();
        if (options.HasFlag(AppleLoginOptions.FullName))
        {
            shares.Add("姓名：" + FullName);
        }

        if (options.HasFlag(AppleLoginOptions.Email))
        {
            shares.Add("邮箱：" + Email);
        }

        // The identifier is too long for one line of the sheet; broken after its first part, it wraps nowhere else.
        var firstPart = user.IndexOf('.', StringComparison.Ordinal) + 1;
        var shownUser = user[..firstPart] + "\n" + user[firstPart..];
        Sheets.Ask("通过Apple登录", $"使用沙盒 Apple ID 登录游戏\n{string.Join("\n", shares)}\nApple ID：{shownUser}", "授权", granted =>
        {
            if (granted)
            {
                WriteState(AppleCredentialState.Authorized);
                pending.Enqueue(() => success(Credential(options)));
            }
            else
            {
                pending.Enqueue(() => failure(new AppleSignInError(AppleAuthorizationErrorCode.Canceled, "The user canceled the authorization.")));
            }
        });
    }

    public void GetCredentialState(string userId, Action<AppleCredentialState> state, Action<AppleSignInError> failure)
    {
        var known = userId == user ? ReadState() : AppleCredentialState.NotFound;
        pending.Enqueue(() => state(known));
    }

    public void SetCredentialsRevokedHandler(Action<string>? revoked) => this.revoked = revoked;

    /// <summary>Withdraws the sandbox credential; the revoked handler hears of it at the next processing.</summary>
    public void Revoke()
    {
        WriteState(AppleCredentialState.Revoked);
        pending.Enqueue(() => revoked?.Invoke("Sandbox Apple ID credential revoked"));
    }

    public void ProcessPending()
    {
        for (var count = pending.Count; count > 0 && pending.TryDequeue(out var answer); count--)
        {
            answer();
        }
    }

    public void WithdrawSignIn() => sheets?.Withdraw();

    public void Dispose()
    {
        sheets?.Dispose();
        sheets = null;
    }

    private string FullName => "沙盒玩家" + tag[..4].ToUpperInvariant();

    private string Email => tag + "@privaterelay.sandbox.invalid";

    // The sheets belong to the launch screen's scene and go with it.
    private SandboxSheets Sheets => sheets ??= new SandboxSheets(world, keepAcrossSceneLoads: false);

    private AppleIdCredential Credential(AppleLoginOptions options)
    {
        return new AppleIdCredential(
            user,
            Encoding.UTF8.GetBytes(SandboxAppleIdentityToken.Issue(user)),
            options.HasFlag(AppleLoginOptions.FullName) ? FullName : null,
            options.HasFlag(AppleLoginOptions.Email) ? Email : null);
    }

    private static AppleCredentialState ReadState()
    {
        try
        {
            return File.Exists(StorePath) && JsonSerializer.Deserialize(UserFile.ReadAllText(StorePath), PlatformJson.Default.String) is { } text
                && Enum.TryParse<AppleCredentialState>(text, out var state) ? state : AppleCredentialState.NotFound;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"The Apple sandbox's record \"{StorePath}\" could not be read ({e.Message}); no credential is known.");
            return AppleCredentialState.NotFound;
        }
    }

    private static void WriteState(AppleCredentialState state)
    {
        try
        {
            File.WriteAllText(StorePath, JsonSerializer.Serialize(state.ToString(), PlatformJson.Default.String));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The Apple sandbox could not write \"{StorePath}\" ({e.Message}).");
        }
    }
}
