using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Tools.Server;
using Marlow.Tools.Server.Login;

namespace Marlow.Tools.Tests.Server;

public sealed class LoginConfigurationTests
{
    public static TheoryData<string> LoginPaths => new() { "/qov/game/gamemaintain/maintain", "/maintain/maintain.json", "/android/test/maintain.json" };

    // Every key a client requires, with its JSON type. "recodeUrl" is optional and checked separately.
    private static readonly (string Member, string Key, JsonValueKind Kind)[] RequiredKeys =
    [
        ("maintain", "maintainOpen", JsonValueKind.Number), ("maintain", "maintainStartTime", JsonValueKind.String),
        ("maintain", "maintainEndTime", JsonValueKind.String), ("maintain", "androidUrl", JsonValueKind.String),
        ("maintain", "iosUrl", JsonValueKind.String), ("maintain", "forceVersionAndroid", JsonValueKind.String),
        ("maintain", "forceVersionIos", JsonValueKind.String), ("maintain", "maintainMsg", JsonValueKind.String),
        ("maintain", "forceMsg", JsonValueKind.String),
        .. new[] { "Android", "Ios" }.SelectMany(m => new[]
        {
            (m, "loginUrl", JsonValueKind.String), (m, "grpcUrl", JsonValueKind.String), (m, "hotFix", JsonValueKind.String),
            (m, "hotFixTest", JsonValueKind.String), (m, "review", JsonValueKind.Number), (m, "hotfixVersion", JsonValueKind.String),
            (m, "version", JsonValueKind.String), (m, "param", JsonValueKind.String),
        }),
        ("Ios", "loginUrlReview", JsonValueKind.String),
    ];

    [Theory]
    [MemberData(nameof(LoginPaths))]
    public async Task Document_has_every_required_key_with_its_type_at_each_path(string path)
    {
        await using var harness = await ServerHarness.StartAsync();
        var document = await harness.GetJsonAsync(path);

        Assert.Equal(["maintain", "Android", "Ios"], document.Select(p => p.Key));
        foreach (var (member, key, kind) in RequiredKeys)
        {
            var value = document[member]![key];
            Assert.True(value != null, $"{member}.{key} is missing");
            Assert.True(value!.GetValueKind() == kind, $"{member}.{key} is {value.GetValueKind()}, expected {kind}");
        }

        Assert.Equal(0, (int)document["maintain"]!["maintainOpen"]!);
        Assert.Equal(harness.Server.Urls.Report, (string)document["Android"]!["recodeUrl"]!);
    }

    [Fact]
    public async Task Official_selection_query_of_ticks_is_ignored()
    {
        await using var harness = await ServerHarness.StartAsync();
        var document = await harness.GetJsonAsync("/maintain/maintain.json?638712345678901234");
        Assert.NotNull(document["maintain"]);
    }

    [Fact]
    public async Task HotFix_defaults_to_the_servers_update_path_and_leads_to_the_manifests()
    {
        await using var harness = await ServerHarness.StartAsync(c => c.Write("version.json", "{\"resVersion\":\"1.0.1\"}"));
        var record = (await harness.GetJsonAsync("/qov/game/gamemaintain/maintain"))["Android"]!;

        var hotFix = (string)record["hotFix"]!;
        Assert.Equal(harness.Server.Urls.Hotfix, hotFix);
        Assert.EndsWith("/", hotFix);
        // The client's base URL: hotFix + hotfixVersion + "/".
        var manifest = await harness.Http.GetStringAsync(hotFix + (string)record["hotfixVersion"]! + "/version.json");
        Assert.Equal("{\"resVersion\":\"1.0.1\"}", manifest);
    }

    public static TheoryData<string, string, string, string> Switches => new()
    {
        // patch, member, key, expected JSON of the value
        { "{\"maintenance\":true}", "maintain", "maintainOpen", "1" },
        { "{\"maintainMsg\":\"维护中 {0} - {1}\"}", "maintain", "maintainMsg", "\"维护中 {0} - {1}\"" },
        { "{\"maintainStartTime\":1700000000000,\"maintainEndTime\":1700003600000}", "maintain", "maintainEndTime", "\"1700003600000\"" },
        { "{\"forceVersionAndroid\":\"2.0.0\"}", "maintain", "forceVersionAndroid", "\"2.0.0\"" },
        { "{\"forceVersionIos\":\"1.10.0\"}", "maintain", "forceVersionIos", "\"1.10.0\"" },
        { "{\"androidUrl\":\"https://store.example/app\"}", "maintain", "androidUrl", "\"https://store.example/app\"" },
        { "{\"forceMsg\":\"请更新到 {0}\"}", "maintain", "forceMsg", "\"请更新到 {0}\"" },
        { "{\"review\":true}", "Ios", "review", "1" },
        { "{\"iosVersion\":\"1.2.9\"}", "Ios", "version", "\"1.2.9\"" },
        { "{\"androidVersion\":\"3.1.0\"}", "Android", "version", "\"3.1.0\"" },
        { "{\"hotfixVersion\":\"7\"}", "Android", "hotfixVersion", "\"7\"" },
        { "{\"hotfixVersion\":\"7\"}", "Ios", "hotfixVersion", "\"7\"" },
        { "{\"hotfixUrl\":\"http://cdn.example/files\"}", "Android", "hotFix", "\"http://cdn.example/files/\"" },
        { "{\"recodeUrl\":\"http://stats.example/step\"}", "Ios", "recodeUrl", "\"http://stats.example/step\"" },
        { "{\"loginUrl\":\"127.0.0.1:9000\"}", "Android", "loginUrl", "\"127.0.0.1:9000\"" },
        { "{\"grpcUrl\":\"http://127.0.0.1:9001\"}", "Ios", "grpcUrl", "\"http://127.0.0.1:9001\"" },
        { "{\"param\":\"x=1\"}", "Android", "param", "\"x=1\"" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public async Task Each_switch_set_through_the_admin_api_shows_in_the_document(string patch, string member, string key, string expected)
    {
        await using var harness = await ServerHarness.StartAsync();
        using var answer = await harness.PostJsonAsync("/admin/state", patch);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);

        var document = await harness.GetJsonAsync("/qov/game/gamemaintain/maintain");
        Assert.Equal(expected, document[member]![key]!.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    [Fact]
    public async Task Maintenance_without_a_window_gets_one_starting_now()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var harness = await ServerHarness.StartAsync();
        await harness.PostJsonAsync("/admin/state", "{\"maintenance\":true}");

        var maintain = (await harness.GetJsonAsync("/maintain/maintain.json"))["maintain"]!;
        var start = long.Parse((string)maintain["maintainStartTime"]!);
        var end = long.Parse((string)maintain["maintainEndTime"]!);
        Assert.InRange(start, now - 1000, now + 60_000);
        Assert.Equal(harness.Server.Options.MaintenanceWindowMinutes * 60_000L, end - start);
    }

    [Fact]
    public async Task Step_reports_off_leaves_recodeUrl_out_of_both_records()
    {
        await using var harness = await ServerHarness.StartAsync();
        harness.Server.Login.Update(s => s with { StepReports = false }, "test");

        var document = await harness.GetJsonAsync("/qov/game/gamemaintain/maintain");
        Assert.False(document["Android"]!.AsObject().ContainsKey("recodeUrl"));
        Assert.False(document["Ios"]!.AsObject().ContainsKey("recodeUrl"));
    }

    [Theory]
    [InlineData("dev-1", "?uuid=dev-1", 0)]
    [InlineData("dev-1", "?uuid=dev-2", 1)]
    [InlineData("dev-1", "", 1)]
    [InlineData("127.0.0.1", "", 0)]
    public async Task White_listed_callers_see_maintenance_off(string entry, string query, int expectedOpen)
    {
        await using var harness = await ServerHarness.StartAsync();
        harness.Server.Login.Update(s => s with { Maintenance = true, WhiteList = [entry] }, "test");

        var document = await harness.GetJsonAsync("/qov/game/gamemaintain/maintain" + query);
        Assert.Equal(expectedOpen, (int)document["maintain"]!["maintainOpen"]!);
    }

    [Theory]
    [InlineData("{\"maintenanceOn\":true}", "unknown switch 'maintenanceOn'")]
    [InlineData("{\"maintenance\":1}", "switch 'maintenance' has a value of the wrong type")]
    [InlineData("{\"maintainStartTime\":\"12\"}", "switch 'maintainStartTime' has a value of the wrong type")]
    [InlineData("{\"forceVersionAndroid\":\"2.x\"}", "forceVersionAndroid must be a dotted decimal version")]
    [InlineData("{\"androidVersion\":\"\"}", "androidVersion must be a dotted decimal version")]
    [InlineData("{\"hotfixVersion\":\"../up\"}", "hotfixVersion names a directory")]
    [InlineData("{\"hotfixVersion\":\"..\"}", "hotfixVersion names a directory")]
    [InlineData("{\"hotfixUrl\":\"ftp://files.example/\"}", "hotfixUrl must be an absolute http or https URL")]
    [InlineData("{\"recodeUrl\":\"report\"}", "recodeUrl must be an absolute http or https URL")]
    [InlineData("{\"maintainMsg\":\"from {0} to {2}\"}", "maintainMsg is not a valid format text")]
    [InlineData("{\"forceMsg\":\"version {\"}", "forceMsg is not a valid format text")]
    [InlineData("{\"maintainStartTime\":2000,\"maintainEndTime\":1000}", "maintainEndTime lies before maintainStartTime")]
    [InlineData("{\"maintainStartTime\":-5}", "cannot be negative")]
    [InlineData("{\"maintainStartTime\":0,\"maintainEndTime\":253402300800000}", "cannot lie beyond the year 9999")]
    public async Task Refused_changes_explain_why_and_change_nothing(string patch, string reason)
    {
        await using var harness = await ServerHarness.StartAsync();
        var before = LoginState.ToNode(harness.Server.Login.Current).ToJsonString();

        using var answer = await harness.PostJsonAsync("/admin/state", patch);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        var error = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        Assert.Equal("refused", (string)error["error"]!);
        Assert.Contains(error["details"]!.AsArray(), d => ((string)d!).Contains(reason, StringComparison.Ordinal));
        Assert.Equal(before, LoginState.ToNode(harness.Server.Login.Current).ToJsonString());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public async Task Admin_state_refuses_a_body_that_is_not_an_object(string body)
    {
        await using var harness = await ServerHarness.StartAsync();
        using var answer = await harness.PostJsonAsync("/admin/state", body);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    [Fact]
    public async Task Null_restores_a_switch_to_its_default_and_other_switches_stay()
    {
        await using var harness = await ServerHarness.StartAsync();
        await harness.PostJsonAsync("/admin/state", "{\"hotfixVersion\":\"9\",\"review\":true}");
        using var answer = await harness.PostJsonAsync("/admin/state", "{\"hotfixVersion\":null}");

        var state = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        Assert.Equal(new LoginSwitches().HotfixVersion, (string)state["hotfixVersion"]!);
        Assert.True((bool)state["review"]!);
    }

    [Fact]
    public async Task Every_change_is_logged_key_by_key_and_the_state_reads_back()
    {
        await using var harness = await ServerHarness.StartAsync();
        using var log = new LogCapture(allThreads: true);
        await harness.PostJsonAsync("/admin/state", "{\"forceVersionAndroid\":\"4.5.6\",\"review\":true}");

        Assert.Contains(log.Lines, l => l.Contains("login switch forceVersionAndroid: \"\" -> \"4.5.6\"", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("login switch review: false -> true", StringComparison.Ordinal));
        var state = await harness.GetJsonAsync("/admin/state");
        Assert.Equal("4.5.6", (string)state["forceVersionAndroid"]!);
    }

    [Fact]
    public async Task Model_file_in_the_content_folder_sets_the_starting_switches()
    {
        await using var harness = await ServerHarness.StartAsync(c => c.Write("devserver.login.json",
            "// switches for a maintenance test\n{ \"maintenance\": true, \"hotfixVersion\": \"3\", \"maintainMsg\": \"维护 {0}-{1}\" }"));

        var document = await harness.GetJsonAsync("/qov/game/gamemaintain/maintain");
        Assert.Equal(1, (int)document["maintain"]!["maintainOpen"]!);
        Assert.Equal("3", (string)document["Android"]!["hotfixVersion"]!);
        Assert.Equal("维护 {0}-{1}", (string)document["maintain"]!["maintainMsg"]!);
    }

    [Theory]
    [InlineData("{ \"maintenance\": ", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{ \"maintenance\": \"yes\" }", "wrong type")]
    [InlineData("{ \"hotfixVersion\": \"a/b\" }", "hotfixVersion names a directory")]
    public async Task A_broken_model_file_stops_the_start_with_its_name_and_reason(string model, string reason)
    {
        using var content = new TempContent();
        var file = content.Write("devserver.login.json", model);

        var error = await Assert.ThrowsAsync<DevServerException>(() =>
            DevServer.StartAsync(ServerHarness.DefaultOptions() with { ContentDirectory = content.Root }));
        Assert.Contains(file, error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public async Task Admin_page_is_served_as_html_and_urls_name_the_login_paths()
    {
        await using var harness = await ServerHarness.StartAsync();
        using var page = await harness.Http.GetAsync("/admin");
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<form id=\"switches\">", await page.Content.ReadAsStringAsync());

        var urls = await harness.GetJsonAsync("/admin/urls");
        Assert.Equal(harness.Server.Urls.Login, urls["login"]!.AsArray().Select(u => (string)u!));
    }
}
