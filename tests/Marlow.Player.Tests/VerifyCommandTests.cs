/*
 * Runs the verify command in the test process against a temporary data directory and checks its
 * exit code, its output and what it leaves on disk and in the preferences. Install lays down the
 * file list, the stored tags and the files, and Run then invokes the command line with captured
 * writers. Settings and preferences are process-wide, so the constructor saves the current
 * settings and Dispose puts them back.
 */
using System.Security.Cryptography;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Storage;
using Marlow.Player.CommandLine;
using Marlow.Player.Tests.Support;
using Marlow.Shell;
using Marlow.Shell.HotUpdate;

namespace Marlow.Player.Tests;

/// <summary>"marlow verify" on a data directory whose installation holds intact, damaged, unverifiable and missing files.</summary>
[Collection(PlayerGlobals.Name)]
public sealed class VerifyCommandTests : IDisposable
{
    private static readonly byte[] Intact = [1, 2, 3, 4, 5];
    private static readonly byte[] Damaged = [9, 9, 9, 9, 9, 9];
    private readonly string _data = Directory.CreateTempSubdirectory("marlow-verify-").FullName;
    private readonly Settings _savedSettings = Settings.Current;

    public void Dispose()
    {
        // The preferences and the log file are closed before the directory that holds this test's
        // data is deleted.
        Preferences.Close();
        Settings.Current = _savedSettings;
        ShellProcess.Reset();
        LogFile.Current?.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void Verify_removes_the_files_whose_digest_differs_and_a_second_run_finds_nothing()
    {
        // Four cases: a matching digest, a differing digest, a tag that is no digest, and a listed
        // file that is absent. The digest listed for damaged.bin is that of six other bytes, so
        // the listed length of 6 still matches and only the content gives it away.
        var downloads = Install(
            ("intact.bin", Tag(Intact), Intact),
            ("damaged.bin", Tag([7, 7, 7, 7, 7, 7]), Damaged),
            ("named.bin", "v1", Damaged),
            ("missing.bin", Tag(Intact), null));

        var (exit, output, error) = Run("verify", "--data-dir", _data);

        Assert.True(exit == 7, error + output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"verify: damaged.bin: its MD5 is {Tag(Damaged)}, the file list says {Tag([7, 7, 7, 7, 7, 7])}; removed", lines[0], StringComparison.Ordinal);
        // Two files are checked, intact.bin and damaged.bin, since the tag "v1" gives nothing to
        // compare with. Two of four download again: damaged.bin, now removed, and missing.bin.
        Assert.Equal($"verify: 2 installed files checked in {downloads}: 1 damaged; 2 of 4 listed files download at the next start", lines[1]);
        Assert.False(File.Exists(downloads + "damaged.bin"));
        Assert.True(File.Exists(downloads + "intact.bin"));
        Assert.True(File.Exists(downloads + "named.bin"));
        // The removed file's stored tag is cleared as well, while the other two keep theirs.
        Assert.Equal((Tag(Intact), "", "v1"), (Preferences.GetString("intact.bin"), Preferences.GetString("damaged.bin"), Preferences.GetString("named.bin")));

        // Only intact.bin is left to check by digest, so the count falls from 2 to 1 and the exit
        // code from 7 to 0.
        var (again, secondOutput, _) = Run("verify", "--data-dir", _data);
        Assert.Equal(0, again);
        Assert.Contains("1 installed files checked", secondOutput, StringComparison.Ordinal);
        Assert.Contains(": 0 damaged;", secondOutput, StringComparison.Ordinal);
    }

    [Fact]
    public void Verify_without_an_installation_says_so()
    {
        var (exit, output, _) = Run("verify", "--data-dir", _data);

        Assert.Equal(0, exit);
        Assert.Contains("no file list is stored", output, StringComparison.Ordinal);
    }

    private static string Tag(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    // The installation as a start leaves it: the file list, each file's stored tag, the files themselves.
    private string Install(params (string Name, string Tag, byte[]? Bytes)[] files)
    {
        // The settings for this data directory must be current before the download path is built
        // from AppConfig below.
        Settings.Current = PlayerHost.LoadSettings(new PlayerOptions(true, null, null, []) { DataDirectory = _data });
        ShellProcess.Reset();
        var downloads = AppConfig.DataPath + AppConfig.OsDir + "/";
        Directory.CreateDirectory(downloads);
        // One line per file, such as "/Android/named.bin|v1|6". A file without bytes is listed
        // with length 5, the length of Intact.
        Preferences.SetString(ManifestNames.FilesTxt, string.Concat(files.Select(f => $"/Android/{f.Name}|{f.Tag}|{f.Bytes?.Length ?? 5}\n")));
        foreach (var (name, tag, bytes) in files)
        {
            Preferences.SetString(name, tag);
            if (bytes != null)
            {
                File.WriteAllBytes(downloads + name, bytes);
            }
        }

        Preferences.Close();
        return downloads;
    }

    private static (int Exit, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The callback throws if the command line tries to start the player, so verify must finish
        // without it.
        var exit = MarlowCommandLine.Invoke(args, _ => throw new InvalidOperationException("the player started"), output, error);
        return (exit, output.ToString(), error.ToString());
    }
}
