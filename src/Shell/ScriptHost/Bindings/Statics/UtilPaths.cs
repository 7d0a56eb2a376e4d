using Fernwhistle.Engine.App;

namespace Fernwhistle.Shell.Core;

public static partial class Util
{
    /// <summary>
    /// The writable data folder of the resources, ending with "/". Every platform, desktops
    /// included, keeps it below the per-user persistent folder, so one <c>--data-dir</c> moves both
    /// and the program never writes beside its own installation.
    /// </summary>
    public static string DataPath => Application.PersistentDataPath + "/" + AppConst.AppName.ToLowerInvariant() + "/";

    /// <summary>The read-only folder of resources shipped with the program, ending with "/".</summary>
    public static string AppContentPath() => Application.Platform switch
    {
        RuntimePlatform.Android => "jar:file://" + Application.DataPath + "!/assets/",
        RuntimePlatform.IPhonePlayer => Application.DataPath + "/Raw/",
        _ => Application.DataPath + "/StreamingAssets/",
    };
}
