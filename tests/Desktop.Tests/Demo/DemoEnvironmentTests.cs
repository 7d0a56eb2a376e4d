/*
 * Starts the demo environment on a temporary copy of the samples and checks what it publishes:
 * signature, manifest, resource version and server list entry. xUnit creates the class anew for
 * each test case, so each has its own DemoFixture, and packed files carry over only between the
 * starts within one test. The tests on republishing take the manifest as path to MD5, change a
 * source, a packed file or an option, publish again and compare the hashes. Sessions are disposed
 * inside the test, before Dispose deletes the folder they serve from.
 */
using System.Xml.Linq;
using Fernwhistle.Desktop.Demo;
using Fernwhistle.Protocol.Manifest;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Update;

namespace Fernwhistle.Desktop.Tests.Demo;

public sealed class DemoEnvironmentTests : IDisposable
{
    private readonly DemoFixture fixture = new();

    /// <summary>
    /// Each row names a change and the files whose hash must differ afterwards. The test matches
    /// these names as strings, so rename them in both places.
    /// </summary>
    public static TheoryData<string, string[]> Republications => new()
    {
        { "bump", ["demo.bundle"] },
        // Every new version restamps the demo bundle; an edit changes its own bundle besides.
        { "edit a script", ["demo.bundle", "lua/lua_view.bundle"] },
        { "lose a packed file", ["demo.bundle"] },
    };

    [Fact]
    public async Task A_fresh_pack_is_signed_for_the_shipped_key_and_served_for_this_build()
    {
        await using var session = await DemoEnvironment.StartAsync(fixture.Options);

        var folder = session.Resources.ResourceFolder;
        // Read as bytes because the signature is verified over the file's exact content.
        var manifest = await File.ReadAllBytesAsync(Path.Combine(folder, FileManifest.FileName));
        var signature = await File.ReadAllTextAsync(Path.Combine(folder, ManifestSignature.FileName));
        Assert.True(ManifestSignature.Verify(manifest, signature, fixture.ShippedPublicKey, out var failure), failure);
        Assert.Contains("demo.bundle", DemoFixture.Manifest(session).Keys);
        Assert.Contains("lua/lua_view.bundle", DemoFixture.Manifest(session).Keys);

        // One above the version of an empty data folder, so a first run downloads everything.
        Assert.Equal(ResourceVersionFile.DefaultVersion + 1, session.Resources.ResourceVersion);
        var server = await ReadServerEntryAsync(session);
        Assert.Equal(session.Resources.ResourceVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)server.Attribute("resource_version"));
        Assert.Equal(session.ResourceServer.ResourceUrl.ToString(), (string?)server.Attribute("resource"));

        var address = session.ResourceServer.BaseAddress.GetLeftPart(UriPartial.Authority);
        // The list is compared whole, so an added setting fails as well as a missing one. Web and
        // resource server share one address; the game server has a port of its own.
        Assert.Equal(
            [
                new("WebServer", address), new("ResourceServer", address), new("GameServer", "127.0.0.1:" + session.GameServer.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                new("ManifestPublicKey", fixture.ShippedPublicKey),
            ],
            session.SettingsOverrides);
        Assert.NotEqual(session.ResourceServer.BaseAddress.Port, session.GameServer.Port);
    }

    [Fact]
    public async Task A_second_start_reuses_the_packed_files()
    {
        Dictionary<string, string> first;
        DateTime written;
        // The block disposes the first session before the second start, which then finds only what
        // was left on disk.
        await using (var session = await DemoEnvironment.StartAsync(fixture.Options))
        {
            first = DemoFixture.Manifest(session);
            written = File.GetLastWriteTimeUtc(Path.Combine(session.Resources.ResourceFolder, "demo.bundle"));
        }

        await using var again = await DemoEnvironment.StartAsync(fixture.Options);

        Assert.False(again.Resources.Packed);
        Assert.Equal(ResourceVersionFile.DefaultVersion + 1, again.Resources.ResourceVersion);
        Assert.Equal(first, DemoFixture.Manifest(again));
        // The write time catches a file that was packed again with identical content, which the
        // hashes alone would miss.
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(again.Resources.ResourceFolder, "demo.bundle")));
    }

    [Theory]
    [MemberData(nameof(Republications))]
    public async Task A_new_publication_raises_the_version_and_changes_only_its_files(string change, string[] changedFiles)
    {
        Dictionary<string, string> before;
        await using (var session = await DemoEnvironment.StartAsync(fixture.Options))
        {
            before = DemoFixture.Manifest(session);
        }

        // "bump" has no case here: its change is the BumpVersion option passed to the next start,
        // not an edit on disk.
        switch (change)
        {
            case "edit a script":
                fixture.Write("scripts/View/DemoPanel.lua", "DemoPanel = { edited = true }\n");
                break;
            case "lose a packed file":
                File.Delete(Path.Combine(fixture.Options.ServerFolder!, "resources", "demo.bundle"));
                break;
        }

        await using var next = await DemoEnvironment.StartAsync(fixture.Options with { BumpVersion = change == "bump" });

        var after = DemoFixture.Manifest(next);
        // Equal key sets also make sure that the lookup in before on the next line finds every
        // path.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        // Compared as a sequence, so a row must name its files in the order the manifest yields
        // them.
        Assert.Equal(changedFiles, after.Where(e => before[e.Key] != e.Value).Select(e => e.Key));
        Assert.Equal(ResourceVersionFile.DefaultVersion + 2, next.Resources.ResourceVersion);
        // Together with the line above, this pins DefaultVersion at 1: the first publication is
        // version 2, this one 3.
        Assert.Equal("3", (string?)(await ReadServerEntryAsync(next)).Attribute("resource_version"));
    }

    [Fact]
    public async Task A_game_folder_without_keys_signs_with_a_key_of_its_own_and_republishes_only_the_bundles_that_changed()
    {
        // Without the copied keys, the public key must come from the server folder, which the
        // comparison below checks.
        Directory.Delete(Path.Combine(fixture.Samples, "keys"), recursive: true);
        // With version stamping off, a new version leaves demo.bundle unchanged, so only the
        // script's bundle may differ at the end.
        await using var session = await DemoEnvironment.StartAsync(fixture.Options with { StampsVersion = false });
        var first = DemoFixture.Manifest(session);
        var key = await File.ReadAllTextAsync(Path.Combine(fixture.Options.ServerFolder!, "keys", "manifest.public.txt"));
        Assert.Equal(key.Trim(), session.Resources.ManifestPublicKey);

        // Nothing was edited since the start, so republishing must not pack.
        Assert.False(session.Republish().Packed);

        fixture.Write("scripts/View/DemoPanel.lua", "DemoPanel = { edited = true }\n");
        var republished = session.Republish();

        Assert.True(republished.Packed);
        Assert.Equal(ResourceVersionFile.DefaultVersion + 2, session.Resources.ResourceVersion);
        // Fetched from the session that is still running: the server list has to follow a
        // republication without a restart.
        Assert.Equal("3", (string?)(await ReadServerEntryAsync(session)).Attribute("resource_version"));
        var after = DemoFixture.Manifest(session);
        Assert.Equal(["lua/lua_view.bundle"], after.Where(e => first[e.Key] != e.Value).Select(e => e.Key));
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>Fetches the server list and applies this build's version gate: the online list must serve <see cref="AppConst.GameVersion"/>.</summary>
    private static async Task<XElement> ReadServerEntryAsync(DemoSession session)
    {
        using var client = new HttpClient();
        var document = XDocument.Parse(await client.GetStringAsync(session.ResourceServer.ServerListAddress));
        var root = document.Root!;
        Assert.Equal(AppConst.GameVersion, (string?)root.Element("version")!.Attribute("android_online_ver"));
        // Assert.Single fails on none or several entries and returns the only one.
        return Assert.Single(root.Element("online_server_list")!.Elements());
    }
}
