using Fernwhistle.Engine.App;

namespace Fernwhistle.Shell.Core;

public static partial class Util
{
    /// <summary>True unless the machine has no usable network.</summary>
    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>True when the network is reached through a local area network (Wi-Fi or cable).</summary>
    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
}
