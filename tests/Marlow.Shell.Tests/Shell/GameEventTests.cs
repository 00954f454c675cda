namespace Marlow.Shell.Tests.Shell;

public class GameEventTests
{
    [Fact]
    public void The_facade_forwards_to_its_one_bus()
    {
        // An owner and an id of this test only: the facade's bus is shared by the whole process.
        const string owner = "GameEventTests.Facade";
        const int id = 987654;
        var calls = new List<object[]>();
        GameEvent.RegisterEvent(owner, id, args => calls.Add(args));
        GameEvent.RegisterEvent(owner, GameEventType.Weihu_finish, _ => calls.Add(["weihu"]));

        GameEvent.SendEvent(id, 1, "two");
        Assert.Same(GameEvent.Bus, GameEvent.Bus);
        Assert.Contains(owner, GameEvent.Bus.OwnersOf(id));
        GameEvent.RemoveEvent(owner);
        GameEvent.SendEvent(id, 3);

        Assert.Single(calls);
        Assert.Equal([1, "two"], calls[0]);
        Assert.DoesNotContain(owner, GameEvent.Bus.OwnersOf((int)GameEventType.Weihu_finish));
    }
}
