/*
 * Drives the launch screen against a hand-built server list and checks which server it picks, what
 * it tells the player and whether the resource update starts. Each test assembles XML with Server
 * and Document, and Run serves it, opens the screen and steps the host until the fetch has an
 * outcome. The assertions then read the scene's manager, the screen's texts and the requests the
 * resource server received. Run returns a live scene, which the calling test must dispose.
 */
using System.Text.RegularExpressions;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Tests.Frontend.Launch;

namespace Fernwhistle.Shell.Tests.Frontend.ServerList;

public sealed class ServerListTests
{
    // After "正在检查本地文件" the initialisation reads the save ("正在读取本地存档") and, as the data folder
    // is behind the announced version, starts the update, which asks the resource server for its list.
    private const string Updating = "正在下载资源列表";
    /// <summary>
    /// A start that is held back leaves this text on the screen, so the tests use it to tell such a
    /// stop from a running update.
    /// </summary>
    private const string Fetching = "正在获取服务器信息";

    /// <summary>Server <paramref name="name"/>: game address "http://name/", resources on the scene's resource server under "/name/".</summary>
    private static string Server(string name, int status = 1, string version = "3", string desc = "") =>
        $"<s number=\"1\" server_name=\"{name}\" status=\"{status}\" maintain_desc=\"{desc}\" resource_version=\"{version}\" game=\"http://{name}/\" resource=\"{LaunchScreenScene.ResourceOrigin}/{name}/\"/>";

    /// <summary>
    /// Values go into the XML unescaped, so callers must pass text that is already valid there. The
    /// package and key elements come in through extra, ahead of the lists.
    /// </summary>
    private static string Document(string check, string online, string test, string lists, string extra = "") =>
        $"<root><version ios_check_ver=\"\" ios_online_ver=\"\" android_check_ver=\"{check}\" android_online_ver=\"{online}\" platform_test_ver=\"{test}\"/>{extra}{lists}</root>";

    /// <summary>
    /// Each server is named after the version that selects its list, so the host in WebUrl shows
    /// which list was used. The check list is the ios_check_server_list element, although
    /// android_check_ver selects it.
    /// </summary>
    private static readonly string AllLists =
        $"<ios_check_server_list>{Server("check")}</ios_check_server_list>"
        + $"<online_server_list>{Server("online")}</online_server_list>"
        + $"<platform_test_server_list>{Server("test")}</platform_test_server_list>";

    /// <summary>Runs the launch screen against <paramref name="document"/> until the fetch has an outcome.</summary>
    private static (LaunchScreenScene Scene, GameStartUI Screen) Run(string document, Action<LaunchScreenScene>? prepare = null)
    {
        var scene = new LaunchScreenScene(serverList: document);
        // Preparation comes before Open, so that marker files and preset manager values are in
        // place when the initialisation looks at them.
        prepare?.Invoke(scene);
        var screen = scene.Open();
        scene.Host.StepUntilReal(() => scene.Server.Requests.Count > 0, TimeSpan.FromSeconds(10));
        // Any one of three signs ends the wait: a message box, the update text or a filled WebUrl.
        // A hidden server without its key is expected to show neither box nor update text, which
        // leaves WebUrl as the only sign for that case.
        scene.Host.StepUntilReal(() => screen.MessageBox!.ActiveSelf || screen.mInfoString == Updating || scene.Manager.WebUrl.Length > 0, TimeSpan.FromSeconds(10));
        // Two more steps give late effects, such as an update that should not have started, a
        // chance to show before the caller asserts.
        scene.Host.Step(2);
        return (scene, screen);
    }

    /// <summary>GameManager.Init ran with the server's addresses: the update asks for the manifest under the server's resource folder.</summary>
    private static void AssertTheUpdateStartedFor(LaunchScreenScene scene, GameStartUI screen, string name)
    {
        // The pattern is anchored at both ends and wants exactly 14 digits after v=, so a request
        // under another server's folder does not end the wait. The name is inserted as a pattern,
        // so it must hold no regex characters.
        var manifest = new Regex($"^/{name}/Android/files\\.txt\\?v=[0-9]{{14}}$");
        scene.Host.StepUntilReal(() => scene.ResourceServer.Requests.Any(manifest.IsMatch), TimeSpan.FromSeconds(10));
        Assert.Equal(Updating, screen.mInfoString);
        Assert.Equal(scene.ResourceServer.Origin + "/" + name + "/", scene.Manager.ResourceUrl);
    }

    /// <summary>
    /// The text alone would not prove it: the resource server must also have received no request at
    /// all.
    /// </summary>
    private static void AssertNoUpdateStarted(LaunchScreenScene scene, GameStartUI screen)
    {
        Assert.NotEqual(Updating, screen.mInfoString);
        Assert.Empty(scene.ResourceServer.Requests);
    }

    /// <summary>
    /// The first row matches all three versions and expects the check list, which fixes the order
    /// of precedence. The online list is chosen at 1.8.0 in other tests and at 1.9.0 here, but
    /// passed over at 0.2, so an exact match with a single version is not what selects it.
    /// </summary>
    [Theory]
    [InlineData("1.8.0", "1.8.0", "1.8.0", "check")]
    [InlineData("0.1", "1.9.0", "1.8.0", "online")]
    [InlineData("0.1", "0.2", "1.8.0", "test")]
    public void The_build_version_picks_the_list_first_match_first_and_the_update_starts_for_its_server(string check, string online, string test, string chosen)
    {
        var (scene, screen) = Run(Document(check, online, test, AllLists));
        // Run created the scene, so the test takes over its disposal here.
        using var _ = scene;

        Assert.Equal($"http://{chosen}/", scene.Manager.WebUrl);
        // 3 is the default resource_version that Server writes.
        Assert.Equal(3, scene.Manager.RemoteResourceVersion);
        AssertTheUpdateStartedFor(scene, screen, chosen);
        Assert.False(screen.MessageBox!.ActiveSelf);
    }

    [Fact]
    public void An_indented_server_list_reads_like_a_compact_one()
    {
        // The replacement puts a line break and spaces between neighbouring tags, which a parser
        // may report as extra text nodes. Those must be ignored, whereas real text inside
        // package_update is an error in the Unusable table.
        var indented = Document("1.8.0", "1.8.0", "1.8.0", AllLists).Replace("><", ">\n    <", StringComparison.Ordinal);
        var (scene, _) = Run(indented);
        using var _ = scene;

        Assert.Equal("http://check/", scene.Manager.WebUrl);
        Assert.Equal(scene.ResourceServer.Origin + "/check/", scene.Manager.ResourceUrl);
    }

    /// <summary>
    /// In the first row the wanted channel stands second, so taking the first entry would show "no"
    /// and open the wrong address. The second row has no entries and expects the built-in texts and
    /// no address.
    /// </summary>
    [Theory]
    [InlineData("<package_update><p channel_name=\"other\" download=\"https://x/o.apk\" text_prompt=\"no\" btn_prompt=\"no\"/><p channel_name=\"android_haoyou\" download=\"https://dl.example.org/new.apk\" text_prompt=\"请下载新版本\" btn_prompt=\"去下载\"/></package_update>",
        "https://dl.example.org/new.apk", "请下载新版本", "去下载")]
    [InlineData("<package_update/>", "", "版本号错误", "确认")]
    public void An_unserved_version_demands_an_upgrade_and_never_starts_the_game(string packages, string address, string text, string caption)
    {
        var (scene, screen) = Run(Document("0.1", "0.2", "0.3", AllLists, packages));
        using var _ = scene;

        Assert.Equal([text, caption], [screen.MessageContent!.Text, screen.MessageButtonLabel!.Text]);
        scene.Tap(screen.MessageButton!);
        // With an empty address the tap on the button must open nothing.
        Assert.Equal(address.Length > 0 ? [new Uri(address)] : [], scene.Opened);
        Assert.Equal("", scene.Manager.WebUrl);
        AssertNoUpdateStarted(scene, screen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_in_maintenance_stops_the_start_unless_the_bypass_marker_exists(bool marker)
    {
        // Status 4 marks the second server as under maintenance, and its maintain_desc becomes the
        // message text. The first server is normal, so the outcome also shows that the last entry
        // in the list decides.
        var list = $"<online_server_list>{Server("first")}{Server("second", 4, "9", "停服维护中")}</online_server_list>";
        var (scene, screen) = Run(Document("0", "1.8.0", "0", list), s =>
        {
            if (marker)
            {
                // The file is empty because its presence is what counts. Path and name are joined
                // without a separator, so one of the two has to supply it.
                File.WriteAllText(s.Data.Path + AppConst.MaintenanceMarkerName, "");
            }
        });
        using var _ = scene;

        Assert.Equal(!marker, screen.MessageBox!.ActiveSelf);
        if (marker)
        {
            AssertTheUpdateStartedFor(scene, screen, "second");
        }
        else
        {
            Assert.Equal(["出错啦", "停服维护中"], [screen.MessageTitle!.Text, screen.MessageContent!.Text]);
            Assert.Equal(Fetching, screen.mInfoString);
            AssertNoUpdateStarted(scene, screen);
        }

        // The address and version of the last server are taken over in both cases; maintenance
        // stops only what would follow.
        Assert.Equal("http://second/", scene.Manager.WebUrl);
        Assert.Equal(9, scene.Manager.RemoteResourceVersion);
    }

    /// <summary>
    /// The first row puts the accepted key second, so the search must go past an entry that does
    /// not match. The other rows have only a wrong key and no key element at all.
    /// </summary>
    [Theory]
    [InlineData("<hidden_keys><k string=\"00000000\"/><k string=\"12345678\"/></hidden_keys>", true)]
    [InlineData("<hidden_keys><k string=\"00000000\"/></hidden_keys>", false)]
    [InlineData("", false)]
    public void A_hidden_server_needs_the_builds_key(string keys, bool proceeds)
    {
        var list = $"<online_server_list>{Server("hidden", 5)}</online_server_list>";
        var (scene, screen) = Run(Document("0", "1.8.0", "0", list, keys));
        using var _ = scene;

        // A hidden server without its key stops the start silently, without a message box.
        Assert.False(screen.MessageBox!.ActiveSelf);
        if (proceeds)
        {
            AssertTheUpdateStartedFor(scene, screen, "hidden");
        }
        else
        {
            Assert.Equal(Fetching, screen.mInfoString);
            AssertNoUpdateStarted(scene, screen);
        }
    }

    [Fact]
    public void A_resource_version_that_is_no_integer_keeps_the_one_an_earlier_server_gave()
    {
        // The version goes from the preset 7 to 5 at server a and stays 5 at server b, where "abc"
        // is not a number. The addresses still come from b, so a bad version does not make the
        // entry invalid.
        var list = $"<online_server_list>{Server("a", version: "5")}{Server("b", version: "abc")}</online_server_list>";
        var (scene, screen) = Run(Document("0", "1.8.0", "0", list), s => s.Manager.RemoteResourceVersion = 7);
        using var _ = scene;

        Assert.Equal(5, scene.Manager.RemoteResourceVersion);
        AssertTheUpdateStartedFor(scene, screen, "b");
    }

    [Fact]
    public void Numbers_with_white_space_around_them_are_read_as_the_version_file_reads_them()
    {
        // The space trails in "57 " and leads in " 4", so both sides are covered. The replacement
        // is needed because Server takes the status as an int and cannot write a padded one.
        var list = $"<online_server_list>{Server("a", version: "57 ").Replace("status=\"1\"", "status=\" 4\"")}</online_server_list>";
        var (scene, screen) = Run(Document("0", "1.8.0", "0", list));
        using var _ = scene;

        Assert.Equal(57, scene.Manager.RemoteResourceVersion);
        Assert.True(screen.MessageBox!.ActiveSelf, "status \" 4\" is maintenance");
    }

    /// <summary>
    /// Each row pairs a document with a fragment the error log must contain. Rows with "0" for all
    /// three versions match no list and so reach the package_update check. 2147483648 is one above
    /// int.MaxValue and counts as no version. The comment row passes the size limit because its
    /// 1048576 x characters are joined by tags. The nested row has 40,000 × 7 + 13 = 280,013 bytes,
    /// well within that limit, so only its depth can fail it.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "", "not valid XML" },
        { "<!DOCTYPE root [<!ENTITY x \"y\">]><root/>", "DTD" },
        { "<root><online_server_list/></root>", "no <version> element" },
        { Document("0", "1.8.0", "0", ""), "no <online_server_list> element" },
        { Document("0", "0", "0", "", "<package_update>text</package_update>"), "holds a Text node" },
        { Document("0", "1.8.0", "0", "<online_server_list><s status=\"open\"/></online_server_list>"), "status \"open\", which is not a whole number" },
        { Document("0", "0", "0", ""), "no <package_update> element" },
        { Document("0", "1.8.0", "0", "<online_server_list/>"), "names no server" },
        { Document("0", "1.8.0", "0", $"<online_server_list>{Server("a", version: "abc")}</online_server_list>"), "no server a resource version" },
        { Document("0", "1.8.0", "0", $"<online_server_list>{Server("a", version: "2147483648")}</online_server_list>"), "no server a resource version" },
        { "<root><!--" + new string('x', 1 << 20) + "--></root>", "larger than 1048576 bytes" },
        { "<root>" + string.Concat(Enumerable.Repeat("<a>", 40_000)) + string.Concat(Enumerable.Repeat("</a>", 40_000)) + "</root>", "deeper than 16 levels" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_server_list_shows_the_fetch_error_and_logs_why(string document, string cause)
    {
        var (scene, screen) = Run(document);
        using var _ = scene;

        Assert.True(screen.MessageBox!.ActiveSelf);
        Assert.Equal("获取服务器信息失败", screen.MessageContent!.Text);
        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(cause, StringComparison.Ordinal));
        // Some rows do name a server with an address, yet WebUrl must stay empty: nothing is taken
        // over from a list that is refused.
        Assert.Equal("", scene.Manager.WebUrl);
    }
}
