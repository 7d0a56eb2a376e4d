/*
 * Reads avatar and name fields out of social profile maps, builds the content of a share, and
 * starts the share through the SDK's platform menu. A share is asynchronous in shape: the caller's
 * delegate is kept in a field shared with the rest of the class, and ShareResultHandler invokes it
 * when the SDK raises its result event. Content should be built first, then passed to a DoShare
 * overload.
 */
using Fernwhistle.Shell.Platform.Social;

namespace Fernwhistle.Shell.Services;

public sealed partial class ShareManager
{
    /// <summary>Avatar address in a profile map, by the platform's own key.</summary>
    public string GetAvatarUrl(int platform, IReadOnlyDictionary<string, object?>? userInfo) => platform switch
    {
        SocialPlatform.SinaWeibo => SocialResultText.Of(userInfo, "avatar_hd"),
        SocialPlatform.Facebook => SocialResultText.Of(SocialResultText.Map(SocialResultText.Map(userInfo, "picture"), "data"), "url"),
        SocialPlatform.Twitter => SocialResultText.Of(userInfo, "profile_image_url_https"),
        SocialPlatform.WeChat => SocialResultText.Of(userInfo, "headimgurl"),
        SocialPlatform.QQ => SocialResultText.Of(userInfo, "figureurl_qq_2"),
        _ => "",
    };

    /// <summary>The profile key of the display name.</summary>
    public string GetUserNameKey(int platform) => platform switch
    {
        SocialPlatform.SinaWeibo => "screen_name",
        SocialPlatform.WeChat or SocialPlatform.QQ => "nickname",
        _ => "name",
    };

    /// <summary>
    /// Typed as a picture, so no link is set; the image is given by address, and ImagePath stays at
    /// its default.
    /// </summary>
    public ShareContent CreateShareContent(string title, string text, string imageUrl) =>
        new() { Title = title, Text = text, ImageUrl = imageUrl, ContentType = ShareContent.Picture };

    public ShareContent CreateShareContentWithLocalImage(string title, string text, string imageFilePath) =>
        new() { Title = title, Text = text, ImagePath = imageFilePath, ContentType = ShareContent.Picture };

    /// <summary>
    /// The one shareUrl fills both TitleUrl and Url, and the type is web page rather than picture.
    /// </summary>
    public ShareContent CreateShareGameContent(string title, string text, string imageUrl, string shareUrl) =>
        new() { Title = title, Text = text, ImageUrl = imageUrl, TitleUrl = shareUrl, Url = shareUrl, ContentType = ShareContent.WebPage };

    public ShareContent CreateShareGameContentWithLocalImage(string title, string text, string imagePath, string shareUrl) =>
        new() { Title = title, Text = text, ImagePath = imagePath, TitleUrl = shareUrl, Url = shareUrl, ContentType = ShareContent.WebPage };

    /// <summary>Shares over every platform; <paramref name="resultDlg"/> gets the outcome.</summary>
    public void DoShare(ShareResultDelegate? resultDlg, ShareContent shareContent) => DoShare(null, resultDlg, shareContent);

    /// <summary>Shares over <paramref name="platforms"/> in their order (null: every platform).</summary>
    public void DoShare(IReadOnlyList<int>? platforms, ShareResultDelegate? resultDlg, ShareContent shareContent)
    {
        // Set before the menu opens, so a result raised during that call already finds it. There
        // is one slot: a later share replaces the delegate, even with null, which drops the
        // outcome.
        m_shareDelegate = resultDlg;
        Sdk.OpenShareMenu(platforms, shareContent, MenuX, MenuY);
    }
}
