
namespace Marlow.Shell.Tests.Shell;

public class GameEventBaseTests
{
    private sealed class FakeLuaHandler(List<string> calls, string name) : ILuaEventHandler
    {
        public int Releases { get; private set; }

        public object[]? LastArgs { get; private set; }

        public void Invoke(object[] args)
        {
            if (Releases > 0)
            {
                throw new InvalidOperationException("called after release");
            }

            LastArgs = args;
            calls.Add(name);
        }

        public void Release() => Releases++;
    }

    private readonly GameEventBase _bus = new();
    private readonly List<string> _calls = new();

    private EventDelegate Recorder(string name) => _ => _calls.Add(name);

    [Fact]
    public void Sending_an_id_nobody_registered_calls_nothing()
    {
        _bus.RegisterEvent("A", 1, Recorder("a"));

        _bus.SendEvent(2, "x");

        Assert.Empty(_calls);
    }

    [Fact]
    public void Handlers_run_in_registration_order_with_the_same_array_and_a_handler_registered_twice_runs_twice()
    {
        var seen = new List<object[]>();
        EventDelegate twice = args => { seen.Add(args); _calls.Add("twice"); };
        _bus.RegisterEvent("A", GameEventType.G_NetStatus, twice);
        _bus.RegisterEvent("B", 10, args => { seen.Add(args); _calls.Add("b"); });
        _bus.RegisterEvent("A", 10, twice);
        var lua = new FakeLuaHandler(_calls, "lua");
        _bus.RegisterEvent("C", 10, lua);
        var sent = new object[] { 2 };

        _bus.SendEvent(GameEventType.G_NetStatus, sent);

        Assert.Equal(["twice", "b", "twice", "lua"], _calls);
        Assert.All(seen, args => Assert.Same(sent, args));
        Assert.Same(sent, lua.LastArgs);
    }

    [Fact]
    public void Absent_arguments_reach_the_handlers_as_an_empty_array()
    {
        object[]? received = null;
        _bus.RegisterEvent("A", 8001, args => received = args);

        _bus.SendEvent(8001, null);

        Assert.NotNull(received);
        Assert.Empty(received);
    }

    [Fact]
    public void A_throwing_handler_does_not_stop_the_next_ones_and_nothing_is_logged()
    {
        var lua = new FakeLuaHandler(_calls, "lua");
        _bus.RegisterEvent("A", 5, _ => throw new InvalidOperationException("boom"));
        _bus.RegisterEvent("A", 5, (EventDelegate)null!);
        _bus.RegisterEvent("B", 5, Recorder("b"));
        _bus.RegisterEvent("C", 5, new ThrowingLuaHandler());
        _bus.RegisterEvent("C", 5, lua);

        using var log = new LogCapture();
        _bus.SendEvent(5);

        Assert.Equal(["b", "lua"], _calls);
        Assert.Empty(log.Entries);
    }

    private sealed class ThrowingLuaHandler : ILuaEventHandler
    {
        public void Invoke(object[] args) => throw new InvalidOperationException("lua error");

        public void Release()
        {
        }
    }

    [Fact]
    public void Owner_names_compare_case_sensitively()
    {
        _bus.RegisterEvent("ResUpdate", 7004, Recorder("ResUpdate"));
        _bus.RegisterEvent("resUpdate", 7004, Recorder("resUpdate"));

        _bus.RemoveEvent("ResUpdate");
        _bus.SendEvent(7004);

        Assert.Equal(["resUpdate"], _calls);
    }

    [Fact]
    public void Removing_the_last_owner_of_an_id_removes_the_id()
    {
        _bus.RegisterEvent("A", 1, Recorder("a1"));
        _bus.RegisterEvent("A", 2, Recorder("a2"));
        _bus.RegisterEvent("B", 2, Recorder("b2"));

        _bus.RemoveEvent("A");

        Assert.Equal([2], _bus.RegisteredIds);
        Assert.Equal(["B"], _bus.OwnersOf(2));
    }

    [Fact]
    public void Removing_an_owner_that_never_registered_keeps_every_registration_in_order()
    {
        _bus.RegisterEvent("A", 1, Recorder("a"));
        _bus.RegisterEvent("B", 1, Recorder("b"));
        _bus.RegisterEvent("A", 1, Recorder("a again"));

        _bus.RemoveEvent("Nobody");
        _bus.SendEvent(1);

        Assert.Equal(["A", "B", "A"], _bus.OwnersOf(1));
        Assert.Equal(["a", "b", "a again"], _calls);
    }

    [Fact]
    public void Removing_an_owner_releases_exactly_its_Lua_references()
    {
        var mine = new FakeLuaHandler(_calls, "mine");
        var mineToo = new FakeLuaHandler(_calls, "mineToo");
        var other = new FakeLuaHandler(_calls, "other");
        _bus.RegisterEvent("A", 1, mine);
        _bus.RegisterEvent("A", 2, mineToo);
        _bus.RegisterEvent("B", 1, other);

        _bus.RemoveEvent("A");
        _bus.RemoveEvent("A");
        _bus.SendEvent(1);

        Assert.Equal(1, mine.Releases);
        Assert.Equal(1, mineToo.Releases);
        Assert.Equal(0, other.Releases);
        Assert.Equal(["other"], _calls);
    }

    [Fact]
    public void Removing_with_no_owner_drops_every_registration_and_releases_every_Lua_reference()
    {
        var handlers = Enumerable.Range(0, 3).Select(i => new FakeLuaHandler(_calls, "lua" + i)).ToArray();
        _bus.RegisterEvent("A", 1, handlers[0]);
        _bus.RegisterEvent("B", 2, handlers[1]);
        _bus.RegisterEvent("B", 2, handlers[2]);
        _bus.RegisterEvent("C", 3, Recorder("native"));

        _bus.RemoveEvent(null);
        foreach (var id in new[] { 1, 2, 3 })
        {
            _bus.SendEvent(id);
        }

        Assert.Empty(_bus.RegisteredIds);
        Assert.Empty(_calls);
        Assert.All(handlers, h => Assert.Equal(1, h.Releases));
    }

    [Fact]
    public void A_handler_removed_during_a_dispatch_still_runs_in_that_dispatch_but_not_in_the_next()
    {
        _bus.RegisterEvent("A", 1, _ => { _calls.Add("a"); _bus.RemoveEvent("B"); });
        _bus.RegisterEvent("B", 1, Recorder("b"));
        _bus.RegisterEvent("C", 1, Recorder("c"));

        _bus.SendEvent(1);
        _bus.SendEvent(1);

        Assert.Equal(["a", "b", "c", "a", "c"], _calls);
    }

    [Fact]
    public void A_handler_that_removes_its_own_owner_lets_the_rest_of_the_dispatch_go_on()
    {
        _bus.RegisterEvent("Self", 1, _ => { _calls.Add("self"); _bus.RemoveEvent("Self"); });
        _bus.RegisterEvent("Other", 1, Recorder("other"));

        _bus.SendEvent(1);
        _bus.SendEvent(1);

        Assert.Equal(["self", "other", "other"], _calls);
        Assert.Equal(["Other"], _bus.OwnersOf(1));
    }

    [Fact]
    public void Clearing_everything_during_a_dispatch_does_not_break_it()
    {
        _bus.RegisterEvent("A", 1, _ => { _calls.Add("a"); _bus.RemoveEvent(null); });
        _bus.RegisterEvent("B", 1, Recorder("b"));

        _bus.SendEvent(1);
        _bus.SendEvent(1);

        Assert.Equal(["a", "b"], _calls);
    }

    [Fact]
    public void A_handler_registered_during_a_dispatch_runs_from_the_next_send_on()
    {
        _bus.RegisterEvent("A", 1, _ =>
        {
            _calls.Add("a");
            if (_calls.Count == 1)
            {
                _bus.RegisterEvent("Late", 1, Recorder("late"));
            }
        });

        _bus.SendEvent(1);
        _bus.SendEvent(1);

        Assert.Equal(["a", "a", "late"], _calls);
    }

    [Fact]
    public void Ids_outside_the_known_list_work_like_known_ones()
    {
        _bus.RegisterEvent("A", -42, Recorder("negative"));
        _bus.RegisterEvent("A", 123456, Recorder("unknown"));

        _bus.SendEvent(-42);
        _bus.SendEvent(123456);

        Assert.Equal(["negative", "unknown"], _calls);
    }
}
