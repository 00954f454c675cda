using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Scenes;

/// <summary>
/// Opens and closes scenes by name. Scenes are found through <see cref="SceneSources"/> (built-in resources,
/// opened scene bundles) and read from scene documents. Loads and unloads take effect at the start of a
/// frame, in request order; a load held back by <see cref="SceneLoadOperation.AllowSceneActivation"/> holds
/// the ones behind it too. Main thread only.
/// </summary>
public static class SceneManager
{
    /// <summary>The name of the scene that exists before any scene was loaded.</summary>
    public const string DefaultSceneName = "Untitled";

    /// <summary>The name of the scene that holds the objects surviving scene changes.</summary>
    public const string PersistentSceneName = "SurvivingObjects";

    private static readonly List<Scene> Loaded = [];
    private static readonly Queue<AsyncOperation> Pending = new();
    private static Scene? _active;
    private static Scene? _persistent;
    private static Scene[] _searchOrder = [];
    private static bool _searchOrderStale = true;

    static SceneManager() => DocumentDecoders.Register();

    /// <summary>Raised after a scene was opened and its objects were created.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene was closed and its objects destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Raised with the previous and the new active scene.</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>The scene new objects are created in.</summary>
    public static Scene ActiveScene => _active ??= CreateDefaultScene();

    public static string ActiveSceneName => ActiveScene.Name;

    /// <summary>The open scenes (the scene of surviving objects is not counted).</summary>
    public static int SceneCount
    {
        get
        {
            _ = ActiveScene;
            return Loaded.Count;
        }
    }

    public static Scene GetSceneAt(int index)
    {
        _ = ActiveScene;
        return Loaded[index];
    }

    /// <summary>
    /// The open scenes in load order, then the scene of surviving objects when there is one: everything that
    /// holds live objects (what renderers, physics and the UI walk).
    /// </summary>
    public static IReadOnlyList<Scene> LoadedScenes => SearchOrder();

    public static Scene? GetSceneByName(string name) => Loaded.Find(s => s.Name == name);

    /// <summary>Makes an open scene the active one; false for a scene that is not open.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!Loaded.Contains(scene))
        {
            Log.Error($"SetActiveScene: the scene \"{scene.Name}\" is not open");
            return false;
        }

        ChangeActive(scene);
        return true;
    }

    /// <summary>Opens the first scene at once, replacing whatever is open; for hosts before the first frame.</summary>
    public static bool LoadStartScene(string name)
    {
        var document = ReadNow(name);
        if (document == null)
        {
            return false;
        }

        var operation = new SceneLoadOperation(name, LoadSceneMode.Single) { Document = document };
        Activate(operation);
        return operation.Error == null;
    }

    /// <summary>
    /// Opens a scene at the start of the next frame. The document is read now, so an unknown or broken scene
    /// is reported here (logged, false) and nothing changes.
    /// </summary>
    public static bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var document = ReadNow(name);
        if (document == null)
        {
            return false;
        }

        Pending.Enqueue(new SceneLoadOperation(name, mode) { Document = document });
        return true;
    }

    /// <summary>
    /// Starts opening a scene: its document is read on a worker thread, then the load waits for
    /// <see cref="SceneLoadOperation.AllowSceneActivation"/>. Null (and an error logged) when no source has
    /// a scene of that name.
    /// </summary>
    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!SceneSources.TryFind(name, out var data) || data == null)
        {
            Log.Error($"LoadSceneAsync: no scene named \"{name}\" in the built-in resources or the open scene bundles");
            return null;
        }

        var operation = new SceneLoadOperation(name, mode)
        {
            Parsing = Task.Run(() => DocumentReader.ParseScene(data.Bytes, data.Path, data.Resolver).DecodeImagesAhead()),
        };
        Pending.Enqueue(operation);
        return operation;
    }

    /// <summary>Starts closing an open scene; null (and an error logged) when it is not open or is the last one.</summary>
    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene == null)
        {
            Log.Error($"UnloadSceneAsync: the scene \"{name}\" is not open");
            return null;
        }

        return UnloadSceneAsync(scene);
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!Loaded.Contains(scene))
        {
            Log.Error($"UnloadSceneAsync: the scene \"{scene.Name}\" is not open");
            return null;
        }

        if (Loaded.Count == 1)
        {
            Log.Error($"UnloadSceneAsync: \"{scene.Name}\" is the only open scene; load another one instead");
            return null;
        }

        var operation = new SceneUnloadOperation(scene);
        Pending.Enqueue(operation);
        return operation;
    }

    /// <summary>The scene of surviving objects, created on first use.</summary>
    internal static Scene PersistentScene
    {
        get
        {
            if (_persistent == null)
            {
                _persistent = new Scene(PersistentSceneName, persistent: true);
                _searchOrderStale = true;
            }

            return _persistent;
        }
    }

    internal static Scene SceneForNewObjects => ActiveScene;

    /// <summary>Open scenes in load order, then the surviving objects: where searches look.</summary>
    internal static Scene[] SearchOrder()
    {
        if (_searchOrderStale)
        {
            _ = ActiveScene;
            _searchOrder = _persistent == null ? [.. Loaded] : [.. Loaded, _persistent];
            _searchOrderStale = false;
        }

        return _searchOrder;
    }

    /// <summary>Runs the pending loads and unloads that can finish; called at the start of each frame.</summary>
    internal static void ProcessFrame()
    {
        while (Pending.Count > 0)
        {
            var next = Pending.Peek();
            var finished = next switch
            {
                SceneLoadOperation load => Advance(load),
                SceneUnloadOperation unload => Unload(unload),
                _ => true,
            };
            if (!finished)
            {
                return;
            }

            Pending.Dequeue();
        }
    }

    /// <summary>Closes every scene (objects destroyed with notifications) and drops the loads still pending; the host shuts down.</summary>
    internal static void CloseAll()
    {
        Pending.Clear();
        foreach (var scene in SearchOrder())
        {
            DestroyRoots(scene);
        }
    }

    internal static void Reset()
    {
        Pending.Clear();
        Loaded.Clear();
        _active = null;
        _persistent = null;
        _searchOrderStale = true;
    }

    private static ParsedScene? ReadNow(string name)
    {
        if (!SceneSources.TryFind(name, out var data) || data == null)
        {
            Log.Error($"LoadScene: no scene named \"{name}\" in the built-in resources or the open scene bundles");
            return null;
        }

        try
        {
            return DocumentReader.ParseScene(data.Bytes, data.Path, data.Resolver).DecodeImagesAhead();
        }
        catch (DataFormatException e)
        {
            Log.Error($"LoadScene: {e.Message}");
            return null;
        }
    }

    private static bool Advance(SceneLoadOperation operation)
    {
        if (operation.Document == null)
        {
            var parsing = operation.Parsing!;
            if (!parsing.IsCompleted)
            {
                operation.Report(0.5f);
                return false;
            }

            if (!parsing.IsCompletedSuccessfully)
            {
                var error = parsing.Exception?.InnerException?.Message ?? "reading the scene was cancelled";
                Log.Error($"LoadSceneAsync: {error}");
                operation.Fail(error);
                return true;
            }

            operation.Document = parsing.Result;
        }

        operation.Report(0.9f);
        if (!operation.AllowSceneActivation)
        {
            return false;
        }

        Activate(operation);
        return true;
    }

    private static void Activate(SceneLoadOperation operation)
    {
        List<SceneObject> roots;
        try
        {
            roots = DocumentReader.BuildScene(operation.Document!);
        }
        catch (DataFormatException e)
        {
            Log.Error($"LoadScene: {e.Message}");
            operation.Fail(e.Message);
            return;
        }

        var previousActive = _active;
        if (operation.Mode == LoadSceneMode.Single)
        {
            foreach (var open in Loaded.ToArray())
            {
                Close(open, pickNewActive: false);
            }
        }

        var scene = new Scene(operation.SceneName);
        Loaded.Add(scene);
        _searchOrderStale = true;
        if (operation.Mode == LoadSceneMode.Single || _active == null)
        {
            _active = scene;
            if (previousActive != null && previousActive != scene)
            {
                Raise(() => ActiveSceneChanged?.Invoke(previousActive, scene), "ActiveSceneChanged");
            }
        }

        // Every object of the scene exists before the first creation notification runs.
        foreach (var root in roots)
        {
            Placement.Insert(root, null, scene);
        }

        foreach (var root in roots)
        {
            if (!root.IsDestroyed)
            {
                Lifecycle.ActivateTree(root);
            }
        }

        Raise(() => SceneLoaded?.Invoke(scene, operation.Mode), "SceneLoaded");
        operation.Succeed(scene);
    }

    private static bool Unload(SceneUnloadOperation operation)
    {
        if (Loaded.Contains(operation.Scene))
        {
            Close(operation.Scene, pickNewActive: true);
        }

        operation.Complete();
        return true;
    }

    private static void Close(Scene scene, bool pickNewActive)
    {
        DestroyRoots(scene);
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        _searchOrderStale = true;
        if (_active == scene)
        {
            _active = pickNewActive && Loaded.Count > 0 ? Loaded[0] : null;
            if (_active is { } next)
            {
                Raise(() => ActiveSceneChanged?.Invoke(scene, next), "ActiveSceneChanged");
            }
        }

        Raise(() => SceneUnloaded?.Invoke(scene), "SceneUnloaded");
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    private static void ChangeActive(Scene scene)
    {
        var previous = _active;
        _active = scene;
        if (previous != null && previous != scene)
        {
            Raise(() => ActiveSceneChanged?.Invoke(previous, scene), "ActiveSceneChanged");
        }
    }

    private static Scene CreateDefaultScene()
    {
        var scene = new Scene(DefaultSceneName);
        Loaded.Add(scene);
        _searchOrderStale = true;
        return scene;
    }

    private static void Raise(Action raise, string name)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Log.Exception($"SceneManager.{name} handler", e);
        }
    }
}
