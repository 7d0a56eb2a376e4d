using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Tasks;

/// <summary>
/// Raises the scripts' frame events (UpdateBeat, LateUpdateBeat, FixedUpdateBeat) and sets Time.
/// The hosting component calls it from its per-frame, late-frame and fixed-step hooks.
/// </summary>
public sealed class LuaFramePump : IDisposable
{
    private readonly LuaFunctionHandle update;
    private readonly LuaFunctionHandle lateUpdate;
    private readonly LuaFunctionHandle fixedUpdate;

    /// <param name="machine">A started machine (its base script defines the events).</param>
    public LuaFramePump(LuaMachine machine)
    {
        if (!machine.IsStarted)
        {
            throw new LuaException("The frame pump needs a started Lua machine; call Start first.");
        }

        update = Frame(machine, "update");
        lateUpdate = Frame(machine, "lateUpdate");
        fixedUpdate = Frame(machine, "fixedUpdate");
    }

    public void Update(double deltaTime, double time) => update.Invoke(deltaTime, time);

    public void LateUpdate() => lateUpdate.Invoke();

    public void FixedUpdate(double fixedDeltaTime) => fixedUpdate.Invoke(fixedDeltaTime);

    public void Dispose()
    {
        update.Release();
        lateUpdate.Release();
        fixedUpdate.Release();
    }

    private static LuaFunctionHandle Frame(LuaMachine machine, string name) =>
        machine.GetLoadedFunction("Fernwhistle.Frame", name)
        ?? throw new LuaException($"The base script's frame function '{name}' is missing.");
}
