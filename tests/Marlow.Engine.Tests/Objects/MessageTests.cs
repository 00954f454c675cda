/*
 * Covers delivery of messages by method name: SendMessage to one object, BroadcastMessage down the
 * tree and SendMessageUpwards through the ancestors. Clickable is the receiver; it counts clicks
 * and records arguments as text, so each test can tell who was called and with what. The result of
 * SendMessage is true when a receiver took the message and false when none did.
 */
using Marlow.Engine.Objects;

namespace Marlow.Engine.Tests.Objects;

public class MessageTests : EngineTest
{
    [Fact]
    public void A_message_reaches_every_behaviour_with_a_matching_method_enabled_or_not()
    {
        var obj = new SceneObject("button");
        var a = obj.AddComponent<Clickable>();
        var b = obj.AddComponent<Clickable>();
        // Disabling does not shut a behaviour out of messages, unlike the per-frame notifications.
        // Only an inactive object blocks them.
        b.Enabled = false;
        obj.AddComponent<Marker>();
        obj.AddComponent<Idle>();

        Assert.True(obj.SendMessage("OnClick"));
        Assert.Equal(1, a.Clicks);
        Assert.Equal(1, b.Clicks);
    }

    /// <summary>
    /// A null argument becomes the parameter's default: an int receives 0, and a null string adds
    /// nothing after "drop:". OnPress takes no parameter, so its true is discarded and the call
    /// still counts as received.
    /// </summary>
    [Theory]
    [InlineData("OnDrop", "dropped", "drop:dropped")]
    [InlineData("OnDrop", null, "drop:")]
    [InlineData("OnKey", 7, "key:7")]
    [InlineData("OnKey", null, "key:0")]
    [InlineData("OnPress", true, "press")]
    public void Arguments_go_to_one_parameter_methods_and_are_dropped_for_parameterless_ones(string message, object? argument, string expected)
    {
        var obj = new SceneObject("button");
        var c = obj.AddComponent<Clickable>();

        Assert.True(obj.SendMessage(message, argument));
        Assert.Equal([expected], c.Seen);
    }

    [Fact]
    public void Unknown_messages_and_inactive_objects_receive_nothing()
    {
        var obj = new SceneObject("button");
        var c = obj.AddComponent<Clickable>();

        Assert.False(obj.SendMessage("OnNothing"));
        // Clickable does have OnClick, so the false that follows is due to the inactive object and
        // not to a missing method.
        obj.SetActive(false);
        Assert.False(obj.SendMessage("OnClick"));
        Assert.Equal(0, c.Clicks);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_next_still_receives()
    {
        var obj = new SceneObject("button");
        // The thrower is attached first, so the second receiver's click shows that delivery went
        // on after the exception.
        obj.AddComponent<Clickable>().Throw = true;
        var second = obj.AddComponent<Clickable>();

        obj.SendMessage("OnClick");

        Assert.Equal(1, second.Clicks);
        Assert.Single(Logged, e => e.Message.Contains("Clickable.OnClick") && e.Message.Contains("click failed"));
    }

    [Fact]
    public void A_mismatched_argument_is_refused_with_a_warning()
    {
        var obj = new SceneObject("button");
        var c = obj.AddComponent<Clickable>();

        // The type is checked before the call: the method never runs, the result is false and the
        // warning names the expected type.
        Assert.False(obj.SendMessage("OnKey", "not a number"));
        Assert.Empty(c.Seen);
        Assert.Contains(Logged, e => e.Message.Contains("takes a Int32"));
    }

    [Fact]
    public void Broadcast_reaches_active_descendants_and_upwards_reaches_ancestors()
    {
        var root = new SceneObject("root");
        var rootClick = root.AddComponent<Clickable>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var childClick = child.AddComponent<Clickable>();
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        var hiddenClick = hidden.AddComponent<Clickable>();
        hidden.SetActive(false);

        root.BroadcastMessage("OnClick");
        child.SendMessageUpwards("OnClick");

        // Root and child each get one click from the broadcast and one from the upward send, which
        // includes the sender itself. The inactive child is skipped.
        Assert.Equal(2, rootClick.Clicks);
        Assert.Equal(2, childClick.Clicks);
        Assert.Equal(0, hiddenClick.Clicks);
    }

    private sealed class Clickable : Behaviour
    {
        public int Clicks;
        public bool Throw;
        public List<string> Seen = [];

        /// <summary>
        /// The handlers are private, so lookup by name has to include non-public methods.
        /// </summary>
        private void OnClick()
        {
            if (Throw)
            {
                throw new InvalidOperationException("click failed");
            }

            // Reached only when nothing was thrown, so a failing receiver keeps a count of 0.
            Clicks++;
        }

        private void OnDrop(string? dropped) => Seen.Add("drop:" + dropped);

        private void OnKey(int code) => Seen.Add("key:" + code);

        private void OnPress() => Seen.Add("press");
    }
}
