using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Layout;
using Marlow.Shell.Widgets;

namespace Marlow.Benchmarks.Widgets;

/// <summary>
/// The benchmarks' list: a 600 × 300 scroll view on a 720 × 1280 headless screen over cells 560 × 40, 10 apart
/// (7 cells kept), each an image with a label that the data callback rewrites (six digits, so every label costs the same), as
/// a panel script's would.
/// </summary>
internal sealed class ScrollListScene
{
    public const float Block = 50f;

    private ScrollListScene(LoopScrollView list, RectTransform content)
    {
        List = list;
        Content = content;
    }

    public LoopScrollView List { get; }

    public RectTransform Content { get; }

    /// <summary>Cells handed a new index since the scene was built.</summary>
    public int Handovers { get; private set; }

    public static ScrollListScene Build(int items)
    {
        RenderHost.Attach(new HeadlessRenderBackend(720, 1280), ownsBackend: true);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = Rect("View", canvas.RectTransform, 600, 300);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        var content = Rect("Content", view, 600, 300);
        TopLeft(content);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var list = content.SceneObject.AddComponent<LoopScrollView>();
        list.axis = GridLayoutGroup.Axis.Vertical;
        list.CellSize = new Vector2(560, 40);
        list.SpacingSize = new Vector2(0, 10);
        list.initPos = new Vector2(20, 0);
        list.scrollRect = scroll;
        var scene = new ScrollListScene(list, content);
        list.itemForRowAtIndexPath = (parent, index) =>
        {
            var cell = Rect("Cell", parent.Transform, 560, 40);
            TopLeft(cell);
            cell.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.6f, 1f);
            var label = Rect("Label", cell, 540, 40).SceneObject.AddComponent<Text>();
            label.FontSize = 18;
            label.Value = "item " + index.ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
            var item = cell.SceneObject.AddComponent<ListItemBase>();
            item.OnUpdateDataHandler = (i, c) =>
            {
                label.Value = "item " + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
                scene.Handovers++;
            };
            return item;
        };
        list.InitScrollView(items);
        return scene;
    }

    private static RectTransform Rect(string name, Transform parent, float width, float height)
    {
        var rect = new SceneObject(name).AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    private static void TopLeft(RectTransform rect)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
    }
}
