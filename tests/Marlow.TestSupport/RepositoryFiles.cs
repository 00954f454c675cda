namespace Marlow.TestSupport;

/// <summary>Files of the repository the tests run from (the folder holding Marlow.sln above the test binaries).</summary>
public static class RepositoryFiles
{
    public static string Root()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory != null && !File.Exists(System.IO.Path.Combine(directory.FullName, "Marlow.sln")))
        {
            directory = directory.Parent;
        }

        return directory?.FullName ?? throw new InvalidOperationException("the repository root (Marlow.sln) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A path inside the repository, from parts such as "docs", "reference", "components.md".</summary>
    public static string Path(params string[] parts) => System.IO.Path.Combine([Root(), .. parts]);
}
