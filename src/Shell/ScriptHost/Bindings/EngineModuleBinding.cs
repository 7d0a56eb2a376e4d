/*
 * Fills a single module builder by passing it through the binding classes in turn, then adds the
 * enumerations itself. The call order is the registration order, which is why the rendering,
 * support and media bindings are split into several methods called at separate points. A new class
 * therefore belongs after the class it links to as its base.
 */
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Input;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Particles;
using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.Scenes;
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>
/// The engine module in its binding order: scene objects and components first (every later component
/// class links to them as its base), then rendering, media, services, physics, animation, particles,
/// the settings, and the enumerations last.
/// </summary>
internal static class EngineModuleBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        EngineSceneBinding.Bind(module);
        EngineRenderingBinding.BindRenderers(module);
        EngineSupportBinding.BindCamera(module);
        EngineRenderingBinding.BindMaterials(module);
        EngineSupportBinding.BindTexture(module);
        EngineRenderingBinding.BindTexture2D(module);
        EngineRenderingBinding.BindRenderTexture(module);
        EngineMediaBinding.Bind(module);
        EngineSupportBinding.BindAsyncOperation(module);
        // Kept apart from the media step above so that WebRequest is registered after
        // AsyncOperation.
        EngineMediaBinding.BindWebRequest(module);
        EngineSupportBinding.BindWebForm(module);
        EngineServicesBinding.Bind(module);
        EnginePhysicsBinding.Bind(module);
        EngineAnimationBinding.Bind(module);
        EngineRenderingBinding.BindSkinWeights(module);
        EngineRenderingBinding.BindParticles(module);
        EngineRenderingBinding.BindQuality(module);
        EngineRenderingBinding.BindRenderSettings(module);
        EngineSupportBinding.BindSleepTimeout(module);
        DeviceObjectBinding.Bind(module);

        // The string is the name scripts see and may differ from the C# type: Key appears as
        // KeyCode and LogLevel as LogType. Renaming the C# type leaves scripts alone, while
        // changing the string breaks those that use it.
        module.Enum<Key>("KeyCode")
            .Enum<RuntimePlatform>("RuntimePlatform")
            .Enum<NetworkReachability>("NetworkReachability")
            .Enum<LoadSceneMode>("LoadSceneMode")
            .Enum<LogLevel>("LogType")
            .Enum<ColorSpace>("ColorSpace")
            .Enum<ShaderBlend>("ShaderBlend")
            .Enum<ParticleStopBehaviour>("ParticleStopBehaviour");
    }
}
