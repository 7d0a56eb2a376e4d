/*
 * Checks how a resource library finds assets by path in a chain of stores and refuses paths that
 * are not plain relative ones. The constructor puts a data folder in front of a shipped folder,
 * and tests write files into either and load them through the library. Lookups go through the
 * stores in order, and AddFirst puts a new store ahead of those already there.
 */
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Tests.Templates;

namespace Fernwhistle.Engine.Tests.Resources;

public sealed class ResourceLibraryTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly TempFolder shipped = new();
    private readonly ResourceLibrary library;

    public ResourceLibraryTests()
    {
        TemplateFixtures.Register();
        library = new ResourceLibrary(new FolderStore(shipped.Path));
        library.AddFirst(new FolderStore(data.Path));
    }

    public void Dispose()
    {
        data.Dispose();
        shipped.Dispose();
    }

    [Fact]
    public void The_first_store_that_has_a_name_wins()
    {
        shipped.Write("Config/a.txt", "shipped a");
        shipped.Write("Config/b.txt", "shipped b");
        data.Write("Config/a.txt", "downloaded a");
        shipped.Write("UI/Panel.json", """{ "tag": "Shipped" }""");

        Assert.Equal("downloaded a", library.LoadText("Config/a"));
        Assert.Equal("shipped b", library.LoadText("Config/b.txt"));
        Assert.Equal("Shipped", library.LoadTemplate("UI/Panel")!.Tag);
        // The JSON gives no name, so the template takes that of its file.
        Assert.Equal("Panel", library.LoadTemplate("UI/Panel")!.Name);
        Assert.Null(library.LoadBytes("Config/missing"));
    }

    [Fact]
    public void A_bundle_store_serves_its_assets_by_path_in_the_chain()
    {
        var writer = new AssetBundleWriter();
        writer.Add("Config/a.txt", AssetKinds.Text, "from bundle"u8.ToArray());
        var bundle = AssetBundle.LoadFromMemory(writer.ToBytes(), "patch")!;
        shipped.Write("Config/a.txt", "shipped a");
        library.AddFirst(new BundleStore(bundle));

        Assert.Equal("from bundle", library.LoadText("Config/a"));
        // Unloading empties the bundle store but leaves it in the chain, so the same lookup now
        // falls through to the shipped file.
        bundle.Unload(true);
        Assert.Equal("shipped a", library.LoadText("Config/a"));
    }

    [Fact]
    public void Typed_loaders_try_their_extensions_in_order()
    {
        // Both files exist, so the order of this list alone makes the .ogg win.
        library.RegisterLoader<Sticker>([".ogg", ".wav"], found => new Sticker(found.FoundPath + "|" + found.AssetName));
        shipped.Write("Audio/BGM_main.wav", [1]);
        shipped.Write("Audio/BGM_main.ogg", [2]);

        Assert.Equal("Audio/BGM_main.ogg|BGM_main", library.Load<Sticker>("Audio/BGM_main")!.Path);
        Assert.Null(library.Load<Sticker>("Audio/none"));
        // A type without a registered loader throws, unlike a missing asset of a known type, which
        // gives null.
        Assert.Throws<InvalidOperationException>(() => library.Load<Probe>("Audio/BGM_main"));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("UI/../../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("UI\\..\\secret.txt")]
    [InlineData("UI//Panel")]
    [InlineData("./UI/Panel")]
    [InlineData("")]
    public void Paths_that_could_leave_a_store_are_refused(string path)
    {
        // The file really exists, so a path that got through would find it and the test would fail
        // by not throwing.
        shipped.Write("secret.txt", "no");

        var error = Assert.Throws<ArgumentException>(() => library.LoadText(path));
        Assert.Contains("refused", error.Message, StringComparison.Ordinal);
        // The store must refuse the path by itself as well, for callers that use it without a
        // library. Its root is the UI folder here, so "../secret.txt" would lead to the file
        // above.
        Assert.Throws<ArgumentException>(() => new FolderStore(Path.Combine(shipped.Path, "UI")).TryRead(path));
    }
}
