using Marlow.Engine.Diagnostics;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Timing;
using InputState = Marlow.Engine.Input.Input;

namespace Marlow.Engine.Physics2D;

/// <summary>
/// The 2D physics of the world: each fixed step moves the bodies, finds the overlapping pairs of colliders
/// (on their world-space boxes) and reports the contacts that began, went on and ended (see
/// <see cref="Collider2D"/>). Before the Update notifications it also tells the collider under a pressed
/// pointer ("OnMouseDown", then "OnMouseDrag" while held, "OnMouseUp" and, when released over it,
/// "OnMouseUpAsButton"), as seen through the main camera. Main thread only.
/// </summary>
public static class PhysicsWorld
{
    private static readonly List<Collider2D> Colliders = [];
    private static readonly List<Rigidbody2D> Bodies = [];
    private static Dictionary<(int, int), Contact> _contacts = [];
    private static Dictionary<(int, int), Contact> _spare = [];
    private static readonly List<(Collider2D Receiver, string Message, object Argument)> Outbox = [];
    private static PhaseRegistration? _stepHook;
    private static PhaseRegistration? _pointerHook;
    private static Collider2D? _pressed;
    private static Entry[] _entries = new Entry[64];

    static PhysicsWorld() => EngineLoop.WorldResetting += () =>
    {
        Colliders.Clear();
        Bodies.Clear();
        _contacts.Clear();
        _pressed = null;
    };

    /// <summary>Acceleration of dynamic bodies in world units per second squared.</summary>
    public static Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Contacts in force after the last fixed step.</summary>
    public static int ContactCount => _contacts.Count;

    /// <summary>The first live collider containing a world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        foreach (var c in Colliders)
        {
            if (c.IsActiveAndEnabled && c.OverlapPoint(point))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every live collider containing a world point.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point) => Colliders.Where(c => c.IsActiveAndEnabled && c.OverlapPoint(point)).ToArray();

    /// <summary>Runs one step of <paramref name="deltaTime"/> seconds now (the frame loop runs one per fixed step).</summary>
    public static void Simulate(float deltaTime)
    {
        foreach (var body in Bodies.ToArray())
        {
            if (body.IsActiveAndEnabled)
            {
                body.Step(deltaTime, Gravity);
            }
        }

        FindContacts();
        Deliver();
    }

    internal static void Add(Collider2D collider)
    {
        Colliders.Add(collider);
        EnsureHooks();
    }

    internal static void Remove(Collider2D collider)
    {
        Colliders.Remove(collider);
        if (_pressed == collider)
        {
            _pressed = null;
        }
    }

    internal static void Add(Rigidbody2D body)
    {
        Bodies.Add(body);
        EnsureHooks();
    }

    internal static void Remove(Rigidbody2D body) => Bodies.Remove(body);

    private static void EnsureHooks()
    {
        if (_stepHook is null or { IsRemoved: true })
        {
            _stepHook = EngineLoop.AddPhase(FramePhase.FixedStep, static () => Simulate(Time.FixedDeltaTime));
        }

        if (_pointerHook is null or { IsRemoved: true })
        {
            _pointerHook = EngineLoop.AddPhase(FramePhase.Input, PointerOnColliders, order: 10);
        }
    }

    private static void FindContacts()
    {
        var n = 0;
        foreach (var c in Colliders)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            var body = c.AttachedRigidbody;
            if (body is { Simulated: false })
            {
                continue;
            }

            if (n == _entries.Length)
            {
                Array.Resize(ref _entries, n * 2);
            }

            var b = c.Bounds;
            _entries[n++] = new Entry(c, body, b.X, b.Y, b.X + b.Width, b.Y + b.Height);
        }

        // Sweep along x: only boxes whose x ranges meet are compared.
        Array.Sort(_entries, 0, n, Entry.ByMinX);
        var current = _spare;
        current.Clear();
        for (var i = 0; i < n; i++)
        {
            ref readonly var a = ref _entries[i];
            for (var j = i + 1; j < n && _entries[j].MinX < a.MaxX; j++)
            {
                ref readonly var b = ref _entries[j];
                if (b.MinY >= a.MaxY || a.MinY >= b.MaxY || b.MaxX <= a.MinX)
                {
                    continue;
                }

                if (a.Body == null && b.Body == null || a.Body != null && a.Body == b.Body)
                {
                    continue;
                }

                var trigger = a.Collider.IsTrigger || b.Collider.IsTrigger;
                if (!trigger && a.Body is not { BodyType: RigidbodyType2D.Dynamic } && b.Body is not { BodyType: RigidbodyType2D.Dynamic })
                {
                    continue;
                }

                var (first, second) = a.Collider.InstanceId < b.Collider.InstanceId ? (a.Collider, b.Collider) : (b.Collider, a.Collider);
                current[(first.InstanceId, second.InstanceId)] = new Contact(first, second, trigger);
            }
        }

        foreach (var (key, contact) in current)
        {
            var began = !_contacts.TryGetValue(key, out var before) || before.Trigger != contact.Trigger;
            if (began && _contacts.ContainsKey(key))
            {
                Queue(before, ended: true);
            }

            Queue(contact, began ? Phase.Enter : Phase.Stay);
        }

        foreach (var (key, contact) in _contacts)
        {
            if (!current.ContainsKey(key))
            {
                Queue(contact, ended: true);
            }
        }

        (_contacts, _spare) = (current, _contacts);
    }

    private static void Queue(Contact contact, bool ended) => Queue(contact, ended ? Phase.Exit : Phase.Stay);

    private static void Queue(Contact contact, Phase phase)
    {
        var (a, b) = (contact.A, contact.B);
        if (contact.Trigger)
        {
            var name = phase switch { Phase.Enter => "OnTriggerEnter2D", Phase.Stay => "OnTriggerStay2D", _ => "OnTriggerExit2D" };
            Outbox.Add((a, name, b));
            Outbox.Add((b, name, a));
        }
        else
        {
            var name = phase switch { Phase.Enter => "OnCollisionEnter2D", Phase.Stay => "OnCollisionStay2D", _ => "OnCollisionExit2D" };
            Outbox.Add((a, name, new Collision2D(b, a)));
            Outbox.Add((b, name, new Collision2D(a, b)));
        }
    }

    private static void Deliver()
    {
        // Handlers run after the step is worked out, so one that destroys or moves objects cannot upset it.
        var messages = Outbox.ToArray();
        Outbox.Clear();
        foreach (var (receiver, message, argument) in messages)
        {
            if (receiver.IsDestroyed || receiver.Owner is null or { IsDestroyed: true })
            {
                continue;
            }

            receiver.SceneObject.SendMessage(message, argument);
            var body = receiver.AttachedRigidbody;
            if (body != null && body.SceneObject != receiver.SceneObject)
            {
                body.SceneObject.SendMessage(message, argument);
            }
        }
    }

    private static void PointerOnColliders()
    {
        var (pressed, held, released, position) = PrimaryPointer();
        if (pressed)
        {
            _pressed = TopmostAt(position);
            Send(_pressed, "OnMouseDown");
        }

        if (_pressed == null)
        {
            return;
        }

        if (held && !pressed)
        {
            Send(_pressed, "OnMouseDrag");
        }

        if (released)
        {
            var target = _pressed;
            _pressed = null;
            Send(target, "OnMouseUp");
            if (TopmostAt(position) == target)
            {
                Send(target, "OnMouseUpAsButton");
            }
        }
    }

    /// <summary>The mouse's left button, or the first finger when the device reports touches.</summary>
    private static (bool Pressed, bool Held, bool Released, Vector2 Position) PrimaryPointer()
    {
        foreach (var touch in InputState.Touches)
        {
            if (touch.Type == Input.TouchType.Direct)
            {
                var phase = touch.Phase;
                return (phase == Input.TouchPhase.Began, phase is not (Input.TouchPhase.Ended or Input.TouchPhase.Canceled),
                    phase is Input.TouchPhase.Ended or Input.TouchPhase.Canceled, touch.Position);
            }
        }

        var mouse = InputState.MousePosition;
        return (InputState.GetMouseButtonDown(0), InputState.GetMouseButton(0), InputState.GetMouseButtonUp(0), new Vector2(mouse.X, mouse.Y));
    }

    /// <summary>The collider drawn on top at a screen point: highest sprite sorting first, then nearest the camera.</summary>
    private static Collider2D? TopmostAt(Vector2 screen)
    {
        var camera = Camera.Main;
        if (camera == null || Colliders.Count == 0)
        {
            return null;
        }

        var world = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
        Collider2D? best = null;
        (int Layer, int Order, float Z) bestKey = default;
        foreach (var c in Colliders)
        {
            if (!c.IsActiveAndEnabled || !c.OverlapPoint(new Vector2(world.X, world.Y)))
            {
                continue;
            }

            var sprite = c.GetComponent<SpriteRenderer>();
            var key = (sprite != null ? sprite.SortingLayerIndex : 0, sprite?.SortingOrder ?? 0, c.Transform.Position.Z);
            if (best == null || key.Item1 > bestKey.Layer || key.Item1 == bestKey.Layer && (key.Item2 > bestKey.Order || key.Item2 == bestKey.Order && key.Item3 < bestKey.Z))
            {
                best = c;
                bestKey = key;
            }
        }

        return best;
    }

    private static void Send(Collider2D? collider, string message)
    {
        if (collider is { IsDestroyed: false })
        {
            try
            {
                collider.SceneObject.SendMessage(message);
            }
            catch (Exception e)
            {
                Log.Exception($"{message} on \"{collider.Name}\"", e);
            }
        }
    }

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct Contact(Collider2D A, Collider2D B, bool Trigger);

    private readonly record struct Entry(Collider2D Collider, Rigidbody2D? Body, float MinX, float MinY, float MaxX, float MaxY)
    {
        public static readonly IComparer<Entry> ByMinX = Comparer<Entry>.Create(static (a, b) => a.MinX.CompareTo(b.MinX));
    }
}
