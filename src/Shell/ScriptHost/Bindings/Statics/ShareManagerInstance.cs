using Fernwhistle.Shell.ScriptHost.Bindings;

namespace Fernwhistle.Shell.Services;

public sealed partial class ShareManager
{
    /// <summary>The calling script's live social bridge, or null.</summary>
    public static ShareManager? Instance => ScriptRun.ShellOrNone?.ShareManager;
}
