using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;
using Marlow.Shell.Analytics.AdMob.Client;

namespace Marlow.Shell.Analytics.AdMob;

/// <summary>
/// Draws the desktop ad library's rewarded ad while it is shown: a full-screen panel over every canvas with the
/// ad's title and a countdown, gone when the reward is granted. The overlay is built on first use and only
/// shown and hidden after that. The ads controller refreshes it every frame after ticking the library.
/// </summary>
public sealed class RewardedAdView
{
    /// <summary>Above the system canvas, so the ad covers dialogs too.</summary>
    public const int SortingOrder = 1000;

    private SceneObject? _overlay;
    private Text? _title;
    private Text? _countdown;
    private int _shownSeconds = -1;

    /// <summary>Whether the panel is on screen now.</summary>
    public bool IsShowing => _overlay is { ActiveSelf: true };

    /// <summary>The countdown line as shown, for the console and tests.</summary>
    public string CountdownText => _countdown?.Value ?? "";

    /// <summary>Shows the panel of the ad being shown, or hides the overlay when there is none.</summary>
    public void Refresh(RewardedAdPanel? panel)
    {
        if (panel == null)
        {
            _overlay?.SetActive(false);
            return;
        }

        if (_overlay == null)
        {
            Build();
        }

        _overlay!.SetActive(true);
        _title!.Value = panel.Title;
        if (panel.CountdownSeconds != _shownSeconds)
        {
            _shownSeconds = panel.CountdownSeconds;
            _countdown!.Value = $"奖励倒计时 {_shownSeconds} 秒\nReward in {_shownSeconds} s";
        }
    }

    public void Dispose()
    {
        if (_overlay != null)
        {
            EngineObject.Destroy(_overlay);
            _overlay = null;
        }
    }

    private void Build()
    {
        _overlay = new SceneObject("RewardedAdPanel");
        var canvas = _overlay.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = _overlay.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        _overlay.MarkSurvivesSceneChange();

        var backdrop = Stretched<Image>(canvas.RectTransform, "backdrop");
        backdrop.Color = new Color(0.04f, 0.05f, 0.08f, 0.96f);

        _title = Line(canvas.RectTransform, "title", 120, 34);
        _countdown = Line(canvas.RectTransform, "countdown", -40, 40);
        _countdown.Color = new Color(1f, 0.85f, 0.3f, 1f);
    }

    private static Text Line(RectTransform parent, string name, float y, int size)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.SizeDelta = new Vector2(680, 120);
        rect.AnchoredPosition = new Vector2(0, y);
        var text = obj.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    private static T Stretched<T>(RectTransform parent, string name) where T : Component
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return obj.AddComponent<T>();
    }
}
