/*
 * Plays the sample game's scripts against the demo server and checks what the player sees: the
 * connection state, echoed replies, clock, stars and notices. Most tests start the demo, which
 * signs in a new guest, and then wait for the welcome before they act. Network results are awaited
 * with StepUntil, as they arrive in real time, while timers are moved on with StepSeconds. Some
 * tests call script functions directly to bring about events that no button causes.
 */
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Platform.Ads;
using Fernwhistle.Shell.Tests.ScriptHost;

namespace Fernwhistle.Shell.Tests.Samples;

public sealed class DemoScriptsTests : IDisposable
{
    /// <summary>
    /// Only the beginning of the text: the number of players follows, as in "已连接 · 在线 1 人", so most
    /// waits compare the start.
    /// </summary>
    private const string Welcome = "已连接 · 在线";
    private const string Lost = "连接已断开";

    private readonly DemoGameScene demo = new();

    public void Dispose() => demo.Dispose();

    [Fact]
    public void The_panel_connects_greets_echoes_a_click_and_reconnects_after_the_server_closed_it()
    {
        demo.Start();
        Assert.Equal("连接中…", demo.State);
        Assert.False(demo.Object("ReconnectButton").ActiveSelf);

        demo.StepUntil(() => demo.State.StartsWith(Welcome, StringComparison.Ordinal) && demo.State == "已连接 · 在线 1 人", "the welcome shows");

        demo.Click("SendButton");
        demo.StepUntil(() => demo.Reply == "你好 #1", "the echo of the first click shows");
        demo.Click("SendButton");
        demo.StepUntil(() => demo.Reply == "你好 #2", "the echo of the second click shows");

        // An unknown message id makes the server close this client.
        demo.Host.Manager.lua!.DoString("""
            local buffer = Quenlit.ByteBuffer.New()
            buffer:WriteShort(999)
            Quenlit.LuaHelper.GetNetManager():SendMessage(buffer)
            """);
        demo.StepUntil(() => demo.State == Lost, "the panel says the connection is lost");
        Assert.True(demo.Object("ReconnectButton").ActiveSelf);

        demo.Click("ReconnectButton");
        // Checked before any frame runs: the click itself must hide the button, not the later
        // welcome.
        Assert.False(demo.Object("ReconnectButton").ActiveSelf);
        demo.StepUntil(() => demo.State.StartsWith(Welcome, StringComparison.Ordinal), "the welcome of the new connection shows");
        demo.Click("SendButton");
        // The number goes on from #2, so the click count outlives the connection.
        demo.StepUntil(() => demo.Reply == "你好 #3", "the echo over the new connection shows");
    }

    [Fact]
    public void A_reconnect_the_server_refuses_goes_back_to_the_entry_whose_next_tap_brings_the_panel_back_signed_in()
    {
        demo.Start();
        demo.StepUntil(() => demo.State.StartsWith(Welcome, StringComparison.Ordinal), "the welcome shows");
        // Held from here on because the panel is about to be hidden, and a search by path would no
        // longer find it.
        var panel = demo.Panel;
        var firstGuest = demo.Label("Account");

        // The server keeps its port, so the reconnect does reach it; it is refused because the
        // guest's account is gone.
        demo.RestartServerForgettingAccounts();
        demo.StepUntil(() => demo.State == Lost, "the panel says the connection is lost");
        demo.Click("ReconnectButton");
        demo.StepUntil(() => demo.SignInState == "entry", "the scripts go back to the entry");
        Assert.False(panel.ActiveInHierarchy);

        demo.SignInAsNewGuest();
        demo.StepUntil(() => demo.State.StartsWith(Welcome, StringComparison.Ordinal), "the welcome of the new guest shows");
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("lobby", demo.SignInState);
        Assert.NotEqual(firstGuest, demo.Label("Account"));
        Assert.False(demo.Object("ReconnectButton").ActiveSelf);
    }

    [Fact]
    public void A_sign_in_refusal_nobody_asked_for_keeps_the_saved_guest_and_the_session()
    {
        demo.Start();
        demo.StepUntil(() => demo.State.StartsWith(Welcome, StringComparison.Ordinal), "the welcome shows");
        var saved = SavedData();
        // Makes sure there is a guest to lose; otherwise the comparison below could pass on a save
        // without one.
        Assert.Contains("guest-", saved, StringComparison.Ordinal);

        // The fields go in the order in which the script reads them, so neither their order nor
        // their types may change alone.
        var reply = new Fernwhistle.Shell.Net.ByteBuffer();
        reply.WriteInt(1);
        reply.WriteString("");
        reply.WriteString("");
        reply.WriteInt(0);
        reply.WriteString("服务器维护中");
        // Hands the message straight to the script's handler, without the socket. The bytes are
        // wrapped in a new buffer so that reading starts at the first field.
        demo.Host.Manager.lua!.CallFunction("Network.OnSocket", 1007, new Fernwhistle.Shell.Net.ByteBuffer(reply.ToBytes()));
        demo.Host.Scene.Host.Step();

        Assert.Equal(saved, SavedData());
        Assert.Equal("lobby", demo.SignInState);
        Assert.True(demo.Panel.ActiveInHierarchy);
    }

    private string SavedData() => (string)demo.Host.Manager.lua!.DoStringResult("return Quenlit.GameManager.Instance:GetLuaSaveData()")!;

    [Fact]
    public void A_refused_connection_at_sign_in_returns_to_the_entry_and_the_next_tap_reaches_the_panel()
    {
        // Nothing should be listening on a free port, so the connection is refused. This must come
        // after the demo is built, as its constructor sets the port to the server's.
        AppConst.SocketPort = LoopbackPorts.Free();
        // Start would not do here: it waits for the server to ask for certification, which can't
        // happen without a connection.
        demo.StartScripts();
        Util.CallMethod("GameManager", "EnterGame", 0, "", "", "");
        demo.StepUntil(() => demo.SignInState == "entry", "the refused connection returns to the entry");

        AppConst.SocketPort = demo.Server.Port;
        demo.SignInAsNewGuest();
        demo.StepUntil(() => demo.State.StartsWith(Welcome, StringComparison.Ordinal), "the welcome shows after signing in");
        Assert.StartsWith("已登录：游客账号 guest-", demo.Label("Account"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_clock_counts_on_the_timer_tick_and_sends_light_pooled_stars_that_the_tick_takes_back()
    {
        demo.Start();
        var clock = demo.Object("Clock").GetComponent<Engine.UI.UILabel>()!;
        demo.Host.Scene.Host.StepSeconds(2);
        var before = clock.Text;
        demo.Host.Scene.Host.StepSeconds(1);
        Assert.Matches(@"^在线 00:0\d$", before);
        // Compares the last digit only, which works while the seconds stay below 9: "在线 00:02"
        // must become "在线 00:03". The pattern above makes sure the tens digit is 0.
        Assert.Equal(int.Parse(before[^1..], System.Globalization.CultureInfo.InvariantCulture) + 1,
            int.Parse(clock.Text[^1..], System.Globalization.CultureInfo.InvariantCulture));

        for (var i = 0; i < 4; i++)
        {
            demo.Click("SendButton");
        }

        // Four clicks but three stars: no more than three are lit at a time.
        Assert.Equal(3, LitStars());
        demo.Host.Scene.Host.StepSeconds(3);
        Assert.Equal(0, LitStars());
        demo.Click("SendButton");
        // A star can be lit again after the tick took them all back.
        Assert.Equal(1, LitStars());
    }

    // The notices say what is going on and go once it is over: a reminder once it is due, a failed
    // video load until the load asked for again after the pause.
    [Fact]
    public void The_reminder_notice_goes_when_it_is_due_and_a_failed_video_load_is_explained_and_asked_for_again()
    {
        var ads = new ScriptedRewardedVideoSdk();
        // Set before the scripts start, so that their first load request already goes to this SDK.
        DevicePlatform.Of(demo.Host.Scene.World.Run).Ads = ads;
        demo.Start();
        var notice = demo.Object("Notice").GetComponent<Engine.UI.UILabel>()!;
        var video = demo.Object("VideoButton/Label").GetComponent<Engine.UI.UILabel>()!;

        demo.Click("RemindButton");
        Assert.Equal("10 秒后提醒你", notice.Text);
        // Checks both sides of the 10 seconds: the notice still stands after 9 and is gone after
        // 11.
        demo.Host.Scene.Host.StepSeconds(9);
        Assert.Equal("10 秒后提醒你", notice.Text);
        demo.Host.Scene.Host.StepSeconds(2);
        Assert.Equal("", notice.Text);

        Util.CallMethod("GameManager", "OnVideoLoadFailed");
        Assert.Equal(("视频加载失败，15 秒后自动重试", "视频加载中…"), (notice.Text, video.Text));
        // Counted after the failure, so only the retry can add to it; 16 seconds take the clock
        // just past the announced 15.
        var loadsBefore = ads.Calls.Count(c => c.StartsWith("AddAutoLoadPlacements", StringComparison.Ordinal));
        demo.Host.Scene.Host.StepSeconds(16);
        Assert.Equal(loadsBefore + 1, ads.Calls.Count(c => c.StartsWith("AddAutoLoadPlacements", StringComparison.Ordinal)));

        // Cuts the placement out of the last recorded call, so that call must be the load request;
        // the event then names the very placement the scripts asked for.
        ads.Raise(new RewardedVideoEvent(RewardedVideoEventKind.Loaded, ads.Calls.Last()["AddAutoLoadPlacements ".Length..], new Dictionary<string, string>()));
        demo.Host.Scene.Host.Step();
        Assert.Equal("看视频领奖励", video.Text);
    }

    /// <summary>
    /// Walks the panel's direct children by index, which reaches hidden ones too, and counts a star
    /// only while it is active; stars taken back don't count.
    /// </summary>
    private int LitStars() => Enumerable.Range(0, demo.Panel.Transform.ChildCount)
        .Select(i => demo.Panel.Transform.GetChild(i).SceneObject)
        .Count(o => o.ActiveSelf && o.Name.StartsWith("Star", StringComparison.Ordinal));
}
