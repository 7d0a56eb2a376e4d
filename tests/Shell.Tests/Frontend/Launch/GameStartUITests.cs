/*
 * Tests the launch screen: its status line and dots, the update question with its progress bar,
 * the message box, and the layout of the login buttons. A test opens the screen in a
 * LaunchScreenScene, calls the screen's methods, taps buttons and reads the widgets back. One
 * message box and one question box serve several purposes, so what a button does depends on
 * mConfirmButtonEvent and on the dialog shown last. A restart shows as one scene load, and an
 * opened address appears in the scene's Opened list.
 */
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.UI;
using Fernwhistle.Shell.Frontend.Launch;

namespace Fernwhistle.Shell.Tests.Frontend.Launch;

public sealed class GameStartUITests : IDisposable
{
    private readonly LaunchScreenScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void The_template_sets_every_reference_and_starts_fetching_with_only_the_status_shown()
    {
        var screen = scene.Open();

        Assert.Same(screen, GameStartUI.Instance);
        Assert.DoesNotContain(scene.Log.Entries, e => e.Level == Fernwhistle.Engine.Logging.LogLevel.Error);
        Assert.Equal("正在获取服务器信息", screen.Info!.Text);
        Assert.True(screen.BarObj!.ActiveInHierarchy);
        // These are checked with ActiveInHierarchy, so a panel also counts as hidden when a parent
        // of it is inactive.
        SceneObject[] hidden =
        [
            screen.MessageBox!, screen.QueryBox!, screen.GameStartButtons!, screen.Select3rdPlatformPanel!, screen.Select3rdPlatformPaneliOS!,
            screen.RealNameNotice!, screen.RealNameAuth!, screen.AgePanel!, screen.Show3rdAccountPanel!,
        ];
        Assert.All(hidden, o => Assert.False(o.ActiveInHierarchy, o.Name + " should start hidden"));
        // The request arrives in real time, not in game time, so the world is stepped until the
        // server has seen it, for ten seconds at most.
        scene.Host.StepUntilReal(() => scene.Server.Requests.Count > 0, TimeSpan.FromSeconds(10));
        Assert.Matches(@"^/Fernwhistle/Version/fernwhistle_serverlist_new\.xml\?v=[0-9]{14}$", Assert.Single(scene.Server.Requests));

        screen.DestroySelf();
        scene.Host.Step();
        Assert.Null(GameStartUI.Instance);
    }

    [Fact]
    public void Dots_cycle_every_0_7_seconds_keep_through_SetInfo_and_freeze_while_the_login_entry_shows()
    {
        var screen = scene.Open();
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // The step equals the period, so each one changes the dots: one after 0.7 s, two after
            // 1.4 s, three after 2.1 s, and one again after 2.8 s. There is no stage without a
            // dot.
            scene.Host.StepSeconds(0.7);
            seen.Add(screen.mDotString);
        }

        Assert.Equal([".", "..", "...", "."], seen);
        screen.SetInfo("正在检查本地文件", "a.bundle");
        // SetInfo replaces the text but keeps the dots of the moment, here the single one left by
        // the fourth step.
        Assert.Equal("正在检查本地文件.", screen.Info!.Text);
        Assert.Equal("a.bundle", screen.FileNameInfo!.Text);

        screen.ShowLoginEntry();
        // Three seconds would bring four more changes if the cycle were still running, leaving two
        // dots instead of one.
        scene.Host.StepSeconds(3);
        Assert.Equal("正在检查本地文件.", screen.Info.Text);

        // The entry after the scripts' save check: no dots without a text beside them.
        screen.OnLuaDataCheck(false, 0);
        Assert.Equal("", screen.Info.Text);
    }

    /// <summary>
    /// 12.3456 is rounded to 12.35, 0.5 is padded to 0.50, and 1234 gets no thousands separator.
    /// </summary>
    [Theory]
    [InlineData(12.3456, "12.35")]
    [InlineData(0.5, "0.50")]
    [InlineData(1234, "1234.00")]
    public void The_update_question_shows_the_size_with_two_decimals(double size, string shown)
    {
        var screen = scene.Open();

        screen.RequireUpdateResource(3, size);

        Assert.True(screen.QueryBox!.ActiveSelf);
        // Showing the question grants nothing; permission comes with a tap on the confirm button.
        Assert.False(screen.IsUpdatePermitted());
        Assert.Equal("检测到【" + shown + "MB】文件需要更新，是否继续？", screen.QueryContent!.Text);
        Assert.Equal(["资源更新", "确定", "取消"], [screen.QueryTitle!.Text, screen.QueryConfirmLabel!.Text, screen.QueryCancelLabel!.Text]);
    }

    [Fact]
    public void No_files_to_update_grants_at_once_without_a_question_and_resets_the_bar()
    {
        var screen = scene.Open();
        // The bar is filled beforehand so that the zero expected below must come from the call.
        screen.UpdateBar!.FillAmount = 0.7f;

        // The number of files decides: with none, the size of 5 raises no question.
        screen.RequireUpdateResource(0, 5);

        Assert.True(screen.IsUpdatePermitted());
        Assert.False(screen.QueryBox!.ActiveSelf);
        Assert.Equal(0f, screen.UpdateBar.FillAmount);
    }

    /// <summary>
    /// With a total of 4, steps of 1 and 1 fill 2 / 4 = 0.5 of the bar. With a total of 0 there is
    /// nothing to divide by, so the bar and mCurrentSize both stay at 0 although the steps add up
    /// to 3.
    /// </summary>
    [Theory]
    [InlineData(4.0, new[] { 1.0, 1.0 }, 0.5f)]
    [InlineData(0.0, new[] { 1.0, 2.0 }, 0f)]
    public void Progress_moves_the_bar_by_share_of_the_total_and_stays_empty_without_a_total(double total, double[] steps, float fill)
    {
        var screen = scene.Open();
        screen.RequireUpdateResource(2, total);
        // The tap grants the update, and the progress calls follow it as they would in a real
        // download.
        scene.Tap(screen.QueryConfirmButton!);
        Assert.True(screen.IsUpdatePermitted());

        foreach (var step in steps)
        {
            screen.OnProgressUpdateResource(step);
        }

        Assert.Equal(fill, screen.UpdateBar!.FillAmount, 4);
        Assert.Equal(total > 0 ? steps.Sum() : 0, screen.mCurrentSize);
    }

    [Fact]
    public void The_message_button_under_warn_returns_to_the_certification_form()
    {
        var screen = scene.Open();
        // ShowNetErrorDialog leaves an event set before it in place. Under "warn" the button opens
        // the form; with no event, the same dialog restarts the game.
        screen.mConfirmButtonEvent = "warn";
        screen.ShowNetErrorDialog("姓名和身份证号不能为空");

        scene.Tap(screen.MessageButton!);

        Assert.Equal("", screen.mConfirmButtonEvent);
        Assert.False(screen.MessageBox!.ActiveSelf);
        Assert.True(screen.RealNameAuth!.ActiveSelf);
        Assert.Equal(0, scene.SceneLoads);
    }

    /// <summary>
    /// The empty address and the file address must be ignored without an exception. In every case
    /// the box stays and no scene loads, so this button cannot be used to get past the upgrade
    /// notice.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/fernwhistle.apk", true)]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    public void The_upgrade_button_opens_only_web_addresses_and_keeps_the_box(string address, bool opened)
    {
        var screen = scene.Open();
        screen.ShowAppUpgradeDialog(address, "请更新到最新版本", "前往下载");
        Assert.Equal(["提示", "请更新到最新版本", "前往下载"], [screen.MessageTitle!.Text, screen.MessageContent!.Text, screen.MessageButtonLabel!.Text]);

        scene.Tap(screen.MessageButton!);

        Assert.Equal(opened ? [new Uri(address)] : [], scene.Opened);
        Assert.True(screen.MessageBox!.ActiveSelf);
        Assert.Equal(0, scene.SceneLoads);
    }

    [Fact]
    public void An_error_dialog_restarts_the_game_scene_and_tears_down_the_manager_host()
    {
        var screen = scene.Open();
        // The upgrade dialog goes first so that the error dialog has an address to displace; if
        // the address survived, the tap would open it instead of restarting.
        screen.ShowAppUpgradeDialog("https://example.org/a.apk", "x", "y");
        screen.ShowNetErrorDialog("获取服务器信息失败");
        Assert.Equal(["出错啦", "确认"], [screen.MessageTitle!.Text, screen.MessageButtonLabel!.Text]);

        scene.Tap(screen.MessageButton!);

        Assert.Empty(scene.Opened);
        Assert.Equal(1, scene.SceneLoads);
        Assert.True(scene.Manager.SceneObject.IsDestroyed);
        Assert.Null(GameStartUI.Instance);
    }

    /// <summary>
    /// The event steers the confirm button, not the cancel button, which restarts under "cert" and
    /// under no event alike.
    /// </summary>
    [Theory]
    [InlineData("cert")]
    [InlineData("")]
    public void Cancelling_the_query_restarts_whatever_it_asked(string dialogEvent)
    {
        var screen = scene.Open();
        screen.RequireUpdateResource(1, 1);
        // Set after the question is shown, so the case's value is the one in force at the tap.
        screen.mConfirmButtonEvent = dialogEvent;

        scene.Tap(screen.QueryCancelButton!);

        Assert.Equal(1, scene.SceneLoads);
        Assert.False(screen.IsUpdatePermitted());
    }

    [Fact]
    public void Confirming_the_certification_question_opens_the_notice_without_granting_an_update()
    {
        var screen = scene.Open();
        // The box is opened directly, without RequireUpdateResource, so "cert" alone decides what
        // the confirmation means. Under that event it must not count as consent to an update.
        screen.QueryBox!.SetActive(true);
        screen.mConfirmButtonEvent = "cert";

        scene.Tap(screen.QueryConfirmButton!);

        Assert.True(screen.RealNameNotice!.ActiveSelf);
        Assert.False(screen.QueryBox.ActiveSelf);
        Assert.False(screen.IsUpdatePermitted());
        Assert.Equal("", screen.mConfirmButtonEvent);
    }

    [Fact]
    public void setButtonColor_tints_opaque_white_or_black_and_switches_the_collider()
    {
        var screen = scene.Open();
        var button = screen.MessageButton!;

        // Switching off the collider along with the tint keeps a black button from taking taps.
        screen.setButtonColor(button, false);
        Assert.Equal(UIColor.Black, button.GetComponent<UISprite>()!.Color);
        Assert.False(button.GetComponent<UIBoxCollider>()!.Enabled);

        screen.setButtonColor(button, true);
        Assert.Equal(UIColor.White, button.GetComponent<UISprite>()!.Color);
        Assert.True(button.GetComponent<UIBoxCollider>()!.Enabled);
        // A null button must be tolerated; the test passes here if nothing is thrown.
        screen.setButtonColor(null, true);
    }

    [Fact]
    public void The_login_entry_keeps_clear_of_the_status_box_also_while_a_button_grows_under_the_pointer()
    {
        var screen = scene.Open();
        screen.ShowLoginEntry();
        var entry = screen.GameStartButtons!;
        var other = screen.Button3rdPlatformStart!;
        var status = WorldRect(screen.Transform.Find("Status")!.SceneObject);

        // At rest, then each button as the pointer over it scales it (the entry's scale carries its child).
        foreach (var hovered in new SceneObject?[] { null, entry, other })
        {
            if (hovered is not null)
            {
                // The hover scale is set directly rather than by moving the pointer, so the check
                // sees the full size without waiting for an animation.
                hovered.Transform.LocalScale = hovered.GetComponent<UIButtonScale>()!.Hover;
            }

            foreach (var button in new[] { entry, other })
            {
                var overlap = WorldRect(button).Intersect(status);
                Assert.True(overlap.IsEmpty, $"{button.Name} overlaps the status box while {hovered?.Name ?? "nothing"} is under the pointer.");
            }

            Assert.True(WorldRect(entry).Intersect(WorldRect(other)).IsEmpty, $"The two login buttons overlap while {hovered?.Name ?? "nothing"} is under the pointer.");
            if (hovered is not null)
            {
                // Back to normal before the next pass; otherwise the entry's scale would still
                // enlarge its child and the two would multiply.
                hovered.Transform.LocalScale = System.Numerics.Vector3.One;
            }
        }
    }

    /// <summary>
    /// Takes the smallest and largest X and Y of the widget's corners, which gives an upright box
    /// in world units. It has to be computed anew after a change of scale, as the loop above does
    /// for the buttons.
    /// </summary>
    private static UIRect WorldRect(SceneObject widget)
    {
        var corners = widget.GetComponent<UIWidget>()!.WorldCorners;
        return new UIRect(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }
}
