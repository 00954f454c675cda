/*
 * Tests 2D physics through its visible effects: contact messages, velocities, positions and
 * pointer clicks. Most tests place boxes that record the messages they receive, advance the
 * simulation by whole fixed steps, then compare the log in order. Boxes with a body have gravity
 * turned off, so overlaps depend on where the test puts them. The force and fall tests use a bare
 * body and check numbers instead.
 */
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Physics2D;
using Marlow.Engine.Rendering;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Tests.Physics2D;

public sealed class PhysicsTests : UITest
{
    public PhysicsTests()
        : base(800, 600)
    {
        // Gravity belongs to the whole physics world, not to one scene, so it is set before each
        // test, for which xUnit creates a new instance.
        PhysicsWorld.Gravity = new Vector2(0, -9.81f);
    }

    /// <summary>
    /// Records messages in arrival order. The handlers are private and no code here calls them; the
    /// engine finds them on the component, so their names and parameters must stay as they are.
    /// </summary>
    private sealed class Contacts : Behaviour
    {
        public List<string> Log { get; } = [];

        private void OnTriggerEnter2D(Collider2D other) => Log.Add("enter " + other.Name);

        private void OnTriggerStay2D(Collider2D other) => Log.Add("stay " + other.Name);

        private void OnTriggerExit2D(Collider2D other) => Log.Add("exit " + other.Name);

        private void OnCollisionEnter2D(Collision2D c) => Log.Add("hit " + c.SceneObject.Name);

        private void OnCollisionExit2D(Collision2D c) => Log.Add("apart " + c.SceneObject.Name);

        private void OnMouseDown() => Log.Add("mouse down");

        private void OnMouseUpAsButton() => Log.Add("mouse click");
    }

    /// <summary>
    /// Leaving the body out makes a collider with no Rigidbody2D, which is a case of its own in the
    /// tests. Boxes are one unit wide, so two of them overlap when their centres are less than 1
    /// apart.
    /// </summary>
    private static (SceneObject Obj, Contacts Contacts) Box(string name, Vector2 position, bool trigger = false, RigidbodyType2D? body = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(position.X, position.Y, 0);
        obj.AddComponent<BoxCollider2D>().IsTrigger = trigger;
        if (body is { } kind)
        {
            var rb = obj.AddComponent<Rigidbody2D>();
            rb.BodyType = kind;
            rb.GravityScale = 0;
        }

        return (obj, obj.AddComponent<Contacts>());
    }

    /// <summary>
    /// Waits on fixed time, not on frames, because the two need not advance together. The small
    /// allowance keeps rounding in the summed time from costing an extra step.
    /// </summary>
    private void Steps(int count)
    {
        var start = Time.FixedTime;
        Host.RunUntil(() => Time.FixedTime >= start + count * Time.FixedDeltaTime - 1e-5f);
    }

    [Fact]
    public void TriggerReportsEnterOnceStayEachStepAndExitOnce()
    {
        var (mover, moverLog) = Box("mover", new Vector2(-5, 0), body: RigidbodyType2D.Kinematic);
        var (zone, zoneLog) = Box("zone", Vector2.Zero, trigger: true);
        Steps(2);
        Assert.Empty(moverLog.Log);

        // Three steps inside the zone give one enter and two stays, and the first step after
        // leaving gives the exit. Both sides log the same sequence, though only the mover has a
        // body.
        mover.Transform.Position = new Vector3(0.5f, 0, 0);
        Steps(3);
        mover.Transform.Position = new Vector3(5, 0, 0);
        Steps(2);

        Assert.Equal(["enter zone", "stay zone", "stay zone", "exit zone"], moverLog.Log);
        Assert.Equal(["enter mover", "stay mover", "stay mover", "exit mover"], zoneLog.Log);
    }

    /// <summary>
    /// The centres are 0.5 apart, so the boxes overlap in each row and only the kinds of body
    /// decide. Null stands for a collider without a body.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData(RigidbodyType2D.Kinematic, null, false)]
    [InlineData(RigidbodyType2D.Dynamic, null, true)]
    [InlineData(RigidbodyType2D.Kinematic, RigidbodyType2D.Dynamic, true)]
    public void CollisionsNeedADynamicBody(RigidbodyType2D? first, RigidbodyType2D? second, bool collides)
    {
        var (_, aLog) = Box("a", Vector2.Zero, body: first);
        Box("b", new Vector2(0.5f, 0), body: second);
        Steps(2);

        Assert.Equal(collides ? ["hit b"] : [], aLog.Log);
    }

    [Fact]
    public void ColliderDisabledWhileTouchingReportsTheExit()
    {
        var (_, log) = Box("body", Vector2.Zero, body: RigidbodyType2D.Dynamic);
        var (wall, _) = Box("wall", new Vector2(0.9f, 0));
        Steps(1);
        // The wall overlaps the body by 0.1 and does not move, so the exit comes from the
        // disabling alone and is reported in the next step.
        wall.GetComponent<BoxCollider2D>()!.Enabled = false;
        Steps(1);

        Assert.Equal(["hit wall", "apart wall"], log.Log);
    }

    [Fact]
    public void CollidersOfOneBodyDoNotTouchEachOther()
    {
        var (parent, log) = Box("parent", Vector2.Zero, body: RigidbodyType2D.Dynamic);
        var child = new SceneObject("child");
        // Passing false keeps the child's local position, which puts its box right on top of the
        // parent's. Only their shared body keeps the two from colliding.
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<BoxCollider2D>();
        Steps(2);

        Assert.Empty(log.Log);
        Assert.Same(parent.GetComponent<Rigidbody2D>(), child.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
    }

    // A force acts over one fixed step (Δv = F / m · dt); an impulse changes the velocity at once (Δv = J / m).
    [Theory]
    [InlineData(ForceMode2D.Impulse, RigidbodyType2D.Dynamic, 2.5f)]
    [InlineData(ForceMode2D.Force, RigidbodyType2D.Dynamic, 10f / 4f * 0.02f)]
    [InlineData(ForceMode2D.Force, RigidbodyType2D.Kinematic, 10f / 4f * 0.02f)]
    [InlineData(ForceMode2D.Impulse, RigidbodyType2D.Static, 0f)]
    public void ForcesAndImpulsesChangeTheVelocityByTheMass(ForceMode2D mode, RigidbodyType2D kind, float expected)
    {
        var body = new SceneObject("puck").AddComponent<Rigidbody2D>();
        body.BodyType = kind;
        body.GravityScale = 0;
        body.Mass = 4;
        body.AddForce(new Vector2(10, 0), mode);
        // Three steps show that a force is spent after one: 10 / 4 * 0.02 = 0.05, where a lasting
        // force would reach 0.15. The impulse gives 10 / 4 = 2.5 whatever the step length.
        Steps(3);

        Approx.Equal(expected, body.Velocity.X, 1e-4f);
    }

    [Fact]
    public void DynamicBodiesFallAndMoveByTheirVelocity()
    {
        var obj = new SceneObject("ball");
        var body = obj.AddComponent<Rigidbody2D>();
        body.Velocity = new Vector2(2, 0);
        Host.RunFor(1f);

        Approx.Equal(2f, obj.Transform.Position.X, 0.1f);
        // One step adds about 0.2 to the fall speed, so the tolerance allows for a step more or
        // less. The exact drop after one second would be about 4.9.
        Approx.Equal(-9.81f, body.Velocity.Y, 0.3f);
        Assert.True(obj.Transform.Position.Y < -4f);
    }

    [Fact]
    public void PointerPressedOnAColliderTellsTheTopmostOne()
    {
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var (low, lowLog) = Box("low", new Vector2(1, 1));
        low.AddComponent<SpriteRenderer>().SortingOrder = 1;
        var (high, highLog) = Box("high", new Vector2(1.2f, 1));
        high.AddComponent<SpriteRenderer>().SortingOrder = 2;
        Host.RunFrames(1);

        // One world unit is 600 / 10 = 60 pixels; (1, 1) is at (460, 360) from the bottom-left.
        Assert.Equal(new Vector3(460, 360, 10), camera.WorldToScreenPoint(new Vector3(1, 1, 0)));
        // Pixel 470 is x = 70 / 60 = 1.17, inside both boxes, so the higher sorting order has to
        // decide.
        MoveTo(470, 360);
        Press(470, 360);
        Host.RunFrames(1);
        Release(470, 360);
        Host.RunFrames(1);
        // Only "low" reaches out to x 0.5 (430 pixels).
        MoveTo(435, 360);
        Press(435, 360);
        Host.RunFrames(1);
        Release(435, 360);
        Host.RunFrames(1);

        // Exactly one press and one click in each log means that the covered box heard nothing of
        // the first click, and the upper box nothing of the second.
        Assert.Equal(["mouse down", "mouse click"], highLog.Log);
        Assert.Equal(["mouse down", "mouse click"], lowLog.Log);
    }
}
