using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Lua.Binding;
using Marlow.Lua.Modules.Lpeg;
using Marlow.Lua.Modules.Protobuf;
using Marlow.Lua.Modules.RapidJson;
using Marlow.Lua.Runtime;
using Marlow.Shell.Net;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// The Lua host, a manager on "GameManager": owns the one Lua environment, loads scripts through
/// <see cref="CustomLoader"/>, runs the framework's bootstrap, drives the scripts' per-frame globals and
/// runs chunks with error reporting, and is the TCP connection's packet sink. A Lua error never leaves the
/// host: it is logged and the game goes on. Main thread only. The environment ends when the component is disabled.
/// </summary>
public sealed class LuaManager : Behaviour, INetScriptSink
{
    /// <summary>The framework's bootstrap, required when the environment starts.</summary>
    public const string BootstrapModule = "FrameWork/Base/BaseRequire";
    internal const string LoginModule = "LuaMain";

    /// <summary>The framework's clean-up, required when the host is disabled.</summary>
    public const string DisposeModule = "FrameWork/Base/LuaDispose";
    internal const string ErrorPrefix = "Marlow.Lua exception";
    internal const string InitFailedLine = "InitLuaEnv failed!";
    internal const string LoginOkLine = "LuaManager: OnLoginOk, the login script hands control back";

    private static readonly Lazy<HostExports> SharedExports = new(ExampleGenConfig.CreateExports);

    private Action<float, float>? luaUpdate;
    private Action? luaLateUpdate;
    private Action<float>? luaFixedUpdate;
    private LuaEnvironment? luaEnv;
    private Action? onLoginOk;

    /// <summary>The host component, set when it is created.</summary>
    public static LuaManager? Instance { get; private set; }

    /// <summary>
    /// Makes the environment from the export list (one list per process, so bindings are compiled once).
    /// Replaced by tests that need the creation to fail.
    /// </summary>
    internal static Func<HostExports, LuaEnvironment> CreateEnvironment { get; set; } = exports => new LuaEnvironment(exports);

    internal static Func<HostExports, LuaEnvironment> DefaultEnvironmentFactory { get; } = CreateEnvironment;

    /// <summary>The environment, or null before <see cref="InitLuaEnv"/>, after a failed creation and once disabled.</summary>
    public LuaEnvironment? GetLuaEnv() => luaEnv;

    /// <summary>
    /// Creates the environment, adds the script loader, registers "lpeg", "pb" and "rapidjson", runs the
    /// bootstrap module and fetches the per-frame globals "Update", "LateUpdate" and "FixedUpdate" once.
    /// </summary>
    public void InitLuaEnv()
    {
        if (luaEnv != null)
        {
            Log.Warning("LuaManager.InitLuaEnv: the Lua environment exists already; the call is ignored");
            return;
        }

        try
        {
            luaEnv = CreateEnvironment(SharedExports.Value);
        }
        catch (Exception e)
        {
            Log.Error(InitFailedLine);
            Log.Info("LuaManager: the Lua environment could not be created: " + e.Message);
            return;
        }

        luaEnv.AddLoader(CustomLoader);
        InitExternal();
        LoadScript(BootstrapModule);
        luaUpdate = luaEnv.GetFunction<Action<float, float>>("Update");
        luaLateUpdate = luaEnv.GetFunction<Action>("LateUpdate");
        luaFixedUpdate = luaEnv.GetFunction<Action<float>>("FixedUpdate");
        NetWorkManager.Instance.ScriptSink = this;
    }

    /// <summary>The scripts' global "CSToLuaSendNetMsg", or null without an environment or while it is not a function.</summary>
    public INetPacketFunction? FindPacketFunction() =>
        luaEnv?.GetFunctionRef(INetScriptSink.PacketFunctionName) is { } function ? new LuaPacketFunction(function) : null;

    /// <summary>Runs <c>require</c> of a module as a chunk; the chunk's results, or null when it failed.</summary>
    public object?[]? LoadScript(string scriptName) => SafeDoString(string.Format("require('{0}')", scriptName));

    /// <summary>
    /// Runs Lua text as a chunk under <paramref name="chunkName"/>; its results, or null when there is no
    /// environment or the chunk failed (the error is logged with the chunk, the message and the stack).
    /// </summary>
    public object?[]? SafeDoString(string scriptContent, string chunkName = "chunk")
    {
        var env = luaEnv;
        if (env == null)
        {
            return null;
        }

        try
        {
            return env.DoString(scriptContent, chunkName);
        }
        catch (Exception e)
        {
            Log.Error(ErrorPrefix + " : " + scriptContent + "\n " + e.Message + "\n " + e.StackTrace);
            return null;
        }
    }

    /// <summary>Keeps <paramref name="login_ok"/> for <see cref="OnLoginOk"/>, loads "LuaMain" and calls its global <c>LuaMain()</c>.</summary>
    public void StartLogin(Action? login_ok)
    {
        onLoginOk = login_ok;
        LoadScript(LoginModule);
        SafeDoString("LuaMain()");
    }

    /// <summary>The login script's hand-off: calls the callback kept by <see cref="StartLogin"/> once.</summary>
    public void OnLoginOk()
    {
        Log.Info(LoginOkLine);
        var callback = onLoginOk;
        onLoginOk = null;
        callback?.Invoke();
    }

    /// <summary>Runs the whole text of a file as a chunk named "chunk"; null when the file cannot be read or the chunk fails.</summary>
    public object?[]? LoadOutsideFile(string file_path)
    {
        if (Util.GetFileBytes(file_path) is not { } bytes)
        {
            Log.Error($"LuaManager.LoadOutsideFile: cannot read '{file_path}'");
            return null;
        }

        return SafeDoString(System.Text.Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// The module loader: in bundle mode a path into the download directory is read as a plain file (with
    /// ".lua" added), any other name from the script store; otherwise the name, dots turned into "/" and
    /// ".lua" added, is read from the script directory. Null when the module is not there.
    /// </summary>
    public static byte[]? CustomLoader(ref string filepath)
    {
        if (AppConfig.LuaBundleMode)
        {
            if (filepath.Contains(AppConfig.DataPath + AppConfig.OsDir, StringComparison.Ordinal))
            {
                filepath += ".lua";
                return Util.GetFileBytes(filepath);
            }

            return LuaFileManager.Instance.ReadFile(filepath);
        }

        filepath = filepath.Replace('.', '/') + ".lua";
        return Util.GetFileBytes(Path.Combine(AppConfig.LuaAssetsDir, filepath));
    }

    protected override void Awake()
    {
        Instance = this;
    }

    /// <summary>Per frame: the environment's housekeeping, then "Update" with the scaled and unscaled time steps.</summary>
    protected override void Update()
    {
        var env = luaEnv;
        if (env == null)
        {
            return;
        }

        env.Tick();
        if (luaUpdate == null)
        {
            return;
        }

        try
        {
            luaUpdate(EngineTime.DeltaTime, EngineTime.UnscaledDeltaTime);
        }
        catch (Exception e)
        {
            Log.Error("luaUpdate err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>After the frame's other work: "LateUpdate".</summary>
    protected override void LateUpdate()
    {
        if (luaLateUpdate == null)
        {
            return;
        }

        try
        {
            luaLateUpdate();
        }
        catch (Exception e)
        {
            Log.Error("luaLateUpdate err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>Per physics step: "FixedUpdate" with the fixed step time.</summary>
    protected override void FixedUpdate()
    {
        if (luaFixedUpdate == null)
        {
            return;
        }

        try
        {
            luaFixedUpdate(EngineTime.FixedDeltaTime);
        }
        catch (Exception e)
        {
            Log.Error("luaFixedUpdate err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>Runs the framework's clean-up module, then ends the environment.</summary>
    protected override void OnDisable()
    {
        if (luaEnv == null)
        {
            return;
        }

        LoadScript(DisposeModule);
        if (NetWorkManager.Instance.ScriptSink == this)
        {
            NetWorkManager.Instance.ScriptSink = null;
        }

        luaUpdate = null;
        luaLateUpdate = null;
        luaFixedUpdate = null;
        onLoginOk = null;
        var env = luaEnv;
        luaEnv = null;
        env.Dispose();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    // Built-in libraries, in this order; each is opened when a script first requires it.
    private void InitExternal()
    {
        var state = luaEnv!.State;
        LpegModule.Register(state);
        ProtobufModule.Register(state);
        RapidJsonModule.Register(state);
    }
}
