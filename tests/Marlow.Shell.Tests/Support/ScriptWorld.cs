using Marlow.Engine.Configuration;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.Rendering.Input;
using Marlow.Engine.Routines;
using Marlow.Lua.Runtime;
using Marlow.Shell.Analytics;
using Marlow.Shell.Analytics.Storage;
using Marlow.Shell.Tests.Net.Tcp;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.LuaBridge.Support;

/// <summary>
/// The shell as a script finds it after the boot: the registry's managers on "GameManager", the analytics
/// vendors attached (journaling desktop clients), and the Lua environment started through the registry with
/// the real export list. Scripts run with <see cref="Run"/>; frames with <see cref="RunUntil"/>.
/// </summary>
internal sealed class ScriptWorld : IDisposable
{
    private readonly LuaHostWorld _host = new();
    private LocalWebServer? _web;
    private LoopbackPeer? _peer;

    /// <summary>The keys and salts of this world's settings, each unlike any other text of the world.</summary>
    public static readonly IReadOnlyDictionary<string, string> Secrets = new Dictionary<string, string>
    {
        ["shell.net.payloadKey"] = "k@Y",
        ["shell.net.checkSalt"] = "S4ltS4ltS4ltS4ltS4ltS4ltZQ",
        ["analytics.appsflyer.devKey"] = "D3vK3yD3vK3yD3vK3yD3vK",
        ["shell.encryptKey"] = LuaHostWorld.Key,
    };

    public ScriptWorld()
    {
        foreach (var (key, value) in Secrets)
        {
            Settings.Current.Set(key, value);
        }

        _host.WriteScript("FrameWork/Base/BaseRequire.lua", "");
        GameManager.Instance.Init();
        Vendors = AnalyticsBoot.Start(Settings.Current, new GameEventAnalyticsEvents(), new LocalStorage(), MainThread.Post, _host.World.DataDirectory);
        GameManager.Instance.StartGame();
        Lua = _host.Lua(GameManager.Instance.luaMar!);
    }

    public LuaEnvironment Lua { get; }

    public AnalyticsVendors Vendors { get; }

    public LuaHostWorld Host => _host;

    public string Root => _host.Root;

    public string[] Errors => _host.Errors;

    public object?[] Run(string chunk) => Lua.DoString(chunk, "surface");

    public T Global<T>(string name) => Lua.GetGlobal<T>(name);

    public void RunUntil(Func<bool> condition, string what, double seconds = 15) => _host.World.RunUntil(condition, what, seconds);

    public void RunFrames(int count) => _host.RunFrames(count);

    /// <summary>A local HTTP server ("/echo", "/status/{code}"), started on first use.</summary>
    public string WebUrl => (_web ??= LocalWebServer.StartAsync().GetAwaiter().GetResult()).BaseUrl;

    /// <summary>A loopback TCP listener, opened on first use.</summary>
    public LoopbackPeer Peer => _peer ??= new LoopbackPeer();

    /// <summary>A headless screen whose input the engine reads every frame, until disposed.</summary>
    public Screen AttachScreen(int width, int height) => new(width, height);

    public void Dispose()
    {
        _host.Dispose();
        _peer?.Dispose();
        _web?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    internal sealed class Screen : IDisposable
    {
        private readonly HeadlessRenderBackend _backend;
        private readonly RenderHost _render;

        public Screen(int width, int height)
        {
            _backend = new HeadlessRenderBackend(width, height);
            _render = RenderHost.Attach(_backend, ownsBackend: true);
        }

        public void Enqueue(InputEvent input) => _backend.EnqueueInput(input);

        /// <summary>Runs one frame of <paramref name="world"/> and returns it as drawn.</summary>
        public RenderImage Capture(ScriptWorld world)
        {
            RenderImage? image = null;
            using (Marlow.Engine.Hosting.EngineLoop.AddPhase(Marlow.Engine.Hosting.FramePhase.FrameEnd, () => image = _backend.CaptureFrame()))
            {
                world.RunFrames(1);
            }

            return image ?? throw new InvalidOperationException("the frame was not drawn");
        }

        public void Dispose() => _render.Dispose();
    }
}
