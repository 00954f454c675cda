using System.Globalization;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI;
using Marlow.Shell.Resources;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.Widgets;

/// <summary>
/// One floating text object: damage in three styles (white, yellow with the critical mark, red with the
/// final-critical mark; 1000 and above in thousands with "k"), the miss mark, the revive label, a player number
/// (green) with an optional attribute icon, or a free-form message. Each shown content stays
/// <see cref="stopTime"/> seconds, then everything is cleared and the object goes back to
/// <see cref="FloatingTextPool"/>. The parts belong to the template; missing parts are skipped.
/// </summary>
public sealed class FloatingText : Behaviour
{
    public const string NON_CRIT = "fight_hurt_normal";
    public const string CRIT = "fight_hurt_cirt";
    public const string FINAL_CRIT = "fight_hurt_final";

    public Text? floatingText;

    public int defaultFontSize = 18;

    public RectTransform? rt;

    public Image? crit1;

    public Image? crit2;

    public Image? miss;

    public Image? property;

    public Text? revive;

    public Text? white;

    public Text? yellow;

    public Text? red;

    public Text? green;

    [NotSerialized]
    public int num;

    [NotSerialized]
    public bool begin;

    public float stopTime = 0.65f;

    [NotSerialized]
    public float currentTime;

    /// <summary>A damage number in the style of <paramref name="crit"/> (0 normal, 1 critical, 2 final critical; others show nothing).</summary>
    public void SetHurt(int hurt, int crit, Vector3 worldPos = default)
    {
        HideNumber();
        num = hurt;
        string? style = null;
        switch (crit)
        {
            case 2:
                Show(crit2);
                style = FINAL_CRIT;
                break;
            case 1:
                Show(crit1);
                style = CRIT;
                break;
            case 0:
                style = NON_CRIT;
                break;
        }

        if (hurt < 1000)
        {
            ShowNumber(hurt % 1000, style, false);
        }
        else
        {
            ShowNumber(hurt / 1000, style, true);
        }

        StartTimer();
    }

    public void SetMiss()
    {
        HideNumber();
        Show(miss);
        StartTimer();
    }

    public void SetRevive()
    {
        HideNumber();
        if (revive != null)
        {
            revive.SceneObject.SetActive(true);
        }

        StartTimer();
    }

    /// <summary>A player number in green, with the attribute icon <paramref name="propertyPath"/> of <paramref name="bundleName"/> when both are given.</summary>
    public void SetPlayerNum(string num, string propertyPath, string bundleName)
    {
        HideNumber();
        Write(green, num);
        if (!string.IsNullOrEmpty(propertyPath) && !string.IsNullOrEmpty(bundleName))
        {
            ShowIcon(propertyPath, bundleName, nativeSize: true);
        }

        StartTimer();
    }

    /// <summary>A number in white with the attribute icon (its size as the template has it).</summary>
    public void ShowProperty(int num, string propertyPath, string bundleName)
    {
        HideNumber();
        Write(white, num.ToString(CultureInfo.InvariantCulture));
        ShowIcon(propertyPath, bundleName, nativeSize: false);
        StartTimer();
    }

    /// <summary>A free-form message in <paramref name="color"/> at <paramref name="fontSize"/> (−1: <see cref="defaultFontSize"/>); it stays as long as a number.</summary>
    public void SetText(string text, Color color, Vector3 worldPos = default, int fontSize = -1)
    {
        HideNumber();
        if (floatingText != null)
        {
            floatingText.Color = color;
            floatingText.Value = text ?? "";
            floatingText.FontSize = fontSize == -1 ? defaultFontSize : fontSize;
            floatingText.Enabled = true;
        }

        StartTimer();
    }

    protected override void Update()
    {
        if (!begin)
        {
            return;
        }

        currentTime += EngineTime.DeltaTime;
        if (currentTime >= stopTime)
        {
            currentTime = 0f;
            begin = false;
            HideNumber();
            FloatingTextPool.Instance.PushObject(SceneObject);
        }
    }

    private void StartTimer()
    {
        begin = true;
        currentTime = 0f;
    }

    private void ShowNumber(int value, string? path, bool showK)
    {
        var text = value.ToString(CultureInfo.InvariantCulture) + (showK ? "k" : "");
        switch (path)
        {
            case NON_CRIT:
                Write(white, text);
                break;
            case FINAL_CRIT:
                Write(red, text);
                break;
            case CRIT:
                Write(yellow, text);
                break;
        }
    }

    /// <summary>Hides every mark and the icon, empties and disables every text (the message's too, so a reused object starts blank).</summary>
    private void HideNumber()
    {
        Hide(crit1);
        Hide(crit2);
        Hide(miss);
        Hide(property);
        Clear(red);
        Clear(white);
        Clear(yellow);
        Clear(green);
        Clear(floatingText);
        if (revive != null)
        {
            revive.SceneObject.SetActive(false);
        }
    }

    private void ShowIcon(string propertyPath, string bundleName, bool nativeSize)
    {
        if (property == null)
        {
            return;
        }

        property.Sprite = ResouseManager.LoadSpriteForAtlas(propertyPath, bundleName);
        property.SceneObject.SetActive(true);
        if (nativeSize)
        {
            property.SetNativeSize();
        }
    }

    private static void Write(Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
            text.Enabled = true;
        }
    }

    private static void Clear(Text? text)
    {
        if (text != null)
        {
            text.Value = "";
            text.Enabled = false;
        }
    }

    private static void Show(Image? image) => image?.SceneObject.SetActive(true);

    private static void Hide(Image? image) => image?.SceneObject.SetActive(false);
}
