namespace Fernwhistle.Shell.Platform.Social;

/// <summary>
/// The social SDK: authorisation and user profiles of chat and social apps, their stored authorisation
/// records, and sharing through a platform menu. Each request returns its request id; its answer comes
/// later, on the main thread, through one of the five result events.
/// </summary>
public interface ISocialSdk
{
    event SocialResultHandler? AuthorizeResult;

    event SocialResultHandler? ShareResult;

    event SocialResultHandler? UserInfoResult;

    event SocialResultHandler? FriendListResult;

    event SocialResultHandler? FollowResult;

    /// <summary>Records whether the player has granted the SDK's privacy policy.</summary>
    void GrantPrivacyPolicy(bool granted);

    int Authorize(int platform);

    /// <summary>Fetches the profile of the platform's account, authorising it first when needed.</summary>
    int GetUserInfo(int platform);

    /// <summary>The game stopped waiting for the sign-in asked last (its time-out): whatever of it is still on screen goes, and no answer comes.</summary>
    void WithdrawSignIn();

    /// <summary>Forgets the platform's stored authorisation.</summary>
    void CancelAuthorize(int platform);

    /// <summary>Whether the platform's client app is there and usable.</summary>
    bool IsClientUsable(int platform);

    /// <summary>The stored authorisation record of the platform ("userID", "token", ...), or null when there is none.</summary>
    IReadOnlyDictionary<string, object?>? GetAuthorization(int platform);

    /// <summary>Opens the platform menu over <paramref name="platforms"/> (null: every platform) at a screen point, then shares.</summary>
    int OpenShareMenu(IReadOnlyList<int>? platforms, ShareContent content, int x, int y);
}
