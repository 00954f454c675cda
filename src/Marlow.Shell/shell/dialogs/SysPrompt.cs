using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Timing;
using Marlow.Engine.UI;
using Marlow.Shell.Resources;

namespace Marlow.Shell;

/// <summary>
/// The system prompt: one short line on the system canvas that removes itself 5 seconds after it was last
/// shown. Only one is on screen; showing another text reuses it.
/// </summary>
public class SysPrompt : Behaviour
{
    public const string Template = "Prefab/SysPrompt";

    /// <summary>Seconds a prompt stays after its last <see cref="ShowSysPrompt"/>.</summary>
    public const float timeout = 5.0f;

    /// <summary>The prompt on screen, or none.</summary>
    public static SceneObject? sysObj;

    public Text? text;

    /// <summary>Seconds shown so far.</summary>
    public float destroyCounter;

    /// <summary>Shows <paramref name="text"/> in the prompt on screen, or in a new one, for another 5 seconds.</summary>
    public static void ShowSysPrompt(string text)
    {
        var obj = EngineObject.IsAlive(sysObj) ? sysObj : ResouseManager.LoadGameObject(Template);
        var prompt = obj?.GetComponent<SysPrompt>();
        if (obj == null || prompt == null)
        {
            Log.Error($"SysPrompt: \"{Template}\" has no SysPrompt; \"{text}\" is not shown");
            return;
        }

        // Recorded at once as well, so a second call before the prompt's first frame reuses it.
        sysObj = obj;
        var parent = CSUIManager.Instance?.UI_RootUp;
        var t = obj.Transform;
        if (parent != null)
        {
            t.SetParent(parent.Transform, false);
        }

        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        if (prompt.text != null)
        {
            prompt.text.Value = text ?? "";
        }

        prompt.destroyCounter = 0f;
    }

    /// <summary>Removes the prompt on screen at once.</summary>
    public static void HideSysPrompt()
    {
        if (EngineObject.IsAlive(sysObj))
        {
            DestroyImmediate(sysObj);
        }

        sysObj = null;
    }

    protected override void Start() => sysObj = SceneObject;

    protected override void Update()
    {
        destroyCounter += Time.DeltaTime;
        if (destroyCounter > timeout)
        {
            DestroyImmediate(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        if (sysObj == SceneObject)
        {
            sysObj = null;
        }
    }
}
