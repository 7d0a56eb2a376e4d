namespace Fernwhistle.Shell.Platform;

/// <summary>The operations of the manager host that the device activity calls back by name.</summary>
public static class ActivityCallbacks
{
    /// <summary>The scene object the activity sends its answers to.</summary>
    public const string ManagerHost = "GameManager";

    public const string GoOnSuccess = "GoOnSuccess";
    public const string GoOnFail = "GoOnFail";
    public const string StoreLoad = "StoreLoad";
    public const string GoOn = "GoOn";
    public const string GoOnRestore = "GoOnRestore";
    public const string OnForceUserLogout = "OnForceUserLogout";
}
