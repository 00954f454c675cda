using System.Text;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Layout;

namespace Marlow.Engine.Tests.UI;

public sealed class UIDocumentTests : UITest
{
    private const string Dialog = """
    { "format": "marlow.template", "version": 1, "root": {
      "name": "Dialog", "id": 1,
      "components": [
        { "type": "RectTransform", "fields": { "sizeDelta": [720, 1280] } },
        { "type": "Canvas", "fields": { "sortingOrder": 3 } },
        { "type": "CanvasScaler", "fields": { "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [720, 1280], "matchWidthOrHeight": 1 } }
      ],
      "children": [
        { "name": "panel", "components": [
            { "type": "RectTransform", "fields": { "sizeDelta": [400, 300] } },
            { "type": "Image", "fields": { "color": "#202840FF" } },
            { "type": "VerticalLayoutGroup", "fields": { "padding": { "left": 10, "right": 10, "top": 20, "bottom": 20 }, "spacing": 10,
                "childAlignment": "UpperCenter", "childForceExpandWidth": false, "childForceExpandHeight": false } }
          ],
          "children": [
            { "name": "text_msg", "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": [360, 100] } },
                { "type": "Text", "fields": { "text": "正在检查更新，请稍候", "fontSize": 28, "alignment": "MiddleCenter", "color": "#FFFFFF" } } ] },
            { "name": "btn_ok", "id": 10, "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": [200, 80] } },
                { "type": "Image", "id": 11, "fields": { "color": "#2EA05AFF", "type": "Sliced" } },
                { "type": "Button", "fields": { "targetGraphic": { "ref": 11 }, "colors": { "pressedColor": [0.5, 0.5, 0.5, 1], "fadeDuration": 0 } } } ],
              "children": [
                { "name": "text_ok", "components": [
                    { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
                    { "type": "Text", "fields": { "text": "确定", "alignment": "MiddleCenter", "raycastTarget": false } } ] } ] }
          ] }
      ] } }
    """;

    [Fact]
    public void ATemplateCanHoldACanvasWithImagesTextsAButtonAndALayout()
    {
        NewEventSystem();
        var template = DocumentReader.ReadTemplate(Encoding.UTF8.GetBytes(Dialog), "Dialog.prefab", null);
        var dialog = SceneObject.Instantiate(template);
        dialog.Name = "Dialog";
        Host.RunFrames(1);
        AssertNoProblems();

        Assert.Equal(3, dialog.GetComponent<Canvas>()!.SortingOrder);
        var button = dialog.Transform.Find("panel/btn_ok")!.SceneObject.GetComponent<Button>()!;
        Assert.Same(button.GetComponent<Image>(), button.TargetGraphic);
        Assert.Equal(0.5f, button.Colors.PressedColor.R);
        Assert.Equal("确定", dialog.Transform.Find("panel/btn_ok/text_ok")!.SceneObject.GetComponent<Text>()!.Value);

        // The layout stacked the message and the button from the top of the panel, centred.
        var corners = new Vector3[4];
        ((RectTransform)button.Transform).GetWorldCorners(corners);
        Approx.Equal(new Vector3(260, 640 + 150 - 20 - 100 - 10 - 80, 0), corners[0], 0.01f);

        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        MoveTo(360, 620);
        Press(360, 620);
        Host.RunFrames(1);
        Release(360, 620);
        Host.RunFrames(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void WrittenUIObjectsReadBackTheSame()
    {
        var canvas = NewCanvas("Canvas");
        var rect = NewRect("bar", canvas.Transform, 300, 20, y: -40);
        rect.AnchorMin = new Vector2(0.1f, 0.5f);
        var image = Add<Image>(rect);
        image.Type = Image.ImageType.Filled;
        image.FillMethod = Image.FillMethodKind.Horizontal;
        image.FillAmount = 0.4f;
        var grid = Add<GridLayoutGroup>(rect);
        grid.CellSize = new Vector2(32, 16);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;

        var json = DocumentWriter.WriteTemplate(canvas.SceneObject);
        var back = DocumentReader.ReadTemplate(Encoding.UTF8.GetBytes(json), "written.prefab", null);
        var barBack = (RectTransform)back.Transform.GetChild(0);

        Assert.Equal(rect.AnchorMin, barBack.AnchorMin);
        Assert.Equal(rect.SizeDelta, barBack.SizeDelta);
        Assert.Equal(rect.AnchoredPosition, barBack.AnchoredPosition);
        var imageBack = barBack.SceneObject.GetComponent<Image>()!;
        Assert.Equal((Image.ImageType.Filled, 0.4f), (imageBack.Type, imageBack.FillAmount));
        var gridBack = barBack.SceneObject.GetComponent<GridLayoutGroup>()!;
        Assert.Equal((new Vector2(32, 16), GridLayoutGroup.ConstraintKind.FixedColumnCount), (gridBack.CellSize, gridBack.Constraint));
    }
}
