using BenchmarkDotNet.Running;
using Fernwhistle.Bench.ScriptHost;

namespace Fernwhistle.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        // Commands for figures that BenchmarkDotNet does not measure (memory over a run).
        switch (args)
        {
            case ["gate-memory"]:
                CallGateChurn.Run();
                return;
            case ["cjson"]:
                Lua.CJsonVersusNative.Run();
                return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
