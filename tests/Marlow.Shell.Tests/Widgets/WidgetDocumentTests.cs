/*
 * Checks that widget settings written in a scene document reach the live components, and that a
 * script can then work with them. The constructor writes the document into a temporary resource
 * root, the test loads it by name, and one script reads the stored fields back while a second one
 * fills the list and shows a floating text. The resource root is registered outside the test's own
 * world, so Dispose has to take it away again.
 */
using Marlow.Engine.BuiltIn;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Widgets;

/// <summary>
/// The widgets placed in a scene document (as a panel is authored), the scene loaded from the built-in resources,
/// and a script that finds them with their stored settings and uses them.
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class WidgetDocumentTests : IDisposable
{
    /// <summary>
    /// A "ref" names the "id" of a component or of an object, and it may point forward: the
    /// Carousel's scroll field refers to 22, which is declared later under Limited. Enum values are
    /// written by name and read back as numbers. Some fields are stored under another name than
    /// scripts use, such as mPrefix for namePrefix, mFPS for framesPerSecond, waittime for
    /// waitFrame and time for delTime. Changing a value or an id here means changing the expected
    /// lists in the test too.
    /// </summary>
    private const string Scene = """
        {
          "format": "marlow.scene", "version": 1, "name": "WidgetGallery",
          "objects": [
            { "name": "Gallery", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "ListView", "components": [
                  { "type": "RectTransform", "fields": { "sizeDelta": [400, 600] } },
                  { "type": "Image" }, { "type": "RectMask2D" },
                  { "type": "ScrollRect", "id": 10, "fields": { "content": { "ref": 11 }, "horizontal": false } } ],
                "children": [
                  { "name": "ListContent", "components": [
                      { "type": "RectTransform", "id": 11, "fields": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [400, 600] } },
                      { "type": "LoopScrollView", "fields": { "CellSize": [380, 50], "SpacingSize": [0, 10], "axis": "Vertical", "rowcolCount": 1,
                        "scrollRect": { "ref": 10 }, "initPos": [10, 0] } } ] } ] },
              { "name": "Carousel", "components": [
                  { "type": "RectTransform", "fields": { "sizeDelta": [600, 200] } }, { "type": "Image" },
                  { "type": "ScrollRect", "fields": { "content": { "ref": 21 }, "vertical": false } },
                  { "type": "ScrollViewExtras", "fields": { "gridSpace": 40, "isSnap": true, "isScale": true, "SnapReverseOffset": 3 } },
                  { "type": "CenterOnChildSnap", "fields": { "Dir": "Horizontal", "ToCenterTime": 0.3, "UnCenterScale": 0.8, "IsHanderChange": false } },
                  { "type": "UICenterOnChild", "fields": { "centerMode": "centerOnItem", "speed": 8, "scroll": { "ref": 22 } } },
                  { "type": "UIDragHelper" } ],
                "children": [
                  { "name": "CarouselContent", "components": [ { "type": "RectTransform", "id": 21, "fields": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1] } } ] } ] },
              { "name": "Limited", "components": [ { "type": "RectTransform" }, { "type": "ScrollRectExpansion", "id": 22, "fields": { "inertiaMaxTime": 0.25, "horizontal": false } } ] },
              { "name": "Nested", "components": [ { "type": "RectTransform" }, { "type": "ExecuteScroll", "fields": { "m_Parent": { "ref": 10 } } } ] },
              { "name": "Texts", "id": 30, "components": [ { "type": "RectTransform", "id": 31 },
                  { "type": "FloatingTextManager", "fields": { "FloatingText": { "ref": 32 }, "UITransform": { "ref": 31 } } } ] },
              { "name": "TextTemplate", "id": 32, "active": false, "components": [ { "type": "RectTransform" },
                  { "type": "FloatingText", "fields": { "white": { "ref": 33 }, "stopTime": 0.3, "defaultFontSize": 22 } } ],
                "children": [ { "name": "white", "components": [ { "type": "RectTransform" }, { "type": "Text", "id": 33 } ] } ] },
              { "name": "Anim", "components": [ { "type": "RectTransform" }, { "type": "Image" },
                  { "type": "UGUIAtlasAnimation", "fields": { "mPrefix": "walk", "mFPS": 12, "waittime": 2, "mLoop": false } },
                  { "type": "UGUIAnimation", "fields": { "duration": 0.2, "is_loop": true, "playTimeEndDelay": 0.5 } },
                  { "type": "XuLieZhen", "fields": { "loopPattern": "PingPang", "time": 0.2, "LoopIndex": 1 } } ] }
            ] },
            { "name": "Pools", "components": [ { "type": "LoopScrollResourceManager" } ] },
            { "name": "Pooled", "components": [ { "type": "PoolObject", "fields": { "poolName": "Cell", "isPooled": true } } ] },
            { "name": "World", "components": [ { "type": "SpriteRenderer" }, { "type": "XuLieZhenSpriteRenderer", "fields": { "IntervalSecond": 0.5, "loopPattern": "CommonLoop" } } ] }
          ]
        }
        """;

    private readonly WidgetWorld _world = new();
    /// <summary>
    /// A fresh directory with a unique name, so runs side by side do not overwrite each other's
    /// scene file.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("marlow-widgets-").FullName;

    /// <summary>
    /// The scene must be on disk under Scenes and its root registered before the test body asks for
    /// it. LoadScene gets the file's name without its extension.
    /// </summary>
    public WidgetDocumentTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Scenes"));
        File.WriteAllText(Path.Combine(_root, "Scenes", "WidgetGallery.scene"), Scene);
        BuiltInResources.AddRoot(_root);
    }

    /// <summary>
    /// The world goes first, while the resources its scene came from are still registered; then the
    /// root is removed, and only then is its directory deleted, so no registered root points to a
    /// missing directory.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        BuiltInResources.RemoveRoot(_root);
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_scene_document_places_the_widgets_with_their_settings_and_a_script_uses_them()
    {
        _world.Run("Host.SceneManager.LoadScene('WidgetGallery', 1)");
        // One frame runs between loading and the first lookup, so the values read below are those
        // of components that have already been through a frame.
        _world.RunFrames(1);
        // This script only reads, so the values are seen before any use changes them. References
        // are compared inside Lua and come back as booleans, and doubles are rounded because a
        // single-precision 0.3 is not exactly the double 0.3. IntervalSecond is checked only
        // against its upper bound of 0.5.
        var stored = _world.Run("""
            local function find(name) return Host.SceneObject.Find(name) end
            local list = find('ListContent'):GetComponent(Host.LoopScrollView)
            local carousel = find('Carousel')
            local extras = carousel:GetComponent(Host.ScrollViewExtras)
            local snap = carousel:GetComponent(Host.CenterOnChildSnap)
            local centre = carousel:GetComponent(Host.UICenterOnChild)
            local anim = find('Anim')
            local atlas = anim:GetComponent(Host.UGUIAtlasAnimation)
            local flip = anim:GetComponent(Host.UGUIAnimation)
            local seq = anim:GetComponent(Host.XuLieZhen)
            return list.CellSize.x, list.SpacingSize.y, list.axis, list.scrollRect == find('ListView'):GetComponent(Host.ScrollRect), list.initPos.x,
              extras.gridSpace, extras.isSnap, extras.isScale, extras.SnapReverseOffset,
              snap.Dir, snap.ToCenterTime, snap.UnCenterScale, snap.IsHanderChange,
              centre.centerMode, centre.speed, centre.scroll == find('Limited'):GetComponent(Host.ScrollRectExpansion),
              find('Limited'):GetComponent(Host.ScrollRectExpansion).inertiaMaxTime,
              find('Nested'):GetComponent(Host.ExecuteScroll).m_Parent == list.scrollRect,
              atlas.namePrefix, atlas.framesPerSecond, atlas.waitFrame, atlas.loop,
              flip.duration, flip.is_loop, flip.playTimeEndDelay,
              seq.loopPattern, seq.delTime, seq.LoopIndex,
              find('World'):GetComponent(Host.XuLieZhenSpriteRenderer).IntervalSecond <= 0.5,
              Host.LoopScrollResourceManager.Instance == find('Pools'):GetComponent(Host.LoopScrollResourceManager),
              find('Pooled'):GetComponent(Host.PoolObject).poolName,
              Host.FloatingTextManager.Instance == find('Texts'):GetComponent(Host.FloatingTextManager)
            """).Select(v => v is double d ? Math.Round(d, 3) : v);
        // Each row here matches one line of the script's return list, in the same order, so a new
        // field has to be added at the same place in both. Enums arrive as long: Vertical is 1,
        // the snap's Horizontal 0, centerOnItem 1 and PingPang 2. Whole numbers in float fields,
        // such as the gridSpace of 40, arrive as double.
        Assert.Equal<object?>(
        [
            380.0, 10.0, 1L, true, 10.0,
            40.0, true, true, 3.0,
            0L, 0.3, 0.8, false,
            1L, 8.0, true,
            0.25,
            true,
            "walk", 12L, 2L, false,
            0.2, true, 0.5,
            2L, 0.2, 1L,
            true,
            true,
            "Cell",
            true,
        ], stored);

        // The stored list takes a script's factory; the stored manager shows with the stored template.
        var used = _world.Run("""
            local list = Host.SceneObject.Find('ListContent'):GetComponent(Host.LoopScrollView)
            local made = 0
            list.itemForRowAtIndexPath = function(parent, index)
              local rect = child('Row' .. index, parent.Transform, 380, 50, 0, 0)
              topLeft(rect)
              made = made + 1
              return rect.SceneObject:AddComponent(Host.ListItemBase)
            end
            list:InitScrollView(40)
            Host.FloatingTextManager.Instance:ShowHurt(321, 0, Host.Vector2(0, 0), Host.Vector2(10, 10))
            local texts = Host.SceneObject.Find('Texts').Transform
            local shown = texts:GetChild(texts.ChildCount - 1):GetComponent(Host.FloatingText)
            return made, list.mRendererCount, shown.white.Value, shown.defaultFontSize
            """);
        // A row takes 50 + 10 = 60 of the 600-high view, so 10 rows fill it and one more makes 11;
        // the factory is called for those and not for all 40 items. It is set before
        // InitScrollView because the rows are made during that call. The last child of Texts is
        // the text just shown, and its font size of 22 comes from the inactive template.
        Assert.Equal<object?>([11L, 11L, "321", 22L], used);
        // Errors are checked last, so the list covers loading the scene as well as both scripts.
        Assert.Empty(_world.Errors);
    }
}
