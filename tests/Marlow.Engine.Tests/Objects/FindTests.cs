using Marlow.Engine.Objects;

namespace Marlow.Engine.Tests.Objects;

public class FindTests : EngineTest
{
    public FindTests()
    {
        var canvas = new SceneObject("Canvas");
        var button = new SceneObject("BtnUrl");
        button.Transform.SetParent(canvas.Transform);
        var other = new SceneObject("Other");
        var hidden = new SceneObject("BtnUrl");
        hidden.Transform.SetParent(other.Transform);
        hidden.Tag = "Hidden";
        other.SetActive(false);
        var keeper = new SceneObject("GameManager");
        keeper.MarkSurvivesSceneChange();
    }

    [Theory]
    [InlineData("Canvas", "Canvas", "Canvas")]
    [InlineData("BtnUrl", "BtnUrl", "Canvas")]
    [InlineData("Canvas/BtnUrl", "BtnUrl", "Canvas")]
    [InlineData("/Canvas/BtnUrl", "BtnUrl", "Canvas")]
    [InlineData("GameManager", "GameManager", "GameManager")]
    public void Active_objects_are_found_by_name_or_path(string query, string name, string rootName)
    {
        var found = SceneObject.Find(query);

        Assert.NotNull(found);
        Assert.Equal(name, found.Name);
        Assert.Equal(rootName, found.Transform.Root.Name);
    }

    [Theory]
    [InlineData("Other")]
    [InlineData("Other/BtnUrl")]
    [InlineData("/BtnUrl")]
    [InlineData("Missing")]
    [InlineData("")]
    public void Inactive_missing_or_misplaced_objects_are_not_found(string query) => Assert.Null(SceneObject.Find(query));

    [Fact]
    public void Tags_find_active_objects_only()
    {
        Assert.Null(SceneObject.FindWithTag("Hidden"));
        Assert.Equal("Canvas", SceneObject.FindWithTag("Untagged")!.Name);
    }

    [Fact]
    public void A_surviving_object_moves_with_its_whole_tree_to_the_surviving_scene()
    {
        var child = new SceneObject("child");
        child.Transform.SetParent(SceneObject.Find("Canvas")!.Transform);

        child.MarkSurvivesSceneChange();

        Assert.True(child.SurvivesSceneChange);
        Assert.True(SceneObject.Find("Canvas")!.SurvivesSceneChange);
        Assert.True(SceneObject.Find("Canvas")!.Scene!.IsPersistent);
        Assert.Equal([Marlow.Engine.Scenes.SceneManager.DefaultSceneName, Marlow.Engine.Scenes.SceneManager.PersistentSceneName],
            Marlow.Engine.Scenes.SceneManager.LoadedScenes.Select(s => s.Name));
    }
}
