using Marlow.Engine.Objects;
using Marlow.Shell.Analytics;
using Marlow.Shell.Analytics.AdMob;
using Marlow.Shell.Device;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Net;
using Marlow.Shell.Net.Grpc;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Shell;

[Collection(ShellWorldCollection.Name)]
public sealed class GameManagerTests : IDisposable
{
    private readonly ShellWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void InitAddsTheManagersInTheirFixedOrderToOnePersistentObject()
    {
        var registry = GameManager.Instance;
        registry.Init();

        var holder = registry.gameManager!;
        Assert.Equal(GameManager.gameMarName, holder.Name);
        Assert.True(holder.SurvivesSceneChange);
        Assert.Same(holder, SceneObject.Find("GameManager"));
        Assert.Same(holder.GetComponent<CSUIManager>(), registry.uiMar);
        Assert.Equal(
            [typeof(Transform), typeof(CSUIManager), typeof(LuaManager), typeof(ResUpdateManager), typeof(LoginConfigMgr), typeof(NetComponent),
                typeof(AsyncImageDownload), typeof(GoogleAdMobController), typeof(DeviceInteract), typeof(WebRequestManager), typeof(GrpcClient), typeof(Marlow.Shell.LuaBridge.GameLog), typeof(ATTrackingManager)],
            Enumerable.Range(0, holder.ComponentCount).Select(i => holder.GetComponentAt(i).GetType()));

        // The creation hooks ran while the managers were added.
        Assert.Same(holder.GetComponent<WebRequestManager>(), WebRequestManager.Instance);
        Assert.Same(holder.GetComponent<GoogleAdMobController>(), registry.googleAdMobController);
        Assert.Same(registry.googleAdMobController, GoogleAdMobController.Instance);
        Assert.Same(holder.GetComponent<NetComponent>(), registry.netCompt);
        Assert.Same(registry.netCompt, NetComponent.Instance);
        Assert.Same(holder.GetComponent<AsyncImageDownload>(), registry.AsyncImage);
        Assert.Same(registry.AsyncImage, AsyncImageDownload.Instance);
        Assert.Same(holder.GetComponent<GrpcClient>(), registry.grpcClient);
        Assert.Same(registry.grpcClient, GrpcClient.Instance);
        Assert.Same(holder.GetComponent<Marlow.Shell.LuaBridge.GameLog>(), registry.GameLog);
        Assert.Same(registry.GameLog, Marlow.Shell.LuaBridge.GameLog.Instance);
        Assert.Same(holder.GetComponent<LuaManager>(), registry.luaMar);
        Assert.Same(registry.luaMar, LuaManager.Instance);
        Assert.Same(holder.GetComponent<Marlow.Shell.HotUpdate.ResUpdateManager>(), registry.resMar);
        Assert.Same(registry.resMar, Marlow.Shell.HotUpdate.ResUpdateManager.Instance);
        Assert.Same(holder.GetComponent<LoginConfigMgr>(), registry.configMgr);
        Assert.Same(registry.configMgr, LoginConfigMgr.Instance);
    }

    [Fact]
    public void AnExistingGameManagerObjectAndItsManagersAreReusedAsTheyAre()
    {
        var existing = new SceneObject("GameManager");
        var manager = existing.AddComponent<WebRequestManager>();

        GameManager.Instance.Init();
        GameManager.Instance.Init();

        Assert.Same(existing, GameManager.Instance.gameManager);
        Assert.False(existing.SurvivesSceneChange);
        Assert.Same(manager, Assert.Single(existing.GetComponents<WebRequestManager>()));
        Assert.Single(existing.GetComponents<GoogleAdMobController>());
        Assert.Single(existing.GetComponents<ATTrackingManager>());
        Assert.Null(SceneObject.Find("GameManager/GameManager"));
    }

    [Fact]
    public void InitManagerLeavesAnObjectThatIsAlreadySetAlone()
    {
        var mine = new SceneObject("Mine");
        var objMar = (SceneObject?)mine;

        GameManager.Instance.InitManager("Other", ref objMar);

        Assert.Same(mine, objMar);
        Assert.Null(SceneObject.Find("Other"));
    }

    [Fact]
    public void ADestroyedManagerObjectIsReplacedByAFreshOneAtTheNextInit()
    {
        GameManager.Instance.Init();
        var first = GameManager.Instance.gameManager!;
        EngineObject.DestroyImmediate(first);

        GameManager.Instance.Init();

        var second = GameManager.Instance.gameManager!;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Same(second.GetComponent<WebRequestManager>(), WebRequestManager.Instance);
    }

    [Fact]
    public void AddOnecComponentReturnsTheComponentAlreadyThere()
    {
        var first = GameManager.Instance.AddOnecComponent<WebRequestManager>();
        var second = GameManager.Instance.AddOnecComponent<WebRequestManager>();

        Assert.Same(first, second);
    }
}
