namespace Fernwhistle.Shell.Platform;

/// <summary>A component that takes by-name messages from the device (the manager host's payment and game managers).</summary>
public interface IDeviceMessageReceiver
{
    /// <summary>Runs the operation <paramref name="method"/>; false when this component has none of that name.</summary>
    bool OnDeviceMessage(string method, string? argument);
}
