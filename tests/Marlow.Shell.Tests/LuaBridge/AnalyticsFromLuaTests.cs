/*
 * Sends analytics events and purchases from Lua and checks what each vendor's journal file
 * recorded. A test runs a script in _world, then Call picks the one matching journal entry and
 * hands back its arguments for comparison. The constructor first runs the world until the Firebase
 * adapter is available, so scripts start with that vendor ready. Bad tables are sent through
 * pcall, which turns the refusal into values the test can read.
 */
using Marlow.Shell.Analytics;
using Marlow.Shell.Analytics.Journal;
using Marlow.Shell.Tests.LuaBridge.Support;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>
/// Analytics from a script: a Lua table is the parameter map, and each vendor's client receives its values
/// with their types (text, 64-bit integer, double, nested map), as its journal records them.
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class AnalyticsFromLuaTests : IDisposable
{
    private readonly ScriptWorld _world = new();

    public AnalyticsFromLuaTests() => _world.RunUntil(() => _world.Vendors.FirebaseAdapter.IsAvailable, "the Firebase dependency check");

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_table_sent_as_an_event_reaches_every_vendor_with_its_value_types()
    {
        _world.Run("Host.ADSDK.SendEvent('lua_event', {text = 'x', count = 7, ratio = 1.5, nested = {id = 9, tag = 'n'}})");

        var facebook = Call("facebook.jsonl", "LogAppEvent", "logEvent", "lua_event");
        var parameters = Assert.IsType<ParameterMap>(facebook["parameters"]);
        // The comparison is on boxed values, so types count as well as numbers: 7 must arrive as a
        // long and 1.5 as a double. An int 7 would not equal 7L.
        Assert.Equal(("x", 7L, 1.5), (parameters["text"], parameters["count"], parameters["ratio"]));
        var nested = Assert.IsType<ParameterMap>(parameters["nested"]);
        Assert.Equal((9L, "n"), (nested["id"], nested["tag"]));

        // AppsFlyer and Firebase's custom events take texts: each value arrives as its text.
        var appsFlyer = Assert.IsType<ParameterMap>(Call("appsflyer.jsonl", "SendEvent", "eventName", "lua_event")["eventValues"]);
        Assert.Equal(("x", "7", "1.5"), (appsFlyer["text"], appsFlyer["count"], appsFlyer["ratio"]));
        var firebase = Assert.IsType<List<object?>>(Call("firebase.jsonl", "LogEvent", "name", "lua_event")["parameters"]);
        // Firebase's journal holds a list of maps, each with a "name". The expected order is
        // alphabetical and not the order of the script's table, which starts with text.
        Assert.Equal(["count", "nested", "ratio", "text"], firebase.Select(p => ((ParameterMap)p!)["name"]));
    }

    [Fact]
    public void A_purchase_carries_the_table_as_its_nested_parameters()
    {
        _world.Run("Host.ADSDK.SendPurchase(9.99, 'USD', {sku = 'gem_pack', quantity = 3})");

        var purchase = Call("facebook.jsonl", "LogPurchase", "currency", "USD");
        // The price is recorded as a float. A boxed double 9.99 would fail here, as the two types
        // are never equal through object comparison.
        Assert.Equal(9.99f, purchase["logPurchase"]);
        var parameters = Assert.IsType<ParameterMap>(purchase["parameters"]);
        Assert.Equal(("gem_pack", 3L), (parameters["sku"], parameters["quantity"]));
    }

    /// <summary>
    /// Each case pairs a Lua table, given as source text, with part of the expected message. A
    /// nested key is named by its full path, as in 'deep.bad'. The valid "ok = 1" beside a bad
    /// value shows that one bad value refuses the whole event.
    /// </summary>
    [Theory]
    [InlineData("{ok = 1, bad = print}", "map value 'bad' cannot be a function")]
    [InlineData("{ok = 1, deep = {bad = Host.Vector3.zero}}", "map value 'deep.bad' cannot be a Vector3")]
    [InlineData("{[1] = 'x'}", "map keys must be strings, got number")]
    public void A_value_a_parameter_map_cannot_hold_is_a_Lua_error_naming_its_key(string table, string message)
    {
        // pcall catches the Lua error, so the script itself completes and returns false with the
        // message.
        var error = _world.Run($"local ok, e = pcall(Host.ADSDK.SendEvent, 'refused', {table}) return ok, e");

        Assert.Equal(false, error[0]);
        Assert.Contains(message, (string)error[1]!);
        // The table must be refused before the Facebook call is made, so no entry of its journal
        // may hold the event name.
        Assert.DoesNotContain(Journal("facebook.jsonl"), e => e.Args.Values.Contains("refused"));
    }

    /// <summary>
    /// Fails unless exactly one entry matches, so a call sent twice is caught as surely as a
    /// missing one. The call name is tested first, which limits the key lookup to entries of that
    /// call.
    /// </summary>
    private ParameterMap Call(string journal, string call, string key, string value) =>
        Assert.Single(Journal(journal), e => e.Call == call && Equals(e.Args[key], value)).Args;

    private IReadOnlyList<JournalEntry> Journal(string file) => VendorJournal.ReadAll(Path.Combine(_world.Vendors.JournalDirectory, file));
}
