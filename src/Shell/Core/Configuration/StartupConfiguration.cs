using Fernwhistle.Engine.Platform;

namespace Fernwhistle.Shell.Core.Configuration;

/// <summary>The program's first step: reads the command line and the settings and hands them to <see cref="AppConst"/>.</summary>
public static class StartupConfiguration
{
    /// <summary>
    /// Applies <c>--data-dir</c> first, because the per-user settings file lives in the folder it
    /// names, then loads and applies the settings. Returns the options, whose
    /// <see cref="CommandLineOptions.Remaining"/> arguments belong to the program.
    /// </summary>
    public static CommandLineOptions Apply(string[] args)
    {
        var options = CommandLineOptions.Parse(args);
        if (options.DataDir is not null)
        {
            Application.SetPersistentDataPath(options.DataDir);
        }

        var settings = Settings.Load(
            Path.Combine(AppContext.BaseDirectory, Settings.ShippedFileName),
            Path.Combine(Application.PersistentDataPath, Settings.UserFileName),
            options.Settings);
        AppConst.Apply(settings);
        return options;
    }
}
