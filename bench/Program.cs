using BenchmarkDotNet.Running;
using Fernwhistle.Bench.Fuzz;

namespace Fernwhistle.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is ["fuzz", .. var options])
        {
            return FuzzCommand.Run(options);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
