using Marlow.Engine.App.Dialogs;

namespace Marlow.Engine.Tests.App;

/// <summary>The Linux dialogs with fake zenity and kdialog programs on a PATH of their own.</summary>
public sealed class FileDialogTests : IDisposable
{
    private readonly string _bin = Directory.CreateTempSubdirectory("marlow-dialogs-").FullName;

    public void Dispose() => Directory.Delete(_bin, recursive: true);

    private string ArgsFile => Path.Combine(_bin, "args.txt");

    /// <summary>A fake program that records its arguments one per line, prints <paramref name="output"/> and exits with <paramref name="exitCode"/>.</summary>
    private void Fake(string name, string output, int exitCode, string error = "")
    {
        var script = Path.Combine(_bin, name);
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{ArgsFile}'; done\nprintf '%s\\n' '{output}'\nprintf '%s' '{error}' >&2\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private LinuxFileDialogs Dialogs(string? display = ":0") =>
        new(name => name switch { "PATH" => _bin, "DISPLAY" => display, _ => null });

    private string[] Arguments => File.ReadAllLines(ArgsFile);

    [Fact]
    public void Zenity_gets_an_argument_list_and_its_answer_is_the_chosen_path()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Fake("zenity", "/home/me/pictures/cat.png", 0);
        Fake("kdialog", "/wrong", 0);
        var title = "窗口标题 $(touch /tmp/x) `id`";

        var result = Dialogs().Show(new FileDialogRequest(FileDialogKind.OpenFile, title, "/home/me/pictures", Patterns: ["*.png", "*.jpg"]));

        Assert.Equal(FileDialogResult.Chosen("/home/me/pictures/cat.png"), result);
        Assert.Equal(["--file-selection", "--title=" + title, "--filename=/home/me/pictures/", "--file-filter=*.png *.jpg"], Arguments);
    }

    [Theory]
    [InlineData(FileDialogKind.SaveFile, "--save", "--confirm-overwrite", "--filename=/data/save.txt")]
    [InlineData(FileDialogKind.ChooseFolder, "--directory", "--filename=/data/", null)]
    public void Save_and_folder_dialogs_ask_zenity_for_their_kind(FileDialogKind kind, string first, string second, string? third)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Fake("zenity", "/data/out", 0);
        var result = Dialogs().Show(new FileDialogRequest(kind, "t", "/data", kind == FileDialogKind.SaveFile ? "save.txt" : null));

        Assert.True(result.IsChosen);
        Assert.Equal(new[] { "--file-selection", "--title=t", first, second, third }.Where(a => a != null), Arguments);
    }

    [Theory]
    [InlineData(1, "", FileDialogOutcome.Cancelled, null)]
    [InlineData(0, "", FileDialogOutcome.Cancelled, null)]
    [InlineData(5, "", FileDialogOutcome.Unavailable, "zenity failed with exit code 5: cannot open display")]
    public void A_cancel_or_a_failure_is_told_apart_from_a_choice(int exitCode, string output, FileDialogOutcome outcome, string? reason)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Fake("zenity", output, exitCode, "cannot open display");
        var result = Dialogs().Show(new FileDialogRequest(FileDialogKind.OpenFile, "t"));
        Assert.Equal(outcome, result.Outcome);
        if (reason != null)
        {
            Assert.Contains(reason, result.Reason);
        }
    }

    [Fact]
    public void Kdialog_serves_when_zenity_is_missing()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Fake("kdialog", "/srv/a.png", 0);
        var result = Dialogs().Show(new FileDialogRequest(FileDialogKind.OpenFile, "Pick one", "/srv", Patterns: ["*.png"]));

        Assert.Equal("/srv/a.png", result.Path);
        Assert.Equal(["--getopenfilename", "/srv/", "*.png", "--title", "Pick one"], Arguments);
    }

    [Fact]
    public void Without_a_program_or_a_desktop_session_no_dialog_is_available()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var none = Dialogs().Show(new FileDialogRequest(FileDialogKind.ChooseFolder, "t"));
        Assert.Equal(FileDialogOutcome.Unavailable, none.Outcome);
        Assert.Equal("no dialog available: neither zenity nor kdialog is installed", none.Reason);

        Fake("zenity", "/x", 0);
        var headless = Dialogs(display: null).Show(new FileDialogRequest(FileDialogKind.OpenFile, "t"));
        Assert.Equal(FileDialogOutcome.Unavailable, headless.Outcome);
        Assert.StartsWith("no dialog available: there is no desktop session", headless.Reason);
        Assert.False(File.Exists(ArgsFile));
    }

    [Fact]
    public void The_mac_panel_takes_title_and_folder_as_script_arguments()
    {
        var args = MacFileDialogs.Arguments(new FileDialogRequest(FileDialogKind.OpenFile, "\" & do shell script \"id", "/Users/me"));
        Assert.Equal("-e", args[0]);
        Assert.DoesNotContain("do shell script", args[1]);
        Assert.Equal(["\" & do shell script \"id", "/Users/me", ""], args[2..]);
    }
}
