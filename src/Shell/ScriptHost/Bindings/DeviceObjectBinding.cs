using Fernwhistle.Lua.Binding;
using Fernwhistle.Shell.Platform;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>
/// Engine.DeviceObject: what GameManager.GetJavaActivity returns. obj:Call("method", ...) calls the
/// device method by name with the given arguments and returns its result (nil for none).
/// </summary>
internal static class DeviceObjectBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<IDeviceObject>("DeviceObject")
            .Function("Call", call =>
            {
                var target = call.Get<IDeviceObject>(1);
                var method = call.Get<string>(2);
                var args = new object?[Math.Max(0, call.ArgumentCount - 2)];
                for (var i = 0; i < args.Length; i++)
                {
                    args[i] = call.GetObject(i + 3);
                }

                call.Push(target.Call<object?>(method, args));
                return 1;
            })
            .ToText(o => o is DeviceObject named ? named.ClassName : "DeviceObject");
    }
}
