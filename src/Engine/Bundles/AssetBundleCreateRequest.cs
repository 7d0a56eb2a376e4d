using Fernwhistle.Engine.Tasks;

namespace Fernwhistle.Engine.Bundles;

/// <summary>A bundle loading on a worker thread; a frame-stepped task yields it and reads <see cref="AssetBundle"/> once done.</summary>
public sealed class AssetBundleCreateRequest : IAsyncOperation
{
    private volatile bool isDone;
    private AssetBundle? result;

    private AssetBundleCreateRequest()
    {
    }

    public bool IsDone => isDone;

    /// <summary>The loaded bundle once <see cref="IsDone"/>; null before and when loading failed.</summary>
    public AssetBundle? AssetBundle => isDone ? result : null;

    internal static AssetBundleCreateRequest Start(Func<AssetBundle?> load)
    {
        var request = new AssetBundleCreateRequest();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            // The loaders log and return null on damage, so nothing escapes here; the flag is set last
            // so a reader that sees IsDone also sees the result.
            try
            {
                request.result = load();
            }
            finally
            {
                request.isDone = true;
            }
        });
        return request;
    }
}
