/*
 * Drives the scene manager through start, single, additive and asynchronous loads, unloads and
 * failing loads, with scene documents held in memory. The constructor registers the scenes,
 * subscribes to the manager's events and opens "Start", so each test begins with that one scene
 * open. A load or unload is requested first and takes effect while frames run, so tests call
 * Host.RunFrames or Host.RunUntil before checking the result. Component notifications go to
 * Events, while scene-level events are collected as text in _sceneEvents.
 */
using Marlow.Engine.Objects;
using Marlow.Engine.Scenes;

namespace Marlow.Engine.Tests.Scenes;

public class SceneManagerTests : EngineTest
{
    /// <summary>
    /// An upper limit for loads whose duration isn't a fixed number of frames; RunUntil returns
    /// earlier once its condition holds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly MemorySceneSource _source = new();
    private readonly List<string> _sceneEvents = [];

    public SceneManagerTests()
    {
        // "Broken" is well-formed JSON that names a component type that doesn't exist, so it fails
        // later than a scene whose name is unknown.
        _source.AddProbes("Start", "boot", "Canvas")
            .AddProbes("Lobby", "lobby")
            .AddProbes("Fight", "fight")
            .Add("Broken", """{ "format": "marlow.scene", "objects": [ { "name": "x", "components": [ { "type": "NoSuchType" } ] } ] }""");
        SceneManager.SceneLoaded += OnLoaded;
        SceneManager.SceneUnloaded += OnUnloaded;
        SceneManager.ActiveSceneChanged += OnActiveChanged;
        Assert.True(SceneManager.LoadStartScene("Start"));
        // Drops whatever opening the start scene recorded, so a test can compare the whole list
        // with its own loads.
        _sceneEvents.Clear();
    }

    public override void Dispose()
    {
        // The manager's events are static and outlive this instance; without unsubscribing, later
        // tests would still call these handlers.
        SceneManager.SceneLoaded -= OnLoaded;
        SceneManager.SceneUnloaded -= OnUnloaded;
        SceneManager.ActiveSceneChanged -= OnActiveChanged;
        _source.Dispose();
        base.Dispose();
    }

    [Fact]
    public void The_start_scene_is_open_and_active_with_its_objects_created()
    {
        Assert.Equal("Start", SceneManager.ActiveSceneName);
        Assert.Equal(1, SceneManager.SceneCount);
        // Opening the start scene creates and enables its objects without a frame, so Start and
        // the update calls are still missing here.
        Assert.Equal(["Awake", "OnEnable"], Events.Of("boot"));
        Assert.NotNull(SceneObject.Find("Canvas"));
    }

    [Fact]
    public void A_single_load_replaces_the_open_scenes_and_keeps_surviving_objects()
    {
        var keeper = new SceneObject("GameManager");
        keeper.AddComponent<Probe>().Label = "keeper";
        keeper.MarkSurvivesSceneChange();
        // A frame before the load lets the old scene get through its start and update calls;
        // clearing Events then leaves just the shutdown of "boot" to compare.
        Host.RunFrames(1);
        Events.Clear();

        Assert.True(SceneManager.LoadScene("Lobby"));
        // LoadScene has returned true, yet the old objects are still present: the switch waits for
        // the next frame.
        Assert.NotNull(SceneObject.Find("boot"));
        Host.RunFrames(1);

        Assert.Null(SceneObject.Find("boot"));
        Assert.Equal(["OnDisable", "OnDestroy"], Events.Of("boot"));
        // The new scene's objects are created early enough in the switching frame to receive Start
        // and a full round of updates within it.
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], Events.Of("lobby"));
        Assert.Same(keeper, SceneObject.Find("GameManager"));
        Assert.DoesNotContain("OnDestroy", Events.Of("keeper"));
        Assert.Equal("Lobby", SceneManager.ActiveSceneName);
        Assert.Equal(["unloaded Start", "active Start->Lobby", "loaded Lobby Single"], _sceneEvents);
    }

    [Fact]
    public void An_additive_load_opens_next_to_the_active_scene()
    {
        SceneManager.LoadScene("Fight", LoadSceneMode.Additive);
        Host.RunFrames(1);

        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("Start", SceneManager.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("boot"));
        Assert.Equal("Fight", SceneObject.Find("fight")!.Scene!.Name);
        // The full list holds one entry, which also shows that an additive load raises no
        // active-scene change.
        Assert.Equal(["loaded Fight Additive"], _sceneEvents);
    }

    [Fact]
    public void An_asynchronous_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        var operation = SceneManager.LoadSceneAsync("Lobby")!;
        // Set before a frame runs, so the load has no chance to activate first.
        operation.AllowSceneActivation = false;
        Assert.True(Host.RunUntil(() => operation.Progress >= 0.9f, Wait));

        Host.RunFrames(10);
        // Progress stays at exactly 0.9 for ten more frames while the old scene remains open. Once
        // activation is allowed, one frame is enough, since the loading part is already over.
        Assert.Equal(0.9f, operation.Progress);
        Assert.False(operation.IsDone);
        Assert.NotNull(SceneObject.Find("boot"));
        Assert.Null(SceneObject.Find("lobby"));

        operation.AllowSceneActivation = true;
        Host.RunFrames(1);

        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Null(operation.Error);
        Assert.Equal("Lobby", operation.Scene!.Name);
        Assert.NotNull(SceneObject.Find("lobby"));
        Assert.Null(SceneObject.Find("boot"));
    }

    [Fact]
    public void Loads_finish_in_request_order_behind_a_held_one()
    {
        var held = SceneManager.LoadSceneAsync("Lobby", LoadSceneMode.Additive)!;
        held.AllowSceneActivation = false;
        var next = SceneManager.LoadSceneAsync("Fight", LoadSceneMode.Additive)!;

        // Twenty frames pass with "Fight" free to activate, and it still isn't done, because the
        // held "Lobby" request is ahead of it.
        Host.RunFrames(20);
        Assert.False(next.IsDone);

        held.AllowSceneActivation = true;
        Assert.True(Host.RunUntil(() => next.IsDone, Wait));
        Assert.Equal(["loaded Lobby Additive", "loaded Fight Additive"], _sceneEvents);
    }

    [Fact]
    public void Unloading_closes_a_scene_but_never_the_last_one()
    {
        SceneManager.LoadScene("Fight", LoadSceneMode.Additive);
        Host.RunFrames(1);

        var unload = SceneManager.UnloadSceneAsync("Fight")!;
        Host.RunFrames(1);
        Assert.True(unload.IsDone);
        Assert.Null(SceneObject.Find("fight"));
        Assert.Equal(1, SceneManager.SceneCount);

        // "Start" is now the only open scene, and "Nowhere" isn't open at all. Both requests are
        // refused with null and one log entry each, which gives the count of 2.
        Assert.Null(SceneManager.UnloadSceneAsync("Start"));
        Assert.Null(SceneManager.UnloadSceneAsync("Nowhere"));
        Assert.Equal(2, Logged.Count(e => e.Message.StartsWith("UnloadSceneAsync", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Nowhere", "no scene named \"Nowhere\"")]
    [InlineData("Broken", "no loaded component type is named \"NoSuchType\"")]
    public void A_missing_or_broken_scene_changes_nothing_and_is_reported(string name, string message)
    {
        // Passes whether the load is refused at once or accepted and then fails to open; it fails
        // only if the scene actually becomes active.
        Assert.False(SceneManager.LoadScene(name) && Host.RunUntil(() => SceneManager.ActiveSceneName == name, 3));
        var operation = SceneManager.LoadSceneAsync(name);
        // A null operation is a refusal at request time and counts as finished. Otherwise the
        // failure also has to appear in the operation's Error, checked at the end.
        Assert.True(Host.RunUntil(() => operation == null || operation.IsDone, Wait));

        Assert.Equal("Start", SceneManager.ActiveSceneName);
        Assert.NotNull(SceneObject.Find("boot"));
        Assert.Contains(Logged, e => e.Message.Contains(message));
        if (operation != null)
        {
            Assert.Contains(message, operation.Error);
        }
    }

    [Fact]
    public void All_objects_of_a_scene_exist_before_the_first_creation_notification()
    {
        // The seeker stands before its target in the document. If Awake ran as each object was
        // created, Find would return null for the second one.
        _source.Add("Linked", """
            { "format": "marlow.scene", "objects": [
                { "name": "seeker", "components": [ { "type": "Seeker" } ] },
                { "name": "target" } ] }
            """);
        SceneManager.LoadScene("Linked");
        Host.RunFrames(1);

        Assert.True(SceneObject.Find("seeker")!.GetComponent<Seeker>()!.FoundTarget);
    }

    private void OnLoaded(Scene scene, LoadSceneMode mode) => _sceneEvents.Add($"loaded {scene.Name} {mode}");

    private void OnUnloaded(Scene scene) => _sceneEvents.Add($"unloaded {scene.Name}");

    private void OnActiveChanged(Scene from, Scene to) => _sceneEvents.Add($"active {from.Name}->{to.Name}");

    /// <summary>
    /// Records in Awake, the earliest notification, whether the other object could be found; a
    /// later lookup would succeed even if objects were created one by one.
    /// </summary>
    public sealed class Seeker : Behaviour
    {
        public bool FoundTarget;

        protected override void Awake() => FoundTarget = SceneObject.Find("target") != null;
    }
}
