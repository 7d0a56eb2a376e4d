using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Tests.ScriptFacing;

public sealed class UtilPathsTests : IDisposable
{
    // Made with each test's instance: the test runs in a run of its own, which what it starts joins.
    private readonly RunContext run = new();

    private readonly TempFolder folder = new();
    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_data_folder_lies_below_the_persistent_folder_and_moves_with_it()
    {
        Application.SetPersistentDataPath(folder.Path);

        Assert.Equal(folder.Path + "/fernwhistle/", Util.DataPath);
    }

    [Fact]
    public void The_shipped_content_is_the_streaming_assets_folder_on_desktops()
    {
        Assert.Equal(Application.DataPath + "/StreamingAssets/", Util.AppContentPath());
    }
}
