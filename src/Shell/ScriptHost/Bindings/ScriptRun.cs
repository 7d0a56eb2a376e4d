using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.Running;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>
/// The run of the script that calls in. A script's static call (AppConst.X, GameManager.Instance)
/// carries no object to reach its run through, so the script-facing statics read the run of the
/// calling code here; everything else is handed its run.
/// </summary>
internal static class ScriptRun
{
    /// <summary>The calling script's run; outside every run, an error naming <paramref name="asker"/>.</summary>
    public static RunContext Current(string asker) => RunContext.Require(asker);

    /// <summary>The shell's part of the calling script's run.</summary>
    public static ShellRun Shell(string asker) => ShellRun.Of(Current(asker));

    /// <summary>The shell's part of the calling code's run, or null outside every run.</summary>
    public static ShellRun? ShellOrNone => RunContext.Current is { } run ? ShellRun.Of(run) : null;

    /// <summary>The run's payload cipher key; an error until the settings were applied.</summary>
    public static AESHelper.PayloadKey PayloadKey(string asker) =>
        Shell(asker).PayloadKey ?? throw new InvalidOperationException(
            "AESHelper is not configured: the payload cipher key and vector come from the settings, which must be applied (AppConst.Apply) before scripts encrypt or decrypt.");
}
