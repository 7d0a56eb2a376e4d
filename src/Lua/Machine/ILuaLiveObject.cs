namespace Fernwhistle.Lua.Machine;

/// <summary>Implemented by host objects that can be destroyed while scripts still hold them.</summary>
public interface ILuaLiveObject
{
    bool IsAlive { get; }
}
