/*
 * Runs the sandbox social SDK in a headless world and answers its menu and sheet by clicks or the
 * back key. Each SDK made here writes its results as short lines into one shared list, which the
 * tests compare after a frame has run. The authorisation is expected to outlive an SDK object, so
 * a second SDK over the same data folder stands for a new start of the program.
 */
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Platform.Social;
using Fernwhistle.Shell.Tests.Frontend.Launch;

namespace Fernwhistle.Shell.Tests.Platform;

public sealed class SandboxSocialSdkTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly HeadlessHost host = new();
    private readonly List<string> results = [];
    /// <summary>
    /// Replaced in the middle of a test to play a restart, so it can't be readonly.
    /// </summary>
    private SandboxSocialSdk sdk;

    public SandboxSocialSdkTests()
    {
        // The shipped resources and the temporary data folder are set before the SDK is made, so
        // that it runs its first frame with both in place.
        host.World.Run.Resources = LaunchScreenScene.ShippedLibrary();
        Application.SetPersistentDataPath(data.Path);
        sdk = NewSdk();
    }

    public void Dispose()
    {
        // The host goes down first, while the data folder its objects were given is still there.
        host.Shutdown();
        data.Dispose();
    }

    /// <summary>
    /// A restart adds a second SDK to the same world, so there may be more than one root of this
    /// name; the last is taken as the newest one's.
    /// </summary>
    private SceneObject Root => host.World.Roots.Last(r => r.Name == "SocialSandbox");

    private SceneObject Part(string path) => Root.Transform.Find(path)!.SceneObject;

    [Fact]
    public void A_profile_request_asks_once_then_the_authorisation_is_remembered_across_starts_until_cancelled()
    {
        sdk.GetUserInfo(SocialPlatform.WeChat);
        Assert.True(Part("Sheet").ActiveSelf);
        Assert.Equal("授权", Part("Sheet/Confirm/Label").GetComponent<UILabel>()!.Text);
        Assert.Empty(results);

        UIEvents.Click(Part("Sheet/Confirm"));
        host.Step();

        var account = SandboxAccount.For(SocialPlatform.WeChat);
        Assert.Equal(["UserInfo Success 22 nickname=" + account.Nickname], results);
        Assert.Equal(account.UserId, sdk.GetAuthorization(SocialPlatform.WeChat)!["userID"]);
        Assert.StartsWith("wx_", account.UserId, StringComparison.Ordinal);

        sdk = NewSdk();
        sdk.GetUserInfo(SocialPlatform.WeChat);
        host.Step();
        // One line from the first SDK and one from the second, which answered from the remembered
        // authorisation without showing its sheet.
        Assert.Equal(2, results.Count);
        Assert.False(Part("Sheet").ActiveSelf);

        sdk.CancelAuthorize(SocialPlatform.WeChat);
        Assert.Null(sdk.GetAuthorization(SocialPlatform.WeChat));
        sdk.Authorize(SocialPlatform.WeChat);
        UIEvents.Click(Part("Sheet/Cancel"));
        host.Step();
        Assert.Equal("Authorize Cancel 22", results[^1]);
    }

    [Fact]
    public void A_share_lists_the_requested_platforms_in_order_then_shows_the_content_with_its_picture()
    {
        var picture = Path.Combine(data.Path, "shot.png");
        // A real picture is copied in, because the sheet has to load a texture from this path.
        File.WriteAllBytes(picture, File.ReadAllBytes(Path.Combine(LaunchScreenScene.ShippedResources, "UI", "LaunchAtlas.png")));

        sdk.OpenShareMenu([SocialPlatform.QQ, SocialPlatform.WeChat, SocialPlatform.WeChatMoments],
            new ShareContent { Title = "标题", Text = "正文", ImagePath = picture, Url = "https://game.example/" }, 100, 100);

        // Only active rows count: the menu has other children, and rows not in use may be hidden.
        var rows = Part("Menu").Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("Row", StringComparison.Ordinal) && o.ActiveSelf).ToArray();
        Assert.Equal(["QQ", "微信好友", "微信朋友圈"], rows.Select(r => r.Transform.Find("Label")!.SceneObject.GetComponent<UILabel>()!.Text));

        UIEvents.Click(rows[1]);
        Assert.Equal("分享到微信好友", Part("Sheet/Title").GetComponent<UILabel>()!.Text);
        Assert.Equal("标题\n正文\nhttps://game.example/", Part("Sheet/Body").GetComponent<UILabel>()!.Text);
        Assert.True(Part("Sheet/Image").ActiveSelf);
        Assert.NotNull(Part("Sheet/Image").GetComponent<UITexture>()!.Texture);

        UIEvents.Click(Part("Sheet/Confirm"));
        host.Step();
        Assert.Equal(["Share Success 22 platform=WeChat"], results);

        sdk.OpenShareMenu(null, new ShareContent(), 100, 100);
        UIEvents.Click(Part("Menu/Cancel"));
        host.Step();
        // No platform was chosen, so the code is 0 and there is no map, which leaves out the "
        // platform=" ending.
        Assert.Equal("Share Cancel 0", results[^1]);

        // The back key answers the menu, and then a sheet, as their cancel buttons do.
        var answered = results.Count;
        sdk.OpenShareMenu(null, new ShareContent(), 100, 100);
        PressBackKey();
        sdk.Authorize(SocialPlatform.WeChat);
        PressBackKey();
        // Takes only the lines added since answered was read, so the earlier shares don't count.
        Assert.Equal(["Share Cancel 0", "Authorize Cancel 22"], results[answered..]);
        Assert.False(Part("Menu").ActiveSelf || Part("Sheet").ActiveSelf);
    }

    /// <summary>
    /// Plays a full key press over two frames, down and then up. BeginFrame comes before each
    /// change so that the change belongs to the frame about to run, and the release lets the next
    /// call count as a new press. The frames also deliver the answer, so callers need no step of
    /// their own.
    /// </summary>
    private void PressBackKey()
    {
        foreach (var down in new[] { true, false })
        {
            host.World.Input.BeginFrame();
            host.World.Input.SetKey(Engine.Input.Key.Escape, down);
            host.Step();
        }
    }

    private SandboxSocialSdk NewSdk()
    {
        // The handlers are attached before the first frame runs, so no result can be missed. A
        // null map prints an empty nickname for a profile request, and for a share drops the
        // platform part.
        var made = host.World.CreateObject("SocialSdk").AddComponent<SandboxSocialSdk>();
        made.GrantPrivacyPolicy(true);
        made.UserInfoResult += (_, state, platform, map) => results.Add($"UserInfo {state} {platform} nickname={map?["nickname"]}");
        made.AuthorizeResult += (_, state, platform, _) => results.Add($"Authorize {state} {platform}");
        made.ShareResult += (_, state, platform, map) => results.Add($"Share {state} {platform}" + (map is null ? "" : $" platform={map["platform"]}"));
        host.Step();
        return made;
    }
}
