using Fernwhistle.DevServers.Manifest;

namespace Fernwhistle.Desktop.Demo;

/// <summary>
/// The game's sources: scripts/, ui/ (each sub-folder one bundle) and the demo-only signing key. The
/// sample is read from the source tree, found by walking up from the program's folder, so
/// <c>dotnet run --project src/Desktop</c> works in a fresh clone and picks up edits at once;
/// <c>--game DIR</c> names another folder laid out the same way.
/// </summary>
internal sealed record DemoSamples(string Folder)
{
    private const string RelativeToRepository = "samples/demo";
    private const string OwnKeyName = "manifest";

    public string ScriptsFolder => Path.Combine(Folder, "scripts");

    public string UiFolder => Path.Combine(Folder, "ui");

    public string PrivateKeyFile { get; init; } = Path.Combine(Folder, "keys", "demo-manifest.private.pem");

    public static DemoSamples At(string folder) =>
        Directory.Exists(Path.Combine(folder, "ui"))
            ? new DemoSamples(Path.GetFullPath(folder))
            : throw new DemoException($"\"{folder}\" holds no ui folder, so it is not a game folder (scripts/ and ui/, laid out as samples/demo).");

    /// <summary>
    /// A game folder without the demo key of its own signs with a key made once in
    /// <paramref name="serverFolder"/>: the demo start hands the client whichever key signed.
    /// </summary>
    public DemoSamples WithKeyFrom(string serverFolder)
    {
        if (File.Exists(PrivateKeyFile))
        {
            return this;
        }

        var keys = Path.Combine(serverFolder, "keys");
        var own = Path.Combine(keys, OwnKeyName + ManifestKeys.PrivateSuffix);
        try
        {
            if (!File.Exists(own))
            {
                ManifestKeys.Generate(keys, OwnKeyName);
            }
        }
        catch (Exception e) when (e is ManifestException or IOException or UnauthorizedAccessException)
        {
            throw new DemoException($"No signing key could be made in \"{keys}\" for the game in \"{Folder}\": {e.Message}", e);
        }

        return this with { PrivateKeyFile = own };
    }

    /// <exception cref="DemoException">No samples/demo folder lies above the program.</exception>
    public static DemoSamples Locate()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, RelativeToRepository);
            if (Directory.Exists(Path.Combine(candidate, "ui")))
            {
                return new DemoSamples(candidate);
            }
        }

        throw new DemoException(
            $"The demo's sources ({RelativeToRepository}) were not found in any folder above \"{AppContext.BaseDirectory}\". " +
            $"Run the program from a clone of the repository, or point it at real servers with {DemoOptions.ServerListOption} URL.");
    }
}
