/*
 * Runs the pack command in process and checks its exit code, the text it prints and the files it
 * leaves. The tests prepare a sample ContentFolder, sometimes damage it, and call Run, which
 * builds a root command around PackCommand and sends its output to two string writers. Exit code 0
 * stands for a finished pack, 1 for content with problems and 2 for a bad setting. xunit makes a
 * new instance for each test, so folder and writers start fresh, but Settings.Current is static
 * and has to be put back in Dispose.
 */
using System.CommandLine;
using Marlow.Engine.Configuration;
using Marlow.Tools.Packing;

namespace Marlow.Tools.Tests.Packing;

/// <summary>
/// Settings.Current is shared by the whole process. This class and PackedManifestsTests both
/// replace it, so they sit in one xunit collection, whose tests do not run in parallel with each
/// other.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class PackCommandTests : IDisposable
{
    private readonly ContentFolder _content = new();
    /// <summary>
    /// Read while the instance is built, before a test body can replace the settings.
    /// </summary>
    private readonly Settings _saved = Settings.Current;
    private readonly StringWriter _out = new();
    private readonly StringWriter _error = new();

    [Fact]
    public void PackWritesTheOutputAndReportsProgress()
    {
        var code = Run("pack", _content.Content, "--out", _content.Output, "--set", $"shell.encryptKey={ContentFolder.Key}");

        Assert.Equal(0, code);
        Assert.Contains("script bundle framework.asset3d", _out.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_content.Output, "files.txt")));
        Assert.Equal("", _error.ToString());
    }

    [Fact]
    public void TheKeyComesFromTheSettingsInForceAndTheSameKeyGivesTheSameBytes()
    {
        Settings.Current = Settings.FromJson($$"""{ "shell": { "encryptKey": "{{ContentFolder.Key}}", "encryptHead": "AKL" } }""");
        var viaSettings = Path.Combine(_content.Root, "via-settings");

        // No --set is given, so the command has to take the key from the settings put in force
        // above. The second pack bypasses the command and goes to another folder, which leaves
        // both results on disk to compare byte for byte.
        Assert.Equal(0, Run("pack", _content.Content, "-o", viaSettings));
        _content.Pack();

        Assert.Equal(_content.Out("Android/framework.asset3d"), _content.Out("Android/framework.asset3d", viaSettings));
    }

    [Fact]
    public void IosFoldersAreAddedOnRequest()
    {
        Assert.Equal(0, Run("pack", _content.Content, "-o", _content.Output, "--platform-folder", "Android", "--platform-folder", "Ios", "--set", $"shell.encryptKey={ContentFolder.Key}"));

        Assert.True(File.Exists(Path.Combine(_content.Output, "Ios", "lobby_ui.asset3d")));
    }

    [Fact]
    public void ABadKeySettingExitsWithTwoAndNamesTheSetting()
    {
        var code = Run("pack", _content.Content, "-o", _content.Output, "--set", "shell.encryptKey=short");

        Assert.Equal(2, code);
        Assert.Contains("shell.encryptKey", _error.ToString(), StringComparison.Ordinal);
        // The error names the setting but must not echo its value, since that value is a key.
        Assert.DoesNotContain("short", _error.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(_content.Output));
    }

    [Fact]
    public void ContentThatCannotBePackedExitsWithOneAndListsTheProblems()
    {
        _content.Delete("modules.json");

        var code = Run("pack", _content.Content, "-o", _content.Output, "--set", $"shell.encryptKey={ContentFolder.Key}");

        Assert.Equal(1, code);
        Assert.Contains("the module list is missing", _error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void CheckFindingsAreLinesOfTheirOwnAndFailThePackUnlessWarnOnly(bool warnOnly, int expectedCode)
    {
        _content.Write("lua/FrameWork/Base/Util.lua", "return {");
        string[] args = ["pack", _content.Content, "-o", _content.Output, "--set", $"shell.encryptKey={ContentFolder.Key}"];

        var code = Run(warnOnly ? [.. args, "--warn-only"] : args);

        Assert.Equal(expectedCode, code);
        const string Finding = "lua/FrameWork/Base/Util.lua:1:9: unexpected symbol near <eof>";
        // With --warn-only the finding goes to the normal output behind "warning: " and the files
        // are written. Without it the finding opens the error text with no prefix, and the summary
        // follows.
        if (warnOnly)
        {
            Assert.Contains("warning: " + Finding + Environment.NewLine, _out.ToString(), StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(_content.Output, "files.txt")));
        }
        else
        {
            Assert.StartsWith(Finding + Environment.NewLine, _error.ToString(), StringComparison.Ordinal);
            Assert.Contains("marlow pack: 1 problem(s)", _error.ToString(), StringComparison.Ordinal);
            Assert.False(Directory.Exists(_content.Output));
        }
    }

    [Theory]
    [MemberData(nameof(PackerErrorTests.CheckCaseNames), MemberType = typeof(PackerErrorTests))]
    public void EachCheckFindingIsTheCommandsLineAndExitCodeOne(string name)
    {
        var (breakIt, expected) = PackerErrorTests.CheckCases[name];
        breakIt(_content);

        var code = Run("pack", _content.Content, "-o", _content.Output, "--set", $"shell.encryptKey={ContentFolder.Key}");

        Assert.Equal(1, code);
        // Compares the whole error text, so a second finding or a stray line fails the test. The
        // last line ending is trimmed because Split would turn it into an extra empty element.
        Assert.Equal([expected, $"marlow pack: 1 problem(s) in {_content.Content}; nothing was written"], _error.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void WarnOnlyStillListsTheFindingsWhenSomethingElseStopsThePack()
    {
        _content.Write("lua/FrameWork/Base/Util.lua", "return {");
        _content.Delete("modules.json");

        var code = Run("pack", _content.Content, "-o", _content.Output, "--set", $"shell.encryptKey={ContentFolder.Key}", "--warn-only");

        Assert.Equal(1, code);
        // This pack fails, so the warning goes to the error writer; a warn-only pack that succeeds
        // prints it to _out.
        Assert.Contains("warning: lua/FrameWork/Base/Util.lua:1:9: unexpected symbol near <eof>" + Environment.NewLine, _error.ToString(), StringComparison.Ordinal);
        Assert.Contains("the module list is missing", _error.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(_content.Output));
    }

    [Fact]
    public void WithoutSettingsInForceTheShippedDefaultsAreUsed()
    {
        Settings.Current = Settings.Empty();

        Assert.Equal(0, Run("pack", _content.Content, "-o", _content.Output));
    }

    public void Dispose()
    {
        Settings.Current = _saved;
        _content.Dispose();
    }

    /// <summary>
    /// The writers belong to the test instance, so the text of several calls in one test adds up.
    /// </summary>
    private int Run(params string[] args)
    {
        var root = new RootCommand("marlow") { PackCommand.Create() };
        return root.Parse(args).Invoke(new InvocationConfiguration { Output = _out, Error = _error });
    }
}
