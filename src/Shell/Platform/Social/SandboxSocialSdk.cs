using System.Text.Json;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Shell.Platform.Social;

/// <summary>
/// The social SDK of the desktop: a sandbox the player sees and answers in the window. Signing in
/// shows a sheet with the sandbox account ("授权" / "取消"); sharing shows the platform menu of the
/// request and then a sheet with what would be shared. Authorisations are remembered in the per-user
/// data folder, as a phone's SDK remembers them, so a later start signs in without asking again.
/// Answers reach the handlers on the frame after the player's choice.
/// </summary>
public sealed class SandboxSocialSdk : Component, ISocialSdk
{
    public const string StoreFileName = "social-sandbox.json";

    private readonly Queue<Action> answers = new();
    private readonly HashSet<int> authorized = [];
    private SandboxSheets? sheets;
    private int nextRequest;
    private bool loaded;

    public event SocialResultHandler? AuthorizeResult;

    public event SocialResultHandler? ShareResult;

    public event SocialResultHandler? UserInfoResult;

    // The sandbox has no friend lists or follows to answer for.
    public event SocialResultHandler? FriendListResult
    {
        add { }
        remove { }
    }

    public event SocialResultHandler? FollowResult
    {
        add { }
        remove { }
    }

    /// <summary>Whether the player granted the privacy policy; the sandbox answers nothing before.</summary>
    public bool PolicyGranted { get; private set; }

    private static string StorePath => Path.Combine(Application.PersistentDataPath, StoreFileName);

    public void GrantPrivacyPolicy(bool granted) => PolicyGranted = granted;

    public int Authorize(int platform)
    {
        var request = ++nextRequest;
        AskToAuthorize(platform, authorizedNow => Answer(AuthorizeResult, request, authorizedNow ? SocialResultState.Success : SocialResultState.Cancel, platform, null));
        return request;
    }

    public int GetUserInfo(int platform)
    {
        var request = ++nextRequest;
        if (IsAuthorized(platform))
        {
            Answer(UserInfoResult, request, SocialResultState.Success, platform, SandboxAccount.For(platform).Profile);
            return request;
        }

        AskToAuthorize(platform, authorizedNow => Answer(
            UserInfoResult, request, authorizedNow ? SocialResultState.Success : SocialResultState.Cancel, platform, authorizedNow ? SandboxAccount.For(platform).Profile : null));
        return request;
    }

    public void CancelAuthorize(int platform)
    {
        if (IsAuthorized(platform))
        {
            authorized.Remove(platform);
            SaveStore();
        }
    }

    /// <summary>Every platform's client is there in the sandbox.</summary>
    public bool IsClientUsable(int platform) => SocialPlatform.All.Contains(platform);

    public IReadOnlyDictionary<string, object?>? GetAuthorization(int platform) =>
        IsAuthorized(platform) ? SandboxAccount.For(platform).Authorization : null;

    public int OpenShareMenu(IReadOnlyList<int>? platforms, ShareContent content, int x, int y)
    {
        var request = ++nextRequest;
        var offered = platforms ?? SocialPlatform.All;
        Sheets.ShowMenu(offered, chosen =>
        {
            if (chosen is not { } platform)
            {
                Answer(ShareResult, request, SocialResultState.Cancel, 0, null);
                return;
            }

            Sheets.ShowShare(platform, content, shared => Answer(
                ShareResult, request, shared ? SocialResultState.Success : SocialResultState.Cancel, platform, shared ? SharedMap(platform, content) : null));
        });
        return request;
    }

    protected override void OnUpdate()
    {
        // Only the answers there at the start of this frame: one a handler causes waits for the next.
        for (var count = answers.Count; count > 0 && answers.TryDequeue(out var answer); count--)
        {
            answer();
        }
    }

    public void WithdrawSignIn() => sheets?.Withdraw();

    protected override void OnDestroy()
    {
        sheets?.Dispose();
        sheets = null;
    }

    private SandboxSheets Sheets => sheets ??= new SandboxSheets(World);

    private void AskToAuthorize(int platform, Action<bool> answered) =>
        Sheets.ShowSignIn(SandboxAccount.For(platform), granted =>
        {
            if (granted)
            {
                authorized.Add(platform);
                SaveStore();
            }

            answered(granted);
        });

    private void Answer(SocialResultHandler? handlers, int request, SocialResultState state, int platform, IReadOnlyDictionary<string, object?>? result)
    {
        if (!PolicyGranted)
        {
            Log.Warning("The social sandbox answers nothing until the privacy policy is granted.");
            return;
        }

        answers.Enqueue(() => handlers?.Invoke(request, state, platform, result));
    }

    private static Dictionary<string, object?> SharedMap(int platform, ShareContent content) => new()
    {
        ["platform"] = SocialPlatform.Name(platform),
        ["title"] = content.Title,
        ["text"] = content.Text,
        ["url"] = content.Url,
    };

    private bool IsAuthorized(int platform)
    {
        LoadStore();
        return authorized.Contains(platform);
    }

    private void LoadStore()
    {
        if (loaded)
        {
            return;
        }

        loaded = true;
        try
        {
            if (File.Exists(StorePath))
            {
                authorized.UnionWith(JsonSerializer.Deserialize(UserFile.ReadAllText(StorePath), PlatformJson.Default.Int32Array) ?? []);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"The social sandbox's record \"{StorePath}\" could not be read ({e.Message}); every platform asks again.");
        }
    }

    private void SaveStore()
    {
        try
        {
            File.WriteAllText(StorePath, JsonSerializer.Serialize(authorized.Order().ToArray(), PlatformJson.Default.Int32Array));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The social sandbox could not write \"{StorePath}\" ({e.Message}); the next start asks again.");
        }
    }
}
