using System.Security.Cryptography;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Storage;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// The full check of an installation: every listed file recorded as installed with an MD5 tag is read and its
/// digest compared with the file list; one that differs (or cannot be read) is forgotten (its stored tag dropped,
/// the file deleted), so the next download fetches it again. The start only compares sizes; this reads every
/// byte, for support ("marlow verify") or every start (the setting "hotupdate.verifyOnStart").
/// </summary>
public static class InstalledFileCheck
{
    /// <summary>A file whose bytes are not what the file list says.</summary>
    public readonly record struct Finding(string FileName, string Reason);

    /// <summary>
    /// The installed files whose tag is an MD5 digest, from the state of the last <see cref="LoadConfigFiles.Init"/>
    /// (main thread: it reads the preference store).
    /// </summary>
    public static List<FileItem> CheckableFiles()
    {
        var files = new List<FileItem>();
        var directory = AppConfig.DataPath + AppConfig.OsDir + "/";
        foreach (var file in LoadConfigFiles.fileListItems.Values)
        {
            if (DownloadIntegrity.IsMd5Tag(file.md5) && Preferences.HasKey(file.fileName) && Preferences.GetString(file.fileName) == file.md5 &&
                File.Exists(directory + file.fileName))
            {
                files.Add(file);
            }
        }

        return files;
    }

    /// <summary>Reads each file in <paramref name="directory"/> and returns those whose digest differs from their tag. Touches only the files, so it may run on any thread.</summary>
    public static List<Finding> FindDamaged(IEnumerable<FileItem> files, string directory, CancellationToken cancel = default)
    {
        var damaged = new List<Finding>();
        foreach (var file in files)
        {
            cancel.ThrowIfCancellationRequested();
            try
            {
                using var stream = new FileStream(directory + file.fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                var digest = MD5.HashData(stream);
                if (!DownloadIntegrity.Matches(digest, file.md5))
                {
                    damaged.Add(new Finding(file.fileName, $"its MD5 is {Convert.ToHexString(digest)}, the file list says {file.md5}"));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                damaged.Add(new Finding(file.fileName, "it cannot be read: " + e.Message));
            }
        }

        return damaged;
    }

    /// <summary>Forgets each damaged file (stored tag dropped, file deleted) and saves the preferences; main thread.</summary>
    public static void Repair(IEnumerable<Finding> damaged)
    {
        var directory = AppConfig.DataPath + AppConfig.OsDir + "/";
        foreach (var finding in damaged)
        {
            Log.Warning($"verify: {finding.FileName} is damaged ({finding.Reason}); it is deleted and downloaded again");
            Preferences.DeleteKey(finding.FileName);
            try
            {
                File.Delete(directory + finding.FileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"verify: cannot delete the damaged {directory + finding.FileName}: {e.Message}");
            }
        }

        Preferences.Save();
    }
}
