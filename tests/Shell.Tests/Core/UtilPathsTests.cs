/*
 * Checks that the data folder is formed from the persistent folder set last, and the shipped
 * content's folder from the application's data path, both ending in a slash.
 */
using Fernwhistle.Engine.Platform;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Tests.Core;

public sealed class UtilPathsTests : IDisposable
{
    private readonly RunContext run = new();

    private readonly TempFolder folder = new();
    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheDataFolderLiesBelowThePersistentFolderAndMovesWithIt()
    {
        Application.SetPersistentDataPath(folder.Path);

        Assert.Equal(folder.Path + "/fernwhistle/", Util.DataPath);
    }

    [Fact]
    public void TheShippedContentIsTheStreamingAssetsFolderOnDesktops()
    {
        Assert.Equal(Application.DataPath + "/StreamingAssets/", Util.AppContentPath());
    }
}
