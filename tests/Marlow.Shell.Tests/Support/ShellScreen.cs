using Marlow.Engine.BuiltIn;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;

namespace Marlow.Shell.Tests.Support;

/// <summary>
/// What the real UI manager finds in the start scene: the canvases "Canvas" and "CanvasSys" and the shell's
/// built-in panel templates. Watches, frame by frame, which system prompt text is on screen.
/// </summary>
internal sealed class ShellScreen : IDisposable
{
    public static readonly string ShellBuiltIn = Path.Combine(AppContext.BaseDirectory, "ShellBuiltIn");

    private readonly PhaseRegistration _watch;
    private readonly List<string?> _prompts = [];

    /// <summary>Call with the headless host of the world running.</summary>
    public ShellScreen()
    {
        BuiltInResources.AddRoot(ShellBuiltIn);
        Root = NewCanvas("Canvas");
        RootUp = NewCanvas("CanvasSys");
        _watch = EngineLoop.AddPhase(FramePhase.FrameEnd, WatchPrompt);
    }

    public SceneObject Root { get; }

    public SceneObject RootUp { get; }

    /// <summary>The text of the system prompt on the system canvas, or none.</summary>
    public string? PromptText => RootUp.GetComponentInChildren<SysPrompt>() is { IsDestroyed: false } prompt ? prompt.text?.Value : null;

    /// <summary>
    /// The prompt texts seen at the ends of frames, one entry per change (none when the prompt went away),
    /// starting from none.
    /// </summary>
    public IReadOnlyList<string?> PromptsSeen => _prompts;

    /// <summary>The live children of the system canvas, by name.</summary>
    public string[] SystemPanels() =>
        Enumerable.Range(0, RootUp.Transform.ChildCount).Select(i => RootUp.Transform.GetChild(i).SceneObject)
            .Where(o => !o.IsDestroyed).Select(o => o.Name).ToArray();

    /// <summary>The live dialog of exactly that kind (a maintenance dialog is no message dialog here) on the system canvas, or none.</summary>
    public T? Dialog<T>()
        where T : Component =>
        RootUp.GetComponentsInChildren<T>().FirstOrDefault(d => d.GetType() == typeof(T) && !d.IsDestroyed && !d.SceneObject.IsDestroyed);

    public void Dispose()
    {
        _watch.Dispose();
        BuiltInResources.RemoveRoot(ShellBuiltIn);
    }

    private void WatchPrompt()
    {
        var text = PromptText;
        if ((_prompts.Count == 0 && text != null) || (_prompts.Count > 0 && _prompts[^1] != text))
        {
            _prompts.Add(text);
        }
    }

    private static SceneObject NewCanvas(string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(720, 1280);
        obj.AddComponent<Canvas>();
        return obj;
    }
}
