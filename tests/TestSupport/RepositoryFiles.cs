namespace Fernwhistle.TestSupport;

/// <summary>Files of the source tree, found from the test assembly's folder upwards.</summary>
public static class RepositoryFiles
{
    /// <summary>The full path of <paramref name="relative"/> below the folder that holds Fernwhistle.sln.</summary>
    public static string Path(string relative)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(folder.FullName, "Fernwhistle.sln")))
            {
                return System.IO.Path.Combine(folder.FullName, relative);
            }
        }

        throw new FileNotFoundException("The source tree (Fernwhistle.sln) was not found above the test assembly.");
    }
}
