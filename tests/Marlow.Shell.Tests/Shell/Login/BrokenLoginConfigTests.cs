using Marlow.Engine.Diagnostics;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Shell.Login;

[Collection(ShellWorldCollection.Name)]
public sealed class BrokenLoginConfigTests
{
    private const string NotJson = "";

    /// <summary>Name of the case, the document, and the key the error must name ("" = the text as a whole).</summary>
    public static TheoryData<string, string, string> Broken()
    {
        var deep = new string('[', 5000) + new string(']', 5000);
        var deepButLegalLooking = "{\"extra\":" + new string('[', 40) + new string(']', 40) + "," + LoginDocs.Text()[1..];
        var valid = LoginDocs.Text();
        return new TheoryData<string, string, string>
        {
            { "empty text", "", NotJson },
            { "blank text", " \r\n\t ", NotJson },
            { "plain words", "Service Unavailable", NotJson },
            { "an HTML error page", "<html><body>502 Bad Gateway</body></html>", NotJson },
            { "unclosed object", "{", NotJson },
            { "cut in half", valid[..(valid.Length / 2)], NotJson },
            { "trailing comma", valid[..^1] + ",}", NotJson },
            { "a comment", "// config\n" + valid, NotJson },
            { "an array", "[" + valid + "]", NotJson },
            { "null", "null", NotJson },
            { "a number", "42", NotJson },
            { "a string", "\"maintain\"", NotJson },
            { "nesting 5000 deep", deep, NotJson },
            { "nesting 40 deep in an extra key", deepButLegalLooking, NotJson },
            { "duplicate member", "{\"maintain\":{}," + valid[1..], NotJson },
            { "empty object", "{}", "maintain" },
            { "maintain an array", LoginDocs.With("maintain", "[]"), "maintain" },
            { "maintain null", LoginDocs.With("maintain", "null"), "maintain" },
            { "Android missing", LoginDocs.With("Android", null), "Android" },
            { "Ios a string", LoginDocs.With("Ios", "\"ios\""), "Ios" },
            { "Android in lower case", valid.Replace("\"Android\":", "\"android\":", StringComparison.Ordinal), "Android" },
            { "maintainOpen a string", LoginDocs.With("maintain.maintainOpen", "\"1\""), "maintain.maintainOpen" },
            { "maintainOpen a boolean", LoginDocs.With("maintain.maintainOpen", "true"), "maintain.maintainOpen" },
            { "maintainOpen a fraction", LoginDocs.With("maintain.maintainOpen", "1.5"), "maintain.maintainOpen" },
            { "maintainOpen 1e400", LoginDocs.With("maintain.maintainOpen", "1e400"), "maintain.maintainOpen" },
            { "maintainOpen 20 digits", LoginDocs.With("maintain.maintainOpen", "99999999999999999999"), "maintain.maintainOpen" },
            { "maintainOpen missing", LoginDocs.With("maintain.maintainOpen", null), "maintain.maintainOpen" },
            { "start time a number", LoginDocs.With("maintain.maintainStartTime", "1700000000000"), "maintain.maintainStartTime" },
            { "start time with an exponent", LoginDocs.With("maintain.maintainStartTime", "\"17e11\""), "maintain.maintainStartTime" },
            { "start time empty", LoginDocs.With("maintain.maintainStartTime", "\"\""), "maintain.maintainStartTime" },
            { "start time negative", LoginDocs.With("maintain.maintainStartTime", "\"-5\""), "maintain.maintainStartTime" },
            { "end time 30 digits", LoginDocs.With("maintain.maintainEndTime", "\"" + new string('9', 30) + "\""), "maintain.maintainEndTime" },
            { "end time past the year 9999", LoginDocs.With("maintain.maintainEndTime", "\"253402300800000\""), "maintain.maintainEndTime" },
            { "maintainMsg missing", LoginDocs.With("maintain.maintainMsg", null), "maintain.maintainMsg" },
            { "maintainMsg a lone surrogate", LoginDocs.With("maintain.maintainMsg", "\"\\ud800\""), "maintain.maintainMsg" },
            { "forceMsg null", LoginDocs.With("maintain.forceMsg", "null"), "maintain.forceMsg" },
            { "forceVersionIos a number", LoginDocs.With("maintain.forceVersionIos", "2"), "maintain.forceVersionIos" },
            { "androidUrl an object", LoginDocs.With("maintain.androidUrl", "{}"), "maintain.androidUrl" },
            { "hotFix spelled hotfix", LoginDocs.With("Android.hotFix", null).Replace("\"hotFixTest\"", "\"hotfix\":\"x\",\"hotFixTest\"", StringComparison.Ordinal), "Android.hotFix" },
            { "hotfixVersion a number", LoginDocs.With("Android.hotfixVersion", "7"), "Android.hotfixVersion" },
            { "review a string", LoginDocs.With("Android.review", "\"1\""), "Android.review" },
            { "review huge", LoginDocs.With("Ios.review", "1" + new string('0', 400)), "Ios.review" },
            { "recodeUrl present but null", LoginDocs.With("Android.recodeUrl", "null"), "Android.recodeUrl" },
            { "loginUrlReview missing", LoginDocs.With("Ios.loginUrlReview", null), "Ios.loginUrlReview" },
            { "grpcUrl an object", LoginDocs.With("Ios.grpcUrl", "{}"), "Ios.grpcUrl" },
            { "param an array", LoginDocs.With("Ios.param", "[\"a\"]"), "Ios.param" },
            // The chosen record's update server: only the web, and a version that stays one directory.
            { "hotFix a file URL", LoginDocs.With("Android.hotFix", "\"file:///tmp/hotfix/\""), "Android.hotFix" },
            { "hotFix a local path", LoginDocs.With("Android.hotFix", "\"/var/cache/hotfix/\""), "Android.hotFix" },
            { "hotFix ftp", LoginDocs.With("Android.hotFix", "\"ftp://cdn.example/hotfix/\""), "Android.hotFix" },
            { "hotFix without a scheme", LoginDocs.With("Android.hotFix", "\"cdn.example/hotfix/\""), "Android.hotFix" },
            { "hotFix empty", LoginDocs.With("Android.hotFix", "\"\""), "Android.hotFix" },
            { "hotfixVersion climbing", LoginDocs.With("Android.hotfixVersion", "\"../../../../etc\""), "Android.hotfixVersion" },
            { "hotfixVersion ..", LoginDocs.With("Android.hotfixVersion", "\"..\""), "Android.hotfixVersion" },
            { "hotfixVersion with a slash", LoginDocs.With("Android.hotfixVersion", "\"7/8\""), "Android.hotfixVersion" },
            { "hotfixVersion with a backslash", LoginDocs.With("Android.hotfixVersion", "\"7\\\\8\""), "Android.hotfixVersion" },
            { "hotfixVersion with a query", LoginDocs.With("Android.hotfixVersion", "\"7?x=1\""), "Android.hotfixVersion" },
            { "hotfixVersion empty", LoginDocs.With("Android.hotfixVersion", "\"\""), "Android.hotfixVersion" },
        };
    }

    [Fact]
    public void TheOtherPlatformsUpdateServerIsNotUsedAndNotChecked()
    {
        using var world = new LoginWorld();

        world.Manager.Parse(LoginDocs.Text(d =>
        {
            d["Ios"]!["hotFix"] = "file:///tmp/";
            d["Ios"]!["hotfixVersion"] = "../x";
            d["Android"]!["hotFix"] = "https://cdn.example/hotfix/";
            d["Android"]!["hotfixVersion"] = "1.2.3-b_4";
        }));

        Assert.Equal("https://cdn.example/hotfix/1.2.3-b_4/", GameConfig.HotfixURL);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenDocumentNamesTheKeyChangesNothingAndOffersToAskAgain(string name, string text, string key)
    {
        using var world = new LoginWorld();
        world.Manager.Parse(LoginDocs.Text());
        var before = (GameConfig.maintain, GameConfig.iOSHotfix, GameConfig.androidHotfix, GameConfig.loginVersionData,
            GameConfig.HotfixURL, GameConfig.LoginURL, GameConfig.GrpcURL, GameConfig.isReview);

        var error = Assert.Throws<LoginConfigException>(() => world.Manager.Parse(text));
        Assert.Equal(key, error.Key);
        if (key.Length > 0)
        {
            Assert.Contains("\"" + key + "\"", error.Message, StringComparison.Ordinal);
        }

        // Through the boot's reader: no exception, the error logged, the dialog on screen, the settings untouched.
        var accepted = world.Manager.ParseForBoot(text);

        Assert.False(accepted, name);
        var line = Assert.Single(world.World.Lines(LogLevel.Error), l => l.StartsWith("LoginConfigMgr: the login configuration is refused: ", StringComparison.Ordinal));
        Assert.EndsWith(error.Message, line, StringComparison.Ordinal);
        var dialog = world.MessageDialog!;
        Assert.NotNull(dialog);
        Assert.Equal(
            ("Notice", "The network is abnormal. Please try again later.", "Try again"),
            (dialog.text_title!.Value, dialog.text_msg!.Value, dialog.text_ok!.Value));
        Assert.Equal(["MessageDialog"], world.Screen.SystemPanels());
        Assert.Equal(before, (GameConfig.maintain, GameConfig.iOSHotfix, GameConfig.androidHotfix, GameConfig.loginVersionData,
            GameConfig.HotfixURL, GameConfig.LoginURL, GameConfig.GrpcURL, GameConfig.isReview));
    }
}
