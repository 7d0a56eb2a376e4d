namespace Fernwhistle.Shell.Messaging;

/// <summary>Keys of the manager registry.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";

    // The timer manager is registered under this key, not under its class name.
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string Object = "ObjectManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string Music = "MusicManager";
}
