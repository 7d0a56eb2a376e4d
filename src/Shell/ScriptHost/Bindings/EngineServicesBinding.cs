using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Input;
using Fernwhistle.Engine.Running;
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Engine.Screen, Engine.Time, Engine.Input and Engine.Application.</summary>
internal static class EngineServicesBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<ScreenClass>("Screen")
            .Variable("width", () => Application.ScreenWidth)
            .Variable("height", () => Application.ScreenHeight)
            .Variable("sleepTimeout", () => Application.SleepTimeout, v => Application.SleepTimeout = v);

        // Each getter calls Clock() for itself; a GameTime fetched once here would tie scripts to
        // the world that was current at binding.
        module.Class<TimeClass>("Time")
            .Variable("time", () => Clock().Time)
            .Variable("deltaTime", () => Clock().DeltaTime)
            .Variable("fixedDeltaTime", () => Clock().FixedDeltaTime, v => Clock().FixedDeltaTime = v)
            .Variable("realtimeSinceStartup", () => Clock().RealtimeSinceStartup)
            .Variable("frameCount", () => Clock().FrameCount);

        // GetPointer and GetKey report a state that lasts while held; the Down and Up forms read
        // the per-frame sets and flags, so a script has to poll them every frame.
        module.Class<InputClass>("Input")
            .Function("GetPointerPosition", call =>
            {
                // Read once, so that both coordinates come from the same sample.
                var position = EngineSceneBinding.CurrentWorld().Input.PointerPosition;
                call.Push(position.X);
                call.Push(position.Y);
                // The number of values pushed: a script receives x and y as two results, as in
                // "local x, y = ...", not as one object.
                return 2;
            })
            .Function("GetPointer", () => EngineSceneBinding.CurrentWorld().Input.PointerDown)
            .Function("GetPointerDown", () => EngineSceneBinding.CurrentWorld().Input.PointerPressedThisFrame)
            .Function("GetPointerUp", () => EngineSceneBinding.CurrentWorld().Input.PointerReleasedThisFrame)
            .Function("GetKey", (Key key) => EngineSceneBinding.CurrentWorld().Input.IsKeyDown(key))
            .Function("GetKeyDown", (Key key) => EngineSceneBinding.CurrentWorld().Input.KeysPressedThisFrame.Contains(key));

        module.Class<ApplicationClass>("Application")
            .Variable("platform", () => Application.Platform)
            .Variable("isMobilePlatform", () => Application.IsMobilePlatform)
            .Variable("persistentDataPath", () => Application.PersistentDataPath)
            .Variable("dataPath", () => Application.DataPath)
            .Variable("streamingAssetsPath", () => Application.StreamingAssetsPath)
            .Variable("internetReachability", () => Application.InternetReachability)
            .Variable("targetFrameRate", () => Application.TargetFrameRate, v => Application.TargetFrameRate = v)
            .Function("OpenURL", (string url) => Application.OpenUrl(url));
    }

    private static GameTime Clock() => EngineSceneBinding.CurrentWorld().Time;

    // Stand for the engine's static services in the registry: static classes cannot be type arguments.
    private sealed class TimeClass;

    private sealed class ApplicationClass;

    private sealed class ScreenClass;

    private sealed class InputClass;
}
