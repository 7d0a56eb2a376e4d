using System.Diagnostics;

namespace Fernwhistle.TestSupport.Programs;

/// <summary>
/// An X server of one program's own (Xvfb on a display number it picks itself), so the program's
/// window has the pointer and the keyboard focus to itself and window tests can run side by side.
/// Disposing stops the server.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Name { get; }

    public static VirtualDisplay Start()
    {
        // With -displayfd the server writes the number it took once it accepts connections.
        var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        Process server;
        try
        {
            server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb gives each program run a display of its own; install it (apt-get install xvfb).", e);
        }

        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var reading = server.StandardOutput.ReadLineAsync();
#pragma warning disable RS0030 // The result is read only once the wait with its time-out saw it complete.
        var number = reading.Wait(TimeSpan.FromSeconds(30)) ? reading.Result : null;
#pragma warning restore RS0030
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb ended without taking a display.");
        }

        return new VirtualDisplay(server, ":" + number.Trim());
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit();
        }

        server.Dispose();
    }
}
