using Marlow.Engine.BuiltIn;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.Rendering.Input;
using Marlow.Engine.Scenes;
using Marlow.Engine.UI;
using Marlow.Shell.Gestures;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Gestures;

/// <summary>
/// A fresh shell world drawn on a 720 × 1280 headless screen whose synthetic input plays fingers and the
/// mouse, in the lobby scene "MainGame" (with an event system) or in another one, with the player's built-in
/// templates and a clock the test moves. Positions are pixels from the bottom-left, as the engine counts.
/// </summary>
internal sealed class GestureWorld : IDisposable
{
    public const int Width = 720;
    public const int Height = 1280;

    private readonly string _scenes = Directory.CreateTempSubdirectory("marlow-gesture-").FullName;
    private readonly RenderHost _render;

    public GestureWorld(params string[] settingsLayers)
    {
        World = new ShellWorld(settingsLayers);
        Backend = new HeadlessRenderBackend(Width, Height);
        _render = RenderHost.Attach(Backend, ownsBackend: true);
        BuiltInResources.AddRoot(ShellScreen.PlayerResources);
        Directory.CreateDirectory(Path.Combine(_scenes, "Scenes"));
        foreach (var name in new[] { GestureReader.SceneName, "Arena" })
        {
            File.WriteAllText(Path.Combine(_scenes, "Scenes", name + ".scene"), $$"""
                { "format": "marlow.scene", "version": 1, "name": "{{name}}", "objects": [
                  { "name": "EventSystem", "components": [ { "type": "EventSystem" } ] } ] }
                """);
        }

        BuiltInResources.AddRoot(_scenes);
        EnterScene(GestureReader.SceneName);
    }

    public ShellWorld World { get; }

    public HeadlessRenderBackend Backend { get; }

    public TestClock Clock { get; } = new();

    /// <summary>Runs every frame after its input, as the boot component does.</summary>
    public List<Action> Pollers { get; } = [];

    public string[] Infos => World.Lines(LogLevel.Info);

    public void EnterScene(string name)
    {
        SceneManager.LoadScene(name);
        Frame();
        Assert.Equal(name, SceneManager.ActiveSceneName);
    }

    public TouchInput TouchReader(params EnumInputDirection[] sequence)
    {
        var reader = new TouchInput(sequence, Clock);
        Pollers.Add(() => reader.OnUpdate(0f));
        return reader;
    }

    public MouseInput MouseReader(params EnumInputDirection[] sequence)
    {
        var reader = new MouseInput(sequence, Clock);
        Pollers.Add(() => reader.OnUpdate(0f));
        return reader;
    }

    public void Frame()
    {
        World.Host.RunFrames(1);
        foreach (var poll in Pollers)
        {
            poll();
        }
    }

    /// <summary>
    /// Fingers go down at their starts in one frame, move in six frames to their ends and lift in the next;
    /// <paramref name="secondsDown"/> pass on the clock while they are down.
    /// </summary>
    public void Fingers(Vector2[] starts, Vector2[] ends, double secondsDown = 0.1)
    {
        const int steps = 6;
        for (var step = 0; step <= steps + 1; step++)
        {
            var phase = step == 0 ? TouchPhase.Began : step > steps ? TouchPhase.Ended : TouchPhase.Moved;
            for (var finger = 0; finger < starts.Length; finger++)
            {
                var p = Vector2.Lerp(starts[finger], ends[finger], Math.Min(step, steps) / (float)steps);
                Backend.EnqueueInput(new TouchInputEvent(finger + 1, phase, p.X, Height - p.Y));
            }

            if (step > 0)
            {
                Clock.Advance(TimeSpan.FromSeconds(secondsDown / (steps + 1)));
            }

            Frame();
        }

        Frame();
    }

    /// <summary>
    /// A two-finger stroke: the first finger moves by <paramref name="move"/>, the second rests 120 pixels to
    /// the right of the first one's start (its angle, 180 degrees, names no direction).
    /// </summary>
    public void TwoFingerStroke(Vector2 move, double secondsDown = 0.1)
    {
        var start = Centred(move);
        var beside = start + new Vector2(120, 0);
        Fingers([start, beside], [start + move, beside], secondsDown);
    }

    /// <summary>
    /// Where a stroke of <paramref name="move"/> starts: centred on (300, 800), above the hidden panel's
    /// close button (a finger resting on it would click it).
    /// </summary>
    public static Vector2 Centred(Vector2 move) => new Vector2(300, 800) - move * 0.5f;

    /// <summary>
    /// The move of a stroke whose angle, as the readers measure it (from the end back to the start), is
    /// <paramref name="degrees"/>: 270 is straight up the screen, 90 straight down.
    /// </summary>
    public static Vector2 Move(float degrees, float length)
    {
        var radians = degrees * MathF.PI / 180f;
        return -new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * length;
    }

    /// <summary>Presses the primary and the secondary button, moves by <paramref name="move"/> in six frames and releases both.</summary>
    public void MouseStroke(Vector2 move, double secondsDown = 0.1, bool secondary = true)
    {
        var start = Centred(move);
        var end = start + move;
        const int steps = 6;
        Backend.EnqueueInput(new PointerMoveEvent(start.X, Height - start.Y));
        Backend.EnqueueInput(new PointerButtonEvent(PointerButton.Left, true, start.X, Height - start.Y));
        if (secondary)
        {
            Backend.EnqueueInput(new PointerButtonEvent(PointerButton.Right, true, start.X, Height - start.Y));
        }

        Frame();
        for (var step = 1; step <= steps; step++)
        {
            var p = Vector2.Lerp(start, end, step / (float)steps);
            Backend.EnqueueInput(new PointerMoveEvent(p.X, Height - p.Y));
            Clock.Advance(TimeSpan.FromSeconds(secondsDown / (steps + 1)));
            Frame();
        }

        Backend.EnqueueInput(new PointerButtonEvent(PointerButton.Left, false, end.X, Height - end.Y));
        if (secondary)
        {
            Backend.EnqueueInput(new PointerButtonEvent(PointerButton.Right, false, end.X, Height - end.Y));
        }

        Clock.Advance(TimeSpan.FromSeconds(secondsDown / (steps + 1)));
        Frame();
    }

    /// <summary>The live copies of the hidden panel.</summary>
    public SceneObject[] Panels() =>
        SceneManager.ActiveScene.GetRootObjects().Where(o => !o.IsDestroyed && o.GetComponent<BuildInfoPanel>() != null).ToArray();

    /// <summary>Clicks a button through the event system, in its middle, like a pointer.</summary>
    public void Click(Button button)
    {
        var rect = (RectTransform)button.Transform;
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var middle = RectTransformUtility.WorldToScreenPoint(rect, (corners[0] + corners[2]) * 0.5f);
        Backend.EnqueueInput(new PointerMoveEvent(middle.X, Height - middle.Y));
        Backend.EnqueueInput(new PointerButtonEvent(PointerButton.Left, true, middle.X, Height - middle.Y));
        Frame();
        Backend.EnqueueInput(new PointerButtonEvent(PointerButton.Left, false, middle.X, Height - middle.Y));
        Frame();
    }

    public void Dispose()
    {
        _render.Dispose();
        BuiltInResources.RemoveRoot(_scenes);
        BuiltInResources.RemoveRoot(ShellScreen.PlayerResources);
        World.Dispose();
        Directory.Delete(_scenes, recursive: true);
    }
}

/// <summary>A wall clock that moves only when the test says so.</summary>
internal sealed class TestClock : TimeProvider
{
    private DateTimeOffset _now = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan span) => _now += span;
}
