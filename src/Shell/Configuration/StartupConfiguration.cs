using Fernwhistle.Engine.App;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.Configuration;

/// <summary>The program's first step after its command line is read: hands the settings to <see cref="AppConst"/>.</summary>
public static class StartupConfiguration
{
    /// <summary>
    /// Applies <paramref name="dataDir"/> first, because the per-user settings file lives in the
    /// folder it names, then loads the settings files, lays <paramref name="settings"/> over them and
    /// applies the result.
    /// </summary>
    /// <exception cref="SettingsException">A settings file or setting is wrong.</exception>
    public static void Apply(string? dataDir, IReadOnlyList<KeyValuePair<string, string>> settings)
    {
        if (dataDir is not null)
        {
            Application.SetPersistentDataPath(dataDir);
        }

        var loaded = Settings.Load(
            Path.Combine(AppContext.BaseDirectory, Settings.ShippedFileName),
            Path.Combine(Application.PersistentDataPath, Settings.UserFileName),
            settings);
        AppConst.Apply(loaded);
    }
}
