using System.Globalization;
using System.Runtime.InteropServices;
using Fernwhistle.Engine;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Desktop.Hosting;

/// <summary>
/// SIGUSR1 logs one line with what the process holds as the runtime and the script machine count it:
/// resident memory, the managed heap (live, committed, fragmented) and the Lua heap. Measuring
/// tools read it beside /proc's mappings, which cannot tell the managed heap from other anonymous memory.
/// </summary>
internal sealed class MemoryReport : IDisposable
{
    public const string LinePrefix = "Memory report:";

    // SIGUSR1 has no PosixSignal name; the registration takes the raw number on Unix.
    private const int SigUsr1 = 10;
    private const double MiB = 1024 * 1024;

    private readonly PosixSignalRegistration? registration;

    private MemoryReport(World world)
    {
        if (OperatingSystem.IsLinux())
        {
            // The signal arrives on a thread of its own; the Lua machine is read on the frames' thread.
            registration = PosixSignalRegistration.Create((PosixSignal)SigUsr1, context =>
            {
                context.Cancel = true;
                world.Dispatcher.Post(() => Log.Message(Describe()));
            });
        }
    }

    public static MemoryReport Listen(World world) => new(world);

    public void Dispose() => registration?.Dispose();

    private static string Describe()
    {
        var gc = GC.GetGCMemoryInfo();
        var scripts = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.ScriptHeapBytes;
        return string.Create(CultureInfo.InvariantCulture,
            $"{LinePrefix} resident {Environment.WorkingSet / MiB:0.0} MiB; managed heap {GC.GetTotalMemory(false) / MiB:0.0} MiB live, "
            + $"{gc.TotalCommittedBytes / MiB:0.0} MiB committed, {gc.FragmentedBytes / MiB:0.0} MiB fragmented; "
            + $"Lua heap {(scripts is { } bytes ? (bytes / MiB).ToString("0.0", CultureInfo.InvariantCulture) + " MiB" : "closed")}");
    }
}
