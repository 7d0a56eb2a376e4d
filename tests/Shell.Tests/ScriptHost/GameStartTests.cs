/*
 * Runs the start of the game scripts end to end against bundles written into a temporary data
 * folder. The scripts append their names to one global Lua table as they run, and the first tests
 * read it back as a comma-separated string, so one comparison shows both what ran and in which
 * order. Bundles must be on disk before LuaGameStart or OnResourceInited is called, because the
 * start loads them from there. The last test comes in through the resource hand-over and uses the
 * smallest set of scripts that starts.
 */
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.Tests.Configuration;
using Fernwhistle.Shell.Tests.Frontend.Launch;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Shell.Tests.ScriptHost;

public sealed class GameStartTests : IDisposable
{
    /// <summary>
    /// The order table is global so that scripts from other bundles can append to it. The function
    /// hooked to UpdateBeat writes (frames or 0) because frames is nil until the first beat.
    /// </summary>
    private const string MainScript = """
        order = { "Main.lua" }
        function Main()
            order[#order + 1] = "Main"
            UpdateBeat:Add(function() frames = (frames or 0) + 1 end)
        end
        function Order() return table.concat(order, ",") end
        """;

    private readonly ScriptHostScene host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void LuaGameStart_runs_main_network_game_manager_panels_and_OnInitOK_in_order()
    {
        // Of the three returned names the blank one must be skipped and "Bag " trimmed, which
        // leaves LoginPanel and BagPanel in that order.
        WriteScripts("""
            function GameManager.LuaScriptPanel()
                order[#order + 1] = "LuaScriptPanel"
                return "Login", " ", "Bag "
            end
            """);
        host.WriteBundle("lua/lua_view",
            ("LoginPanel.lua.bytes", "order[#order + 1] = 'LoginPanel'"),
            ("BagPanel.lua.bytes", "order[#order + 1] = 'BagPanel'"));

        host.Game.LuaGameStart();
        // Two frames let the UpdateBeat function count to 2, which proves that host frames reach
        // the scripts after the start.
        host.Scene.Host.Step(2);

        Assert.Equal(
            ["Main.lua,Main,Network,GameManager,LuaScriptPanel,LoginPanel,BagPanel,OnInitOK GameManager"],
            host.Manager.CallFunction("Order"));
        Assert.True(ShellRun.Of(host.Scene.World).ScriptsStarted);
        Assert.Equal([2L], host.Manager.CallFunction("Frames"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("function GameManager.LuaScriptPanel() end")]
    [InlineData("function GameManager.LuaScriptPanel() return { 'Bag' } end")]
    public void Without_panel_names_no_panel_script_runs_and_OnInitOK_still_comes(string panelFunction)
    {
        WriteScripts(panelFunction);
        host.WriteBundle("lua/lua_view", ("BagPanel.lua.bytes", "order[#order + 1] = 'BagPanel'"));

        host.Game.LuaGameStart();

        // The case that returns its name inside a table still runs BagPanel; the quoted 'Bag' in
        // its source text tells it from the two cases that name nothing.
        var expectedPanels = panelFunction.Contains("'Bag'", StringComparison.Ordinal) ? "BagPanel," : string.Empty;
        Assert.Equal([$"Main.lua,Main,Network,GameManager,{expectedPanels}OnInitOK GameManager"], host.Manager.CallFunction("Order"));
    }

    [Theory]
    [InlineData("-- no Main here", "defines no global function \"Main\"")]
    [InlineData(MainScript, "cannot open Logic/Network")]
    [InlineData("function Main() error('main broke') end", "main broke")]
    public void A_missing_Main_a_missing_script_or_a_failing_Main_stops_the_start(string main, string problem)
    {
        // Only the "lua/lua" bundle is written, so a working Main gets the start as far as
        // Logic/Network, which fails for want of "lua/lua_logic".
        host.WriteBundle("lua/lua", ("Main.lua.bytes", main));

        var error = Assert.ThrowsAny<Exception>(host.Game.LuaGameStart);

        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        Assert.False(ShellRun.Of(host.Scene.World).ScriptsStarted);
    }

    [Fact]
    public void Resource_hand_over_writes_the_version_the_launch_screen_starts_the_scripts_and_OnLuaStart_removes_it()
    {
        using var serverList = new LocalHttpServer();
        AppConst.Apply(Settings.FromValues(SampleSettings.With(SettingNames.WebServer, serverList.Origin), "hand-over test settings"));
        foreach (var (path, bundle) in ScriptHostScene.StartableScripts())
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Util.DataPath + path)!);
            File.WriteAllBytes(Util.DataPath + path, bundle);
        }

        host.Scene.World.Run.Resources = LaunchScreenScene.ShippedLibrary();
        host.Game.RemoteResourceVersion = 57;
        var screen = host.Scene.World.Instantiate(host.Scene.World.Run.Resources.LoadTemplate("UI/GameStartUI")!).GetComponent<GameStartUI>()!;
        host.Scene.Host.Step();

        host.Game.OnResourceInited();

        Assert.Equal(57, ResourceVersionFile.Read(Util.DataPath));
        Assert.Equal("加载游戏资源", screen.mInfoString);
        Assert.Equal(1f, screen.UpdateBar!.FillAmount);
        // Report gives true only once OnInitOK has run, so this shows that OnResourceInited itself
        // started the scripts.
        Assert.Equal([true], host.Manager.CallFunction("GameManager.Report"));

        host.Game.OnLuaStart();
        host.Scene.Host.Step(1);

        Assert.True(screen.IsDestroyed);
        Assert.Null(GameStartUI.Instance);
        // With the screen already gone a second call must pass quietly; an exception here would
        // fail the test.
        host.Game.OnLuaStart();
    }

    private void WriteScripts(string panelFunction)
    {
        host.WriteBundle("lua/lua", ("Main.lua.bytes", MainScript + "\nfunction Frames() return frames end"));
        // The panel function is pasted in after GameManager = {} because a function cannot be
        // defined on a table that does not exist yet.
        host.WriteBundle("lua/lua_logic",
            ("Network.lua.bytes", "order[#order + 1] = 'Network'"),
            ("GameManager.lua.bytes", $$"""
                order[#order + 1] = "GameManager"
                GameManager = {}
                function GameManager.OnInitOK(hostObject) order[#order + 1] = "OnInitOK " .. hostObject.Name end
                {{panelFunction}}
                """));
    }
}
