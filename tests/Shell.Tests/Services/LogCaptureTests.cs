/*
 * Checks LogHandler, which writes messages to a log file, shows a selection of them on screen and
 * sets the file aside when it grows too large. Most tests prepare settings or files, call Started
 * to create the handler and run its first frame, then pass messages to HandleLog or the engine's
 * Log and read the file back. The order matters, because the filter, the size limit and any
 * existing file have to be in place before that first frame. The last two tests use a DeviceScene
 * instead, to follow messages forwarded to the scripts.
 */
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Services.Logging;
using Fernwhistle.Shell.Tests.Configuration;
using Fernwhistle.Shell.Tests.Platform;

namespace Fernwhistle.Shell.Tests.Services;

public sealed class LogCaptureTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host = new();

    public LogCaptureTests()
    {
        // The settings are global, so each test applies the samples again and does not inherit a
        // limit set by an earlier one.
        SampleSettings.Apply();
        Application.SetPersistentDataPath(folder.Path);
    }

    private string LogPath => folder.File("log");

    [Fact]
    public void The_file_holds_the_header_then_each_entry_with_its_stack_trace_indented()
    {
        var handler = Started();

        handler.HandleLog("boom", "at A()\nat B()", LogType.Error);

        var text = File.ReadAllText(LogPath);
        var header = "\n\n----------------------------- 日志分隔线 -----------------------------\n----------------------------- ";
        Assert.StartsWith(header, text, StringComparison.Ordinal);
        // The date differs from run to run, so the line is cut out between the known header and
        // the next line break, and only its fixed ending is compared.
        var dateLine = text[header.Length..text.IndexOf('\n', header.Length)];
        Assert.EndsWith(" -----------------------------", dateLine, StringComparison.Ordinal);
        // The type name precedes the first stack line only, but each line of the stack is indented
        // by two tabs.
        Assert.EndsWith("\nboom\n\t\tError: at A()\n\t\tat B()\n", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty filter shows the message. With a filter set, Warning, Error and Exception appear
    /// regardless, while Log and Assert need one of the parts between the bars in their text: "the
    /// lua side" matches "lua" and "network up" matches "net".
    /// </summary>
    public static readonly TheoryData<string, string, LogType, bool> Selection = new()
    {
        { "", "anything", LogType.Log, true },
        { "net|lua", "plain", LogType.Log, false },
        { "net|lua", "plain", LogType.Warning, true },
        { "net|lua", "plain", LogType.Assert, false },
        { "net|lua", "plain", LogType.Error, true },
        { "net|lua", "plain", LogType.Exception, true },
        { "net|lua", "the lua side", LogType.Log, true },
        { "net|lua", "network up", LogType.Assert, true },
    };

    [Theory]
    [MemberData(nameof(Selection))]
    public void Every_message_is_written_and_the_selected_ones_are_shown(string filter, string text, LogType type, bool shown)
    {
        var handler = Started(h => h.filterString = filter);

        handler.HandleLog(text, "", type);

        Assert.Equal(shown ? [text] : [], handler.ScreenMessages());
        // The filter governs the screen alone, so the file must hold the message even in the rows
        // where it is not shown.
        Assert.Contains(text + "\n\t\t" + type + ": ", File.ReadAllText(LogPath), StringComparison.Ordinal);
    }

    [Fact]
    public void The_screen_keeps_the_last_messages_oldest_first()
    {
        var handler = Started();

        foreach (var n in new[] { "1", "2", "3", "4", "5" })
        {
            handler.HandleLog(n, "", LogType.Log);
        }

        Assert.Equal(["3", "4", "5"], handler.ScreenMessages());
    }

    [Fact]
    public void The_engine_log_reaches_the_file_from_start_until_destruction()
    {
        var handler = Started();
        Log.Warning("captured warning");
        // Destroying the object has to detach the handler from the engine log; otherwise the next
        // warning would still reach the file.
        host.World.Destroy(handler.SceneObject);
        Log.Warning("after the end");

        var text = File.ReadAllText(LogPath);
        Assert.Contains("captured warning\n\t\tWarning: ", text, StringComparison.Ordinal);
        Assert.DoesNotContain("after the end", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_over_the_limit_is_set_aside_at_start_replacing_an_older_one()
    {
        // 2000 bytes against a limit of 1024 force the rotation at start. The older ".1" must be
        // overwritten, and the new file begins with its own header.
        File.WriteAllText(LogPath, new string('x', 2000));
        File.WriteAllText(LogPath + ".1", "older");
        SampleSettingsWith(SettingNames.LogRotateBytes, "1024");

        Started().HandleLog("fresh", "", LogType.Log);

        Assert.Equal(new string('x', 2000), File.ReadAllText(LogPath + ".1"));
        var fresh = File.ReadAllText(LogPath);
        Assert.StartsWith("\n\n-----", fresh, StringComparison.Ordinal);
        Assert.Contains("fresh", fresh, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_that_grows_past_the_limit_while_the_game_runs_is_set_aside_keeping_three_older_ones()
    {
        SampleSettingsWith(SettingNames.LogRotateBytes, "1024");
        var handler = Started();

        // Each entry takes about 200 bytes, so a hundred of them come to roughly 20 times the
        // limit, enough to fill the current file and three older ones and to push out the rest.
        for (var n = 0; n < 100; n++)
        {
            handler.HandleLog($"message {n} " + new string('x', 180), "", LogType.Log);
        }

        var kept = new[] { "", ".1", ".2", ".3" }.Select(suffix => LogPath + suffix).ToArray();
        // The allowance of 256 leaves room for one entry that crosses the limit before the file is
        // set aside. Length throws for a missing file, so this also proves that all four exist.
        Assert.All(kept, file => Assert.True(new FileInfo(file).Length <= 1024 + 256, file));
        Assert.False(File.Exists(LogPath + ".4"));
        Assert.Contains("message 99 ", File.ReadAllText(LogPath), StringComparison.Ordinal);
        // A rotation may fall between the last two messages, so the one before last can be in
        // either file.
        Assert.Contains("message 98 ", File.ReadAllText(LogPath) + File.ReadAllText(LogPath + ".1"), StringComparison.Ordinal);
    }

    [Fact]
    public void Only_warnings_and_faults_carry_their_stack_trace_into_the_file()
    {
        var handler = Started();

        // The stack passed here must be dropped for a plain message, leaving nothing after "Log:
        // ", whereas the warning below keeps its own.
        handler.HandleLog("plain", "at A()", LogType.Log);
        handler.HandleLog("odd", "at B()", LogType.Warning);

        var text = File.ReadAllText(LogPath);
        Assert.Contains("plain\n\t\tLog: \n", text, StringComparison.Ordinal);
        Assert.Contains("odd\n\t\tWarning: at B()\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_under_the_limit_is_appended_to()
    {
        File.WriteAllText(LogPath, "kept");
        SampleSettingsWith(SettingNames.LogRotateBytes, "1024");

        Started();

        Assert.StartsWith("kept\n\n-----", File.ReadAllText(LogPath), StringComparison.Ordinal);
        Assert.False(File.Exists(LogPath + ".1"));
    }

    [Fact]
    public void A_failing_write_is_reported_once_on_the_console_and_the_message_still_shows()
    {
        // A directory at the log's path makes every attempt to write a file there fail.
        Directory.CreateDirectory(LogPath);
        var console = new StringWriter();
        var handler = Started(h => h.Console = console);
        using var log = new LogCapture();
        handler.HandleLog("first", "", LogType.Error);
        handler.HandleLog("second", "", LogType.Error);

        Assert.Equal(["first", "second"], handler.ScreenMessages());
        // The failure must not go through the engine log, since the handler listens to that log
        // and would be handed its own report. It goes to the console instead, as one line for two
        // failed writes.
        Assert.Empty(log.Entries);
        Assert.Single(console.ToString().Split('\n'), l => l.Contains("Log capture cannot write", StringComparison.Ordinal));
    }

    [Fact]
    public void Forwarding_reaches_the_scripts_once_however_often_it_is_turned_on_and_stops_when_off()
    {
        using var device = new DeviceScene();
        device.Eval("g:SetLogReceive(true)");
        // Turning it on a second time must not subscribe twice, or "one" would arrive as two
        // calls.
        device.Eval("g:SetLogReceive(true)");

        Log.Warning("one");
        device.Eval("g:SetLogReceive(false)");
        Log.Warning("two");

        var forwarded = device.ScriptCalls();
        Assert.Single(forwarded);
        Assert.StartsWith("OnLogReceived one ", forwarded[0], StringComparison.Ordinal);
        // The call ends in a number for the type: 2 for this warning, and 0 for the error in the
        // next test.
        Assert.EndsWith(" 2", forwarded[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_message_from_another_thread_reaches_the_scripts_at_the_next_frame()
    {
        using var device = new DeviceScene();
        device.Eval("g:SetLogReceive(true)");

        var worker = new Thread(() => Log.Error("from the worker"));
        worker.Start();
        // Waiting for the thread ensures that the message has been raised, so the empty list below
        // means it is held for the frame and not merely late.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(device.ScriptCalls());
        device.Frame();

        Assert.Single(device.ScriptCalls(), c => c.StartsWith("OnLogReceived from the worker ", StringComparison.Ordinal) && c.EndsWith(" 0", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // The host stops first, so that the handler is finished with the folder before it is
        // deleted.
        host.Shutdown();
        folder.Dispose();
    }

    /// <summary>
    /// Replaces the global settings, so it has to run before Started for the handler to start with
    /// the new limit.
    /// </summary>
    private static void SampleSettingsWith(string name, string value) =>
        Fernwhistle.Shell.Core.AppConst.Apply(Settings.FromValues(SampleSettings.With(name, value), "test"));

    /// <summary>
    /// The configure step runs after the component is added but before the first frame, so its
    /// changes are in place when the handler starts.
    /// </summary>
    private LogHandler Started(Action<LogHandler>? configure = null)
    {
        var handler = host.World.CreateObject("LogHandler").AddComponent<LogHandler>();
        configure?.Invoke(handler);
        host.Step();
        return handler;
    }
}
