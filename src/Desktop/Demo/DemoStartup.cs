using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Configuration;

namespace Fernwhistle.Desktop.Demo;

/// <summary>
/// The program's configuration step with the demo: applies the settings, and unless real servers
/// are named, starts the demo servers and applies their settings (the game server's address
/// among them) on top. Disposing stops the servers.
/// </summary>
internal sealed class DemoStartup : IAsyncDisposable
{
    private DemoStartup(DemoSession? session) => Session = session;

    /// <summary>The running demo servers, or none when the program uses real servers.</summary>
    public DemoSession? Session { get; }

    /// <summary>Use in place of <see cref="StartupConfiguration.Apply"/>.</summary>
    /// <exception cref="SettingsException">A setting is wrong.</exception>
    /// <exception cref="DemoException">The demo servers could not be prepared or started.</exception>
    public static async Task<DemoStartup> ApplyAsync(DesktopOptions options)
    {
        // Applied before the demo starts because it needs the data folder and the bundle extension.
        var dataDirectory = options.DataDirectory ?? (options.GameFolder is { } game ? GameDataFolder(game) : null);
        StartupConfiguration.Apply(dataDirectory, options.Settings);
        if (!options.Demo.StartsDemo)
        {
            return new DemoStartup(null);
        }

        DemoSession session;
        try
        {
            // The servers start on the thread pool, so that their loops never wait for the thread that awaits them here.
            session = await Task.Run(() => DemoEnvironment.StartAsync(options.Demo));
        }
        catch (DemoException e)
        {
            Log.Error(e.Message);
            throw;
        }

        try
        {
            StartupConfiguration.Apply(dataDirectory, [.. options.Settings, .. session.SettingsOverrides]);
        }
        catch
        {
            await session.DisposeAsync();
            throw;
        }

        return new DemoStartup(session);
    }

    /// <summary>
    /// Each game folder gets a data folder of its own below the platform's: the downloads, the save and
    /// the server's versions of one game must never meet another's.
    /// </summary>
    private static string GameDataFolder(string gameFolder)
    {
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(gameFolder)))[..12];
        return Path.Combine(Engine.App.Application.PersistentDataPath, "games", Path.GetFileName(gameFolder) + "-" + hash);
    }

    public ValueTask DisposeAsync() => Session?.DisposeAsync() ?? ValueTask.CompletedTask;
}
