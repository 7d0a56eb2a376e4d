/*
 * Runs the development resource server in-process and checks over real HTTP what a game client
 * would receive. Each test starts its own server through Start, over a temporary folder holding
 * one random bundle and a small manifest, and disposes it before the folder goes. The tests cover
 * the server list, plain file delivery over HTTP/1.1 and HTTP/2, paths that must not be served,
 * and the faults that can be injected. Fault rates of 1 make an outcome certain, while the seed
 * test uses 0.5 to get a mixture.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Xml.Linq;
using Fernwhistle.DevServers.Resources;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.DevServers.Tests.Resources;

public sealed class ResourceServerTests : IDisposable
{
    /// <summary>
    /// Random bytes make altered content easy to tell from the stored file. The odd length pins the
    /// rounding of a truncated body: 200001 / 2 gives 100000 bytes.
    /// </summary>
    private static readonly byte[] Content = RandomNumberGenerator.GetBytes(200_001);

    private readonly TempFolder folder = new();
    /// <summary>
    /// Automatic decompression must stay off: the handler would otherwise unpack a compressed body
    /// and drop its encoding and length headers, hiding what the server really sent.
    /// </summary>
    private readonly HttpClient http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });

    public ResourceServerTests()
    {
        folder.Write("lua/lua_common.bundle", Content);
        folder.Write("files.txt", "lua/lua_common.bundle|x|0.19\n"u8.ToArray());
    }

    public void Dispose()
    {
        http.Dispose();
        folder.Dispose();
    }

    [Fact]
    public async Task The_server_list_points_at_the_resource_folder()
    {
        // With an error rate of 1 a faulted request cannot succeed, so reading the list and the
        // manifest shows that both are exempt.
        await using var server = await Start(new ResourceFaults { ErrorRate = 1 });

        var list = XElement.Parse(await http.GetStringAsync(server.ServerListAddress + "?v=20263123100131"));

        Assert.Equal(AppConst.GameVersion, list.Element("version")!.Attribute("android_online_ver")!.Value);
        var entry = list.Element("online_server_list")!.Elements().Single();
        // The 42 is the ResourceVersion that Start passes in.
        Assert.Equal("42", entry.Attribute("resource_version")!.Value);
        Assert.Equal("1", entry.Attribute("status")!.Value);

        // The client's rule: resource base + platform folder + path. Faults never touch the manifest.
        var manifest = await http.GetStringAsync(entry.Attribute("resource")!.Value + AppConst.WebPostFix + "files.txt?v=1");
        Assert.StartsWith("lua/lua_common.bundle|", manifest);
    }

    [Theory]
    [InlineData("1.1")]
    [InlineData("2.0")]
    public async Task Files_go_out_as_stored_with_their_length(string version)
    {
        await using var server = await Start(ResourceFaults.None);
        var baseAddress = version == "2.0" ? server.Http2BaseAddress : server.BaseAddress;
        // The exact version policy forbids a fallback to the other protocol, so each row tests the
        // version it names.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(baseAddress, AppConst.WebPath + "lua/lua_common.bundle"))
        {
            Version = Version.Parse(version),
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        // The client offers gzip, yet the body must still arrive unencoded and with the stored
        // length.
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Version.Parse(version), response.Version);
        Assert.Equal(Content.Length, response.Content.Headers.ContentLength);
        Assert.Empty(response.Content.Headers.ContentEncoding);
        Assert.Equal(Content, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The rows try climbing out of the folder with plain and with escaped dots, a missing file,
    /// the folder itself, and a real file below the wrong prefix. Each gets a plain 404, so the
    /// answer does not tell one case from another.
    /// </summary>
    [Theory]
    [InlineData("Fernwhistle/Android/../../etc/passwd")]
    [InlineData("Fernwhistle/Android/%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("Fernwhistle/Android/lua/missing.bundle")]
    [InlineData("Fernwhistle/Android/")]
    [InlineData("elsewhere/lua/lua_common.bundle")]
    public async Task Only_files_inside_the_resource_folder_are_served(string path)
    {
        await using var server = await Start(ResourceFaults.None);

        using var response = await http.GetAsync(server.BaseAddress + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Each_fault_is_what_a_client_sees()
    {
        var file = "lua/lua_common.bundle";

        // A new server for each fault keeps the faults from mixing.
        await using (var server = await Start(new ResourceFaults { ErrorRate = 1, ErrorStatus = 502 }))
        {
            using var response = await http.GetAsync(FileAddress(server, file));
            Assert.Equal(HttpStatusCode.BadGateway, response.StatusCode);
        }

        await using (var server = await Start(new ResourceFaults { TruncateRate = 1 }))
        {
            // The read completes without an exception, so the announced length must match the
            // shortened body. A client can notice this fault only by comparing size or content
            // with what it expected.
            Assert.Equal(Content[..(Content.Length / 2)], await http.GetByteArrayAsync(FileAddress(server, file)));
        }

        await using (var server = await Start(new ResourceFaults { WrongContentRate = 1 }))
        {
            // The length is right and only the bytes differ, so a size check would pass and a
            // content check is needed.
            var body = await http.GetByteArrayAsync(FileAddress(server, file));
            Assert.Equal(Content.Length, body.Length);
            Assert.NotEqual(Content, body);
        }

        await using (var server = await Start(new ResourceFaults { AbortRate = 1 }))
        {
            // Unlike truncation, a dropped connection surfaces as a transport error.
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetByteArrayAsync(FileAddress(server, file)));
        }

        await using (var server = await Start(new ResourceFaults { DelayRate = 1, Delay = TimeSpan.FromMilliseconds(300) }))
        {
            var clock = Stopwatch.StartNew();
            Assert.Equal(Content, await http.GetByteArrayAsync(FileAddress(server, file)));
            // The bound is 10 ms below the configured delay to allow for timer granularity. There
            // is no upper bound, so a slow machine cannot fail the test.
            Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(290), $"answered after {clock.Elapsed}");
        }
    }

    [Fact]
    public async Task The_same_seed_faults_the_same_requests()
    {
        // Each call starts a fresh server, which restarts the random sequence from the seed. The
        // requests are awaited one by one, since the pattern depends on the order in which they
        // arrive.
        async Task<string> Pattern(int seed)
        {
            await using var server = await Start(new ResourceFaults { Seed = seed, ErrorRate = 0.5 });
            var statuses = new List<int>();
            for (var i = 0; i < 16; i++)
            {
                using var response = await http.GetAsync(FileAddress(server, "lua/lua_common.bundle"));
                statuses.Add((int)response.StatusCode);
            }

            return string.Join(",", statuses);
        }

        var first = await Pattern(7);

        Assert.Equal(first, await Pattern(7));
        // Seeing both statuses rules out a trivial match, such as sixteen equal answers in both
        // runs. The 503 is the error status used when ErrorStatus is not set.
        Assert.Contains("200", first);
        Assert.Contains("503", first);
    }

    /// <summary>
    /// Resolving a relative path replaces whatever follows the last slash of the base, so the
    /// folder address has to end in a slash.
    /// </summary>
    private static Uri FileAddress(ResourceServer server, string path) => new(server.ResourceFolderAddress, path);

    private Task<ResourceServer> Start(ResourceFaults faults) =>
        ResourceServer.StartAsync(new ResourceServerOptions { GameVersion = AppConst.GameVersion, ResourceFolder = folder.Path, ResourceVersion = 42, Faults = faults });
}
