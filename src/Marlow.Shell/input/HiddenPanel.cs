using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI;
using Marlow.Shell.Resources;

namespace Marlow.Shell.Gestures;

/// <summary>The panel a complete gesture opens: a copy of a built-in template whose button closes it again.</summary>
internal static class HiddenPanel
{
    public const string TemplatePath = "prefab/QOV";
    public const string CloseButtonPath = "Canvas/BtnUrl";

    /// <summary>
    /// Opens one panel. Its close button empties <paramref name="list"/> and destroys the panel at once.
    /// A missing template or button is logged; a panel without its button is not left on screen.
    /// </summary>
    public static SceneObject? Open(List<CommandInput> list)
    {
        if (ResouseManager.LoadFromRes(TemplatePath) is not SceneObjectTemplate template)
        {
            Log.Error($"gesture: the built-in panel \"{TemplatePath}\" was not found");
            return null;
        }

        var panel = template.Instantiate();
        if (panel.Transform.Find(CloseButtonPath)?.SceneObject.GetComponent<Button>() is not { } button)
        {
            Log.Error($"gesture: the panel \"{TemplatePath}\" has no button at \"{CloseButtonPath}\"");
            EngineObject.DestroyImmediate(panel);
            return null;
        }

        button.OnClick.AddListener(() =>
        {
            list.Clear();
            EngineObject.DestroyImmediate(panel);
        });
        return panel;
    }
}
