namespace Fernwhistle.Shell.Platform;

/// <summary>A notification plugin for headless runs: it records every call with its arguments, in order.</summary>
public sealed class ScriptedNotificationPlugin : DeviceObject
{
    private readonly List<(string Method, object?[] Args)> calls = [];

    public ScriptedNotificationPlugin()
        : base("ScriptedNotificationPlugin")
    {
        Recorded("SetNotification", 13);
        Recorded("SetRepeatingNotification", 13);
        Recorded("CancelNotification", 1);
    }

    public IReadOnlyList<(string Method, object?[] Args)> Calls => calls;

    private void Recorded(string name, int count) =>
        Method(name, args =>
        {
            Expect(name, args, count);
            calls.Add((name, args));
            return null;
        });
}
