using System.Diagnostics;

namespace Fernwhistle.TestSupport;

/// <summary>
/// A tmpfs of a few mebibytes mounted on a folder, so a test can fill the disk under the program
/// for real. Mounting needs root and a system that allows it; <see cref="WhyNot"/> says when it does not.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Unavailable = new(Probe);

    private SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Why no small disk can be mounted here, or null when one can.</summary>
    public static string? WhyNot => Unavailable.Value;

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> bytes (and at most <paramref name="inodes"/> files and folders) on <paramref name="folder"/>, which is created.</summary>
    public static SmallDisk Mount(string folder, long bytes, int? inodes = null)
    {
        Directory.CreateDirectory(folder);
        var limits = inodes is { } count ? $"size={bytes},nr_inodes={count}" : $"size={bytes}";
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", limits, "tmpfs", folder);
        return code == 0 ? new SmallDisk(folder) : throw new InvalidOperationException($"mount failed ({code}): {output}");
    }

    public void Dispose() => Run("umount", "-l", Folder);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return "a full disk is made with a tmpfs, which needs root on Linux";
        }

        var folder = Path.Combine(Path.GetTempPath(), "fernwhistle-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=65536", "tmpfs", folder);
            if (code != 0)
            {
                return $"this system does not let tests mount a tmpfs ({output.Trim()})";
            }

            Run("umount", folder);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"mount could not be run ({e.Message})";
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
