using System.Globalization;
using System.Runtime.InteropServices;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Running;
using Fernwhistle.Shell.ScriptHost;

namespace Fernwhistle.Desktop.Window;

/// <summary>
/// SIGUSR1 logs one line with what the process holds as the runtime, the C allocator and the script
/// machine count it: resident memory, the managed heap (live, committed, fragmented), the native
/// heap (in use and free, over all of the C library's arenas) and the Lua heap. Measuring tools read
/// it beside /proc's mappings, which cannot tell the managed heap from other anonymous memory.
/// </summary>
internal sealed partial class MemoryReport : IDisposable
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
                world.Dispatcher.Post(() => Log.Message(Describe(world)));
            });
        }
    }

    public static MemoryReport Listen(World world) => new(world);

    public void Dispose() => registration?.Dispose();

    private static string Describe(World world)
    {
        var gc = GC.GetGCMemoryInfo();
        var scripts = AppFacade.Of(ShellRun.Of(world)).GetManager<LuaManager>(ManagerName.Lua)?.ScriptHeapBytes;
        var native = NativeHeap() is { } heap
            ? string.Create(CultureInfo.InvariantCulture, $"native heap {heap.InUse / MiB:0.0} MiB in use, {heap.Free / MiB:0.0} MiB free; ")
            : "";
        var lua = scripts is { } bytes ? string.Create(CultureInfo.InvariantCulture, $"{bytes / MiB:0.0} MiB") : "closed";
        return string.Create(CultureInfo.InvariantCulture,
            $"{LinePrefix} resident {Environment.WorkingSet / MiB:0.0} MiB; managed heap {GC.GetTotalMemory(false) / MiB:0.0} MiB live, {gc.TotalCommittedBytes / MiB:0.0} MiB committed, {gc.FragmentedBytes / MiB:0.0} MiB fragmented, {GC.GetTotalAllocatedBytes() / MiB:0} MiB allocated in {GC.CollectionCount(0)} young collections ({Generations(gc)}); {native}Lua heap {lua}");
    }

    /// <summary>What each generation held after the last collection, in MiB: where a heap larger than its live objects keeps the rest.</summary>
    private static string Generations(GCMemoryInfo gc)
    {
        string[] names = ["gen0", "gen1", "gen2", "large", "pinned"];
        var sizes = gc.GenerationInfo;
        var parts = new string[Math.Min(names.Length, sizes.Length)];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = string.Create(CultureInfo.InvariantCulture, $"{names[i]} {sizes[i].SizeAfterBytes / MiB:0.0}");
        }

        return string.Join(", ", parts);
    }

    /// <summary>The C allocator's own figures, where the C library has them (glibc 2.33 and later).</summary>
    private static (double InUse, double Free)? NativeHeap()
    {
        try
        {
            var info = MallocInfo();
            return ((double)(info.UsedBlocks + info.MappedBytes), info.FreeBlocks);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallocInfo2 MallocInfo();

    // glibc's struct mallinfo2, every field a size_t.
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct MallocInfo2
    {
        public readonly nuint Arena;
        public readonly nuint OrdinaryBlocks;
        public readonly nuint SmallBlocks;
        public readonly nuint MappedRegions;
        public readonly nuint MappedBytes;
        public readonly nuint MaxTotalAllocated;
        public readonly nuint FreedFastBins;
        public readonly nuint UsedBlocks;
        public readonly nuint FreeBlocks;
        public readonly nuint KeepCost;
    }
}
