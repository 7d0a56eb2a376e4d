namespace Fernwhistle.Desktop.Demo;

/// <summary>
/// The sample game's sources: scripts/, ui/ (each sub-folder one bundle) and the demo-only signing
/// key. They are read from the source tree, found by walking up from the program's folder, so
/// <c>dotnet run --project src/Desktop</c> works in a fresh clone and picks up edits at once.
/// </summary>
internal sealed record DemoSamples(string Folder)
{
    private const string RelativeToRepository = "samples/demo";

    public string ScriptsFolder => Path.Combine(Folder, "scripts");

    public string UiFolder => Path.Combine(Folder, "ui");

    public string PrivateKeyFile => Path.Combine(Folder, "keys", "demo-manifest.private.pem");

    public static DemoSamples At(string folder) =>
        Directory.Exists(Path.Combine(folder, "ui"))
            ? new DemoSamples(Path.GetFullPath(folder))
            : throw new DemoException($"\"{folder}\" holds no ui folder, so it is not the demo's sample folder.");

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
