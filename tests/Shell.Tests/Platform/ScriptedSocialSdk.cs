using Fernwhistle.Engine.Objects;
using Fernwhistle.Shell.Platform.Social;

namespace Fernwhistle.Shell.Tests.Platform;

/// <summary>How the scripted SDK answers one request: a state and a result map, or never.</summary>
public sealed record SocialAnswer(SocialResultState? State, IReadOnlyDictionary<string, object?>? Result = null)
{
    public static readonly SocialAnswer Never = new((SocialResultState?)null);

    public static SocialAnswer Success(IReadOnlyDictionary<string, object?>? result = null) => new(SocialResultState.Success, result);

    public static SocialAnswer Fail(string stack, string msg) =>
        new(SocialResultState.Fail, new Dictionary<string, object?> { ["stack"] = stack, ["msg"] = msg });

    public static readonly SocialAnswer Cancel = new(SocialResultState.Cancel);
}

/// <summary>
/// A social SDK for headless tests: every request is recorded and answered on the next frame with the
/// answer the test chose (by default a success), as a phone's SDK answers on the main thread later.
/// </summary>
public sealed class ScriptedSocialSdk : Component, ISocialSdk
{
    private readonly Queue<Action> pending = new();

    public event SocialResultHandler? AuthorizeResult;

    public event SocialResultHandler? ShareResult;

    public event SocialResultHandler? UserInfoResult;

    public event SocialResultHandler? FriendListResult;

    public event SocialResultHandler? FollowResult;

    public List<string> Calls { get; } = [];

    public bool PolicyGranted { get; private set; }

    /// <summary>The stored authorisation records, by platform code.</summary>
    public Dictionary<int, IReadOnlyDictionary<string, object?>?> Authorizations { get; } = [];

    public SocialAnswer AuthorizeAnswer { get; set; } = SocialAnswer.Success();

    public SocialAnswer UserInfoAnswer { get; set; } = SocialAnswer.Success(new Dictionary<string, object?> { ["nickname"] = "n" });

    public SocialAnswer ShareAnswer { get; set; } = SocialAnswer.Success();

    public (IReadOnlyList<int>? Platforms, ShareContent Content)? LastShare { get; private set; }

    public void GrantPrivacyPolicy(bool granted) => PolicyGranted = granted;

    public int Authorize(int platform) => Record($"Authorize {platform}", AuthorizeResult, AuthorizeAnswer, platform);

    public int GetUserInfo(int platform) => Record($"GetUserInfo {platform}", UserInfoResult, UserInfoAnswer, platform);

    public void CancelAuthorize(int platform) => Calls.Add($"CancelAuthorize {platform}");

    public void WithdrawSignIn() => Calls.Add("WithdrawSignIn");

    public bool IsClientUsable(int platform) => true;

    public IReadOnlyDictionary<string, object?>? GetAuthorization(int platform) => Authorizations.GetValueOrDefault(platform);

    public int OpenShareMenu(IReadOnlyList<int>? platforms, ShareContent content, int x, int y)
    {
        LastShare = (platforms, content);
        return Record($"OpenShareMenu {(platforms is null ? "all" : string.Join(",", platforms))} at {x},{y}", ShareResult, ShareAnswer, platforms?.FirstOrDefault() ?? 0);
    }

    /// <summary>Answers a friend-list or follow request as the SDK would.</summary>
    public void Send(bool friendList, SocialAnswer answer) =>
        (friendList ? FriendListResult : FollowResult)?.Invoke(0, answer.State!.Value, SocialPlatform.WeChat, answer.Result);

    protected override void OnUpdate()
    {
        for (var count = pending.Count; count > 0 && pending.TryDequeue(out var answer); count--)
        {
            answer();
        }
    }

    private int Record(string call, SocialResultHandler? handlers, SocialAnswer answer, int platform)
    {
        Calls.Add(call);
        if (answer.State is { } state)
        {
            pending.Enqueue(() => handlers?.Invoke(Calls.Count, state, platform, answer.Result));
        }

        return Calls.Count;
    }
}
