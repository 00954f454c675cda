using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Storage;
using Marlow.Shell;
using Marlow.Shell.HotUpdate;

namespace Marlow.Player;

/// <summary>
/// "marlow verify": the installation of a data directory checked file by file. The stored file list is read as
/// a start reads it (which already sets aside files of the wrong size), then every installed file with an MD5
/// tag is read whole and compared; what differs is removed for download. One line per damaged file and a
/// summary go to the output. Exit codes: 0 nothing damaged, 1 failure, 2 bad settings, 7 damaged files removed.
/// </summary>
internal static class InstallationVerify
{
    public static int Run(PlayerOptions options, TextWriter output, TextWriter errors)
    {
        Settings settings;
        try
        {
            settings = PlayerHost.LoadSettings(options);
        }
        catch (SettingsException e)
        {
            foreach (var problem in e.Problems)
            {
                errors.WriteLine($"marlow: {problem}");
            }

            return ExitCodes.BadInput;
        }

        var data = Application.PersistentDataPathFor(settings);
        if (DataDirectoryCheck.Problem(data) is { } unusable)
        {
            errors.WriteLine($"marlow: {unusable}");
            return ExitCodes.BadInput;
        }

        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Settings.Current = settings;
        ShellProcess.Reset();
        try
        {
            if (Preferences.GetString(ManifestNames.FilesTxt).Length == 0)
            {
                output.WriteLine($"verify: no file list is stored in {data}; there is no installation to check");
                return ExitCodes.Done;
            }

            LoadConfigFiles.Init();
            var files = InstalledFileCheck.CheckableFiles();
            var directory = AppConfig.DataPath + AppConfig.OsDir + "/";
            var damaged = InstalledFileCheck.FindDamaged(files, directory);
            InstalledFileCheck.Repair(damaged);
            foreach (var finding in damaged)
            {
                output.WriteLine($"verify: {finding.FileName}: {finding.Reason}; removed, the next start downloads it again");
            }

            var missing = LoadConfigFiles.updateFilesTxt.Count;
            output.WriteLine($"verify: {files.Count} installed files checked in {directory}: {damaged.Count} damaged; " +
                             $"{missing + damaged.Count} of {LoadConfigFiles.fileListItems.Count} listed files download at the next start");
            return damaged.Count == 0 ? ExitCodes.Done : ExitCodes.DamagedFilesRemoved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"marlow: verify failed: {e.Message}");
            return ExitCodes.Failure;
        }
        finally
        {
            Preferences.Close();
            Log.ConsoleEnabled = console;
        }
    }
}
