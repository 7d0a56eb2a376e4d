namespace Fernwhistle.Shell.Platform;

/// <summary>
/// A device activity for headless runs: it answers from its properties, records every call in
/// order, and a test plays the device's part by sending callbacks through <see cref="Messages"/>.
/// </summary>
public sealed class ScriptedDeviceActivity : DeviceObject, IDeviceActivity
{
    private readonly List<(string Method, object?[] Args)> calls = [];

    public ScriptedDeviceActivity(DeviceMessages messages)
        : base("ScriptedDeviceActivity")
    {
        Messages = messages;
        Recorded(ActivityMethods.GetManifestVersionName, 0, _ => VersionName);
        Recorded(ActivityMethods.GetManifestVersionCode, 0, _ => VersionCode);
        Recorded(ActivityMethods.Refresh3rdPlatformLoginInfo, 1, args =>
            LoginInfo.TryGetValue(Int(ActivityMethods.Refresh3rdPlatformLoginInfo, args, 0), out var info) ? info : "");
        Recorded(ActivityMethods.GetPackageManager, 0, _ => PackageServiceFails
            ? throw new DeviceMethodException("The package service is not available.")
            : new DevicePackageManager(InstalledPackages.Contains));
        Recorded(ActivityMethods.ShowEndGameDialog, 0, _ => null);
        Recorded(ActivityMethods.GoToRate, 0, _ => null);
        Recorded(ActivityMethods.AlipayPay, 1, _ => null);
        Recorded(ActivityMethods.PayWechat, 1, _ => null);
        Recorded(ActivityMethods.Pay4399, 3, _ => null);
        Recorded(ActivityMethods.HasNotch, 0, _ => HasNotch);
    }

    public DeviceMessages Messages { get; }

    public string VersionName { get; set; } = "2.4.1";

    public int VersionCode { get; set; } = 241;

    public bool HasNotch { get; set; }

    /// <summary>What refresh3rdPlatformLoginInfo answers per platform number; "" for others.</summary>
    public Dictionary<int, string> LoginInfo { get; } = [];

    public HashSet<string> InstalledPackages { get; } = new(StringComparer.Ordinal);

    /// <summary>Makes getPackageManager fail, as a device whose package service is down does.</summary>
    public bool PackageServiceFails { get; set; }

    /// <summary>Every call so far, oldest first.</summary>
    public IReadOnlyList<(string Method, object?[] Args)> Calls => calls;

    /// <summary>Sends <paramref name="method"/> to the manager host, as the device would.</summary>
    public void CallBack(string method, string? argument = null) => Messages.Send(ActivityCallbacks.ManagerHost, method, argument);

    private void Recorded(string name, int argumentCount, Func<object?[], object?> answer) =>
        Method(name, args =>
        {
            Expect(name, args, argumentCount);
            calls.Add((name, args));
            return answer(args);
        });
}
