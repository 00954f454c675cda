using System.Net;
using Grpc.Core;
using Grpc.Net.Client;
using Marlow.Engine.App;
using Marlow.Engine.Assets;
using Marlow.Engine.BuiltIn;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Networking;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering.Input;
using Marlow.Engine.Rendering;
using Marlow.Engine.Scenes;
using Marlow.Engine.Storage;
using Marlow.Engine.UI;
using Marlow.Lua.Binding;
using Marlow.Shell.Analytics;
using Marlow.Shell.Analytics.Adapters;
using Marlow.Shell.Analytics.Ads;
using Marlow.Shell.Analytics.Vendors.AdMob;
using Marlow.Shell.Analytics.Vendors.Facebook;
using Marlow.Shell.Device;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Net;
using Marlow.Shell.Resources;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// The script-visible surface: the host types scripts may call (under the global <c>Host</c>), the callback
/// shapes Lua functions take when the host calls back, and the members kept from scripts. Each part that
/// adds a script-facing class puts it here; <see cref="CreateExports"/> turns the lists into the binding
/// layer's export list.
/// </summary>
public static class ExampleGenConfig
{
    /// <summary>Host types callable from scripts: engine and library types, the shell's classes, then gRPC, social, analytics and ads.</summary>
    public static readonly List<Type> LuaCallHost =
    [
        // Engine and library types.
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(Color),
        typeof(Color32),
        typeof(Rect),
        typeof(EngineTime),
        typeof(SceneObject),
        typeof(Component),
        typeof(Behaviour),
        typeof(Transform),
        typeof(BuiltInResources),
        typeof(TextAsset),
        typeof(EngineObject),
        typeof(Mathf),
        typeof(Preferences),
        typeof(Texture2D),
        typeof(InputKey),
        typeof(List<int>),
        typeof(Action<string>),
        typeof(Log),
        typeof(TouchPhase),
        typeof(HttpRequest),
        typeof(HttpRequestResult),
        typeof(Application),
        typeof(Screen),
        typeof(StreamWriter),
        typeof(StreamReader),
        typeof(Dns),
        typeof(IPHostEntry),
        typeof(Exception),
        typeof(SceneManager),
        typeof(Guid),

        // The UI toolkit and sprites that the scripts' panels and scenes are made of.
        typeof(RectTransform),
        typeof(Graphic),
        typeof(Text),
        typeof(Image),
        typeof(Button),
        typeof(UIEvent),
        typeof(SpriteRenderer),

        // The shell.
        typeof(AppConfig),
        typeof(GameConfig),
        typeof(MainGame.NetType),
        typeof(GameManager),
        typeof(GameEvent),
        typeof(Maintain),
        typeof(AndroidMaintain),
        typeof(IOSMaintain),
        typeof(CSUIManager),
        typeof(Main_LoadingUI),
        typeof(HttpLoadFile),
        typeof(HttpLoadFileEventArgs),
        typeof(FileUtil),
        typeof(LuaManager),
        typeof(LuaFileManager),
        typeof(LuaComponent),
        typeof(MoudleManager),
        typeof(GameHelpUtil),
        typeof(ModuleLoader),
        typeof(ResUpdateManager),
        typeof(ResDownLoadManager),
        typeof(Util),
        typeof(ResouseManager),
        typeof(ResObjectArray),
        typeof(ResObject),
        typeof(ResPrefab),
        typeof(ResQueueItem),
        typeof(XXTEA),
        typeof(WebRequestManager),
        typeof(NetHttpPost),
        typeof(HttpPost),
        typeof(YP_SMS_Verify),
        typeof(DNSUtil),
        typeof(AsyncImageDownload),
        typeof(NetTcpClient),
        typeof(NetWorkManager),
        typeof(SimpleClient),
        typeof(DeviceInteract),
        typeof(DeviceUtil),

        // The manifests' module list and sizes, for lobbies that show what each module still has to download.
        typeof(LoadConfigFiles),
        typeof(GameList),
        typeof(GameItem),
        typeof(FileDetail),

        // gRPC.
        typeof(RpcException),
        typeof(GrpcChannel),
        typeof(Metadata),
        typeof(ChannelCredentials),
        typeof(AsyncDuplexStreamingCall<clientMessage, clientMessage>),
        typeof(GameClient),
        typeof(clientMessage),

        // Social, analytics and ads.
        typeof(AppLinkResult),
        typeof(ADSDK),
        typeof(ADPlayer),
        typeof(ADVendorFirebase),
        typeof(ADVendorFacebook),
        typeof(GoogleAdMobController),
        typeof(ATTrackingManager),
        typeof(LoadAdError),
        typeof(InitializationStatus),
        typeof(Reward),
        typeof(RewardedAd),
    ];

    /// <summary>Callback shapes a Lua function takes when host code calls it back.</summary>
    public static readonly List<Type> HostCallLua =
    [
        typeof(Action),
        typeof(LoadEndCallFunc),
        typeof(Action<int>),
        typeof(Action<string>),
        typeof(Action<double>),
        typeof(Action<float, float>),
        typeof(EventHandler<HttpLoadFileEventArgs>),
        typeof(EventHandler),
        typeof(HttpPostCall),
        typeof(Func<double, double, double>),
        typeof(Action<HttpRequest>),
        typeof(Action<LogEntry>),
        typeof(Action<RewardedAd?, LoadAdError?>),
        typeof(Action<Reward>),
        typeof(Action<InitializationStatus>),
    ];

    /// <summary>
    /// Members kept from scripts: type, member and, for one overload only, its parameter types. The host's
    /// own controls of time, storage and console stay with the host; events are registered from scripts
    /// only as Lua handlers (their values arrive as arguments), never as native handlers.
    /// </summary>
    public static readonly List<List<string>> BlackList =
    [
        ["Time", "UseDeterministicSteps"],
        ["Time", "UseClock"],
        ["Preferences", "Close"],
        ["Log", "ConsoleEnabled"],
        ["Log", "ConsoleLevel"],
        ["GameEvent", "Bus"],
        ["GameEvent", "RegisterEvent", "String", "GameEventType", "EventDelegate"],
        ["GameEvent", "RegisterEvent", "String", "Int32", "EventDelegate"],
    ];

    /// <summary>The binding layer's export list made from the three lists (Lua functions become <see cref="ILuaEventHandler"/>s).</summary>
    public static HostExports CreateExports()
    {
        var exports = new HostExports();
        foreach (var type in LuaCallHost)
        {
            exports.Register(type);
        }

        foreach (var entry in BlackList)
        {
            exports.BlackList.Add(entry);
        }

        exports.AdaptFunctions<ILuaEventHandler>(function => new LuaEventHandler(function));
        return exports;
    }
}
