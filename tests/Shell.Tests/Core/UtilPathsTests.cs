using Fernwhistle.Engine.Platform;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Tests.Core;

public sealed class UtilPathsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly string previous = Application.PersistentDataPath;

    public void Dispose()
    {
        Application.SetPersistentDataPath(previous);
        folder.Dispose();
    }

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
