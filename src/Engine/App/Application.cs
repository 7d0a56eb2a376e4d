using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.App;

/// <summary>
/// Facts about the running program and machine: its folders, platform, network, device identity,
/// and the system's address opener. Machine facts are process-wide, like the device they describe; what a
/// run sets (folders, pace, screen, opener) is read from the current run.
/// </summary>
public static class Application
{
    private static string? deviceUniqueIdentifier;

    /// <summary>Name of the per-user folder below the platform's data home.</summary>
    public const string ProductFolder = "Fernwhistle";

    /// <summary>
    /// The per-user writable folder: the XDG data home on Linux, the roaming application data on
    /// Windows, Application Support on macOS, each followed by "/Fernwhistle"; or the folder given
    /// with <c>--data-dir</c>. Created on first read.
    /// </summary>
    public static string PersistentDataPath => Run.PersistentDataPath;

    /// <summary>The installation's own data folder (beside the program).</summary>
    public static string DataPath => AppContext.BaseDirectory.TrimEnd('/', '\\');

    /// <summary>Files shipped with the installation for reading at run time.</summary>
    public static string StreamingAssetsPath => Path.Combine(DataPath, "StreamingAssets");

    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>Whether the program runs on a phone build; never true for this desktop program.</summary>
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Frames per second the host aims for; -1 means as fast as the display allows.</summary>
    public static int TargetFrameRate
    {
        get => Run.TargetFrameRate;
        set => Run.TargetFrameRate = value;
    }

    /// <summary>The never-sleep setting of phones; stored only, a desktop never dims for a game.</summary>
    public static int SleepTimeout
    {
        get => Run.SleepTimeout;
        set => Run.SleepTimeout = value;
    }

    /// <summary>Screen size in pixels, kept current by the host.</summary>
    public static int ScreenWidth
    {
        get => Run.ScreenWidth;
        set => Run.ScreenWidth = value;
    }

    public static int ScreenHeight
    {
        get => Run.ScreenHeight;
        set => Run.ScreenHeight = value;
    }

    /// <summary>Replaces the current run's per-user folder (the <c>--data-dir</c> option).</summary>
    public static void SetPersistentDataPath(string folder) => Run.PersistentDataPath = folder;

    /// <summary>How the machine reaches the network, from the state of its interfaces.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            try
            {
                var usable = NetworkInterface.GetAllNetworkInterfaces().Where(IsUsableUplink).ToList();
                if (usable.Count == 0)
                {
                    return NetworkReachability.NotReachable;
                }

                return usable.Any(n => n.NetworkInterfaceType is NetworkInterfaceType.Ethernet
                        or NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.GigabitEthernet
                        or NetworkInterfaceType.FastEthernetT or NetworkInterfaceType.Unknown)
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.ReachableViaCarrierDataNetwork;
            }
            catch (NetworkInformationException e)
            {
                Log.Warning("Could not read the network interfaces: " + e.Message);
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>
    /// A stable identifier of this machine and user, derived by hashing (never the raw machine id),
    /// so it cannot be traced back to the hardware or the account.
    /// </summary>
    public static string DeviceUniqueIdentifier => deviceUniqueIdentifier ??= DeriveDeviceIdentifier();

    /// <summary>
    /// Opens an http or https address with the system's opener, passed as one argument and never
    /// through a shell; anything else is logged and ignored.
    /// </summary>
    public static void OpenUrl(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening \"{address}\": only http and https addresses are opened.");
            return;
        }

        Run.UrlOpener(uri);
    }

    /// <summary>Shows a local folder in the system's file browser.</summary>
    public static void OpenFolder(string folder) => Run.UrlOpener(new Uri(Path.GetFullPath(folder)));

    private static PlatformState Run => RunContext.Require(nameof(Application)).Platform;

    private static bool IsUsableUplink(NetworkInterface n) =>
        n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback;

    internal static string DefaultPersistentDataPath()
    {
        string home;
        if (OperatingSystem.IsWindows())
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            home = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(home, ProductFolder);
    }

    private static string DeriveDeviceIdentifier()
    {
        var machine = ReadMachineId() ?? Environment.MachineName;
        var seed = "fernwhistle-device|" + machine + "|" + Environment.UserName;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(seed)))[..40];
    }

    private static string? ReadMachineId()
    {
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(file))
                {
                    var text = File.ReadAllText(file).Trim();
                    if (text.Length > 0)
                    {
                        return text;
                    }
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        return null;
    }
}
