using Fernwhistle.Desktop.Game;

namespace Fernwhistle.Desktop;

internal static class Program
{
    private static int Main(string[] args) => GameLauncher.Run(args, Console.Out, Console.Error);
}
