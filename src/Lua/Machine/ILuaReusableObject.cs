namespace Fernwhistle.Lua.Machine;

/// <summary>
/// A host object that is reused once nothing can reach it, so it needs to know when scripts can. The
/// machine reports every userdata it makes for the object and every one it collects (an object can
/// have several at once: a new one is made while a collected one still waits for its finaliser), and
/// reports the object whenever a script hands it to host code as an untyped value, which the host may
/// keep for good.
/// </summary>
public interface ILuaReusableObject
{
    void OnUserDataCreated();

    void OnUserDataCollected();

    void OnKeptByHost();
}
