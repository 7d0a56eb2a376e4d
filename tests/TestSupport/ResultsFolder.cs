namespace Fernwhistle.TestSupport;

/// <summary>The running test project's TestResults folder, where screenshots stay for a look after the run.</summary>
public static class ResultsFolder
{
    public static string Path()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && dir.GetFiles("*.csproj").Length == 0)
        {
            dir = dir.Parent;
        }

        var results = System.IO.Path.Combine(dir?.FullName ?? AppContext.BaseDirectory, "TestResults");
        Directory.CreateDirectory(results);
        return results;
    }
}
