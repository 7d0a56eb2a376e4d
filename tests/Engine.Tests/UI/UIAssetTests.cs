using System.Buffers.Binary;
using System.Text;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Tests.UI;

public sealed class UIAssetTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>The start of a PNG file: signature and the size fields of its header chunk.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    private ResourceLibrary Library(string description)
    {
        Directory.CreateDirectory(Path.Combine(dir.Path, "UI"));
        File.WriteAllBytes(Path.Combine(dir.Path, "UI", "common.png"), PngHeader(256, 128));
        // Written with a byte order mark, as editors on Windows do.
        File.WriteAllText(Path.Combine(dir.Path, "UI", "common.atlas.json"), description, Encoding.UTF8);
        var library = new ResourceLibrary(new FolderStore(dir.Path));
        UIAssetKinds.Register(library);
        return library;
    }

    [Fact]
    public void Atlas_loads_from_an_image_and_its_description_beside_it()
    {
        var library = Library("""{ "pixelSize": 0.5, "sprites": [ { "name": "bar", "x": 4, "y": 8, "width": 64, "height": 16, "border": [1, 2, 3, 4] } ] }""");

        var atlas = library.Load<UIAtlas>("UI/common");
        var texture = library.Load<ImageTexture>("UI/common");

        Assert.NotNull(atlas);
        Assert.Equal((256, 128), (atlas.Texture.Width, atlas.Texture.Height));
        Assert.Equal(new UISpriteData("bar", 4, 8, 64, 16, 1, 2, 3, 4), atlas.GetSprite("bar"));
        Assert.Equal(0.5f, atlas.PixelSize);
        Assert.Equal((256, 128), (texture!.Width, texture.Height));
    }

    [Fact]
    public void Loads_of_one_file_share_its_image_until_the_file_changes()
    {
        var library = Library("""{ "sprites": [ { "name": "bar", "x": 0, "y": 0, "width": 8, "height": 8 } ] }""");

        var first = library.Load<UIAtlas>("UI/common")!;
        var second = library.Load<UIAtlas>("UI/common")!;
        var image = library.Load<ImageTexture>("UI/common");

        // One texture to upload however many widgets name the file; each load still has an atlas of its own to change.
        Assert.Same(first.Texture, second.Texture);
        Assert.Same(first.Texture, image);
        Assert.NotSame(first, second);

        // An update replaces the file: the next load reads the new image, the old one stays as it was.
        File.WriteAllBytes(Path.Combine(dir.Path, "UI", "common.png"), PngHeader(64, 32));
        var updated = library.Load<UIAtlas>("UI/common")!;
        Assert.Equal((64, 32), (updated.Texture.Width, updated.Texture.Height));
        Assert.Equal((256, 128), (first.Texture.Width, first.Texture.Height));
    }

    [Theory]
    [InlineData("""{ "sprites": [ { "name": "bar", "x": 0 } ] }""")]
    [InlineData("""{ "sprites": [ { "name": "bar", "x": 0, "y": 0, "width": 1, "height": 1, "border": [1] } ] }""")]
    [InlineData("not json")]
    public void A_bad_description_fails_naming_the_atlas(string description)
    {
        var library = Library(description);

        var error = Assert.Throws<InvalidDataException>(() => library.Load<UIAtlas>("UI/common"));

        Assert.Contains("\"common\"", error.Message);
    }
}
