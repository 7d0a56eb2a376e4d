using Fernwhistle.Shell.ScriptHost.Bindings;

namespace Fernwhistle.Shell.Frontend.Launch;

public sealed partial class GameStartUI
{
    /// <summary>The calling script's live launch screen, or null.</summary>
    public static GameStartUI? Instance => ScriptRun.ShellOrNone?.LaunchScreen;
}
