using Fernwhistle.Lua.Machine;
using Fernwhistle.Shell.Payments;
using Fernwhistle.Shell.Platform;
using Fernwhistle.Shell.Tests.ScriptHost;

namespace Fernwhistle.Shell.Tests.Platform;

/// <summary>
/// The started shell with a payment component on the manager host and a scripted device activity
/// (or none); the script table GameManager records the host's calls of its device callbacks in "calls".
/// </summary>
public sealed class DeviceScene : IDisposable
{
    private readonly ScriptHostScene shell = new();

    public DeviceScene(bool withActivity = true)
    {
        Messages = new DeviceMessages(shell.Scene.World);
        Activity = new ScriptedDeviceActivity(Messages);
        DevicePlatform.Of(shell.Scene.World.Run).Activity = withActivity ? Activity : null;
        Store = shell.Scene.ManagerHost!.AddComponent<AppStore>();
        Machine = shell.StartedMachine();
        Machine.DoString("""
            calls = {}
            GameManager = {}
            for _, name in ipairs({ "IAPSuccess", "IAPFailed", "OnForceUserLogout", "OnLogReceived", "OnApplicationPause",
                    "OnVideoLoaded", "OnVideoLoadFailed", "OnVideoPlayStarted", "OnVideoPlayEnded", "OnVideoPlayFailed",
                    "OnVideoPlayClicked", "OnVideoRewardReceived", "OnVideoPlayClosed" }) do
                GameManager[name] = function(...)
                    local parts = { name }
                    for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                    calls[#calls + 1] = table.concat(parts, " ")
                end
            end
            g = Quenlit.GameManager.Instance
            function Eval(chunk) return tostring((load('return ' .. chunk)())) end
            """);
    }

    public ScriptHostScene Shell => shell;

    public DeviceMessages Messages { get; }

    public ScriptedDeviceActivity Activity { get; }

    public AppStore Store { get; }

    public LuaMachine Machine { get; }

    /// <summary>The value of a Lua expression as tostring shows it.</summary>
    public string Eval(string expression) => (string)Machine.CallFunction("Eval", expression)![0]!;

    /// <summary>The host's calls of GameManager script functions so far, each as "name arg..." (a stack trace argument keeps its line breaks).</summary>
    public List<string> ScriptCalls()
    {
        Machine.DoString("callsText = table.concat(calls, '\\30')");
        var text = (string?)Machine.CallFunction("Eval", "callsText")![0];
        return string.IsNullOrEmpty(text) ? [] : [.. text.Split('\u001e')];
    }

    /// <summary>Runs one frame, in which the messages sent so far are delivered.</summary>
    public void Frame() => shell.Scene.Host.Step();

    public void Dispose() => shell.Dispose();
}
