using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Configuration;
using Fernwhistle.Shell.Core;
using Fernwhistle.Shell.Frontend.Launch;
using Fernwhistle.Shell.Messaging;
using Fernwhistle.Shell.Net;
using Fernwhistle.Shell.Update;
using Fernwhistle.Shell.Update.Transfer;

namespace Fernwhistle.Shell.Running;

/// <summary>
/// The shell's part of one run: the message controller, the manager registry, the live screens and
/// managers that the static Instance members name, the settings and the services the update and the
/// network use. Reached through the world's run; the static faces scripts know read the current one.
/// </summary>
public sealed class ShellRun
{
    private readonly Lock gate = new();
    private TransferClient? transfers;

    private ShellRun(RunContext run)
    {
        Run = run;
    }

    public RunContext Run { get; }

    public static ShellRun Of(RunContext run) => run.Service(static r => new ShellRun(r));

    public static ShellRun Of(World world) => Of(world.Run);

    /// <summary>Maps message names to commands and views.</summary>
    public Controller Controller { get; } = new();

    /// <summary>The application's facade, made on first use; forgotten by <see cref="AppFacade.Forget"/>.</summary>
    internal AppFacade? Facade { get; set; }

    /// <summary>The named managers; main thread only.</summary>
    internal Dictionary<string, object> Managers { get; } = new(StringComparer.Ordinal);

    /// <summary>The scene object that carries the managers, remembered once found.</summary>
    internal SceneObject? ManagerHost { get; set; }

    internal GameManager? GameManager { get; set; }

    internal GameStartUI? LaunchScreen { get; set; }

    /// <summary>The social bridge, on the social SDK's handler object, which outlives scene loads.</summary>
    internal Services.ShareManager? ShareManager { get; set; }

    /// <summary>The price entries the device has sent this run, for a store built after they arrived.</summary>
    internal List<string> StorePriceList { get; } = [];

    /// <summary>Set once the scripts have been started.</summary>
    internal bool ScriptsStarted { get; set; }

    /// <summary>
    /// Set by <see cref="Startup.GameRestart.InPlace"/> until the launch screen signs the known account in
    /// again: the logo and the download question are passed over meanwhile.
    /// </summary>
    internal bool RestartsInPlace { get; set; }

    /// <summary>A development run: a script that fails to start shows its error, file and line, in the error dialog.</summary>
    public bool ShowsScriptErrors { get; set; }

    /// <summary>Set once behaviours may call their scripts.</summary>
    internal bool BehavioursReady { get; set; }

    /// <summary>The folders scripts are looked up in during development.</summary>
    internal List<string> LuaPaths { get; } = [];

    /// <summary>The loaded, checked settings; null until the program applied them.</summary>
    internal Settings? Settings { get; set; }

    /// <summary>The scripts' payload cipher key; null until configured from the settings.</summary>
    internal AESHelper.PayloadKey? PayloadKey { get; set; }

    /// <summary>The values scripts set on AppConst while they run.</summary>
    internal AppConstValues Values { get; } = new();

    /// <summary>
    /// The network channel's way into the scripts: the shell's call gate <see cref="Util.CallMethod"/> by
    /// default; replaceable so the channel can be driven without a Lua machine.
    /// </summary>
    public Func<string, string, object?[], object?[]?> ScriptGate { get; set; } = DefaultScriptGate;

    /// <summary>Whether <see cref="ScriptGate"/> is still the shell's own, which hands its arguments to the Lua machine alone.</summary>
    internal bool HasDefaultScriptGate => ReferenceEquals(ScriptGate, DefaultScriptGate);

    private static readonly Func<string, string, object?[], object?[]?> DefaultScriptGate = (module, func, args) => Util.CallMethod(module, func, args);

    /// <summary>The retry pause of the download tasks of update workers created from now on.</summary>
    public SingleDownloadTaskBackoff RetryBackoff { get; set; } = SingleDownloadTaskBackoff.Default;

    /// <summary>The update's web client, one pool of connections for every download task of the run.</summary>
    public TransferClient Transfers
    {
        get
        {
            lock (gate)
            {
                return transfers ??= new TransferClient(clock: Run.Clock);
            }
        }
    }

    /// <summary>The update worker's request queue; it outlives a worker, for the next one.</summary>
    internal UpdateRequestQueue UpdateRequests { get; } = new();

    /// <summary>The network manager now running, which events from any thread are queued to.</summary>
    internal NetworkManager? Network;
}
