using Fernwhistle.Shell.ScriptHost.Bindings;

namespace Fernwhistle.Shell.Core;

public sealed partial class GameManager
{
    /// <summary>The calling script's live game manager; null before its creation and after its tear-down.</summary>
    public static GameManager? Instance => ScriptRun.ShellOrNone?.GameManager;
}
