using Fernwhistle.Desktop.Game;
using Fernwhistle.Desktop.Native;

namespace Fernwhistle.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The allocator's policy is the process's, set before any library allocates.
        CAllocator.ReturnLargeBlocks();
        InheritedSignalIgnore.Undo();
        return GameLauncher.Run(args, Console.Out, Console.Error);
    }
}
