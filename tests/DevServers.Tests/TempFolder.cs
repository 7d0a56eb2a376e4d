/*
 * Gives a test its own folder with a GUID in the name, so parallel tests do not collide.
 * Construction creates it, Write fills it, and Dispose removes it.
 */
namespace Fernwhistle.DevServers.Tests;

/// <summary>A fresh folder under the system's temporary folder, deleted with its content afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Path is already set here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fernwhistle-tools-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creates missing subfolders first, overwrites an existing file, and returns the full path.
    /// </summary>
    public string Write(string relative, byte[] content)
    {
        var file = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        return file;
    }

    public void Dispose()
    {
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
