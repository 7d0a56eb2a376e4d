using System.Numerics;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Templates;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Makes the toolkit's value and asset types usable in templates, bundles and the resource chain:
/// <see cref="UIColor"/> fields read as colours, <see cref="ImageTexture"/> from texture assets
/// and ".png"/".jpg" files, <see cref="UIAtlas"/> from atlas assets and images with a
/// "name.atlas.json" description beside them. A library's images are shared (<see cref="SharedImages"/>);
/// each atlas load gets an atlas of its own over the shared image, as scripts may change an atlas.
/// </summary>
public static class UIAssetKinds
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    public static void Register(ResourceLibrary library)
    {
        TemplateValueKinds.RegisterColor(v => new UIColor(v.X, v.Y, v.Z, v.W), c => new Vector4(c.R, c.G, c.B, c.A));
        BundleAssetLoaders.Register(AssetKinds.Texture, asset => ImageTexture.FromEncoded(asset.Name, asset.Bytes));
        BundleAssetLoaders.Register(AssetKinds.Atlas, asset => asset.Meta is null
            ? throw new InvalidDataException($"Atlas \"{asset.Name}\" in bundle \"{asset.Bundle.Name}\" has no description.")
            : UIAtlasReader.Read(asset.Name, asset.Bytes, asset.Meta));
        var images = new SharedImages();
        library.RegisterLoader(ImageExtensions, data => Image(images, data));
        library.RegisterLoader(ImageExtensions, data => LoadAtlas(library, images, data));
        TemplateAssets.Register(path => library.Load<ImageTexture>(path));
        TemplateAssets.Register(path => library.Load<UIAtlas>(path));
    }

    private static ImageTexture Image(SharedImages images, ResourceData data) => images.Get(data.FoundPath, data.AssetName, data.Bytes);

    private static UIAtlas? LoadAtlas(ResourceLibrary library, SharedImages images, ResourceData image)
    {
        // The description sits beside the image, named after the path asked for ("UI/common" -> "UI/common.atlas.json").
        var description = library.Find(image.RequestedPath + ".atlas.json", []);
        return description is null ? null : UIAtlasReader.Read(image.AssetName, Image(images, image), description.Bytes);
    }
}
