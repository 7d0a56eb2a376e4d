namespace Fernwhistle.Shell.Core;

public static partial class Util
{
    /// <summary>Whether the host may start; start-up stops when it is false.</summary>
    public static bool CheckEnvironment() => true;
}
