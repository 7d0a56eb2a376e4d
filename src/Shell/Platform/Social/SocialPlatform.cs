namespace Fernwhistle.Shell.Platform.Social;

/// <summary>The social SDK's platform codes that the shell uses, and their names for logs and menus.</summary>
public static class SocialPlatform
{
    public const int SinaWeibo = 1;
    public const int Facebook = 10;
    public const int Twitter = 11;
    public const int WeChat = 22;
    public const int WeChatMoments = 23;
    public const int QQ = 24;

    /// <summary>Every platform a share menu over "all platforms" offers, in the menu's order.</summary>
    public static readonly IReadOnlyList<int> All = [WeChat, WeChatMoments, QQ, SinaWeibo, Facebook, Twitter];

    /// <summary>The platform's name as logs show it; an unknown code shows as its number.</summary>
    public static string Name(int platform) => platform switch
    {
        SinaWeibo => "SinaWeibo",
        Facebook => "Facebook",
        Twitter => "Twitter",
        WeChat => "WeChat",
        WeChatMoments => "WeChatMoments",
        QQ => "QQ",
        _ => platform.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>The name a player reads in a platform menu.</summary>
    public static string DisplayName(int platform) => platform switch
    {
        SinaWeibo => "新浪微博",
        WeChat => "微信好友",
        WeChatMoments => "微信朋友圈",
        QQ => "QQ",
        _ => Name(platform),
    };
}
