using Fernwhistle.Lua.Libraries;
using KeraLua;

namespace Fernwhistle.Lua.Machine;

/// <summary>
/// A Lua value kept alive for the host by a registry reference. Release it when done; a forgotten one is
/// released on the main thread after the finaliser has queued it.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int reference;

    private protected LuaReference(LuaMachine machine, int reference, string name)
    {
        Machine = machine;
        this.reference = reference;
        Name = name;
    }

    ~LuaReference()
    {
        if (reference > 0)
        {
            Machine.QueueRelease(reference);
        }
    }

    public LuaMachine Machine { get; }

    /// <summary>The name it was looked up by, or a description of where it came from.</summary>
    public string Name { get; }

    public bool IsReleased => reference <= 0;

    public void Release() => Dispose();

    public void Dispose()
    {
        if (reference > 0)
        {
            if (!Machine.IsDisposed)
            {
                Machine.ThreadCheck?.Invoke("Releasing a Lua handle");
                Machine.State.Unref(LuaRegistry.Index, reference);
            }

            reference = 0;
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the referenced value on the given state's stack (same machine).</summary>
    internal void PushValue(LuaState lua)
    {
        ThrowIfUnusable();
        PushValueUnchecked(lua);
    }

    /// <summary>As <see cref="PushValue"/>, for a caller that has just checked that the handle is usable.</summary>
    private protected void PushValueUnchecked(LuaState lua) =>
        LuaFastCalls.RawGetInteger(lua.Handle, (int)LuaRegistry.Index, reference);

    private protected void ThrowIfUnusable()
    {
        if (reference <= 0)
        {
            throw new LuaException($"The Lua {KindName} handle '{Name}' was released; look it up again before using it.");
        }

        Machine.ThrowIfUnusable();
    }

    private protected abstract string KindName { get; }
}
