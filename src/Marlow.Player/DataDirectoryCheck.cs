namespace Marlow.Player;

/// <summary>Whether the data directory can hold the log, the preference store and the downloads.</summary>
internal static class DataDirectoryCheck
{
    private const string ProbeName = ".marlow-write-check";

    /// <summary>Null when the folder exists (or can be made) and takes a file; otherwise why not, in one line.</summary>
    public static string? Problem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ProbeName);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"the data directory {folder} cannot be created or written ({e.Message}); " +
                   $"choose a writable folder with --data-dir DIR or the setting {PlayerSettings.DataDirectorySetting}";
        }
    }
}
