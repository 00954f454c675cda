using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;

namespace Marlow.Player.Development;

/// <summary>
/// Builds the development tools' panels from the engine's own UI: a canvas above every canvas of the game
/// that survives the game's scene changes, and boxes, texts and buttons placed by anchors inside it.
/// </summary>
internal static class DevCanvas
{
    /// <summary>A screen canvas at the reference size of the game's canvases (720x1280), drawn above them.</summary>
    public static RectTransform Create(string name, int sortingOrder)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = 0;
        obj.MarkSurvivesSceneChange();
        return canvas.RectTransform;
    }

    /// <summary>
    /// A child stretched between anchors (fractions of the parent, from its bottom-left) and inset by
    /// <paramref name="inset"/> reference pixels on every side.
    /// </summary>
    public static RectTransform Box(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, float inset = 0)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(-inset, -inset);
        return rect;
    }

    public static Image Fill(RectTransform parent, string name, Color color, Vector2 anchorMin, Vector2 anchorMax, float inset = 0)
    {
        var image = Box(parent, name, anchorMin, anchorMax, inset).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(RectTransform parent, string name, int size, Color color, Vector2 anchorMin, Vector2 anchorMax, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var text = Box(parent, name, anchorMin, anchorMax).SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.SupportRichText = false;
        text.RaycastTarget = false;
        text.VerticalOverflow = Text.VerticalWrapMode.Truncate;
        return text;
    }

    /// <summary>A button named <paramref name="name"/> (so "--press NAME" finds it) with its label.</summary>
    public static Button Button(RectTransform parent, string name, string label, Color color, Vector2 anchorMin, Vector2 anchorMax, Action clicked)
    {
        var box = Box(parent, name, anchorMin, anchorMax);
        var image = box.SceneObject.AddComponent<Image>();
        image.Color = color;
        var button = box.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(clicked);
        Label(box, "Label", 26, Color.White, Vector2.Zero, Vector2.One, TextAnchor.MiddleCenter).Value = label;
        return button;
    }
}
