using System.Diagnostics;
using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Engine.App;

/// <summary>Hands an address to the desktop's own opener as a single argument, with no shell in between.</summary>
internal static class SystemOpener
{
    public static void Open(Uri address)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {address.AbsoluteUri} with {opener}: {e.Message}");
        }
    }
}
