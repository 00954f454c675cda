using System.Net;
using Grpc.Core;
using Grpc.Net.Client;
using Marlow.Engine.Animation.Animators;
using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Animation.Skeletal;
using Marlow.Engine.App;
using Marlow.Engine.Assets;
using Marlow.Engine.Audio;
using Marlow.Engine.BuiltIn;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Networking;
using Marlow.Engine.Input;
using TouchPhase = Marlow.Engine.Input.TouchPhase;
using Marlow.Engine.Objects;
using Marlow.Engine.Particles;
using Marlow.Engine.Physics2D;
using Marlow.Engine.Input.Device;
using Marlow.Engine.Rendering;
using Marlow.Engine.Scenes;
using Marlow.Engine.Storage;
using Marlow.Engine.Tweening;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Layout;
using Marlow.Lua.Binding;
using Marlow.Shell.Analytics;
using Marlow.Shell.Analytics.AdMob;
using Marlow.Shell.Analytics.AdMob.Client;
using Marlow.Shell.Analytics.Facebook;
using Marlow.Shell.Analytics.Facebook.Client;
using Marlow.Shell.Analytics.Firebase;
using Marlow.Shell.Device;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.Net;
using Marlow.Shell.Net.Grpc;
using Marlow.Shell.Resources;
using Marlow.Shell.TileScene;
using Marlow.Shell.Widgets;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// The script-visible surface: the host types scripts may call (under the global <c>Host</c>), the callback
/// shapes Lua functions take when the host calls back, and the members kept from scripts. Every script-facing
/// class is listed here, so that one file says what scripts can reach; <see cref="CreateExports"/> turns the
/// lists into the binding layer's export list.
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
        typeof(Rigidbody2D),
        typeof(RigidbodyType2D),
        typeof(ForceMode2D),
        typeof(Collider2D),
        typeof(BoxCollider2D),
        typeof(Collision2D),
        typeof(SceneObject),
        typeof(Component),
        typeof(Behaviour),
        typeof(Transform),
        typeof(BuiltInResources),
        typeof(TextAsset),
        typeof(EngineObject),
        typeof(Renderer),
        typeof(Mathf),
        typeof(Preferences),
        typeof(Camera),
        typeof(Texture2D),
        typeof(TextureFormat),
        typeof(VignetteEffect),
        typeof(Font),
        typeof(Material),
        typeof(InputKey),
        typeof(List<int>),
        typeof(Action<string>),
        typeof(Log),
        typeof(TouchPhase),
        typeof(Touch),
        typeof(Input),
        typeof(HttpRequest),
        typeof(HttpRequestResult),
        typeof(CanvasGroup),
        typeof(Application),
        typeof(Screen),
        typeof(StreamWriter),
        typeof(StreamReader),
        typeof(SpriteRenderer),
        typeof(Sprite),
        typeof(Gizmos),
        typeof(AudioClip),
        typeof(AudioSource),
        typeof(Dns),
        typeof(IPHostEntry),
        typeof(IPAddress), // a host entry's addresses: scripts print, parse and compare them
        typeof(Exception),
        typeof(SceneManager),
        typeof(Guid),
        typeof(Ray),
        typeof(Ray2D),
        typeof(LayerMask),
        typeof(SystemInfo),
        typeof(CharacterInfo),
        typeof(ImageConversion),
        typeof(FastArchive),
        typeof(FastArchiveEvents),
        typeof(ArchiveEntryEventArgs),
        typeof(ArchiveFailureEventArgs),
        typeof(ArchiveProgressEventArgs),
        typeof(JsonMapper),
        typeof(JsonData),
        typeof(WebView),
        typeof(WebViewOrientation),
        typeof(Shader),
        typeof(WebDownload),
        typeof(BaseMeshEffect),
        typeof(Shadow),
        typeof(Outline),
        typeof(UIGradient),

        // Particles, lines and 2D lights, and the values they are set with.
        typeof(Bounds),
        typeof(SpriteDrawMode),
        typeof(SpriteTileMode),
        typeof(Gradient),
        typeof(GradientColorKey),
        typeof(GradientAlphaKey),
        typeof(GradientMode),
        typeof(ParticleSystem),
        typeof(ParticleSystem.MainModule),
        typeof(ParticleSystem.EmissionModule),
        typeof(ParticleSystem.ShapeModule),
        typeof(ParticleSystem.ColorOverLifetimeModule),
        typeof(ParticleSystem.SizeOverLifetimeModule),
        typeof(ParticleSystem.TextureSheetAnimationModule),
        typeof(ParticleSystem.MinMaxCurve),
        typeof(ParticleSystem.MinMaxGradient),
        typeof(ParticleSystem.Burst),
        typeof(ParticleSystemRenderer),
        typeof(ParticleSystemSimulationSpace),
        typeof(ParticleSystemShapeType),
        typeof(ParticleSystemStopBehavior),
        typeof(ParticleSystemCurveMode),
        typeof(ParticleSystemGradientMode),
        typeof(ParticleSystemAnimationType),
        typeof(ParticleSystemSortMode),
        typeof(Light),
        typeof(LightType),
        typeof(LineRenderer),
        typeof(LineTextureMode),

        // The UI toolkit that the scripts' panels are made of.
        typeof(Canvas),
        typeof(RectTransform),
        typeof(Graphic),
        typeof(Text),
        typeof(Image),
        typeof(Button),
        typeof(UIEvent),
        typeof(ScrollRect),
        typeof(ScrollRect.ScrollMovementType),
        typeof(UIEvent<Vector2>),
        typeof(RectMask2D),
        typeof(VerticalLayoutGroup),
        typeof(HorizontalLayoutGroup),
        typeof(GridLayoutGroup),
        typeof(GridLayoutGroup.Axis),
        typeof(LayoutRebuilder),

        // The skeletal animation runtime: its view and UI graphic, data and atlas assets, skeleton, bones and tracks.
        typeof(SkeletonView),
        typeof(SkeletonGraphic),
        typeof(SkeletonAtlasAsset),
        typeof(SkinnedMeshRenderer),
        typeof(Mesh),
        typeof(BoneWeight),
        typeof(SkeletonDataAsset),
        typeof(SkeletonData),
        typeof(AnimationData),
        typeof(SpriteAtlas),
        typeof(Skeleton),
        typeof(Bone),
        typeof(AnimationState),
        typeof(TrackEntry),

        // Tweens, the world skeleton and its events, legacy animations and property blocks, for the utility library.
        typeof(Tween),
        typeof(Tweens),
        typeof(Sequence),
        typeof(TweenSettings),
        typeof(TweenCallback),
        typeof(TweenShortcuts),
        typeof(UITweenShortcuts),
        typeof(RotateMode),
        typeof(Ease),
        typeof(PathType),
        typeof(PathMode),
        typeof(ScrambleMode),
        typeof(LoopType),
        typeof(SkeletonAnimation),
        typeof(EventData),
        typeof(MeshRenderer),
        typeof(MaterialPropertyBlock),
        typeof(LegacyAnimation),
        typeof(LegacyAnimationState),
        typeof(AnimationClip),
        typeof(AnimationCurve),
        typeof(Keyframe),
        typeof(Marlow.Engine.Animation.Legacy.WrapMode),
        typeof(SpriteKeyframe),

        // Animators: controllers of layered states with transitions, and what scripts ask of them.
        typeof(Animator),
        typeof(AnimatorController),
        typeof(AnimatorControllerLayer),
        typeof(AnimatorState),
        typeof(AnimatorStateTransition),
        typeof(AnimatorCondition),
        typeof(AnimatorConditionMode),
        typeof(AnimatorControllerParameter),
        typeof(AnimatorControllerParameterType),
        typeof(AnimatorStateInfo),
        typeof(AnimatorTransitionInfo),
        typeof(AnimatorClipInfo),
        typeof(AnimatorUpdateMode),

        // The tweening library's easing is listed a second time, as scripts written for this shell expect.
        typeof(Ease),

        // The shell's widgets without a subsystem of their own: pointer callbacks, rounded images, the joystick, named curves.
        typeof(UIEventListener),
        typeof(RoundedImage),
        typeof(RoundedCornersImage),
        typeof(Joystick),
        typeof(AnimationCurveHolder),

        // Mesh and screen effects: letter spacing, mirrored images, after-images, the camera shake, scrolling
        // backgrounds, the effect raw image and the two aspect-ratio scalers.
        typeof(TextSpacing),
        typeof(ImageFlip),
        typeof(GhostEffect),
        typeof(CameraShakeEffect),
        typeof(CommonUvLoopBg),
        typeof(UIEffectRawImage),
        typeof(PinToScale),
        typeof(ScaleToPin),

        // The shell.
        typeof(AppConfig),
        typeof(GameConfig),
        typeof(MainGame.NetType),
        typeof(GameManager),
        typeof(GameEvent),
        typeof(LoginConfigMgr),
        typeof(LoginConfigData),
        typeof(LoginVersionData),
        typeof(Maintain),
        typeof(AndroidMaintain),
        typeof(IOSMaintain),
        typeof(CSUIManager),
        typeof(Main_LoadingUI),
        typeof(ResUpdateManager),
        typeof(ResQueueItem),
        typeof(HttpLoadFile),
        typeof(HttpLoadFileEventArgs),
        typeof(FileUtil),
        typeof(LuaManager),
        typeof(LuaFileManager),
        typeof(LuaComponent),
        typeof(LuaWarmUp),
        typeof(MoudleManager),
        typeof(Util),
        typeof(GameHelpUtil),
        typeof(GoUtil),
        typeof(SkeletonUtil),
        typeof(EngineObjectExtention),
        typeof(GameLog),
        typeof(GameLogData),
        typeof(IUserData),
        typeof(ResouseManager),
        typeof(ResObjectArray),
        typeof(ResObject),
        typeof(ResPrefab),
        typeof(ObjectPool),
        typeof(TextureUtility),
        typeof(XXTEA),
        typeof(WebRequestManager),
        typeof(NetHttpPost),
        typeof(HttpPost),
        typeof(YP_SMS_Verify),
        typeof(DNSUtil),
        typeof(AsyncImageDownload),
        typeof(NetComponent),
        typeof(NetTcpClient),
        typeof(NetWorkManager),
        typeof(SimpleClient),
        typeof(DeviceInteract),
        typeof(DeviceUtil),

        // UI widgets: the virtualised list and its cell pools, snapping and drag helpers, floating combat
        // text, sprite frame animations.
        typeof(LoopScrollView),
        typeof(ListItemBase),
        typeof(DynamicRect),
        typeof(List<DynamicRect>),
        typeof(List<ListItemBase>),
        typeof(LoopScrollResourceManager),
        typeof(LoopScrollResourceManager.Pool),
        typeof(Dictionary<string, LoopScrollResourceManager.Pool>),
        typeof(PoolObject),
        typeof(PoolInflationType),
        typeof(CenterOnChildSnap),
        typeof(ScrollDir),
        typeof(UICenterOnChild),
        typeof(UICenterOnChild.CenterMode),
        typeof(ScrollViewExtras),
        typeof(ScrollViewExtras.SnapState),
        typeof(ScrollRectExpansion),
        typeof(ExecuteScroll),
        typeof(ExecuteScroll.Direction),
        typeof(UIDragHelper),
        typeof(FloatingTextManager),
        typeof(FloatingTextParameter),
        typeof(FloatingText),
        typeof(FloatingTextMotion),
        typeof(UGUIAnimation),
        typeof(UGUIAtlasAnimation),
        typeof(XuLieZhen),
        typeof(XuLieZhenSpriteRenderer),
        typeof(LoopModle),

        // Tile scenes: the map pieces and the records scripts store and rebuild maps from.
        typeof(SceneParamType),
        typeof(SceneBornType),
        typeof(Tile),
        typeof(Cell),
        typeof(CellParam),
        typeof(SceneRoot),
        typeof(SceneTileParam),
        typeof(SceneBoundParam),
        typeof(SceneParamBase),

        // What the manifests say of each module (its list entry and the size still to download), for lobbies.
        typeof(LoadConfigFiles),
        typeof(GameList),
        typeof(GameItem),
        typeof(FileDetail),

        // gRPC: the registry's client component, the message, the service's descriptor and stub, the library's types.
        typeof(GrpcClient),
        typeof(RpcException),
        typeof(GrpcChannel),
        typeof(Metadata),
        typeof(ChannelCredentials),
        typeof(AsyncDuplexStreamingCall<clientMessage, clientMessage>),
        typeof(GameClientReflection),
        typeof(GameClient),
        typeof(clientMessage),

        // Social, analytics and ads.
        typeof(FB),
        typeof(FB.Mobile),
        typeof(LoginResult),
        typeof(AccessToken),
        typeof(FacebookSettings),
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
        typeof(AdValue),
        typeof(AdValuePrecision),
    ];

    /// <summary>
    /// Listed types of which scripts see only the named members: the rest of each holds what stays with the
    /// host (the payload key and the cipher under any key; the manifests' mutable state).
    /// </summary>
    public static readonly Dictionary<Type, string[]> OnlyMembers = new()
    {
        [typeof(XXTEA)] = [nameof(XXTEA.Decrypt2)],
        [typeof(LoadConfigFiles)] = [nameof(LoadConfigFiles.gamelist), nameof(LoadConfigFiles.CheckNeedUpdate), nameof(LoadConfigFiles.GetNeedUpdateSize)],
    };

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
        typeof(Action<TrackEntry>),
        typeof(Action<Vector2>),
        typeof(Action<TrackEntry, EventData>),
        typeof(Action<Texture2D>),
        typeof(Action<object?>),
        typeof(Action<Exception>),
        typeof(UIEventListener.VoidDelegate),
        typeof(UIEventListener.VectorDelegate),
        typeof(UIEventListener.EventDataDelegate),
        typeof(LoopScrollView.GetItem),
        typeof(ListItemBase.OnUpdateData),
        typeof(ListItemBase.OnSelect),
        typeof(Action<SceneObject>),
        typeof(EventHandler<ArchiveEntryEventArgs>),
        typeof(EventHandler<ArchiveFailureEventArgs>),
        typeof(EventHandler<ArchiveProgressEventArgs>),
        typeof(WebViewPageStarted),
        typeof(WebViewPageFinished),
        typeof(WebViewPageErrorReceived),
        typeof(WebViewPageProgressChanged),
        typeof(WebViewMessageReceived),
        typeof(WebViewShouldClose),
        typeof(WebViewOrientationChanged),
        typeof(WebViewContentProcessTerminated),
        typeof(WebViewMultipleWindowOpened),
        typeof(WebViewMultipleWindowClosed),
        typeof(TweenCallback),
        typeof(Func<float>),
        typeof(Action<float>),
        typeof(Action<LoginResult>),
        typeof(Action<AppLinkResult>),
        typeof(Action<AdValue>),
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
        ["Util", "Clock"],
        ["Util", "Reachability"],
        ["Tweens", "Step"],
        ["GameLog", "Flush"],
        ["GameEvent", "RegisterEvent", "String", "GameEventType", "EventDelegate"],
        ["GameEvent", "RegisterEvent", "String", "Int32", "EventDelegate"],

        // Keys and salts are settings of the host: the script scramble's key and header, the packet check
        // salt, and the cipher under the payload key given as options.
        ["AppConfig", "EncryptKey"],
        ["AppConfig", "EncryptHead"],
        ["NetWorkManager", "FramingOptions"],
        ["XXTEA", "Decrypt2", "String", "PayloadCipherOptions"],
        ["FacebookSettings", "ClientToken"],
    ];

    /// <summary>The binding layer's export list made from the three lists (Lua functions become <see cref="ILuaEventHandler"/>s).</summary>
    public static HostExports CreateExports()
    {
        var exports = new HostExports();
        foreach (var type in LuaCallHost)
        {
            exports.Register(type, memberNames: ScriptNames(type), onlyMembers: OnlyMembers.GetValueOrDefault(type));
        }

        foreach (var entry in BlackList)
        {
            exports.BlackList.Add(entry);
        }

        exports.AdaptFunctions<ILuaEventHandler>(function => new LuaEventHandler(function));
        return exports;
    }

    /// <summary>
    /// The engine's value types (vectors, quaternion, colours, rectangle, touches) are read and written by
    /// scripts in lower camel case, as game scripts write them (<c>v.x</c>, <c>rect.width</c>,
    /// <c>Vector3.zero</c>); every other type keeps its C# names.
    /// </summary>
    public static MemberNames ScriptNames(Type type) =>
        type.IsValueType && !type.IsEnum && type.Assembly == typeof(Vector3).Assembly ? MemberNames.LowerCamelCase : MemberNames.AsDeclared;
}
