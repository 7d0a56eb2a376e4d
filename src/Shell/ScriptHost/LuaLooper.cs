using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Lua.Machine;
using Fernwhistle.Lua.Tasks;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>Raises the scripts' frame events (UpdateBeat, LateUpdateBeat, FixedUpdateBeat) from the engine's hooks.</summary>
public sealed class LuaLooper : Component, IDisposable
{
    private LuaFramePump? pump;

    /// <summary>Starts pumping the machine, which must be started.</summary>
    public void Attach(LuaMachine machine)
    {
        pump?.Dispose();
        pump = new LuaFramePump(machine);
    }

    protected override void OnUpdate()
    {
        var time = World.Time;
        pump?.Update(time.DeltaTime, time.Time);
    }

    protected override void OnLateUpdate() => pump?.LateUpdate();

    protected override void OnFixedUpdate() => pump?.FixedUpdate(World.Time.FixedDeltaTime);

    protected override void OnDestroy() => Dispose();

    /// <summary>Stops pumping; destroying the looper does it.</summary>
    public void Dispose()
    {
        pump?.Dispose();
        pump = null;
    }
}
