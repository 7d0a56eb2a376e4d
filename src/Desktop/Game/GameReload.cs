using System.Diagnostics;
using Fernwhistle.Desktop.Demo;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Startup;

namespace Fernwhistle.Desktop.Game;

/// <summary>
/// The edit loop of a game folder's run: F5, and with watching on every change under the folder, packs
/// the folder again (a new resource version when it changed), and the game restarts in place on it,
/// signed in as before. Only the named folder is read, and only into bundles the demo servers serve.
/// </summary>
internal sealed class GameReload : IDisposable
{
    // Editors save in several writes (a temporary file, a rename); the pack waits for them to settle.
    private static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(40);

    private readonly World world;
    private readonly DemoSession session;
    private readonly FileSystemWatcher? watcher;

    // Main thread only: a pack is running, and whether a change came in meanwhile.
    private bool packing;
    private bool changedWhilePacking;

    // One save touches a file several times; the same refusal is told once.
    private string? lastRefusal;

    public GameReload(World world, DemoSession session, string gameFolder, bool watch)
    {
        this.world = world;
        this.session = session;
        var key = world.CreateObject(nameof(ReloadKey));
        key.KeepAcrossSceneLoads();
        key.AddComponent<ReloadKey>().Pressed = () => Request(restartsUnchanged: true);
        if (!watch)
        {
            return;
        }

        watcher = new FileSystemWatcher(gameFolder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };

        // The watcher reports on threads of its own; the frame loop's dispatcher brings each report to the main thread.
        watcher.Changed += (_, _) => world.Dispatcher.Post(() => Request(restartsUnchanged: false));
        watcher.Created += (_, _) => world.Dispatcher.Post(() => Request(restartsUnchanged: false));
        watcher.Deleted += (_, _) => world.Dispatcher.Post(() => Request(restartsUnchanged: false));
        watcher.Renamed += (_, _) => world.Dispatcher.Post(() => Request(restartsUnchanged: false));
        watcher.Error += (_, e) => world.Dispatcher.Post(() => Log.Warning($"Watching \"{gameFolder}\" stopped reporting changes ({e.GetException().Message}); press F5 to reload."));
        watcher.EnableRaisingEvents = true;
        Log.Message($"Watching \"{gameFolder}\": a saved change restarts the scripts; F5 restarts them at any time.");
    }

    public void Dispose() => watcher?.Dispose();

    /// <param name="restartsUnchanged">Restart even when the folder packs to the version already served (F5).</param>
    private void Request(bool restartsUnchanged)
    {
        if (packing)
        {
            changedWhilePacking = true;
            return;
        }

        packing = true;
        changedWhilePacking = false;
        var started = Stopwatch.GetTimestamp();

        // Packing reads and writes files, so it runs beside the frames; its end comes back to the main thread.
        _ = Task.Run(async () =>
        {
            await Task.Delay(SettleTime);
            try
            {
                var packed = session.Republish();
                world.Dispatcher.Post(() => Packed(packed, restartsUnchanged, started));
            }
            catch (DemoException e)
            {
                world.Dispatcher.Post(() => Refused(e));
            }
        });
    }

    private void Packed(DemoResources resources, bool restartsUnchanged, long started)
    {
        packing = false;
        lastRefusal = null;
        if (resources.Packed || restartsUnchanged)
        {
            Log.Message($"Game folder packed as resource version {resources.ResourceVersion} in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms; the scripts restart.");
            GameRestart.InPlace(world);
        }

        FollowUp();
    }

    private void Refused(DemoException e)
    {
        packing = false;
        if (e.Message != lastRefusal)
        {
            lastRefusal = e.Message;
            Log.Error(e.Message + " The game keeps its last scripts; save the fix and it reloads.");
        }

        FollowUp();
    }

    private void FollowUp()
    {
        if (changedWhilePacking)
        {
            Request(restartsUnchanged: false);
        }
    }
}
