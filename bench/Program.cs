/*
 * Runs one measurement chosen by the command-line arguments. A list pattern that matches the whole
 * argument array starts a hand-written run and returns its exit code; all other arguments go
 * unchanged to BenchmarkDotNet's switcher, which offers this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;
using Fernwhistle.Bench.Fuzz;
using Fernwhistle.Bench.ScriptHost;

namespace Fernwhistle.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Commands for figures that BenchmarkDotNet does not measure (memory over a run, fuzzing).
        switch (args)
        {
            case ["gate-memory"]:
                CallGateChurn.Run();
                return 0;
            case ["cjson"]:
                Lua.CJsonVersusNative.Run();
                return 0;
            case ["lpeg"]:
                Lua.LpegVersusNative.Run();
                return 0;
            // Runs the library comparisons one after another in this process, so an exception in
            // one stops those after it.
            case ["libraries"]:
                Lua.SprotoVersusNative.Run();
                Lua.CJsonVersusNative.Run();
                Lua.PbVersusNative.Run();
                Lua.LpegVersusNative.Run();
                return 0;
            case ["log-frames"]:
                Services.LogFrameFigures.Run();
                return 0;
            case ["manifest-memory"]:
                Update.ManifestMemoryFigures.Run();
                return 0;
            // Takes exactly one extra argument; with two or more, neither manifest-memory case
            // matches and BenchmarkDotNet gets them.
            case ["manifest-memory", var kind]:
                Update.ManifestMemoryFigures.Run(kind);
                return 0;
            // The slice may be empty, so a bare "soak" also lands here.
            case ["soak", .. var soakOptions]:
                return Soak.SoakCommand.Run(soakOptions);
            case ["fuzz", .. var options]:
                return FuzzCommand.Run(options);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
