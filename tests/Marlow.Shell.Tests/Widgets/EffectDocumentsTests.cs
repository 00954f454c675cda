/*
 * Writes one template document with effect components on a root and three children, and checks
 * that a script reads the stored values back from an instance of it. The constructor puts the
 * document into a built-in resource folder; the test loads it by path, finds the children by name
 * and returns one flat list of values. That list and the expected one are matched by position, so
 * a value added to the script needs its partner at the same place.
 */
using Marlow.Shell.Tests.LuaBridge.Support;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Widgets;

/// <summary>
/// The effects placed in a template document as an author writes one (short type names, document keys), loaded
/// and instantiated by a script: every stored field arrives, and the components work on the copy.
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class EffectDocumentsTests : IDisposable
{
    private readonly ScriptWorld _world = new();
    private readonly BuiltInFolder _resources = new();

    public EffectDocumentsTests()
    {
        // The document has to exist before a script asks for its path. Types appear both with
        // their full name and with the short one, and an empty fields object gives a component no
        // stored values at all.
        _resources.Write("Prefab/Effects.prefab", """
            {
              "format": "marlow.template",
              "version": 1,
              "root": {
                "name": "Effects",
                "components": [
                  { "type": "Marlow.Engine.Rendering.Camera", "fields": { "orthographicSize": 3 } },
                  { "type": "Marlow.Engine.Rendering.VignetteEffect", "fields": { "intensity": 0.4 } },
                  { "type": "CameraShakeEffect", "fields": { "shakeDir": [0.2, 0, 0.05], "shakeTime": 0.5, "enabled": false } },
                  { "type": "GhostEffect", "fields": { "openGhoseEffect": true, "openFade": true, "durationTime": 0.3, "spawnTimeval": 0.2,
                      "ghostColor": "#FF000080", "ghostSortingOrder": 4, "offset": [0, 1, 0], "atlasName": "fx/trail_", "bundleName": "fx.asset3d" } },
                  { "type": "PinToScale", "fields": { "baseScale": 2.0 } },
                  { "type": "ScaleToPin", "fields": { "baseScale": 1.5, "enabled": false } }
                ],
                "children": [
                  { "name": "Label", "components": [
                      { "type": "Marlow.Engine.UI.RectTransform", "fields": { "sizeDelta": [300, 40] } },
                      { "type": "Marlow.Engine.UI.Text", "fields": { "text": "abc" } },
                      { "type": "TextSpacing", "fields": { "_textSpacing": 4 } } ] },
                  { "name": "Flag", "components": [
                      { "type": "Marlow.Engine.UI.RectTransform", "fields": {} },
                      { "type": "ImageFlip", "fields": { "flipHor": true, "color": "#00FF00" } },
                      { "type": "CommonUvLoopBg", "fields": {} } ] },
                  { "name": "Back", "components": [
                      { "type": "Marlow.Engine.UI.RectTransform", "fields": {} },
                      { "type": "UIEffectRawImage", "fields": { "color": "#0000FF" } } ] }
                ]
              }
            }
            """);
    }

    public void Dispose()
    {
        _resources.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void A_template_with_every_effect_is_read_and_instantiated_with_its_fields()
    {
        // The path leaves out the .prefab ending of the written file. Document keys and script
        // names can differ: flipHor is read back as FlipHorizontal, _textSpacing as Spacing.
        var seen = _world.Run("""
            local go = Host.ResouseManager.LoadGameObject('Prefab/Effects')
            local shake, ghost = go:GetComponent(Host.CameraShakeEffect), go:GetComponent(Host.GhostEffect)
            local label, flag, back = go.Transform:Find('Label'), go.Transform:Find('Flag'), go.Transform:Find('Back')
            local loop = flag:GetComponent(Host.CommonUvLoopBg)
            return go:GetComponent(Host.VignetteEffect).Intensity,
              shake.shakeDir.x, shake.shakeDir.z, shake.shakeTime, shake.Enabled,
              ghost.openGhoseEffect, ghost.openFade, ghost.durationTime, ghost.spawnTimeval, ghost.ghostColor.r, ghost.ghostColor.a,
              ghost.ghostSortingOrder, ghost.offset.y, ghost.atlasName, ghost.bundleName,
              go:GetComponent(Host.PinToScale).baseScale, go:GetComponent(Host.ScaleToPin).baseScale,
              label:GetComponent(Host.TextSpacing).Spacing, flag:GetComponent(Host.ImageFlip).FlipHorizontal, flag:GetComponent(Host.ImageFlip).FlipVertical,
              back:GetComponent(Host.UIEffectRawImage).Color.b, loop.image == flag:GetComponent(Host.ImageFlip)
            """);

        // Three results are not written in the document in this form: the alpha 80 of #FF000080 is
        // 128 / 255 = 0.502, FlipVertical is false with no key for it, and the last true says that
        // the scrolling background refers to the ImageFlip beside it, though no field names one.
        // Rounding to three decimals removes the noise of stored floats such as 0.2.
        Assert.Equal<object?>(
            [0.4, 0.2, 0.05, 0.5, false, true, true, 0.3, 0.2, 1.0, 0.502, 4L, 1.0, "fx/trail_", "fx.asset3d", 2.0, 1.5, 4.0, true, false, 1.0, true],
            seen.Select(v => v is double d ? Math.Round(d, 3) : v));
        // Matching values are not enough: an effect that logs an error while it is loaded or set
        // up on the copy fails here.
        Assert.Empty(_world.Errors);
    }
}
