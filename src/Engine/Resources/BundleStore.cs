using Fernwhistle.Engine.Bundles;

namespace Fernwhistle.Engine.Resources;

/// <summary>Resources as the assets of a loaded bundle, named by their resource path ("UI/Common.png").</summary>
public sealed class BundleStore(AssetBundle bundle) : IResourceStore
{
    public string Description => "bundle " + bundle.Name;

    public bool Contains(string path) => bundle && bundle.Contains(ResourcePath.Check(path));

    public byte[]? TryRead(string path) => bundle ? bundle.GetRawBytes(ResourcePath.Check(path)) : null;
}
