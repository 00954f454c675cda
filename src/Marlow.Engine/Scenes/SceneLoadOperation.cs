using Marlow.Engine.Routines;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Scenes;

/// <summary>
/// A scene load in progress. The document is read on a worker thread; <see cref="AsyncOperation.Progress"/>
/// then stops at 0.9 until <see cref="AllowSceneActivation"/> is true, and the scene is activated at the start
/// of the next frame (its objects are created and notified), after which the operation is done.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>While false the load holds at progress 0.9 and the scene does not open.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The opened scene, once done and successful.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    internal Task<ParsedScene>? Parsing { get; set; }

    internal ParsedScene? Document { get; set; }

    internal void Report(float progress) => Progress = progress;

    internal void Succeed(Scene scene)
    {
        Scene = scene;
        MarkDone();
    }

    internal void Fail(string error)
    {
        Error = error;
        MarkDone();
    }
}

/// <summary>A scene unload in progress; done at the start of the next frame.</summary>
internal sealed class SceneUnloadOperation(Scene scene) : AsyncOperation
{
    public Scene Scene { get; } = scene;

    internal void Complete() => MarkDone();
}
