/*
 * Checks how a bundle, a zip archive with a "bundle.json" index, is loaded, searched, unloaded and
 * refused. Most tests start from SampleBundle, built with the real writer, while BundleOf and
 * ZipWith build archives by hand to get contents for the refusal cases. A bundle that cannot be
 * loaded gives null and a logged error instead of an exception, so those tests pair a null check
 * with a log capture filtered by a marker. The last test loads a bundle from inside a
 * frame-stepped task.
 */
using System.IO.Compression;
using System.Text;
using Fernwhistle.Engine.Bundles;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Tests.Templates;

namespace Fernwhistle.Engine.Tests.Bundles;

public sealed class AssetBundleTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this runs before every one; the sample
    /// template names the component type Marker.
    /// </summary>
    public AssetBundleTests() => TemplateFixtures.Register();

    /// <summary>
    /// Holds one asset of each of three kinds, added out of alphabetical order so that the sorted
    /// name list can be told from insertion order.
    /// </summary>
    private static byte[] SampleBundle()
    {
        var writer = new AssetBundleWriter();
        writer.Add("Network.lua.bytes", AssetKinds.Text, "return 1"u8.ToArray());
        writer.Add("LoginPanel", AssetKinds.Template, """{ "children": [ { "name": "Title", "components": [ { "type": "Marker", "fields": { "label": "hi" } } ] } ] }"""u8.ToArray());
        writer.Add("Click", AssetKinds.Audio, [1, 2, 3]);
        return writer.ToBytes();
    }

    [Fact]
    public void Assets_are_found_by_name_ignoring_case_and_by_kind()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle(), "login")!;

        Assert.Equal("return 1", bundle.LoadAsset<TextAsset>("network.LUA.bytes")!.Text);
        // Repeated loads return the same instance, whatever the letter case of the name.
        Assert.Same(bundle.LoadAsset<TextAsset>("Network.lua.bytes"), bundle.LoadAsset<TextAsset>("NETWORK.lua.bytes"));
        // A lookup gives null when the asset exists but is of another kind, and when the name
        // lacks its full suffix.
        Assert.Null(bundle.LoadAsset<SceneObject>("Network.lua.bytes"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Network.lua"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Click"));
        var panel = bundle.LoadAsset<SceneObject>("loginpanel")!;
        Assert.Equal("hi", panel.Transform.Find("Title")!.SceneObject.GetComponent<Marker>()!.label);
        Assert.True(bundle.Contains("CLICK"));
        Assert.Equal(["Click", "LoginPanel", "Network.lua.bytes"], bundle.GetAllAssetNames());
        // Three assets but only two objects: the audio entry is left out of LoadAllAssets and is
        // reached through its raw bytes.
        Assert.Equal(2, bundle.LoadAllAssets().Length);
        Assert.Equal([1, 2, 3], bundle.GetRawBytes("click"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_releases_the_bundle_and_with_everything_its_loaded_assets(bool unloadAllLoadedObjects)
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle(), "login")!;
        var text = bundle.LoadAsset<TextAsset>("Network.lua.bytes")!;
        var panel = bundle.LoadAsset<SceneObject>("LoginPanel")!;
        var title = panel.Transform.Find("Title")!.SceneObject;

        // The bundle itself dies in both cases and answers later lookups with null or false. The
        // flag decides only about assets already loaded: true destroys them, down to children of a
        // template such as Title, and false leaves them alive.
        bundle.Unload(unloadAllLoadedObjects);

        Assert.False(EngineObject.IsAlive(bundle));
        Assert.Null(bundle.LoadAsset<TextAsset>("Network.lua.bytes"));
        Assert.False(bundle.Contains("Click"));
        Assert.Equal(unloadAllLoadedObjects, !EngineObject.IsAlive(text));
        Assert.Equal(unloadAllLoadedObjects, !EngineObject.IsAlive(panel));
        Assert.Equal(unloadAllLoadedObjects, !EngineObject.IsAlive(title));
        if (!unloadAllLoadedObjects)
        {
            // A surviving template must remain usable without its bundle, so it is instantiated in
            // a new world and its field value read back.
            Assert.Equal("hi", new World().Instantiate(panel).GetComponentInChildren<Marker>()!.label);
        }
    }

    /// <summary>
    /// Each entry turns the sample bytes into one kind of broken file, from damaged bytes to a
    /// valid zip with a bad index. The corrupt case flips bits in every seventh byte but spares the
    /// first 40 and about the last 60, so the file still begins and ends like a zip and the damage
    /// lies inside.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated", bytes => bytes[..(bytes.Length / 2)] },
        { "corrupt", bytes => { var copy = (byte[])bytes.Clone(); for (var i = 40; i < copy.Length - 60; i += 7) { copy[i] ^= 0x5a; } return copy; } },
        { "empty", _ => [] },
        { "not a zip", _ => Encoding.UTF8.GetBytes("plain text, no bundle") },
        { "zip without index", _ => ZipWith("other.txt", "x") },
        { "index of another format", _ => ZipWith("bundle.json", """{ "format": 9, "assets": [] }""") },
        { "index naming a missing entry", _ => ZipWith("bundle.json", """{ "format": 1, "assets": [ { "name": "a", "kind": "text", "file": "assets/a" } ] }""") },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_loads_as_null_with_an_error_naming_it(string damage, Func<byte[], byte[]> spoil)
    {
        using var folder = new TempFolder();
        // The unique name doubles as the capture's marker, keeping log lines of tests that run in
        // parallel out of the count.
        var path = folder.Write($"broken-{Guid.NewGuid():N}.bundle", spoil(SampleBundle()));
        using var log = new LogCapture(Path.GetFileName(path));

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Null(AssetBundle.LoadFromMemory(File.ReadAllBytes(path), Path.GetFileName(path)));

        // Two entries are expected, one from each load, and both must be errors. The damage name
        // is the message shown on failure.
        Assert.True(log.Entries.Count == 2 && log.Entries.All(e => e.Level == LogLevel.Error), damage);
    }

    /// <summary>
    /// Both cases are judged against limits of 1 MiB per entry and 4 MiB per bundle. The first
    /// exceeds the entry limit by one byte: 1048576 + 1 = 1048577. The second stores a single 256
    /// KiB entry, well below the entry limit, but names it 64 times, which adds up to 16 MiB
    /// against 4194304 bytes allowed.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Bombs => new()
    {
        { "an entry that claims more than an entry may have", () => BundleOf(1, new byte[(1 << 20) + 1]), "claims 1048577 bytes" },
        { "one entry named by the index again and again", () => BundleOf(64, new byte[256 << 10]), "more than the 4194304 bytes a bundle may have" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_bundle_that_would_inflate_past_the_limits_is_refused_before_inflating(string bomb, Func<byte[]> make, string cause)
    {
        var bytes = make();
        using var log = new LogCapture("bomb");

        // Zeros compress to almost nothing, so the packed size gives no hint of the inflated one.
        Assert.True(bytes.Length < 64 << 10, $"{bomb}: the packed bundle is small ({bytes.Length} bytes)");
        Assert.Null(AssetBundle.LoadFromMemory(bytes, "bomb", new BundleLimits(1 << 20, 4 << 20)));
        Assert.Contains(log.Entries, e => e.Text.Contains(cause, StringComparison.Ordinal));
        // An entry of exactly 1 MiB still loads, which shows that the entry limit is inclusive and
        // that the refusals above are not caused by the hand-made archive.
        Assert.NotNull(AssetBundle.LoadFromMemory(BundleOf(1, new byte[1 << 20]), "fits", new BundleLimits(1 << 20, 4 << 20)));
    }

    /// <summary>A bundle of one stored entry of zeros, which its index names <paramref name="times"/> times (under as many names).</summary>
    private static byte[] BundleOf(int times, byte[] content)
    {
        using var packed = new MemoryStream();
        using (var zip = new ZipArchive(packed, ZipArchiveMode.Create))
        {
            // A zip being created can have only one entry open for writing, so this stream has to
            // close before the index entry is opened.
            using (var entry = zip.CreateEntry("assets/zeros", CompressionLevel.SmallestSize).Open())
            {
                entry.Write(content);
            }

            var assets = string.Join(", ", Enumerable.Range(0, times).Select(i => $$"""{ "name": "z{{i}}", "kind": "text", "file": "assets/zeros" }"""));
            using var index = new StreamWriter(zip.CreateEntry("bundle.json").Open());
            index.Write($$"""{ "format": 1, "assets": [ {{assets}} ] }""");
        }

        // The archive writes its directory when disposed, so the bytes are taken only afterwards.
        // Disposing it also closes the memory stream, but ToArray still works on a closed one.
        return packed.ToArray();
    }

    [Fact]
    public void A_missing_file_loads_as_null_with_an_error()
    {
        var path = Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.bundle");
        using var log = new LogCapture(path);

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Single(log.Entries);
    }

    [Fact]
    public void A_frame_stepped_task_waits_for_an_asynchronous_load()
    {
        using var folder = new TempFolder();
        var path = folder.Write("login.bundle", SampleBundle());
        var host = new HeadlessHost(1 / 30f);
        AssetBundle? loaded = null;
        var holder = host.World.CreateObject("holder").AddComponent<Marker>();

        holder.StartTask(Load());
        // Steps frames until the task has stored its result, and gives up after ten seconds so
        // that a load that never finishes cannot hang the run.
        host.StepUntilReal(() => loaded is not null, TimeSpan.FromSeconds(10));
        Assert.True(loaded!.Contains("LoginPanel"));

        System.Collections.IEnumerator Load()
        {
            var request = AssetBundle.LoadFromFileAsync(path);
            // Yielding the request suspends the task until the load is done; only then is its
            // AssetBundle read.
            yield return request;
            loaded = request.AssetBundle;
        }
    }

    private static byte[] ZipWith(string entryName, string content)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = zip.CreateEntry(entryName).Open();
            stream.Write(Encoding.UTF8.GetBytes(content));
        }

        return buffer.ToArray();
    }
}
