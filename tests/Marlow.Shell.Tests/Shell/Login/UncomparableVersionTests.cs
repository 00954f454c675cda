using System.Text.Json.Nodes;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Shell.Login;

/// <summary>
/// Version texts that are not dotted decimal numbers: the document is accepted; only a version that this
/// platform's gate compares stops the start, with the configuration dialog that asks again.
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class UncomparableVersionTests
{
    /// <summary>Platform, application version, the changed key and its text, and the key named when the start stops ("" = it goes on).</summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        { "Android", "1.2.0", "Ios.version", "", "" },                                   // the iOS record is never compared on Android
        { "Android", "1.2.0", "Android.version", "", "" },                               // the live store version is only kept
        { "Android", "1.2.0", "maintain.forceVersionIos", "soon", "" },
        { "Android", "1.2.0", "maintain.forceVersionAndroid", "2.x", "maintain.forceVersionAndroid" },
        { "Android", "1.0.0-dev", "maintain.forceVersionAndroid", "2.0.0", "maintain.forceVersionAndroid" },
        { "Android", "1.0.0-dev", "maintain.forceVersionAndroid", "", "" },              // no requirement: nothing to compare
        { "IPhonePlayer", "1.3.0", "Ios.version", "", "Ios.version" },                   // in review the live version is compared
        { "IPhonePlayer", "1.3.0", "maintain.forceVersionAndroid", "x.y", "" },
        { "IPhonePlayer", "1.3.0", "maintain.forceVersionIos", "1.x", "maintain.forceVersionIos" },
        { "DesktopPlayer", "1.2.0", "maintain.forceVersionAndroid", "two", "" },         // the desktop compares nothing
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task OnlyAVersionThisPlatformComparesStopsTheStart(string platform, string appVersion, string key, string text, string stopsAt)
    {
        await using var boot = await BootWorld.StartAsync($$"""{ "engine": { "platform": "{{platform}}", "version": "{{appVersion}}" } }""");
        var main = boot.Boot(); // no frame runs: the answer is handed over as the boot does with it
        var answer = boot.Config(d =>
        {
            d["Ios"]!["review"] = 1; // the review state is decided from the iOS record's version
            Set(d, key, text);
        });

        if (LoginConfigMgr.Instance!.ParseForBoot(answer))
        {
            main.CheckGameStatus();
        }

        // A start that goes on reaches module loading, which finds no installed game list in this world and says so.
        var errors = boot.World.Lines(LogLevel.Error).Where(e => !e.StartsWith("module 1 is not in gamelist.json", StringComparison.Ordinal)).ToArray();
        if (stopsAt.Length == 0)
        {
            Assert.Equal(1, boot.PipelineStarts);
            Assert.Null(boot.Screen.Dialog<MessageDialog>());
            Assert.Empty(errors);
            return;
        }

        var dialog = boot.Screen.Dialog<MessageDialog>()!;
        Assert.NotNull(dialog);
        Assert.Equal(
            ("Notice", "The network is abnormal. Please try again later.", "Try again"),
            (dialog.text_title!.Value, dialog.text_msg!.Value, dialog.text_ok!.Value));
        Assert.Equal(0, boot.PipelineStarts);
        Assert.Null(boot.Screen.Dialog<ForcedUpdating>());
        var line = Assert.Single(errors);
        Assert.Contains("\"" + stopsAt + "\"", line, StringComparison.Ordinal);
        Assert.Contains("cannot be decided", line, StringComparison.Ordinal);
        Assert.Contains("'" + (text.Length > 0 ? text : appVersion) + "'", line, StringComparison.Ordinal);
    }

    private static void Set(JsonObject document, string path, string value)
    {
        var names = path.Split('.');
        document[names[0]]![names[1]] = value;
    }
}
