namespace Fernwhistle.Shell.Platform;

/// <summary>
/// An object of the device's own platform (the app's activity, its package manager, ...), reached
/// by method name with boxed arguments. A method the object lacks, or arguments of the wrong kinds,
/// fail with <see cref="DeviceMethodException"/>.
/// </summary>
public interface IDeviceObject
{
    /// <summary>Calls a method for its effect.</summary>
    void Call(string methodName, params object?[] args);

    /// <summary>Calls a method and returns its result as <typeparamref name="TResult"/>.</summary>
    TResult Call<TResult>(string methodName, params object?[] args);
}
