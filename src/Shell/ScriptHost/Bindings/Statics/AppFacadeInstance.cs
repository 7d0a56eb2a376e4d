using Fernwhistle.Shell.ScriptHost.Bindings;

namespace Fernwhistle.Shell.Messaging;

public sealed partial class AppFacade
{
    /// <summary>The calling script's facade, for the script-facing statics that reach the managers.</summary>
    public static AppFacade Instance => Of(ScriptRun.Shell(nameof(AppFacade)));
}
