namespace Fernwhistle.Shell.Platform;

/// <summary>
/// The app's own activity on the device: platform questions (version, installed packages, notch),
/// the quit dialog, the store page and the payment front-ends. It answers back by name through
/// <see cref="DeviceMessages"/> ("GoOnSuccess", "GoOnFail", "StoreLoad", "OnForceUserLogout").
/// </summary>
public interface IDeviceActivity : IDeviceObject;
