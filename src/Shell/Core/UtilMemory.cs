namespace Fernwhistle.Shell.Core;

public static partial class Util
{
    /// <summary>
    /// Gives memory back after a large asset was let go (a replaced music track): clips, textures and
    /// bundles are plain managed objects here, so releasing what nothing references is a full collection.
    /// </summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
