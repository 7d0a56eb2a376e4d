namespace Fernwhistle.Tools;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Fernwhistle.Tools <pack|manifest|serve> ...");
        return args.Length == 0 ? 2 : 0;
    }
}
