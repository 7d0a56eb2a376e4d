using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Frontend.LocalSave;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Platform.Apple;
using Fernwhistle.Shell.Services;
using Fernwhistle.Shell.Tests.Configuration;
using Fernwhistle.Shell.Tests.Platform;
using Fernwhistle.Shell.Tests.ScriptHost;

namespace Fernwhistle.Shell.Tests.Frontend.Launch;

/// <summary>
/// The started shell with the shipped launch screen, a scripted social SDK as the social bridge, and
/// script functions of "GameManager" that record each call the host makes into them as a line of
/// text ("EnterGame(2,wx,tok,)"). The server list never answers, so the screen waits at the login.
/// </summary>
public sealed class LoginScene : IDisposable
{
    private readonly LocalHttpServer silentServer = new();
    private readonly ScriptHostScene host = new();
    private readonly LuaMachine machine;

    public LoginScene(ScriptedAppleSignIn? apple = null)
        : this(apple is null ? null : _ => apple)
    {
    }

    /// <param name="apple">Makes the Apple plugin's manager for the launch screen; none without.</param>
    public LoginScene(Func<World, IAppleSignIn>? apple)
    {
        var services = PlatformServices.Of(World.Run);
        services.Clipboard = Clipboard;
        services.AppleSignIn = apple;
        World.Scenes.Register(GameStartUI.GameSceneName, _ => SceneLoads++);
        AppConst.Apply(Settings.FromValues(SampleSettings.With(SettingNames.WebServer, silentServer.Origin), "login test settings"));
        World.Run.Preferences.DeleteAll();
        LocalDataManager.Instance.InitLocalDataManagerAndLoad();
        World.Run.Resources = LaunchScreenScene.ShippedLibrary();
        var bridge = World.CreateObject("SocialSdk");
        Sdk = bridge.AddComponent<ScriptedSocialSdk>();
        Share = bridge.AddComponent<ShareManager>();
        machine = host.StartedMachine();
        machine.DoString("""
            GameManager = { calls = {} }
            local function recorder(name)
                return function(...)
                    local parts = {}
                    for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
                    table.insert(GameManager.calls, name .. "(" .. table.concat(parts, ",") .. ")")
                end
            end
            for _, name in ipairs({ "EnterGame", "EnterGameWechat", "DoCertificate", "OnShareResult", "OnLoggedOut4399", "OnForceUserLogout" }) do
                GameManager[name] = recorder(name)
            end
            function GameManager.Calls() return table.concat(GameManager.calls, ";") end
            function GameManager.Eval(chunk) return load("return " .. chunk)() end
            """);
        Screen = World.Instantiate(World.Run.Resources.LoadTemplate("UI/GameStartUI")!).GetComponent<GameStartUI>()!;
        Step();
    }

    public World World => host.Scene.World;

    public GameManager Game => host.Game;

    public GameStartUI Screen { get; private set; }

    public ScriptedSocialSdk Sdk { get; }

    public ShareManager Share { get; }

    public LogCapture Log { get; } = new();

    public ScriptedClipboard Clipboard { get; } = new();

    public int SceneLoads { get; private set; }

    /// <summary>The script calls recorded so far, joined with ";".</summary>
    public string Calls => (string)machine.CallFunction("GameManager.Calls")![0]!;

    /// <summary>The value of a Lua expression, evaluated in the started machine.</summary>
    public object? Eval(string expression) => machine.CallFunction("GameManager.Eval", expression)?.FirstOrDefault();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Scene.Host.Step();
        }
    }

    public void StepSeconds(double seconds) => host.Scene.Host.StepSeconds(seconds);

    /// <summary>A click on the widget, then a frame for its consequences.</summary>
    public void Click(SceneObject button)
    {
        UIEvents.Click(button);
        Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        host.Dispose();
        silentServer.Dispose();
    }
}
