using System.Net.Sockets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Physics2D;
using Marlow.Engine.Rendering;
using Marlow.Engine.Storage;
using Marlow.Engine.UI;
using Marlow.Shell.Analytics;
using Marlow.Shell.Analytics.AdMob;
using Marlow.Shell.Analytics.Facebook.Client;
using Marlow.Shell.Device;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Net;
using Marlow.Shell.Net.Grpc;
using Marlow.Shell.Resources;
using Marlow.Shell.Tests.Net.Tcp;
using Marlow.Shell.Tests.Shell.Login;
using AudioSource = Marlow.Engine.Audio.AudioSource;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>
/// The script-visible surface, row by row as the export list names it: each shell class (by the subsystem
/// that builds it) and each engine or library type scripts may call. For every row a script reaches the
/// member the way game scripts do, and the test sees what it did on the host side.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class ScriptSurfaceTests : IDisposable
{
    private readonly ScriptWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>One row: the type, the member, what a script does with it, and what the host then sees.</summary>
    private sealed record Row(string Type, string Member, string Script, Action<ScriptWorld, object?[]> Sees)
    {
        public Action<ScriptWorld>? Prepare { get; init; }
    }

    private static readonly Row[] ShellRows =
    [
        // Settings and paths.
        new("AppConfig", "LuaBundleMode", "Host.AppConfig.LuaBundleMode = true return Host.AppConfig.LuaBundleMode",
            (_, r) => Assert.Equal((true, true), (AppConfig.LuaBundleMode, r[0]))),
        new("GameConfig", "HotfixURL", "Host.GameConfig.HotfixURL = 'http://cdn.example/7/'",
            (_, _) => Assert.Equal("http://cdn.example/7/", GameConfig.HotfixURL)),
        new("NetType", "net_Official", "Host.GameConfig.serverNetType = Host.NetType.net_Official return Host.NetType.net_Official",
            (_, r) => Assert.Equal((MainGame.NetType.net_Official, 5L), (GameConfig.serverNetType, r[0]))),

        // The manager registry and its managers.
        new("GameManager", "Instance and the managers it keeps", """
            local g = Host.GameManager.Instance
            return g.gameManager, g.uiMar, g.luaMar, g.resMar, g.configMgr, g.netCompt, g.googleAdMobController, g.grpcClient
            """,
            (_, r) =>
            {
                var registry = GameManager.Instance;
                Assert.Equal<object?>([registry.gameManager, registry.uiMar, registry.luaMar, registry.resMar, registry.configMgr,
                    registry.netCompt, registry.googleAdMobController, registry.grpcClient], r);
                Assert.All(r, Assert.NotNull);
            }),

        // The event bus, both ways.
        new("GameEvent", "RegisterEvent, SendEvent", """
            Host.GameEvent.RegisterEvent('surface', 4242, function(a, b) heard = a .. '/' .. b end)
            Host.GameEvent.SendEvent(4243, {'from Lua', 7})
            """,
            (w, _) =>
            {
                Assert.Equal(["from Lua", 7L], Sent4243);
                GameEvent.SendEvent(4242, "from C#", 3);
                Assert.Equal("from C#/3", w.Global<string>("heard"));
            })
        {
            Prepare = _ => GameEvent.RegisterEvent("surface-host", 4243, args => Sent4243 = args),
        },

        // The login configuration and its records.
        new("LoginConfigMgr", "Instance:Parse", "Host.LoginConfigMgr.Instance:Parse(DOC) return Host.LoginConfigMgr.Instance:isMaintain()",
            (_, r) =>
            {
                Assert.Equal(false, r[0]);
                Assert.Equal("http://android.example/hotfix/", GameConfig.androidHotfix?.hotfix);
            })
        {
            Prepare = w => w.Lua.SetGlobal("DOC", LoginDocs.Text()),
        },
        new("Maintain, AndroidMaintain, IOSMaintain", "fields of the parsed records", """
            Host.LoginConfigMgr.Instance:Parse(DOC)
            Host.GameConfig.maintain.maintainMsg = 'set by Lua'
            return Host.GameConfig.maintain.forceMsg, Host.GameConfig.androidHotfix.grpcUrl, Host.GameConfig.iOSHotfix.loginUrl
            """,
            (_, r) =>
            {
                Assert.Equal<object?>(["Please update to {0}", "http://android.example:9001", "http://ios.example/login"], r);
                Assert.Equal("set by Lua", GameConfig.maintain!.maintainMsg);
            })
        {
            Prepare = w => w.Lua.SetGlobal("DOC", LoginDocs.Text()),
        },
        new("LoginConfigData", "constructor, version, info", """
            local d = Host.LoginConfigData('{"version": "1.4.0", "os": "Android", "info": [{"hotFix": "http://a/", "hotFixVersion": "3"}]}')
            return d, d.version, d.info[1].hotFix, d.info[1]:CheckVersion('1.4.0')
            """,
            (_, r) =>
            {
                Assert.Equal("Android", Assert.IsType<LoginConfigData>(r[0]).os);
                Assert.Equal<object?>(["1.4.0", "http://a/", true], r[1..]);
            }),
        new("LoginVersionData", "constructor, fields", "local v = Host.LoginVersionData() v.hotFix = 'http://h/' v.revivw = 1 return v",
            (_, r) => Assert.Equal(("http://h/", 1), (Assert.IsType<LoginVersionData>(r[0]).hotFix, ((LoginVersionData)r[0]!).revivw))),

        // UI layers and the loading screen.
        new("CSUIManager", "Instance, AddChild", """
            local parent = Host.SceneObject('SurfaceParent')
            local copy = Host.CSUIManager.AddChild(parent, Host.SceneObject('SurfaceTemplate'))
            return Host.CSUIManager.Instance, copy
            """,
            (_, r) =>
            {
                Assert.Same(CSUIManager.Instance, r[0]);
                var copy = Assert.IsType<SceneObject>(r[1]);
                Assert.Equal(("SurfaceTemplate", "SurfaceParent"), (copy.Name, copy.Transform.Parent?.SceneObject.Name));
            }),
        new("Main_LoadingUI", "Instance, UpdateProgress", """
            local ui = Host.SceneObject('Loading'):AddComponent(Host.Main_LoadingUI)
            ui.updateType = 'loadingWait'
            ui:UpdateProgress({0.5})
            return ui, Host.Main_LoadingUI.Instance == ui
            """,
            (_, r) => Assert.Equal((true, 0.5), (r[1], Assert.IsType<Main_LoadingUI>(r[0]).downloadProgress))),

        // The update pipeline and its queue record.
        new("ResUpdateManager", "Instance:GetDownLoadStatus", "return Host.ResUpdateManager.Instance:GetDownLoadStatus(2)",
            (_, r) => Assert.Equal((long)ResUpdateManager.Instance!.GetDownLoadStatus(2), r[0])),
        new("ResQueueItem", "constructor, eventType, args", "local item = Host.ResQueueItem(7001, {0.25, 2}) return item, item.args[2]",
            (_, r) =>
            {
                var item = Assert.IsType<ResQueueItem>(r[0]);
                Assert.Equal((7001, 2L), (item.eventType, r[1]));
            }),

        // Archive and file helpers.
        new("FileUtil", "CreateDirectory, StringMD5", "return Host.FileUtil.CreateDirectory(DIR .. '/made/by/lua/'), Host.FileUtil.StringMD5('abc')",
            (w, r) =>
            {
                Assert.True(Directory.Exists(w.Root + "/made/by/lua"));
                Assert.Equal(true, r[0]);
                Assert.Equal("900150983cd24fb0d6963f7d28e17f72", (string)r[1]!, ignoreCase: true);
            })
        {
            Prepare = w => w.Lua.SetGlobal("DIR", w.Root),
        },

        // The Lua host, the script store, Lua components and game modules.
        new("LuaManager", "Instance:SafeDoString", "return Host.LuaManager.Instance:SafeDoString('made = 6 * 7 return made')[1]",
            (w, r) => Assert.Equal((42L, 42L), (r[0], w.Global<long>("made")))),
        new("LuaFileManager", "Instance:AddSearchPath", "return Host.LuaFileManager.Instance:AddSearchPath('/surface/?.lua')",
            (_, r) => Assert.Equal((true, true), (r[0], LuaFileManager.Instance.SearchPaths.Contains("/surface/?.lua")))),
        new("LuaComponent", "AddLuaComponent, GetLuaComponent", """
            local go = Host.SceneObject('Scripted')
            local object = Host.LuaComponent.AddLuaComponent(go, 'Game/Probe.lua')
            return go, Host.LuaComponent.GetLuaComponent(go) == object
            """,
            (_, r) =>
            {
                var component = Assert.IsType<SceneObject>(r[0]).GetComponent<LuaComponent>();
                Assert.Equal("Game.Probe", component?.m_LuaScriptFileInner);
                Assert.Equal(true, r[1]);
            })
        {
            Prepare = w => w.Host.WriteScript("Game/Probe.lua", "local P = {} function P.New() return {} end return P"),
        },
        new("MoudleManager", "currentMoudle", "Host.MoudleManager.currentMoudle = 3 return Host.MoudleManager.LobbyMoudle",
            (_, r) => Assert.Equal((3, 1L), (MoudleManager.currentMoudle, r[0]))),

        // Script utilities.
        new("Util", "GetFileBytes", "return Host.Util.GetFileBytes(DIR .. '/bytes.bin')",
            (_, r) => Assert.Equal("\u0001bytes", r[0]))
        {
            Prepare = w =>
            {
                File.WriteAllBytes(w.Root + "/bytes.bin", [1, .. "bytes"u8]);
                w.Lua.SetGlobal("DIR", w.Root);
            },
        },
        new("GameHelpUtil", "LoadSomeModule", "Host.GameHelpUtil.LoadSomeModule(5)",
            (_, _) => Assert.Equal(5, MoudleManager.currentMoudle))
        {
            // A module the game list has (one missing from it is an error).
            Prepare = _ => LoadConfigFiles.gamelist = new GameList { gameitem = [new GameItem { id = 5 }] },
        },

        // The asset loader.
        new("ResouseManager, ResObjectArray, ResObject", "AddBundle, _share, GetBUndle", """
            Host.ResouseManager.AddBundle('surface_ui', BUNDLE, true, 1)
            return Host.ResouseManager._share:Contains('surface_ui'), Host.ResouseManager._share:GetBUndle('surface_ui'),
              Host.ResObject(BUNDLE, 4).moduleId
            """,
            (w, r) =>
            {
                Assert.True(ResouseManager._share.Contains("surface_ui"));
                Assert.Equal<object?>([true, w.Global<object>("BUNDLE"), 4L], r);
            })
        {
            Prepare = w => w.Lua.SetGlobal("BUNDLE", w.Host.OpenBundle("surface_ui", LuaHostWorld.Text("Surface/Resources/note.txt", "n"))),
        },
        new("ResPrefab", "LoadGameObject", """
            Host.ResouseManager.AddBundle('surface_cards', BUNDLE, true, 1)
            return Host.ResouseManager._prefab:LoadGameObject('UI/Card', 'surface_cards')
            """,
            (_, r) => Assert.Equal("Card", Assert.IsType<SceneObject>(r[0]).Name))
        {
            Prepare = w => w.Lua.SetGlobal("BUNDLE", w.Host.OpenBundle("surface_cards", LuaHostWorld.Text("Surface/Resources/UI/Card.prefab",
                """{ "format": "marlow.template", "version": 1, "root": { "name": "Card", "components": [] } }"""))),
        },

        // The payload cipher: only Decrypt2, with the key of the settings.
        new("XXTEA", "Decrypt2", "return Host.XXTEA.Decrypt2(CIPHER), Host.XXTEA.XXTEA_KEY, Host.XXTEA.Encrypt, Host.XXTEA.Decrypt",
            (_, r) => Assert.Equal<object?>(["来自服务器 from the server", null, null, null], r))
        {
            Prepare = w => w.Lua.SetGlobal("CIPHER", XXTEA.Encrypt("来自服务器 from the server", PayloadCipherOptions.Current.Key)),
        },

        // HTTP requests through the manager.
        new("WebRequestManager", "Instance:Get", """
            Host.WebRequestManager.Instance:Get(WEB .. '/echo', function(request) answer = request.ResponseCode end)
            """,
            (w, _) => w.RunUntil(() => w.Global<long?>("answer") == 200, "the Lua callback with the answer"))
        {
            Prepare = w => w.Lua.SetGlobal("WEB", w.WebUrl),
        },

        // The TCP client and network manager.
        new("NetComponent, NetWorkManager, SimpleClient, NetTcpClient", "Manager:OnStart, Connect, simpleClient.m_TcpClient", """
            local net = Host.GameManager.Instance.netCompt.Manager
            net:OnStart()
            net:Connect('127.0.0.1', PORT)
            client = net.simpleClient
            """,
            (w, _) =>
            {
                using var accepted = w.Peer.Accept();
                w.RunUntil(() => w.Run("return client.IsActive")[0] is true, "the connection seen from Lua");
                Assert.Equal(NetWorkManager.Instance.simpleClient, w.Global<object>("client"));
                Assert.Equal<object?>([true, 2L], w.Run("return client.m_TcpClient.IsConnected, client.m_TcpClient.Status"));
            })
        {
            Prepare = w => w.Lua.SetGlobal("PORT", w.Peer.Port),
        },

        // The gRPC message and the service's descriptor.
        new("clientMessage, GameClientReflection, GameClient", "Content, CalculateSize, Descriptor", """
            local m = Host.clientMessage() m.Content = 'hi'
            return m, m:CalculateSize(), Host.GameClientReflection.Descriptor, Host.GameClient.Descriptor
            """,
            (_, r) =>
            {
                // One field: tag byte, length byte, the two bytes of the text.
                Assert.Equal(("hi", 4L), (Assert.IsType<clientMessage>(r[0]).Content, r[1]));
                Assert.Same(GameClientReflection.Descriptor, r[2]);
                Assert.Same(GameClient.Descriptor, r[3]);
            }),
        new("GrpcClient", "through the registry", "return Host.GameManager.Instance.grpcClient.IsActive, Host.GrpcClient.Instance",
            (_, r) => Assert.Equal<object?>([false, GrpcClient.Instance], r)),

        // Analytics, players, vendors and ads.
        new("ADSDK, ADPlayer", "UserID, ADPlayer.Create", """
            Host.ADSDK.UserID = 'u-1'
            local player = Host.ADPlayer.Create('u-2', 'c-9')
            return player, player:GetCharId()
            """,
            (_, r) => Assert.Equal(("u-1", "u-2", "c-9"), (ADSDK.UserID, Assert.IsType<ADPlayer>(r[0]).GetUserID(), r[1]))),
        new("ADVendorFacebook, ADVendorFirebase", "the attached adapters", "return Host.ADSDK.EventSenders[1], Host.ADSDK.EventSenders[2].IsAvailable",
            (w, r) =>
            {
                Assert.Same(w.Vendors.FacebookAdapter, r[0]);
                Assert.Equal(w.Vendors.FirebaseAdapter.IsAvailable, r[1]);
            }),
        new("GoogleAdMobController", "Instance:CreateRewardAd", """
            Host.GoogleAdMobController.Instance:CreateRewardAd('surface-unit', function(ad, err) loaded = ad end)
            """,
            (w, _) =>
            {
                w.RunUntil(() => w.Run("return loaded ~= nil")[0] is true, "the rewarded ad");
                Assert.Equal<object?>(["surface-unit", true], w.Run("return loaded.AdUnitId, loaded:CanShowAd()"));
            }),
        new("ATTrackingManager", "the registry's component", "return Host.GameManager.Instance.gameManager:GetComponent(Host.ATTrackingManager)",
            (_, r) => Assert.Same(GameManager.Instance.gameManager!.GetComponent<ATTrackingManager>(), r[0])),

        // Named curves kept on an object.
        new("AnimationCurveHolder", "SetCurve, Evaluate, GetCurve, Names", """
            local holder = Host.SceneObject('Curves'):AddComponent(Host.AnimationCurveHolder)
            holder:SetCurve('growth', Host.AnimationCurve.Linear(1, 10, 11, 110))
            return holder:Evaluate('growth', 6), holder:GetCurve('growth').Length, holder.Names[1], holder:HasCurve('none'), holder
            """,
            (_, r) =>
            {
                Assert.Equal<object?>([60.0, 2L, "growth", false], r.Take(4));
                Assert.Equal(1, Assert.IsType<Marlow.Shell.Widgets.AnimationCurveHolder>(r[4]).Count);
            }),

        new("AnimationCurveHolder", "curves from a template document, evaluated from Lua", """
            local holder = HELD:GetComponent(Host.AnimationCurveHolder)
            return holder:Evaluate('jump', 0.5), holder:Evaluate('jump', 3), holder.Count, holder:GetCurve('fall').PostWrapMode == Host.WrapMode.Loop
            """,
            (_, r) => Assert.Equal<object?>([2.0, 0.0, 2L, true], r.Select(Round)))
        {
            Prepare = w => w.Lua.SetGlobal("HELD", Marlow.Engine.Serialization.SceneObjectTemplate.Read(System.Text.Encoding.UTF8.GetBytes("""
                { "format": "marlow.template", "version": 1, "root": { "name": "Curves", "id": 1, "components": [
                    { "type": "Marlow.Engine.Objects.Transform", "id": 2 },
                    { "type": "Marlow.Shell.Widgets.AnimationCurveHolder", "id": 3, "fields": { "curves": [
                        { "name": "jump", "curve": { "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 2 }, { "time": 1, "value": 0 } ] } },
                        { "name": "fall", "curve": { "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ], "postWrapMode": "Loop" } } ] } } ] } }
                """), "Prefab/curves.prefab").Instantiate()),
        },

        // What the manifests say of the modules (read only), as a lobby shows them.
        new("LoadConfigFiles, GameList, GameItem, FileDetail", "gamelist:GetGameItem, file entries, GameList.ToObject, CheckNeedUpdate", """
            local item = Host.LoadConfigFiles.gamelist:GetGameItem(2)
            local parsed = Host.GameList.ToObject('{"gameitem":[{"id":3,"luapackage":"Games/Other","file":[]}]}')
            return item.luapackage, item.file[1].name, item:GetFileInfo('arena_lua.ab').lua, parsed:GetGameItem(3).luapackage, Host.LoadConfigFiles.CheckNeedUpdate(2)
            """,
            (_, r) =>
            {
                Assert.Equal<object?>(["Games/Arena", "arena.ab", 1L, "Games/Other", false], r);
                LoadConfigFiles.gamelist = null;
            })
        {
            Prepare = _ => LoadConfigFiles.gamelist = GameList.ToObject("""
                {"gameitem":[{"id":2,"loadscene":"Arena","luapackage":"Games/Arena","file":[{"name":"arena.ab","lua":0},{"name":"arena_lua.ab","lua":1}]}]}
                """),
        },

        // Skeleton helpers and the null test of engine objects (called on any value, as scripts do).
        new("SkeletonUtil, EngineObjectExtention", "PlayAnim, FindBoneBySkeletonAnimation, go:IsNull()", """
            hero = Host.SceneObject('UtilHero'):AddComponent(Host.SkeletonAnimation)
            hero.SkeletonData = DATA
            local entry = Host.SkeletonUtil.PlayAnim(hero, 'walk', 0, false)
            local bones = Host.SkeletonUtil.FindBoneBySkeletonAnimation(hero, {'hand', 'tail'})
            local go = hero.SceneObject
            local alive = go:IsNull()
            Host.EngineObject.Destroy(go)
            return entry.Animation.Name, #bones, bones[1].Name, alive, Host.EngineObjectExtention.IsNull(nil)
            """,
            (w, r) =>
            {
                Assert.Equal<object?>(["walk", 1L, "hand", false, true], r);
                w.RunFrames(1);
                Assert.Equal(true, w.Run("return hero.SceneObject:IsNull()")[0]);
            })
        {
            Prepare = w => w.Lua.SetGlobal("DATA", new Marlow.Engine.Animation.Skeletal.SkeletonDataAsset(
                new Marlow.Engine.Animation.Skeletal.SkeletonData("hero", [new("root"), new("hand", 0, 12, 40)], [new("walk", ["f0"], 8)]), null)),
        },

        // The social SDK: start-up, login (refused on the desktop until a login is delivered), logout, app links and settings.
        new("FB, Mobile, LoginResult, AccessToken, FacebookSettings, AppLinkResult", "Init, LogInWithReadPermissions, CurrentAccessToken, LogOut, Mobile.FetchDeferredAppLinkData, AppId", """
            Host.FB.Init(function() inited = true end)
            Host.FB.LogInWithReadPermissions({'public_profile'}, function(r) refused = r end)
            """,
            (w, _) =>
            {
                w.RunUntil(() => w.Global<bool>("inited") && w.Run("return refused ~= nil")[0] is true, "the start-up and the first login's answer");
                Assert.Equal<object?>([false, true, false], w.Run("return refused.Succeeded, refused.Error ~= nil, Host.FB.IsLoggedIn"));
                w.Vendors.Facebook.DeliverLogin(new LoginResult(new AccessToken("u-77", "token-not-for-logs", DateTime.UtcNow.AddDays(1), ["public_profile"])));
                w.Run("Host.FB.LogInWithReadPermissions({'public_profile'}, function(r) signed = r end)");
                w.RunUntil(() => w.Run("return signed ~= nil")[0] is true, "the second login's answer");
                Assert.Equal<object?>([true, "u-77", true, "u-77", "1234567"], w.Run(
                    "return signed.Succeeded, signed.AccessToken.UserId, Host.FB.IsLoggedIn, Host.FB.CurrentAccessToken.UserId, Host.FacebookSettings.AppId"));
                Assert.Equal<object?>([false, null], w.Run("Host.FB.LogOut() return Host.FB.IsLoggedIn, Host.FacebookSettings.ClientToken"));
                w.Run("Host.FB.Mobile.FetchDeferredAppLinkData(function(link) target = link.TargetUrl end)");
                w.Vendors.Facebook.DeliverDeferredAppLink(new AppLinkResult("game://open", "https://example.com/promo"));
                w.RunUntil(() => w.Global<string?>("target") == "https://example.com/promo", "the app link");
                Assert.DoesNotContain(w.Host.World.Lines(LogLevel.Info), l => l.Contains("token-not-for-logs", StringComparison.Ordinal));
            })
        {
            Prepare = _ => Marlow.Engine.Configuration.Settings.Current.Set("analytics.facebook.appId", "1234567"),
        },

        // The ad SDK's results: a load error, the initialisation status, a reward and what a shown ad earned.
        new("LoadAdError, InitializationStatus, Reward, RewardedAd, AdValue, AdValuePrecision", "Initialize, a failed and a good load, ShowRewardedAd, OnAdPaid", """
            local ads = Host.GoogleAdMobController.Instance
            ads:Initialize(function(status) adapters = status.AdapterNames[1] .. ' ' .. tostring(status:IsAdapterReady(status.AdapterNames[1])) end)
            ads:CreateRewardAd('', function(ad, err) failure = err end)
            ads:CreateRewardAd('surface-reward', function(ad, err) rewarded = ad end)
            """,
            (w, _) =>
            {
                w.RunUntil(() => w.Run("return adapters ~= nil and failure ~= nil and rewarded ~= nil")[0] is true, "the start-up and both loads");
                Assert.Equal<object?>(["desktop true", 1L, "the ad unit id is empty"], w.Run("return adapters, failure.Code, failure.Message"));
                w.Run("""
                    rewarded.OnAdPaid:Add(function(value) paid = value end)
                    Host.GoogleAdMobController.Instance:ShowRewardedAd(rewarded, function(reward) earned = reward.Type .. ' ' .. reward.Amount end)
                    """);
                w.RunUntil(() => w.Global<string?>("earned") != null && w.Run("return paid ~= nil")[0] is true, "the reward and the paid value", 30);
                Assert.Equal<object?>(["coins 10.0", true, 0L, "USD", false], w.Run(
                    "return earned, paid.Precision == Host.AdValuePrecision.Unknown, paid.Value, paid.CurrencyCode, rewarded:CanShowAd()"));
            }),

        // The device bridge.
        new("DeviceUtil", "Instance:SDKGetMacAddress", "return Host.DeviceUtil.Instance:SDKGetMacAddress()",
            (_, r) => Assert.Equal(DeviceUtil.Instance.SDKGetMacAddress(), r[0])),
        new("DeviceInteract", "Instance:RunInMainThread", "Host.DeviceInteract.Instance:RunInMainThread(function() ran = Host.Time.FrameCount end)",
            (w, _) => w.RunUntil(() => w.Global<long?>("ran") > 0, "the queued action")),
    ];

    private static readonly Row[] EngineRows =
    [
        new("Vector2", "x, y, magnitude, normalized, up", "local v = Host.Vector2(3, 4) return v.x, v.y, v.magnitude, v.normalized.y, Host.Vector2.up.y",
            (_, r) => Assert.Equal<object?>([3.0, 4.0, 5.0, 0.8, 1.0], r.Select(Round))),
        new("Vector3", "New, x, y, z, + - * /, ==, zero, one, magnitude", """
            local a, b = Host.Vector3.New(1, 2, 3), Host.Vector3(1, 1, 1)
            return (a + b).x, (a - b).y, (a * 2).z, (a / 2).x, (2 * b).z, a == Host.Vector3(1, 2, 3), a == b,
              Host.Vector3.zero.z, Host.Vector3.one.y, Host.Vector3(3, 4, 0).magnitude, Host.Vector3(0, 0, 5).normalized.z, Host.Vector3.up.y
            """,
            (_, r) => Assert.Equal<object?>([2.0, 1.0, 6.0, 0.5, 2.0, true, false, 0.0, 1.0, 5.0, 1.0, 1.0], r.Select(Round))),
        new("Vector4", "x, y, z, w", "local v = Host.Vector4(1, 2, 3, 4) v.w = 9 return v.x, v.z, v.w, v",
            (_, r) => Assert.Equal((1.0, 3.0, 9.0, new Vector4(1, 2, 3, 9)), (r[0], r[1], r[2], r[3]))),
        new("Quaternion", "Euler, x, y, z, w, identity", "local q = Host.Quaternion.Euler(0, 0, 90) return q.z, q.w, Host.Quaternion.identity.w",
            (_, r) => Assert.Equal<object?>([0.7071, 0.7071, 1.0], r.Select(Round))),
        new("Color", "r, g, b, a, white", "local c = Host.Color(1, 0.5, 0) c.a = 0.25 return c.r, c.g, c.b, c.a, Host.Color.white.g, c",
            (_, r) => Assert.Equal<object?>([1.0, 0.5, 0.0, 0.25, 1.0, new Color(1, 0.5f, 0, 0.25f)], r)),
        new("Rect", "x, y, width, height, xMax, Contains", "local r = Host.Rect(1, 2, 30, 40) r.width = 50 return r.x, r.y, r.width, r.height, r.xMax, r:Contains(Host.Vector2(45, 10))",
            (_, r) => Assert.Equal<object?>([1.0, 2.0, 50.0, 40.0, 51.0, true], r)),
        new("Time", "FrameCount and DeltaTime across frames", "startFrame = Host.Time.FrameCount",
            (w, _) =>
            {
                w.RunFrames(3);
                Assert.Equal<object?>([3L, true], w.Run("return Host.Time.FrameCount - startFrame, Host.Time.DeltaTime > 0"));
            }),
        new("Mathf", "Clamp, Lerp", "return Host.Mathf.Clamp(5.5, 0, 3), Host.Mathf.Clamp(5, 0, 3), Host.Mathf.Lerp(0, 10, 0.25)",
            (_, r) => Assert.Equal<object?>([3.0, 3L, 2.5], r)),
        new("SceneObject, Transform", "constructor, Transform.LocalPosition", "local go = Host.SceneObject('Mover') go.Transform.LocalPosition = Host.Vector3(1, 2, 3) return go",
            (_, r) => Assert.Equal(new Vector3(1, 2, 3), Assert.IsType<SceneObject>(r[0]).Transform.LocalPosition)),
        new("Component, Behaviour, EngineObject", "AddComponent, Enabled, SceneObject, Destroy", """
            local go = Host.SceneObject('Holder')
            local g = go:AddComponent(Host.CanvasGroup)
            g.Enabled = false
            Host.EngineObject.Destroy(go:AddComponent(Host.Canvas))
            return go, g.SceneObject == go
            """,
            (w, r) =>
            {
                w.RunFrames(1);
                var go = Assert.IsType<SceneObject>(r[0]);
                Assert.Equal((false, true, null), (go.GetComponent<CanvasGroup>()!.Enabled, r[1], go.GetComponent<Canvas>()));
            }),
        new("CanvasGroup", "Alpha, Interactable", "local g = Host.SceneObject('Group'):AddComponent(Host.CanvasGroup) g.Alpha = 0.5 g.Interactable = false return g",
            (_, r) => Assert.Equal((0.5f, false), (Assert.IsType<CanvasGroup>(r[0]).Alpha, ((CanvasGroup)r[0]!).Interactable))),
        new("Canvas", "SortingOrder", "local c = Host.SceneObject('Layer'):AddComponent(Host.Canvas) c.SortingOrder = 7 return c",
            (_, r) => Assert.Equal(7, Assert.IsType<Canvas>(r[0]).SortingOrder)),
        new("Rigidbody2D, ForceMode2D", "AddForce, Mass, Velocity", """
            local rb = Host.SceneObject('Ball'):AddComponent(Host.Rigidbody2D)
            rb.GravityScale = 0
            rb.Mass = 2
            rb:AddForce(Host.Vector2(4, 0), Host.ForceMode2D.Impulse)
            return rb, rb.Velocity.x
            """,
            (_, r) => Assert.Equal((new Vector2(2, 0), 2.0), (Assert.IsType<Rigidbody2D>(r[0]).Velocity, r[1]))),
        new("Collider2D, BoxCollider2D", "Size, OverlapPoint", """
            local box = Host.SceneObject('Box'):AddComponent(Host.BoxCollider2D)
            box.Size = Host.Vector2(2, 2)
            return box, box:OverlapPoint(Host.Vector2(0.9, 0)), box:OverlapPoint(Host.Vector2(1.1, 0))
            """,
            (_, r) => Assert.Equal((2f, true, false), (Assert.IsType<BoxCollider2D>(r[0]).Bounds.Width, r[1], r[2]))),
        new("Camera", "Orthographic, OrthographicSize, WorldToScreenPoint", """
            local cam = Host.SceneObject('Eye'):AddComponent(Host.Camera)
            cam.Orthographic = true
            cam.OrthographicSize = 3
            return cam, cam:WorldToScreenPoint(Host.Vector3(0, 0, 0)).x
            """,
            (_, r) =>
            {
                var camera = Assert.IsType<Camera>(r[0]);
                Assert.Equal(3f, camera.OrthographicSize);
                Assert.Equal((double)camera.WorldToScreenPoint(Vector3.Zero).X, r[1]);
            }),
        new("Material", "constructor, SetFloat, Color", "local m = Host.Material('glow') m:SetFloat('_Glow', 2.5) m.Color = Host.Color.red return m",
            (_, r) => Assert.Equal((2.5f, 1f), (Assert.IsType<Material>(r[0]).GetFloat("_Glow"), ((Material)r[0]!).Color.R))),
        new("Texture2D", "constructor, SetPixel, Apply, Width", "local t = Host.Texture2D(2, 2) t:SetPixel(1, 0, Host.Color(0, 1, 0, 1)) t:Apply() return t, t.Width",
            (_, r) => Assert.Equal((1f, 2L), (Assert.IsType<Marlow.Engine.Assets.Texture2D>(r[0]).GetPixel(1, 0).G, r[1]))),
        new("Sprite", "Create, Rect, Size", "local s = Host.Sprite.Create(Host.Texture2D(8, 4), Host.Rect(0, 0, 8, 4), Host.Vector2(0.5, 0.5), 4) return s.Rect.width, s.Size.x",
            (_, r) => Assert.Equal<object?>([8.0, 2.0], r)),
        new("SpriteRenderer, Renderer", "Sprite, Color, SortingOrder", """
            local sr = Host.SceneObject('Painted'):AddComponent(Host.SpriteRenderer)
            sr.Sprite = Host.Sprite.Create(Host.Texture2D(4, 4), Host.Rect(0, 0, 4, 4), Host.Vector2(0.5, 0.5))
            sr.Color = Host.Color(1, 0, 0, 1)
            sr.SortingOrder = 3
            return sr
            """,
            (_, r) =>
            {
                var renderer = Assert.IsType<SpriteRenderer>(r[0]);
                Assert.Equal((4f, 1f, 0f, 3), (renderer.Sprite!.Rect.Width, renderer.Color.R, renderer.Color.G, renderer.SortingOrder));
            }),
        new("Font", "Default, HasCharacter", "return Host.Font.Default:HasCharacter(65)",
            (_, r) => Assert.Equal(true, r[0])),
        new("AudioClip, AudioSource", "Create, Length, Clip, Volume", """
            local clip = Host.AudioClip.Create('beep', 800, 1, 8000)
            local speaker = Host.SceneObject('Speaker'):AddComponent(Host.AudioSource)
            speaker.Clip = clip
            speaker.Volume = 0.5
            return speaker, clip.Length
            """,
            (_, r) =>
            {
                var speaker = Assert.IsType<AudioSource>(r[0]);
                Assert.Equal(("beep", 0.5f, 0.1), (speaker.Clip!.Name, speaker.Volume, Round(r[1])));
            }),
        new("Input, InputKey, Touch, TouchPhase", "GetMouseButton, MousePosition, GetTouch, GetKey", "return Host.Input.TouchCount",
            (w, r) =>
            {
                Assert.Equal(0L, r[0]);
                using var screen = w.AttachScreen(720, 1280);
                screen.Enqueue(new Marlow.Engine.Input.Device.PointerMoveEvent(100, 280));
                screen.Enqueue(new Marlow.Engine.Input.Device.PointerButtonEvent(Marlow.Engine.Input.Device.PointerButton.Left, true, 100, 280));
                w.RunFrames(1);
                Assert.Equal<object?>([true, 100.0, 1000.0, 1L, true, false], w.Run("""
                    local touch = Host.Input.GetTouch(0)
                    return Host.Input.GetMouseButton(0), Host.Input.MousePosition.x, Host.Input.MousePosition.y, Host.Input.TouchCount,
                      touch.phase == Host.TouchPhase.Began, Host.Input.GetKey(Host.InputKey.Space)
                    """));

                // A key pressed through the back end: down in its first frame, held after, up in the frame it is let go.
                const string keys = "return Host.Input.GetKeyDown(Host.InputKey.Space), Host.Input.GetKey(Host.InputKey.Space), Host.Input.GetKeyUp(Host.InputKey.Space), Host.Input.GetKey(Host.InputKey.A)";
                screen.Enqueue(new Marlow.Engine.Input.Device.KeyInputEvent(Marlow.Engine.Input.Device.InputKey.Space, true));
                w.RunFrames(1);
                Assert.Equal<object?>([true, true, false, false], w.Run(keys));
                w.RunFrames(1);
                Assert.Equal<object?>([false, true, false, false], w.Run(keys));
                screen.Enqueue(new Marlow.Engine.Input.Device.KeyInputEvent(Marlow.Engine.Input.Device.InputKey.Space, false));
                w.RunFrames(1);
                Assert.Equal<object?>([false, false, true, false], w.Run(keys));
            }),
        new("Preferences", "SetString, GetString", "Host.Preferences.SetString('surface.key', 'kept') return Host.Preferences.GetString('surface.key')",
            (_, r) => Assert.Equal(("kept", "kept"), (Preferences.GetString("surface.key"), r[0]))),
        new("Log", "Warning", "Host.Log.Warning('surface: a warning from Lua')",
            (w, _) => Assert.Contains("surface: a warning from Lua", w.Host.World.Lines(LogLevel.Warning))),
        new("HttpRequest, HttpRequestResult", "Get, SendRequest, Result, ResponseCode", "request = Host.HttpRequest.Get(WEB .. '/status/201') request:SendRequest()",
            (w, _) =>
            {
                w.RunUntil(() => w.Run("return request.IsDone")[0] is true, "the request");
                Assert.Equal<object?>([true, 201L], w.Run("return request.Result == Host.HttpRequestResult.Success, request.ResponseCode"));
            })
        {
            Prepare = w => w.Lua.SetGlobal("WEB", w.WebUrl),
        },
        new("StreamWriter, StreamReader", "constructor (and appending), Write and WriteLine of text and numbers, ReadLine, EndOfStream, Close", """
            local w = Host.StreamWriter(PATH) w:WriteLine('written by Lua') w:WriteLine(42) w:Write(2.5) w:Close()
            local more = Host.StreamWriter(PATH, true) more:WriteLine() more:Write('appended') more:Flush() more:Dispose()
            local r = Host.StreamReader(PATH)
            local lines = {}
            while not r.EndOfStream do lines[#lines + 1] = r:ReadLine() end
            r:Close()
            local whole = Host.StreamReader(PATH) local text = whole:ReadToEnd() whole:Close()
            return table.concat(lines, '|'), #text
            """,
            (w, r) =>
            {
                // Numbers are written as numbers, not as the characters of their codes.
                Assert.Equal(["written by Lua", "42", "2.5", "appended"], File.ReadAllLines(w.Root + "/stream.txt"));
                Assert.Equal<object?>(["written by Lua|42|2.5|appended", (long)new FileInfo(w.Root + "/stream.txt").Length], r);
            })
        {
            Prepare = w => w.Lua.SetGlobal("PATH", w.Root + "/stream.txt"),
        },
        new("BuiltInResources, TextAsset", "Load, Text", "Host.BuiltInResources.AddRoot(DIR) return Host.BuiltInResources.Load('notes/hello', Host.TextAsset).Text",
            (_, r) => Assert.Equal("built in", r[0]))
        {
            Prepare = w =>
            {
                Directory.CreateDirectory(w.Root + "/builtin/notes");
                File.WriteAllText(w.Root + "/builtin/notes/hello.txt", "built in");
                w.Lua.SetGlobal("DIR", w.Root + "/builtin");
            },
        },
        new("List_Int32", "constructor, Add", "local l = Host.List_Int32() l:Add(3) l:Add(4) return l",
            (_, r) => Assert.Equal([3, 4], Assert.IsType<List<int>>(r[0]))),
        new("Action_String", "a Lua function as the host's string callback", "function onText(text) heard = 'got ' .. text end",
            (w, _) =>
            {
                w.Lua.GetFunction<Action<string>>("onText")!("this");
                Assert.Equal("got this", w.Global<string>("heard"));
            }),
        new("Application, Screen", "Platform, Width", "return Host.Application.Platform, Host.Screen.Width",
            (_, r) => Assert.Equal<object?>([(long)Marlow.Engine.App.Application.Platform, (long)Marlow.Engine.App.Screen.Width], r)),
        new("Dns, IPHostEntry, IPAddress", "GetHostEntry, AddressList, HostName, IPAddress.IsLoopback, Parse, ToString", """
            local entry = Host.Dns.GetHostEntry('localhost')
            local loopback = entry.AddressList.Length > 0
            for i = 1, entry.AddressList.Length do loopback = loopback and Host.IPAddress.IsLoopback(entry.AddressList[i]) end
            local made = Host.IPHostEntry() made.HostName = 'made in Lua'
            return entry.HostName, loopback, entry.AddressList[1]:ToString(), Host.IPAddress.Parse('10.0.0.7'):ToString(),
              Host.IPAddress.Parse('10.0.0.7') == Host.IPAddress.Parse('10.0.0.7'), Host.Dns.GetHostAddresses('127.0.0.1')[1]:ToString(), made.HostName
            """,
            (_, r) =>
            {
                Assert.False(string.IsNullOrEmpty((string?)r[0]));
                Assert.True(System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse((string)r[2]!)));
                Assert.Equal<object?>([true, "10.0.0.7", true, "127.0.0.1", "made in Lua"], [r[1], .. r[3..]]);
            }),
        new("Exception", "a host failure handed to a Lua handler, Message, InnerException, GetBaseException", """
            Host.Util.TryFunctionCatch(function() Host.Guid.Parse('not a guid') end, function(e) caught = e end, nil)
            local made = Host.Exception('outer', Host.Exception('inner'))
            return caught.Message, made.Message, made.InnerException.Message, made:GetBaseException().Message, tostring(made):find('outer') ~= nil
            """,
            (_, r) =>
            {
                Assert.Contains("Guid.Parse", (string)r[0]!);
                Assert.Equal<object?>(["outer", "inner", "inner", true], r[1..]);
            }),
        new("SceneManager", "LoadScene of a built-in scene, ActiveSceneName", """
            Host.BuiltInResources.AddRoot(DIR)
            return Host.SceneManager.LoadScene('Harbour')
            """,
            (w, r) =>
            {
                Assert.Equal(true, r[0]);
                w.RunFrames(1);
                Assert.Equal<object?>(["Harbour", true], w.Run("return Host.SceneManager.ActiveSceneName, Host.SceneObject.Find('Lighthouse') ~= nil"));
            })
        {
            Prepare = w =>
            {
                Directory.CreateDirectory(w.Root + "/scenes/Scenes");
                File.WriteAllText(w.Root + "/scenes/Scenes/Harbour.scene",
                    """{ "format": "marlow.scene", "version": 1, "name": "Harbour", "objects": [ { "name": "Lighthouse", "components": [] } ] }""");
                w.Lua.SetGlobal("DIR", w.Root + "/scenes");
            },
        },
        new("Guid", "NewGuid, ToString with a format, Parse, ==, Empty", """
            local a, b = Host.Guid.NewGuid(), Host.Guid.NewGuid()
            return a:ToString(), a:ToString('N'), a == b, Host.Guid.Parse(a:ToString('N')) == a, Host.Guid.Empty:ToString(),
              Host.Guid('0F8FAD5B-D9CB-469F-A165-70867728950E'):ToString('B')
            """,
            (_, r) =>
            {
                var made = Guid.Parse((string)r[0]!);
                Assert.NotEqual(Guid.Empty, made);
                Assert.Equal<object?>([made.ToString("N"), false, true, "00000000-0000-0000-0000-000000000000", "{0f8fad5b-d9cb-469f-a165-70867728950e}"], r[1..]);
            }),
        new("ScrollRect, UIEvent_Vector2", "OnValueChanged:AddListener", """
            local scroll = Host.SceneObject('Scroll'):AddComponent(Host.ScrollRect)
            scroll.OnValueChanged:AddListener(function(position) moved = position.y end)
            return scroll
            """,
            (w, r) =>
            {
                Assert.IsType<ScrollRect>(r[0]).OnValueChanged.Invoke(new Vector2(0, 0.25f));
                Assert.Equal(0.25, w.Global<double>("moved"));
            }),
        new("SkeletonView, SkeletonDataAsset, SkeletonData, AnimationData, Skeleton, Bone, AnimationState, TrackEntry", "SkeletonData, SetAnimation, FindBone, Complete", """
            local view = Host.SceneObject('Hero'):AddComponent(Host.SkeletonView)
            view.SkeletonData = DATA
            view.AnimationState.Complete:Add(function(entry) completed = entry.Animation.Name end)
            local entry = view:SetAnimation(0, 'wave', false)
            local hand = view.Skeleton:FindBone('hand')
            hand.X = 20
            return view, entry.Loop, hand.Name
            """,
            (w, r) =>
            {
                var view = Assert.IsType<Marlow.Engine.Animation.Skeletal.SkeletonView>(r[0]);
                Assert.Equal((20f, false, "hand"), (view.Skeleton!.FindBone("hand")!.X, r[1], r[2]));
                w.RunUntil(() => w.Global<string?>("completed") == "wave", "the pass of the animation to complete");
            })
        {
            Prepare = w => w.Lua.SetGlobal("DATA", new Marlow.Engine.Animation.Skeletal.SkeletonDataAsset(
                new Marlow.Engine.Animation.Skeletal.SkeletonData("hero", [new("root"), new("hand", 0, 12, 40)], [new("wave", ["f0", "f1"], 8)]), null)),
        },
        new("Tweens, Tween, Sequence, TweenSettings, TweenCallback, TweenShortcuts, LoopType, Ease", "transform:DOMoveX, To with Lua getter and setter, settings chained, a sequence's callback", """
            local t = Host.SceneObject('Tweened').Transform
            done, value = 0, 0
            t:DOMoveX(10, 0.2):SetEase(Host.Ease.Linear):SetId('move'):OnComplete(function() done = done + 1 end)
            Host.Tweens.To(function() return value end, function(v) value = v end, 4, 0.2):SetEase(Host.Ease.Linear):SetLoops(2, Host.LoopType.Yoyo)
            local seq = Host.Tweens.Sequence()
            seq:Append(Host.TweenShortcuts.DOScale(t, 2, 0.2)):AppendCallback(function() called = true end)
            return t, Host.Tweens.IsTweening('move'), Host.Tweens.IsTweening('other')
            """,
            (w, r) =>
            {
                var t = Assert.IsType<Transform>(r[0]);
                Assert.Equal<object?>([true, false], r[1..]);
                w.RunUntil(() => w.Global<long>("done") == 1 && w.Global<bool>("called"), "the move and the sequence to complete");
                Assert.Equal((10f, 2f), (t.Position.X, t.LocalScale.Y));
                w.RunUntil(() => w.Global<double>("value") == 0, "the yoyo tween to come back");
            }),
        new("UITweenShortcuts, RotateMode", "image:DOFade, rect:DOAnchorPosX, transform:DORotate", """
            local image = Host.SceneObject('Faded'):AddComponent(Host.Image)
            image:DOFade(0, 0.1)
            image.RectTransform:DOAnchorPosX(30, 0.1)
            image.Transform:DORotate(Host.Vector3(0, 0, 350), 0.1, Host.RotateMode.Fast)
            return image
            """,
            (w, r) =>
            {
                var image = Assert.IsType<Image>(r[0]);
                w.RunUntil(() => image.Color.A == 0f, "the fade");
                Assert.Equal(30f, image.RectTransform.AnchoredPosition.X);
                Assert.Equal(350f, image.Transform.EulerAngles.Z, 2);
            }),
        new("AnimationCurve, Keyframe, AnimationClip, WrapMode", "Linear, AddKey, PostWrapMode, Evaluate, SetCurve, SampleAnimation", """
            local c = Host.AnimationCurve.Linear(0, 0, 1, 10)
            local added = c:AddKey(Host.Keyframe(2, 0))
            c.PostWrapMode = Host.WrapMode.Loop
            local clip = Host.AnimationClip('slide')
            clip:SetCurve('', 'localPosition.x', c)
            local go = Host.SceneObject('Slid')
            clip:SampleAnimation(go.Transform, 0.5)
            return added, c.Length, c:GetKey(1).time, c:Evaluate(2.5), clip.Length, go
            """,
            (_, r) =>
            {
                Assert.Equal<object?>([2L, 3L, 1.0, 5.0, 2.0], r.Take(5).Select(Round));
                Assert.Equal(5f, Assert.IsType<SceneObject>(r[5]).Transform.LocalPosition.X);
            }),
        new("Animator, AnimatorController, AnimatorControllerLayer, AnimatorState, AnimatorStateTransition, AnimatorCondition, AnimatorConditionMode, AnimatorControllerParameter, AnimatorControllerParameterType, AnimatorStateInfo, AnimatorTransitionInfo, AnimatorClipInfo, AnimatorUpdateMode",
            "a controller built in Lua, SetTrigger, GetCurrentAnimatorStateInfo, IsInTransition, CrossFade", """
            local function hold(x)
              local clip = Host.AnimationClip('hold')
              clip.WrapMode = Host.WrapMode.Loop
              clip:SetCurve('', 'localPosition.x', Host.AnimationCurve.Constant(0, 1, x))
              return clip
            end
            local controller = Host.AnimatorController('hero')
            controller:AddParameter('attack', Host.AnimatorControllerParameterType.Trigger)
            local layer = controller:AddLayer('Base')
            layer:AddState('idle', hold(-10))
            layer:AddState('attack', hold(10)).Tag = 'busy'
            local t = layer:AddAnyStateTransition('attack'):AddCondition(Host.AnimatorConditionMode.If, 0, 'attack')
            t.Duration = 0.2
            t.CanTransitionToSelf = false
            animator = Host.SceneObject('Hero'):AddComponent(Host.Animator)
            animator.Controller = controller
            animator.UpdateMode = Host.AnimatorUpdateMode.Normal
            return animator
            """,
            (w, r) =>
            {
                var animator = Assert.IsType<Marlow.Engine.Animation.Animators.Animator>(r[0]);
                w.RunFrames(1);
                Assert.Equal(-10f, animator.Transform.LocalPosition.X);
                w.Run("animator:SetTrigger('attack')");
                w.RunFrames(1);
                Assert.Equal<object?>([true, true, false, 1L], w.Run("""
                    local next = animator:GetNextAnimatorStateInfo(0)
                    return animator:IsInTransition(0), next:IsName('attack'), animator:GetCurrentAnimatorStateInfo(0):IsTag('busy'),
                      #animator:GetNextAnimatorClipInfo(0)
                    """));
                w.RunUntil(() => !animator.IsInTransition(0), "the transition to end");
                Assert.Equal<object?>([true, true, 10.0], w.Run("""
                    local info = animator:GetCurrentAnimatorStateInfo(0)
                    return info:IsTag('busy'), info.shortNameHash == Host.Animator.StringToHash('attack'), animator.Transform.LocalPosition.x
                    """));
                w.Run("animator:CrossFade('idle', 0)");
                w.RunFrames(1);
                Assert.Equal(-10f, animator.Transform.LocalPosition.X);
            }),
        new("LegacyAnimation, LegacyAnimationState, SpriteKeyframe", "AddClip, Play, CrossFade, a sprite curve", """
            local image = Host.SceneObject('Flipbook'):AddComponent(Host.Image)
            local t = Host.Texture2D(2, 1)
            a = Host.Sprite.Create(t, Host.Rect(0, 0, 1, 1), Host.Vector2(0, 0))
            b = Host.Sprite.Create(t, Host.Rect(1, 0, 1, 1), Host.Vector2(0, 0))
            local clip = Host.AnimationClip('flip')
            clip.WrapMode = Host.WrapMode.Loop
            clip:SetSpriteCurve('', {Host.SpriteKeyframe(0, a), Host.SpriteKeyframe(0.5, b)})
            clip.Length = 1
            legacy = image.SceneObject:AddComponent(Host.LegacyAnimation)
            legacy:AddClip(clip, 'flip')
            legacy:Play('flip')
            return image
            """,
            (w, r) =>
            {
                var image = Assert.IsType<Image>(r[0]);
                Assert.Same(w.Global<object>("a"), image.Sprite);
                w.RunUntil(() => ReferenceEquals(image.Sprite, w.Global<object>("b")), "the second sprite");
                Assert.Equal<object?>([true, true], w.Run("return legacy:IsPlayingState('flip'), legacy['flip'].Enabled"));
            }),
        new("Color32", "constructor, r, g, through Texture2D.SetPixels32", """
            local c = Host.Color32(255, 128, 0, 255)
            local t = Host.Texture2D(1, 1)
            t:SetPixels32({c})
            t:Apply()
            return c.r, c.g, t:GetPixel(0, 0).g
            """,
            (_, r) => Assert.Equal<object?>([255L, 128L, 0.502], r.Select(Round3))),
        new("RigidbodyType2D, Collision2D", "BodyType, a collision reaching the Lua component", """
            local function body(name, x, kind)
              local go = Host.SceneObject(name)
              go.Transform.Position = Host.Vector3(x, 0, 0)
              go:AddComponent(Host.BoxCollider2D).Size = Host.Vector2(1, 1)
              local rb = go:AddComponent(Host.Rigidbody2D)
              rb.GravityScale = 0
              rb.BodyType = kind
              return go, rb
            end
            local wall, wallBody = body('Wall', 2, Host.RigidbodyType2D.Static)
            local ball, ballBody = body('Ball', 0, Host.RigidbodyType2D.Dynamic)
            ballBody.Velocity = Host.Vector2(5, 0)
            Host.LuaComponent.AddLuaComponent(ball, 'Game/Bump.lua')
            return wallBody.BodyType == Host.RigidbodyType2D.Static
            """,
            (w, r) =>
            {
                Assert.Equal(true, r[0]);
                w.RunUntil(() => w.Global<string?>("bumped") == "Wall", "the ball's collision with the wall to reach Lua");
            })
        {
            Prepare = w => w.Host.WriteScript("Game/Bump.lua", """
                local Bump = {}
                function Bump.New() return setmetatable({}, { __index = Bump }) end
                function Bump:OnCollisionEnter(args) bumped = args[2].Name end
                return Bump
                """),
        },
        new("RectTransform, Graphic, Text, Image, Button, UIEvent", "SizeDelta, Color, Value, Button.OnClick:AddListener", """
            local canvas = Host.SceneObject('Canvas'):AddComponent(Host.Canvas)
            local go = Host.SceneObject('Ok')
            local rect = go:AddComponent(Host.RectTransform)
            rect:SetParent(canvas.RectTransform, false)
            rect.SizeDelta = Host.Vector2(120, 40)
            local image = go:AddComponent(Host.Image)
            image.Color = Host.Color(0, 0.5, 1, 1)
            local label = Host.SceneObject('Label'):AddComponent(Host.Text)
            label.Value = 'OK'
            button = go:AddComponent(Host.Button)
            button.OnClick:AddListener(function() clicks = (clicks or 0) + 1 end)
            return rect, image, label
            """,
            (w, r) =>
            {
                Assert.Equal(new Vector2(120, 40), Assert.IsType<RectTransform>(r[0]).SizeDelta);
                Assert.Equal(0.5f, Assert.IsType<Image>(r[1]).Color.G);
                Assert.Equal("OK", Assert.IsType<Text>(r[2]).Value);
                w.Global<Button>("button").OnClick.Invoke();
                Assert.Equal(1L, w.Global<long>("clicks"));
            }),
        new("SpriteAtlas", "constructor, GetSprite, SpriteCount", """
            local t = Host.Texture2D(4, 2)
            local a = Host.SpriteAtlas('icons', {Host.Sprite.Create(t, Host.Rect(0, 0, 2, 2), Host.Vector2(0, 0), 100, 0, 0, Host.Vector4(0, 0, 0, 0), 'coin')})
            return a.SpriteCount, a:GetSprite('coin.png').Name, a:GetSprite('gem')
            """,
            (_, r) => Assert.Equal<object?>([1L, "coin", null], r)),
        new("SkeletonAnimation, EventData, MeshRenderer, MaterialPropertyBlock", "SetAnimation, the Event callback, MeshRenderer.Sprite, SetPropertyBlock", """
            local hero = Host.SceneObject('WorldHero'):AddComponent(Host.SkeletonAnimation)
            hero.SkeletonData = DATA
            hero.AnimationState.Event:Add(function(entry, e) heard = e.Name .. ' ' .. e.Int end)
            hero:SetAnimation(0, 'attack', false)
            local block = Host.MaterialPropertyBlock()
            block:SetFloat('_FillPhase', 1)
            hero.MeshRenderer:SetPropertyBlock(block)
            return hero
            """,
            (w, r) =>
            {
                var hero = Assert.IsType<Marlow.Engine.Animation.Skeletal.SkeletonAnimation>(r[0]);
                w.RunUntil(() => w.Global<string?>("heard") == "hit 3", "the animation's event");
                Assert.True(hero.MeshRenderer.HasPropertyBlock);
                Assert.Equal("f0", hero.MeshRenderer.Sprite?.Name);
            })
        {
            Prepare = w =>
            {
                var texture = new Marlow.Engine.Assets.Texture2D(2, 1);
                var atlas = new Marlow.Engine.Assets.SpriteAtlas("hero", [Marlow.Engine.Assets.Sprite.Create(texture, new Rect(0, 0, 1, 1), Vector2.Zero, name: "f0")]);
                w.Lua.SetGlobal("DATA", new Marlow.Engine.Animation.Skeletal.SkeletonDataAsset(
                    new Marlow.Engine.Animation.Skeletal.SkeletonData("hero", [new("root")], [new("attack", ["f0", "f0"], 20, [new("hit", 0.05f, 3)])]), atlas));
            },
        },
        new("Gizmos", "a Lua component's OnDrawGizmos draws lines while the guides are on, nothing when off", """
            local eye = Host.SceneObject('Main Camera')
            eye.Tag = 'MainCamera'
            eye.Transform.Position = Host.Vector3(0, 0, -10)
            eye:AddComponent(Host.Camera).BackgroundColor = Host.Color.black
            Host.LuaComponent.AddLuaComponent(Host.SceneObject('Guide'), 'Game/Guide.lua')
            """,
            (w, _) =>
            {
                using var screen = w.AttachScreen(200, 100);
                bool Drawn(RenderImage frame) => Enumerable.Range(0, 200).Any(x => frame.GetPixel(x, 50) == new RenderColor(255, 0, 0));
                Assert.False(Drawn(screen.Capture(w)));
                Assert.Equal(0L, w.Global<long?>("asked") ?? 0L);
                w.Run("Host.Gizmos.Enabled = true");
                Assert.True(Drawn(screen.Capture(w)));
                Assert.True(w.Global<long>("asked") > 0);
                w.Run("Host.Gizmos.Enabled = false");
                Assert.False(Drawn(screen.Capture(w)));
            })
        {
            Prepare = w => w.Host.WriteScript("Game/Guide.lua", """
                local Guide = {}
                function Guide.New() return setmetatable({}, { __index = Guide }) end
                function Guide:OnDrawGizmos()
                  asked = (asked or 0) + 1
                  Host.Gizmos.Color = Host.Color.red
                  Host.Gizmos.DrawLine(Host.Vector3(-5, 0, 0), Host.Vector3(5, 0, 0))
                  Host.Gizmos.DrawWireSphere(Host.Vector3(0, 0, 0), 2)
                end
                return Guide
                """),
        },
        new("Shader", "Find, a material made with it, Shader", """
            local gray = Host.Shader.Find('Sprites/Gray')
            local m = Host.Material(gray)
            return m:GetFloat('_GrayPhase'), m.Shader.Name, Host.Shader.Find('Custom/None'), Host.Shader.PropertyToID('_Glow') == Host.Shader.PropertyToID('_Glow')
            """,
            (_, r) => Assert.Equal<object?>([1.0, "Sprites/Gray", null, true], r)),
        new("WebDownload", "constructor, IsDone, ResponseCode, Text", "download = Host.WebDownload(WEB .. '/echo')",
            (w, _) =>
            {
                w.RunUntil(() => w.Run("return download.IsDone")[0] is true, "the download");
                Assert.Equal<object?>([200L, "ok"], w.Run("return download.ResponseCode, download.Text"));
            })
        {
            Prepare = w => w.Lua.SetGlobal("WEB", w.WebUrl),
        },
        new("BaseMeshEffect, Shadow, Outline, UIGradient", "a shadow and a gradient on an image, seen in the frame", """
            local canvas = Host.SceneObject('Canvas'):AddComponent(Host.Canvas)
            local go = Host.SceneObject('Panel')
            local rect = go:AddComponent(Host.RectTransform)
            rect:SetParent(canvas.RectTransform, false)
            rect.SizeDelta = Host.Vector2(40, 20)
            go:AddComponent(Host.Image)
            -- Effects run in component order: the gradient tints the image, then the shadow copies it.
            local gradient = go:AddComponent(Host.UIGradient)
            gradient.StartColor = Host.Color(0, 1, 0, 1)
            gradient.EndColor = Host.Color(0, 1, 0, 1)
            local shadow = go:AddComponent(Host.Shadow)
            shadow.EffectColor = Host.Color(1, 0, 0, 1)
            shadow.EffectDistance = Host.Vector2(10, -10)
            return shadow, go:GetComponent(Host.BaseMeshEffect) ~= nil, Host.Outline ~= nil
            """,
            (w, r) =>
            {
                Assert.Equal<object?>([true, true], r[1..]);
                using var screen = w.AttachScreen(200, 100);
                var frame = screen.Capture(w);
                // The image spans x 80..120, y 40..60 from the top-left; its shadow 10 to the right and 10 lower.
                Assert.Equal(new RenderColor(255, 0, 0), frame.GetPixel(125, 65));
                Assert.Equal(new RenderColor(0, 255, 0), frame.GetPixel(100, 50));
            }),
        new("SkeletonGraphic, SkeletonAtlasAsset", "an atlas asset's skeleton data, a UI skeleton drawing its frames with the atlas material", """
            local atlas = Host.SkeletonAtlasAsset(ATLAS, Host.Material(Host.Shader.Find('Sprites/Gray')))
            local canvas = Host.SceneObject('Canvas'):AddComponent(Host.Canvas)
            graphic = Host.SceneObject('UiHero'):AddComponent(Host.SkeletonGraphic)
            graphic.RectTransform:SetParent(canvas.RectTransform, false)
            graphic.SkeletonData = atlas:CreateSkeletonData(DATA)
            graphic:SetAnimation(0, 'blink', true)
            return atlas.RegionCount, graphic.Material.Shader.Name
            """,
            (w, r) =>
            {
                Assert.Equal<object?>([2L, "Sprites/Gray"], r);
                w.RunUntil(() => w.Run("return graphic.Sprite and graphic.Sprite.Name")[0] is "f1", "the second frame");
            })
        {
            Prepare = w =>
            {
                var texture = new Marlow.Engine.Assets.Texture2D(2, 1);
                w.Lua.SetGlobal("ATLAS", new Marlow.Engine.Assets.SpriteAtlas("hero", [
                    Marlow.Engine.Assets.Sprite.Create(texture, new Rect(0, 0, 1, 1), Vector2.Zero, name: "f0"),
                    Marlow.Engine.Assets.Sprite.Create(texture, new Rect(1, 0, 1, 1), Vector2.Zero, name: "f1")]));
                w.Lua.SetGlobal("DATA", new Marlow.Engine.Animation.Skeletal.SkeletonData("hero", [new("root")], [new("blink", ["f0", "f1"], 10)]));
            },
        },
        new("SkinnedMeshRenderer, Mesh, BoneWeight", "a mesh built in Lua bent by a bone the script turns", """
            local body = Host.SceneObject('Puppet')
            local skeleton = body:AddComponent(Host.SkeletonAnimation)
            skeleton.SkeletonData = DATA
            local mesh = Host.Mesh('strip')
            mesh.Vertices = {Host.Vector3(0, 0, 0), Host.Vector3(100, 0, 0), Host.Vector3(100, 40, 0)}
            mesh.Triangles = {0, 1, 2}
            mesh.BoneNames = {'root', 'arm'}
            local onArm = Host.BoneWeight()
            onArm.boneIndex0, onArm.weight0 = 1, 1
            mesh.BoneWeights = {Host.BoneWeight.One(0), onArm, onArm}
            local skin = body:AddComponent(Host.SkinnedMeshRenderer)
            skin.SharedMesh = mesh
            skin.PixelsPerUnit = 20
            skeleton:FindBone('arm').Rotation = 90
            local bent = skin:GetBentVertices()
            return bent[2].x, bent[2].y, bent[1].x
            """,
            (_, r) => Assert.Equal<object?>([2.5, 2.5, 0.0], r.Select(Round)))
        {
            Prepare = w => w.Lua.SetGlobal("DATA", new Marlow.Engine.Animation.Skeletal.SkeletonDataAsset(
                new Marlow.Engine.Animation.Skeletal.SkeletonData("arm", [new("root"), new("arm", 0, 50f, 0f)], []), null)),
        },
        new("PathType, PathMode", "transform:DOPath through points", """
            mover = Host.SceneObject('Walker').Transform
            mover:DOPath({Host.Vector3(1, 0, 0), Host.Vector3(1, 2, 0)}, 0.1, Host.PathType.CatmullRom, Host.PathMode.Sidescroller2D)
            """,
            (w, _) => w.RunUntil(() => w.Run("return mover.Position.y")[0] is 2.0, "the walk along the path")),
        new("RpcException", "StatusCode, Message of a failed call", "return ERROR.StatusCode, ERROR.Message:find('down') ~= nil",
            (_, r) => Assert.Equal<object?>([(long)Grpc.Core.StatusCode.Unavailable, true], r))
        {
            Prepare = w => w.Lua.SetGlobal("ERROR", new Grpc.Core.RpcException(new Grpc.Core.Status(Grpc.Core.StatusCode.Unavailable, "down"))),
        },
        new("HorizontalLayoutGroup, GridLayoutGroup, Axis, LayoutRebuilder, ScrollMovementType", "Spacing, CellSize, StartAxis, ForceRebuildLayoutImmediate, MovementType", """
            local canvas = Host.SceneObject('Canvas'):AddComponent(Host.Canvas)
            local function rect(name, parent, w, h)
              local r = Host.SceneObject(name):AddComponent(Host.RectTransform)
              r:SetParent(parent, false)
              r.SizeDelta = Host.Vector2(w, h)
              return r
            end
            local row = rect('Row', canvas.RectTransform, 300, 50)
            local h = row.SceneObject:AddComponent(Host.HorizontalLayoutGroup)
            h.Spacing = 10
            h.ChildForceExpandWidth = false
            local a, b = rect('A', row, 50, 50), rect('B', row, 50, 50)
            local grid = rect('Grid', canvas.RectTransform, 200, 200)
            local g = grid.SceneObject:AddComponent(Host.GridLayoutGroup)
            g.CellSize = Host.Vector2(40, 40)
            g.StartAxis = Host.GridLayoutGroup.Axis.Vertical
            local c1, c2 = rect('C1', grid, 10, 10), rect('C2', grid, 10, 10)
            Host.LayoutRebuilder.ForceRebuildLayoutImmediate(row)
            Host.LayoutRebuilder.ForceRebuildLayoutImmediate(grid)
            local scroll = Host.SceneObject('Scrolled'):AddComponent(Host.ScrollRect)
            scroll.MovementType = Host.ScrollRect.ScrollMovementType.Clamped
            return b.AnchoredPosition.x - a.AnchoredPosition.x, c2.AnchoredPosition.x - c1.AnchoredPosition.x, c2.AnchoredPosition.y - c1.AnchoredPosition.y, scroll
            """,
            (_, r) =>
            {
                Assert.Equal<object?>([60.0, 0.0, -40.0], r.Take(3).Select(Round));
                Assert.Equal(ScrollRect.ScrollMovementType.Clamped, Assert.IsType<ScrollRect>(r[3]).MovementType);
            }),
        new("CenterMode, SnapState, Direction, List_DynamicRect", "the snapping helpers' modes and states, a list of rectangles", """
            local go = Host.SceneObject('Snapper')
            go:AddComponent(Host.RectTransform)
            go:AddComponent(Host.ScrollRect)
            local center = go:AddComponent(Host.UICenterOnChild)
            center.centerMode = Host.UICenterOnChild.CenterMode.centerOnItem
            local extras = go:AddComponent(Host.ScrollViewExtras)
            extras:BreakSnap()
            local execute = go:AddComponent(Host.ExecuteScroll)
            execute.m_Direction = Host.ExecuteScroll.Direction.Vertical
            local rects = Host.List_DynamicRect()
            rects:Add(Host.DynamicRect(0, 0, 10, 10, 0))
            return center, extras.snapState == Host.ScrollViewExtras.SnapState.None, execute.m_Direction == Host.ExecuteScroll.Direction.Vertical, rects.Count
            """,
            (_, r) =>
            {
                Assert.Equal(Marlow.Shell.Widgets.UICenterOnChild.CenterMode.centerOnItem, Assert.IsType<Marlow.Shell.Widgets.UICenterOnChild>(r[0]).centerMode);
                Assert.Equal<object?>([true, true, 1L], r[1..]);
            }),
        new("ChannelCredentials, Metadata", "Insecure, Add, Count", "local m = Host.Metadata() m:Add('zone', 'east') return Host.ChannelCredentials.Insecure, m.Count",
            (_, r) => Assert.Equal<object?>([Grpc.Core.ChannelCredentials.Insecure, 1L], r)),
    ];

    private static object[]? Sent4243;

    public static TheoryData<string> ShellRowNames => new(ShellRows.Select(Name));

    public static TheoryData<string> EngineRowNames => new(EngineRows.Select(Name));

    /// <summary>
    /// Listed types whose Lua checks are their own tests rather than rows: each named with where it is played.
    /// </summary>
    private static readonly Dictionary<string, string> PlayedElsewhere = new()
    {
        // RenderingFromLuaTests: particles, lines, lights and sprite members, each seen in a drawn frame.
        ["Bounds"] = "RenderingFromLuaTests", ["SpriteDrawMode"] = "RenderingFromLuaTests", ["SpriteTileMode"] = "RenderingFromLuaTests", ["Gradient"] = "RenderingFromLuaTests",
        ["GradientColorKey"] = "RenderingFromLuaTests", ["GradientAlphaKey"] = "RenderingFromLuaTests", ["GradientMode"] = "RenderingFromLuaTests",
        ["ParticleSystem"] = "RenderingFromLuaTests", ["MainModule"] = "RenderingFromLuaTests", ["EmissionModule"] = "RenderingFromLuaTests",
        ["ShapeModule"] = "RenderingFromLuaTests", ["ColorOverLifetimeModule"] = "RenderingFromLuaTests", ["SizeOverLifetimeModule"] = "RenderingFromLuaTests",
        ["TextureSheetAnimationModule"] = "RenderingFromLuaTests", ["MinMaxCurve"] = "RenderingFromLuaTests", ["MinMaxGradient"] = "RenderingFromLuaTests",
        ["Burst"] = "RenderingFromLuaTests", ["ParticleSystemRenderer"] = "RenderingFromLuaTests", ["ParticleSystemSimulationSpace"] = "RenderingFromLuaTests",
        ["ParticleSystemShapeType"] = "RenderingFromLuaTests", ["ParticleSystemStopBehavior"] = "RenderingFromLuaTests", ["ParticleSystemCurveMode"] = "RenderingFromLuaTests",
        ["ParticleSystemGradientMode"] = "RenderingFromLuaTests", ["ParticleSystemAnimationType"] = "RenderingFromLuaTests", ["ParticleSystemSortMode"] = "RenderingFromLuaTests",
        ["Light"] = "RenderingFromLuaTests", ["LightType"] = "RenderingFromLuaTests", ["LineRenderer"] = "RenderingFromLuaTests", ["LineTextureMode"] = "RenderingFromLuaTests",

        // Played by the utility library's, the HTTP helpers', the image cache's and the tile scene's own Lua tests.
        ["ScrambleMode"] = "UtilLuaTests (TextTween)", ["GoUtil"] = "UtilLuaTests", ["GameLog"] = "UtilLuaTests", ["GameLogData"] = "UtilLuaTests (errorLog)",
        ["IUserData"] = "UtilLuaTests (GetMyData)", ["HttpLoadFile"] = "HttpHelpersFromLuaTests", ["HttpLoadFileEventArgs"] = "HttpHelpersFromLuaTests",
        ["NetHttpPost"] = "HttpHelpersFromLuaTests", ["HttpPost"] = "HttpHelpersFromLuaTests", ["YP_SMS_Verify"] = "HttpHelpersFromLuaTests",
        ["DNSUtil"] = "HttpHelpersFromLuaTests", ["AsyncImageDownload"] = "AsyncImageDownloadTests",
        ["SceneParamType"] = "TileSceneFromLuaTests", ["SceneBornType"] = "TileSceneFromLuaTests", ["Tile"] = "TileMapFromLuaTests",
        ["Cell"] = "TileMapFromLuaTests (GetCellList)", ["CellParam"] = "TileMapFromLuaTests", ["SceneRoot"] = "TileMapFromLuaTests",
        ["SceneTileParam"] = "TileMapFromLuaTests", ["SceneBoundParam"] = "TileSceneFromLuaTests", ["SceneParamBase"] = "TileSceneFromLuaTests",

        // The gRPC stream: GrpcFromLuaTests reads the client's channel and call from Lua; WebViewWindowTests turns the window.
        ["GrpcChannel"] = "GrpcFromLuaTests", ["AsyncDuplexStreamingCall_clientMessage_clientMessage"] = "GrpcFromLuaTests",
        ["WebViewOrientation"] = "WebViewWindowTests (orientation changed)",

        // Members built ahead of their first call: LuaWarmUpTests prepares them from Lua.
        ["LuaWarmUp"] = "LuaWarmUpTests",

        // The widgets', effects', pool's and texture tools' own Lua tests.
        ["TextureFormat"] = "TextureUtilityFromLuaTests", ["VignetteEffect"] = "ObjectPoolFromLuaTests", ["RectMask2D"] = "LoopScrollViewTests (WidgetWorld)",
        ["VerticalLayoutGroup"] = "SnappingTests", ["TextSpacing"] = "EffectsFromLuaTests", ["ImageFlip"] = "EffectsFromLuaTests",
        ["GhostEffect"] = "EffectsFromLuaTests", ["CameraShakeEffect"] = "EffectsFromLuaTests", ["CommonUvLoopBg"] = "EffectsFromLuaTests",
        ["UIEffectRawImage"] = "EffectsFromLuaTests", ["PinToScale"] = "EffectDocumentsTests", ["ScaleToPin"] = "EffectDocumentsTests",
        ["ObjectPool"] = "ObjectPoolFromLuaTests", ["TextureUtility"] = "TextureUtilityFromLuaTests", ["LoopScrollView"] = "LoopScrollViewTests",
        ["ListItemBase"] = "LongListScrollTests", ["List_ListItemBase"] = "LongListScrollTests (GetItemList)", ["DynamicRect"] = "LoopScrollViewTests",
        ["LoopScrollResourceManager"] = "LoopScrollViewTests", ["Pool"] = "LoopScrollViewTests (poolDict)", ["Dictionary_String_Pool"] = "LoopScrollViewTests (poolDict)",
        ["PoolObject"] = "LoopScrollViewTests", ["PoolInflationType"] = "LoopScrollViewTests", ["CenterOnChildSnap"] = "SnappingTests", ["ScrollDir"] = "SnappingTests",
        ["UICenterOnChild"] = "SnappingTests", ["ScrollViewExtras"] = "SnappingTests", ["ScrollRectExpansion"] = "SnappingTests", ["ExecuteScroll"] = "SnappingTests",
        ["UIDragHelper"] = "SnappingTests", ["FloatingTextManager"] = "FloatingTextTests", ["FloatingTextParameter"] = "FloatingTextTests",
        ["FloatingText"] = "FloatingTextTests", ["FloatingTextMotion"] = "FloatingTextTests", ["UGUIAnimation"] = "FrameAnimationTests",
        ["UGUIAtlasAnimation"] = "FrameAnimationTests", ["XuLieZhen"] = "FrameAnimationTests", ["XuLieZhenSpriteRenderer"] = "FrameAnimationTests", ["LoopModle"] = "FrameAnimationTests",
    };

    [Fact]
    public void Every_type_of_the_list_has_a_Lua_check()
    {
        var named = ShellRows.Concat(EngineRows).Select(r => r.Type).SelectMany(t => t.Split(',', StringSplitOptions.TrimEntries))
            .Concat(WidgetAndLibrarySurfaceTests.TypesNamed).Concat(PlayedElsewhere.Keys).ToHashSet(StringComparer.Ordinal);
        var missing = ExampleGenConfig.LuaCallHost.Distinct().Select(RowTypeName).Where(n => !named.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "listed types without a Lua check: " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(ShellRowNames))]
    public void A_shell_class_of_the_list_is_reached_from_Lua(string row) => Play(ShellRows.Single(r => Name(r) == row));

    [Theory]
    [MemberData(nameof(EngineRowNames))]
    public void An_engine_or_library_type_of_the_list_is_reached_from_Lua(string row) => Play(EngineRows.Single(r => Name(r) == row));

    private void Play(Row row)
    {
        Sent4243 = null;
        row.Prepare?.Invoke(_world);
        var results = _world.Run(row.Script);
        row.Sees(_world, results);
        Assert.Empty(_world.Errors);
    }

    private static string Name(Row row) => row.Type + ": " + row.Member;

    /// <summary>A type as rows name it: its Lua name (<c>List_Int32</c>, <c>UIEvent_Vector2</c>).</summary>
    private static string RowTypeName(Type type) => type.IsGenericType
        ? type.Name[..type.Name.IndexOf('`')] + "_" + string.Join("_", type.GetGenericArguments().Select(RowTypeName))
        : type.Name;

    private static object? Round(object? value) => value is double d ? Math.Round(d, 4) : value;

    private static object? Round3(object? value) => value is double d ? Math.Round(d, 3) : value;
}
