using Fernwhistle.Engine.Logging;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>Where the bundle of a name lives: the data folder, the name in lower case, the bundle extension.</summary>
internal static class BundleFiles
{
    /// <exception cref="ArgumentException">The name is empty or leads out of the data folder.</exception>
    public static string PathOf(string name)
    {
        // Names come from downloaded scripts: one that is rooted or climbs out must not reach other files.
        var folder = Path.GetFullPath(Util.DataPath);
        var file = Path.GetFullPath(Util.DataPath + name.ToLowerInvariant() + AppConst.ExtName);
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\\') || Path.IsPathRooted(name) || !file.StartsWith(folder, StringComparison.Ordinal))
        {
            var message = $"Bundle name \"{name}\" does not name a file inside the data folder {Util.DataPath}; use a relative name such as \"login\" or \"lua/lua_logic\".";
            Log.Error(message);
            throw new ArgumentException(message, nameof(name));
        }

        return file;
    }
}
