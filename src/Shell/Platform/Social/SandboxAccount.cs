using System.Security.Cryptography;
using System.Text;
using Fernwhistle.Engine.App;

namespace Fernwhistle.Shell.Platform.Social;

/// <summary>
/// The sandbox's account on one platform: stable for this machine and user, derived from the device
/// identifier (itself a hash, never the raw machine id), so every start signs in as the same player.
/// </summary>
public sealed record SandboxAccount(int Platform, string UserId, string Token, string Nickname)
{
    public static SandboxAccount For(int platform) => For(platform, Application.DeviceUniqueIdentifier);

    public static SandboxAccount For(int platform, string deviceIdentifier)
    {
        var user = Hash("sandbox-user|" + deviceIdentifier + "|" + platform)[..16];
        var token = Hash("sandbox-token|" + deviceIdentifier + "|" + platform)[..32];
        var prefix = platform switch
        {
            SocialPlatform.WeChat or SocialPlatform.WeChatMoments => "wx",
            SocialPlatform.QQ => "qq",
            _ => "sb",
        };
        var nickname = platform switch
        {
            SocialPlatform.WeChat or SocialPlatform.WeChatMoments => "微信玩家",
            SocialPlatform.QQ => "QQ玩家",
            _ => "沙盒玩家",
        } + user[..4].ToUpperInvariant();
        return new SandboxAccount(platform, prefix + "_" + user, token, nickname);
    }

    /// <summary>The stored authorisation record, as the SDK hands it out.</summary>
    public IReadOnlyDictionary<string, object?> Authorization => new Dictionary<string, object?>
    {
        ["userID"] = UserId,
        ["token"] = Token,
        ["userName"] = Nickname,
        ["expiresIn"] = 7200L,
    };

    /// <summary>The profile map, with the keys each platform's profile carries.</summary>
    public IReadOnlyDictionary<string, object?> Profile => Platform switch
    {
        SocialPlatform.WeChat or SocialPlatform.WeChatMoments => new Dictionary<string, object?>
        {
            ["openid"] = UserId,
            ["nickname"] = Nickname,
            ["headimgurl"] = AvatarUrl,
            ["sex"] = 0L,
        },
        SocialPlatform.QQ => new Dictionary<string, object?>
        {
            ["nickname"] = Nickname,
            ["figureurl_qq_2"] = AvatarUrl,
            ["gender"] = "",
        },
        SocialPlatform.SinaWeibo => new Dictionary<string, object?> { ["screen_name"] = Nickname, ["avatar_hd"] = AvatarUrl },
        SocialPlatform.Twitter => new Dictionary<string, object?> { ["name"] = Nickname, ["profile_image_url_https"] = AvatarUrl },
        SocialPlatform.Facebook => new Dictionary<string, object?>
        {
            ["name"] = Nickname,
            ["picture"] = new Dictionary<string, object?> { ["data"] = new Dictionary<string, object?> { ["url"] = AvatarUrl } },
        },
        _ => new Dictionary<string, object?> { ["name"] = Nickname },
    };

    // A reserved top-level domain: the sandbox's avatars point nowhere real.
    private string AvatarUrl => "https://avatar.sandbox.invalid/" + UserId + ".png";

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
