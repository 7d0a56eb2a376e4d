using Fernwhistle.Engine;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Tasks;
using Fernwhistle.Engine.UI;
using Fernwhistle.Engine.Web;
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Engine.Camera, WebForm, AsyncOperation, Texture and SleepTimeout.</summary>
internal static class EngineSupportBinding
{
    public static void BindCamera(LuaModuleBuilder module)
    {
        // "main" belongs to the class and is looked up in the current world on each read, whereas
        // "depth" and "onPreRender" act on the camera the script holds.
        module.Class<Camera>(nameof(Camera))
            .Variable("main", () => Camera.Main(EngineSceneBinding.CurrentWorld()))
            .Property("depth", c => c.Depth, (c, v) => c.Depth = v)
            .Property("onPreRender", c => c.OnPreRender, (c, v) => c.OnPreRender = v)
            .Function("GetBackgroundColor", call =>
            {
                // Argument 1 is the camera itself, as the script calls this with a colon.
                var colour = call.Get<Camera>(1).BackgroundColor;
                call.Push(colour.R);
                call.Push(colour.G);
                call.Push(colour.B);
                call.Push(colour.A);
                // Four separate numbers, in the same r, g, b, a order that SetBackgroundColor
                // takes, so the results can be passed straight back to it.
                return 4;
            })
            .Function("SetBackgroundColor", (Camera c, float r, float g, float b, float a) => c.BackgroundColor = new UIColor(r, g, b, a))
            .ToText(c => $"Camera on {c.Name}");
    }

    public static void BindWebForm(LuaModuleBuilder module)
    {
        // The two AddBinaryData entries share a name and differ in argument count: name and data,
        // or those plus fileName and mimeType. A file name therefore cannot be given without a
        // MIME type.
        module.Class<WebForm>(nameof(WebForm))
            .Function("New", () => new WebForm())
            .Function("AddField", (WebForm f, string name, string value) => f.AddField(name, value))
            .Function("AddBinaryData", (WebForm f, string name, byte[] data) => f.AddBinaryData(name, data))
            .Function("AddBinaryData", (WebForm f, string name, byte[] data, string fileName, string mimeType) => f.AddBinaryData(name, data, fileName, mimeType))
            .Property("fieldCount", f => f.FieldCount)
            .ToText(f => $"WebForm ({f.FieldCount} fields)");
    }

    public static void BindAsyncOperation(LuaModuleBuilder module)
    {
        // Whatever the host hands out to wait on (web requests, bundle loads) that has no class of its own.
        module.Class<IAsyncOperation>("AsyncOperation")
            .Property("isDone", o => o.IsDone)
            .ToText(o => o.IsDone ? "AsyncOperation (done)" : "AsyncOperation");
    }

    public static void BindTexture(LuaModuleBuilder module)
    {
        // Getters only, so scripts can identify and measure a texture but not alter it through
        // this class.
        module.Class<ImageTexture>("Texture")
            .Property("name", t => t.Name)
            .Property("width", t => t.Width)
            .Property("height", t => t.Height)
            .ToText(t => $"{t.Name} ({t.Width}x{t.Height})");
    }

    public static void BindSleepTimeout(LuaModuleBuilder module)
    {
        // Constants take their values while this method runs, unlike the lambdas above, which are
        // evaluated on each access.
        module.Class<SleepTimeoutTable>("SleepTimeout")
            .Constant("NeverSleep", SleepTimeouts.NeverSleep)
            .Constant("SystemSetting", SleepTimeouts.SystemSetting);
    }

    /// <summary>
    /// Serves only as the type argument that gives the table its own class entry; nothing here
    /// creates an instance.
    /// </summary>
    private sealed class SleepTimeoutTable;
}
