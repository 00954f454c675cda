using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;

namespace Marlow.Shell.Widgets;

/// <summary>
/// Shows floating texts for the battle scripts: each call takes an object from <see cref="FloatingTextPool"/>
/// (a copy of <see cref="FloatingText"/>, the template), puts it under <see cref="UITransform"/> at the given
/// position (UI world space, the third coordinate 0) and tells its <see cref="Widgets.FloatingText"/> what to
/// show. Only <see cref="ShowText(FloatingTextParameter, Vector2)"/> uses an offset, and turns the owner's
/// world position into a screen point through the main camera; the other calls place the text at
/// <c>ownerPosition</c> as given. "Prefab/FloatingText" of the built-in resources is a ready template.
/// </summary>
public sealed class FloatingTextManager : Behaviour
{
    /// <summary>The built-in template's resource path.</summary>
    public const string BuiltInTemplate = "Prefab/FloatingText";

    /// <summary>The text template copied for every text.</summary>
    public SceneObject? FloatingText;

    /// <summary>The UI parent shown texts are placed under.</summary>
    public Transform? UITransform;

    /// <summary>The last manager created.</summary>
    public static FloatingTextManager? Instance { get; private set; }

    public void ShowText(FloatingTextParameter para, Vector2 ownerPosition)
    {
        ArgumentNullException.ThrowIfNull(para);
        var world = new Vector3(ownerPosition.X + para.localTextOffset.X, ownerPosition.Y + para.localTextOffset.Y, 0f);
        var screen = Camera.Main is { } camera ? camera.WorldToScreenPoint(world) : world;
        Show(new Vector3(screen.X, screen.Y, 0f), text => text.SetText(para.message, para.textColor, default, -1));
    }

    public void ShowText(string message, Vector2 localOffset, Color textColor, Vector2 ownerPosition, int fontSize) =>
        Show(At(ownerPosition), text => text.SetText(message, textColor, default, fontSize));

    public void ShowHurt(int hurt, int crit, Vector2 localOffset, Vector2 ownerPosition) =>
        Show(At(ownerPosition), text => text.SetHurt(hurt, crit));

    public void ShowMiss(Vector2 ownerPosition) => Show(At(ownerPosition), text => text.SetMiss());

    public void ShowRevive(Vector2 ownerPosition) => Show(At(ownerPosition), text => text.SetRevive());

    public void ShowProperty(string num, string propertyName, string bundleName, Vector2 localOffset, Vector2 ownerPosition) =>
        Show(At(ownerPosition), text => text.SetPlayerNum(num, propertyName, bundleName));

    public void SetPlayerNum(string content, Vector2 localOffset, Vector2 ownerPosition) =>
        Show(At(ownerPosition), text => text.SetPlayerNum(content, "", ""));

    /// <summary>Destroys the pool's idle objects (texts on screen stay and return to the new pool when their time is up).</summary>
    public void Clear() => FloatingTextPool.Instance.Clear();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private static Vector3 At(Vector2 position) => new(position.X, position.Y, 0f);

    private void Show(Vector3 position, Action<FloatingText> fill)
    {
        if (FloatingText == null || FloatingText.IsDestroyed)
        {
            Log.Error("FloatingText prefab is null.");
            return;
        }

        var obj = FloatingTextPool.Instance.GetObject(FloatingText);
        obj.Transform.SetParent(UITransform, worldPositionStays: false);
        obj.Transform.Position = position;
        if (obj.GetComponent<FloatingText>() is not { } text)
        {
            Log.Error($"FloatingText prefab \"{FloatingText.Name}\" has no FloatingText component.");
            FloatingTextPool.Instance.PushObject(obj);
            return;
        }

        fill(text);
        obj.SetActive(true);
    }
}
