/*
 * Runs the share service inside a login scene whose social SDK is scripted. A test calls the game
 * or the share manager, the SDK keeps the request in LastShare and replies with ShareAnswer, and
 * stepping the scene carries the reply on to the script calls that are then compared. The scene is
 * built anew for each test and disposed after it, but AppConst values are static and have to be
 * put back by hand.
 */
using Fernwhistle.Shell.Platform.Social;
using Fernwhistle.Shell.Services;
using Fernwhistle.Shell.Tests.Frontend.Launch;
using Fernwhistle.Shell.Tests.Platform;

namespace Fernwhistle.Shell.Tests.Services;

public sealed class ShareTests : IDisposable
{
    private readonly LoginScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void The_social_bridge_starts_by_granting_the_policy_and_a_new_manager_host_makes_no_second_one()
    {
        Assert.True(scene.Sdk.PolicyGranted);
        Assert.Same(scene.Share, ShareManager.Instance);
        // A copy made from the template would carry the "(Clone)" suffix. Finding none, and
        // exactly one root under the plain name, shows that the bridge exists once.
        Assert.Null(scene.World.Find(Shell.Core.GameManager.SocialSdkTemplate + "(Clone)"));
        Assert.Single(scene.World.Roots, r => r.Name == Shell.Core.GameManager.SocialSdkTemplate);
    }

    [Fact]
    public void An_online_image_share_swaps_title_and_text_while_a_game_share_keeps_them_and_goes_to_QQ_WeChat_and_Moments()
    {
        scene.Game.ShareContentWithOnlineImage("T", "X", "https://img.example/a.png");
        var (platforms, content) = scene.Sdk.LastShare!.Value;
        Assert.Null(platforms);
        // The values cross over here: the title "T" arrives as the text and the text "X" as the
        // title. The game share further down keeps both in place.
        Assert.Equal(("X", "T", "https://img.example/a.png", ShareContent.Picture), (content.Title, content.Text, content.ImageUrl, content.ContentType));
        Assert.EndsWith("at 100,100", scene.Sdk.Calls[^1], StringComparison.Ordinal);

        // The third argument is false, so no screenshot is taken. The last address ends up as both
        // Url and TitleUrl.
        scene.Game.ShareGameToFriend("T", "X", false, "https://img.example/b.png", "https://game.example/");
        (platforms, content) = scene.Sdk.LastShare!.Value;
        Assert.Equal([SocialPlatform.QQ, SocialPlatform.WeChat, SocialPlatform.WeChatMoments], platforms);
        Assert.Equal(("T", "X", "https://game.example/", "https://game.example/", ShareContent.WebPage), (content.Title, content.Text, content.Url, content.TitleUrl, content.ContentType));
    }

    /// <summary>
    /// Begin has no script result of its own and is reported as Success; Cancel and Fail keep their
    /// names, and the failure's two texts do not reach the script call.
    /// </summary>
    public static TheoryData<SocialAnswer, string> Outcomes => new()
    {
        { SocialAnswer.Success(), "OnShareResult(Success)" },
        { new SocialAnswer(SocialResultState.Begin), "OnShareResult(Success)" },
        { SocialAnswer.Cancel, "OnShareResult(Cancel)" },
        { SocialAnswer.Fail("s", "m"), "OnShareResult(Fail)" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_share_outcome_reaches_the_scripts_by_name(SocialAnswer answer, string call)
    {
        scene.Sdk.ShareAnswer = answer;
        scene.Game.ShareContentWithOnlineImage("T", "X", "");
        // The call is compared after one frame has been played, which gives the answer time to
        // reach the scripts.
        scene.Step();
        Assert.Equal(call, scene.Calls);
    }

    [Fact]
    public void A_screenshot_share_captures_the_screen_into_the_data_folder_then_shares_that_file()
    {
        var capture = new ScriptedCapture();
        Shell.Platform.PlatformServices.Of(scene.World.Run).ScreenCapture = capture;
        // The folder part is there to be dropped: the path expected below is shot.png directly in
        // the persistent data folder, not beside it.
        Shell.Core.AppConst.CaptureFileName = "../elsewhere/shot.png";
        try
        {
            scene.Game.ShareGameToFriend("T", "X", true, "", "https://game.example/");
            // The clock is moved in stages to pin the order. Nothing is captured at 0.1 s, the
            // capture is made by 0.3 s with no share sent yet, and the share has gone out by 1.4
            // s.
            scene.StepSeconds(0.1);
            Assert.Empty(capture.Paths);
            scene.StepSeconds(0.2);
            var path = Assert.Single(capture.Paths);
            Assert.Equal(Engine.App.Application.PersistentDataPath + "/shot.png", path);
            Assert.Null(scene.Sdk.LastShare);

            scene.StepSeconds(1.1);
            var (platforms, content) = scene.Sdk.LastShare!.Value;
            Assert.Equal(path, content.ImagePath);
            Assert.Equal(3, platforms!.Count);
        }
        finally
        {
            // The setting is static and outlives the scene, so without this a failed assertion
            // would leave the odd file name to later tests.
            Shell.Core.AppConst.CaptureFileName = "FernwhistleGame.png";
            Shell.Platform.PlatformServices.Of(scene.World.Run).ScreenCapture = null;
        }
    }

    /// <summary>
    /// Each row holds the script number, the SDK code it maps to and the number that comes back.
    /// For example 2 gives 22 and 22 gives 2, while an unmapped number gives 0.
    /// </summary>
    public static TheoryData<int, int, int> PlatformNumbers => new()
    {
        { 1, 24, 1 },
        { 2, 22, 2 },
        { 3, 0, 0 },
        { 23, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(PlatformNumbers))]
    public void Script_platform_numbers_and_SDK_codes_map_both_ways(int scriptNumber, int code, int back)
    {
        Assert.Equal(code, ShareManager.GetPlatformTypeFromSelfDefine(scriptNumber));
        // Row 23 passes 23 itself as the SDK code, because its own code of 0 would only repeat
        // what row 3 checks.
        Assert.Equal(back, ShareManager.GetSelfDefineByPlatformType(scriptNumber == 23 ? 23 : code));
    }

    /// <summary>
    /// Platform 99 stands for one the service does not know: it gets an empty avatar address and
    /// the "name" key.
    /// </summary>
    public static TheoryData<int, string, string> ProfileKeys => new()
    {
        { SocialPlatform.SinaWeibo, "weibo-avatar", "screen_name" },
        { SocialPlatform.Facebook, "fb-avatar", "name" },
        { SocialPlatform.Twitter, "tw-avatar", "name" },
        { SocialPlatform.WeChat, "wx-avatar", "nickname" },
        { SocialPlatform.QQ, "qq-avatar", "nickname" },
        { 99, "", "name" },
    };

    [Theory]
    [MemberData(nameof(ProfileKeys))]
    public void Avatar_and_name_keys_follow_each_platform_profile(int platform, string avatar, string nameKey)
    {
        // One profile carries the avatar of all five platforms, so reading the wrong key returns
        // another platform's value and fails. Facebook's address lies two dictionaries deep.
        var profile = new Dictionary<string, object?>
        {
            ["avatar_hd"] = "weibo-avatar",
            ["picture"] = new Dictionary<string, object?> { ["data"] = new Dictionary<string, object?> { ["url"] = "fb-avatar" } },
            ["profile_image_url_https"] = "tw-avatar",
            ["headimgurl"] = "wx-avatar",
            ["figureurl_qq_2"] = "qq-avatar",
        };
        Assert.Equal(avatar, scene.Share.GetAvatarUrl(platform, profile));
        Assert.Equal("", scene.Share.GetAvatarUrl(platform, null));
        Assert.Equal(nameKey, scene.Share.GetUserNameKey(platform));
    }

    [Fact]
    public void Friend_list_and_follow_results_reach_their_callback_or_only_the_log()
    {
        var outcomes = new List<ShareOutcome>();
        scene.Share.m_getFriendDelegate = (outcome, friends) => outcomes.Add(outcome);
        // The error code is boxed as a long, so code that unboxed it straight to an int would
        // throw.
        scene.Sdk.Send(friendList: true, new SocialAnswer(SocialResultState.Fail, new Dictionary<string, object?> { ["error_code"] = 7L }));
        scene.Sdk.Send(friendList: true, SocialAnswer.Cancel);
        scene.Sdk.Send(friendList: false, SocialAnswer.Success());

        // Three answers were sent but only two outcomes are kept: the follow result does not go
        // through the friend delegate and shows only in the log.
        Assert.Equal([ShareOutcome.Fail, ShareOutcome.Cancel], outcomes);
        Assert.Contains(scene.Log.Entries, e => e.Text == "Follow friend successfully !");
    }

    /// <summary>
    /// Keeps the paths and writes no image, so the screenshot test proves the order and the path
    /// passed on, not that a file exists.
    /// </summary>
    private sealed class ScriptedCapture : Shell.Platform.IScreenCapture
    {
        public List<string> Paths { get; } = [];

        public void CaptureScreenshot(string path) => Paths.Add(path);
    }
}
