/*
 * Checks how settings are put together from a defaults file, an optional user file and a list of
 * "key=value" overrides, with later layers replacing values of earlier ones. The defaults act as
 * the schema: a key must exist there, and its value there fixes the kind a replacement must have.
 * Each test writes its files to a temporary directory and calls Settings.Load, then reads typed
 * values back or inspects the Problems of the exception. A problem line starts with its source,
 * either the user file's path or the override as typed.
 */
using Marlow.Engine.Configuration;

namespace Marlow.Engine.Tests.Configuration;

/// <summary>User files and "--set" overrides are checked against the keys and value kinds of the defaults file.</summary>
public sealed class SettingsValidationTests : IDisposable
{
    /// <summary>
    /// The values matter for their kind: 0 and 60 ask for whole numbers, 5.0 for a number that may
    /// have a fraction, and null leaves the kind open, so netType takes text in one test and a
    /// number in another.
    /// </summary>
    private const string Defaults = """
        {
          // comments are allowed, as in the shipped file
          "engine": {
            "window": { "width": 0, "title": "Marlow" },
            "targetFrameRate": 60,
            "version": "1.0.0",
            "log": { "maxBytes": 4194304 }
          },
          "analytics": { "admob": { "showSeconds": 5.0 }, "fullscreen": false },
          "devServer": { "loginPaths": [ "/maintain" ] },
          "shell": { "boot": { "netType": null } }
        }
        """;

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("""{ "engine": 5 }""", "engine must be a section of settings (a JSON object), not the number 5")]
    [InlineData("""{ "engine": { "targetFrameRate": "fast" } }""", "engine.targetFrameRate must be a whole number, not the text \"fast\"")]
    [InlineData("""{ "engine": { "targetFrameRate": 59.5 } }""", "engine.targetFrameRate must be a whole number, not the number 59.5")]
    [InlineData("""{ "engine": { "version": 2 } }""", "engine.version must be text (a JSON string), not the number 2")]
    [InlineData("""{ "analytics": { "fullscreen": "yes" } }""", "analytics.fullscreen must be true or false")]
    [InlineData("""{ "devServer": { "loginPaths": "/maintain" } }""", "devServer.loginPaths must be a list (a JSON array)")]
    [InlineData("""{ "engine": { "windw": { "width": 5 } } }""", "unknown setting engine.windw (did you mean engine.window?)")]
    [InlineData("""{ "engine": { "window": { "widht": 5 } } }""", "unknown setting engine.window.widht (did you mean engine.window.width?)")]
    [InlineData("""{ "enigne": {} }""", "unknown setting enigne (did you mean engine?)")]
    public void A_user_file_with_a_wrong_key_or_kind_is_refused_naming_the_file_and_the_key(string userFile, string problem)
    {
        var user = Write("user.json", userFile);

        var e = Assert.Throws<SettingsException>(() => Settings.Load(Write("defaults.json", Defaults), user));

        // One mistake gives one line. For the unknown section "windw" the key inside it is not
        // reported as well.
        var line = Assert.Single(e.Problems);
        // Only the start is compared, so a row may leave out the end of the message, such as the
        // value that was found.
        Assert.StartsWith($"{user}: {problem}", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_each_on_its_own_line()
    {
        // Holds three separate mistakes: text for a number, an unknown key, and a number where a
        // section belongs. Checking must go on after the first.
        var user = Write("user.json", """{ "engine": { "targetFrameRate": "fast", "nosuch": 1 }, "analytics": 3 }""");

        var e = Assert.Throws<SettingsException>(() => Settings.Load(Write("defaults.json", Defaults), user));

        Assert.Equal(3, e.Problems.Count);
        Assert.All(e.Problems, p => Assert.DoesNotContain('\n', p));
    }

    /// <summary>
    /// The value after "=" is not plain text to begin with: true is reported as the value true,
    /// while abc, which is not JSON, is reported as text.
    /// </summary>
    [Theory]
    [InlineData("engine.window.width=abc", "--set engine.window.width=abc: engine.window.width must be a whole number, not the text \"abc\"")]
    [InlineData("engine.nosuch=1", "--set engine.nosuch=1: unknown setting engine.nosuch")]
    [InlineData("engine.targetFrameRate=true", "--set engine.targetFrameRate=true: engine.targetFrameRate must be a whole number, not the value true")]
    [InlineData("engine=5", "--set engine=5: engine must be a section of settings")]
    public void A_bad_override_is_refused_naming_the_override(string assignment, string problem)
    {
        // The null means there is no user file, so the problem can come only from the override.
        var e = Assert.Throws<SettingsException>(() => Settings.Load(Write("defaults.json", Defaults), null, [assignment]));

        Assert.StartsWith(problem, Assert.Single(e.Problems), StringComparison.Ordinal);
    }

    [Fact]
    public void Overrides_take_the_kind_the_defaults_give_the_key()
    {
        // The default's kind decides how the text is read: quotes around a JSON string are
        // removed, "2" becomes the fraction-capable 2.0, and a key whose default is null accepts a
        // bare word as text.
        var settings = Settings.Load(Write("defaults.json", Defaults), null,
            ["engine.version=1.10", "engine.window.title=\"quoted\"", "engine.window.width=800", "analytics.admob.showSeconds=2", "shell.boot.netType=net_Official", "analytics.fullscreen=true"]);

        // A text setting keeps the text as written ("1.10", not the number 1.1).
        Assert.Equal("1.10", settings.GetString("engine.version"));
        Assert.Equal("quoted", settings.GetString("engine.window.title"));
        Assert.Equal(800, settings.GetInt("engine.window.width"));
        Assert.Equal(2.0, settings.GetDouble("analytics.admob.showSeconds"));
        Assert.Equal("net_Official", settings.GetString("shell.boot.netType"));
        Assert.True(settings.GetBool("analytics.fullscreen"));
    }

    [Fact]
    public void A_valid_user_file_is_laid_over_the_defaults_and_both_files_are_listed()
    {
        var defaults = Write("defaults.json", Defaults);
        var user = Write("user.json", """{ "engine": { "targetFrameRate": 30, "window": { "title": "游戏" } }, "shell": { "boot": { "netType": 5 } } }""");

        var settings = Settings.Load(defaults, user);

        // The user file names only the title within window, and width keeps its default 0, so
        // sections are merged key by key and not replaced whole.
        Assert.Equal((30, "游戏", 0, 5), (settings.GetInt("engine.targetFrameRate"), settings.GetString("engine.window.title"), settings.GetInt("engine.window.width"), settings.GetInt("shell.boot.netType")));
        // Files are listed in the order in which they are laid over each other.
        Assert.Equal([defaults, user], settings.Files);
    }

    [Fact]
    public void The_shipped_defaults_accept_every_key_they_name()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries until a folder contains the config file. At the root of
        // the drive Parent is null, and the search ends with an exception instead of looping.
        while (!File.Exists(Path.Combine(folder.FullName, "config", Settings.DefaultsFileName)))
        {
            folder = folder.Parent ?? throw new InvalidOperationException("config/marlow.defaults.json not found above the test binaries");
        }

        var shipped = Path.Combine(folder.FullName, "config", Settings.DefaultsFileName);
        // Loading the shipped file over itself puts each of its keys and values through the user
        // file check, so a default that its own rules refuse would throw.
        var copy = Write("user.json", File.ReadAllText(shipped));

        var settings = Settings.Load(shipped, copy);

        Assert.Equal(2, settings.Files.Count);
    }

    /// <summary>
    /// Returns the full path because the tests expect it in messages and in Files. A second call
    /// with the same name in one test replaces the file.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = _dir.File(name);
        File.WriteAllText(path, text);
        return path;
    }
}
