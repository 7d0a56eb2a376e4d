/*
 * Starts a dbus-daemon as a child process and offers its address once the daemon has printed it,
 * so a constructed object is ready for connections. Disposal ends the process first and then
 * removes the folder that held its socket.
 */
using System.Diagnostics;

namespace Fernwhistle.Desktop.Tests.Platform;

/// <summary>A dbus-daemon of the test's own on a socket in a temporary folder, stopped on disposal.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process daemon;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fernwhistle-bus-" + Guid.NewGuid().ToString("N"));

    public PrivateSessionBus()
    {
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo("dbus-daemon")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Without forking, the started process is the daemon itself, so Kill reaches it; the
        // address goes to descriptor 1, the redirected output.
        foreach (var argument in new[] { "--session", "--nofork", "--print-address=1", "--address=unix:path=" + Path.Combine(folder, "bus") })
        {
            start.ArgumentList.Add(argument);
        }

        daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start.");
        var line = daemon.StandardOutput.ReadLineAsync();
        // Covers both a daemon that stays silent for ten seconds and one that exits, where the
        // line read is null.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrEmpty(line.Result))
        {
            // Killing comes first because ReadToEnd returns only when the error stream closes.
            daemon.Kill();
            throw new InvalidOperationException("dbus-daemon printed no address: " + daemon.StandardError.ReadToEnd());
        }

        Address = line.Result.Trim();
    }

    public string Address { get; }

    /// <summary>Whether this machine can run the bus (test.sh installs it on Debian).</summary>
    public static bool Available => File.Exists("/usr/bin/dbus-daemon") || File.Exists("/bin/dbus-daemon");

    public void Dispose()
    {
        if (!daemon.HasExited)
        {
            daemon.Kill();
            daemon.WaitForExit(5000);
        }

        daemon.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
