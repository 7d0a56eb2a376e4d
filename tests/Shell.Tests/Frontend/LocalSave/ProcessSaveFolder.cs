using Fernwhistle.Shell.Frontend.LocalSave;

namespace Fernwhistle.Shell.Tests.Frontend.LocalSave;

/// <summary>
/// The process-wide save manager keeps the persistent folder of its first use, which an earlier test
/// may already have deleted. While this lives, that folder exists, so <c>GameManager.Init</c> can save;
/// a folder it had to make is removed again.
/// </summary>
public sealed class ProcessSaveFolder : IDisposable
{
    private readonly bool made;

    public ProcessSaveFolder()
    {
        Path = System.IO.Path.GetDirectoryName(LocalDataManager.Instance.dataFileName)!;
        made = !Directory.Exists(Path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        if (made && Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
