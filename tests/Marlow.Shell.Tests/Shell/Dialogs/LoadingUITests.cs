using Marlow.Engine.Objects;
using Marlow.Engine.Storage;
using Marlow.Engine.UI;
using Marlow.Shell.HotUpdate;

namespace Marlow.Shell.Tests.Shell.Dialogs;

[Collection(RunAlone.Name)]
public sealed class LoadingUITests : IDisposable
{
    private readonly ShellWorld _world = new("""{ "engine": { "version": "2.3.4" } }""");

    public LoadingUITests() => Multiple.InitValueDic();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(null, "V.2.3.4 R.0.0.0")]
    [InlineData("1.0.7", "V.2.3.4 R.1.0.7")]
    public void TheVersionLineShowsTheAppliedHotfixOrZeros(string? applied, string expected)
    {
        if (applied != null)
        {
            Preferences.SetString(GameConfig.ClientHotFixVersionKey, applied);
        }

        var loading = NewPanel();

        Assert.Equal(expected, loading.version!.Value);
        Assert.Same(loading, Main_LoadingUI.Instance);
    }

    [Fact]
    public void WaitingForTheDownloadTheBarFollowsTheFractionBetweenWhereItStoodAndTheTarget()
    {
        var loading = NewPanel();
        loading.slderProgress = 17;
        GameEvent.SendEvent(GameEventType.Res_UpdateStatus, 90);
        GameEvent.SendEvent(GameEventType.Res_UpdateStatus, UpdateType.loadingWait);
        GameEvent.SendEvent(GameEventType.Res_UpdateProgress, 0.5);

        _world.Host.RunFrames(1);

        Assert.Equal(0.535f, loading.fillAmount, 5);
        Assert.Equal(17f, loading.slderProgress);
        Assert.Equal("53%", loading.sliderPro!.Value);
        Assert.Equal("遊戲載入中", loading.version_Tips!.Value);
        Assert.True(loading.isStop);

        GameEvent.SendEvent(GameEventType.Res_UpdateProgress, 1.0);
        _world.Host.RunFrames(1);
        Assert.Equal((90f, 0.9f), (loading.slderProgress, loading.fillAmount));
    }

    [Fact]
    public void TheBarRunsTowardsEachStageAtItsSpeedAndALowerStagePullsItBack()
    {
        var loading = NewPanel();
        GameEvent.SendEvent(GameEventType.Res_UpdateStatus, UpdateType.loadFiles);
        Assert.Equal(("本地檔讀取中", 15), (loading.version_Tips!.Value, loading.maxProgress));

        _world.Host.RunFrames(6); // 100 % per second: 10 % in 0.1 s
        Assert.Equal(10f, loading.slderProgress, 3);
        _world.Host.RunFrames(10);
        Assert.Equal(15f, loading.slderProgress);

        GameEvent.SendEvent(GameEventType.Res_UpdateStatus, UpdateType.checkUpdate);
        Assert.True(loading.version_DLTips!.SceneObject.ActiveSelf);
        Assert.Equal("(請在良好的網路環境下連接，推薦使用WIFI)", loading.version_DLTips.Value);
        _world.Host.RunFrames(10);
        Assert.Equal(20f, loading.slderProgress);

        GameEvent.SendEvent(GameEventType.Res_UpdateStatus, UpdateType.extractFiles);
        _world.Host.RunFrames(1);
        Assert.Equal((17f, 0.2f), (loading.slderProgress, loading.fillAmount));

        GameEvent.SendEvent(GameEventType.Res_UpdateStatus, UpdateType.loadSucess);
        Assert.Equal(96, loading.maxProgress);
        Assert.False(loading.version_DLTips.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnEmptyStageAnnouncementChangesNothingAndDestroyingTheScreenStopsListening()
    {
        var loading = NewPanel();
        GameEvent.SendEvent(GameEventType.Res_UpdateStatus);
        Assert.Equal((5, UpdateType.none), (loading.maxProgress, loading.updateType));

        EngineObject.DestroyImmediate(loading.SceneObject);
        GameEvent.SendEvent(GameEventType.Res_UpdateStatus, 50);
        Assert.Equal(5, loading.maxProgress);
        Assert.Null(Main_LoadingUI.Instance);
    }

    [Fact]
    public void TheScriptsStepRaisesTheTargetFromOneToFive()
    {
        var loading = NewPanel();
        loading.maxProgress = 0;
        loading.StartRoutine(loading.SkeletonStartAnimation());

        _world.Host.RunFor(0.25f);
        Assert.Equal(2, loading.maxProgress);
        _world.Host.RunFor(0.4f);
        Assert.Equal(5, loading.maxProgress);
    }

    private static Main_LoadingUI NewPanel()
    {
        var panel = new SceneObject("LoadingPanel");
        panel.SetActive(false);
        var loading = panel.AddComponent<Main_LoadingUI>();
        loading.version = Label(panel, "version");
        loading.resVersion = Label(panel, "resVersion");
        loading.version_Tips = Label(panel, "version_Tips");
        loading.version_DLTips = Label(panel, "version_DLTips");
        loading.sliderPro = Label(panel, "sliderPro");
        panel.SetActive(true);
        return loading;
    }

    private static Text Label(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<Text>();
    }
}
