using Marlow.Engine.Objects;

namespace Marlow.Shell.Widgets;

/// <summary>
/// The idle floating text objects, hidden, longest idle first. A request while none is idle copies the template;
/// the pool never shrinks except through <see cref="Clear"/>.
/// </summary>
public sealed class FloatingTextPool : Singleton<FloatingTextPool>
{
    public List<SceneObject> list = [];

    /// <summary>The longest idle object, shown (a new copy of <paramref name="template"/> when none is idle).</summary>
    public SceneObject GetObject(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);

        // Idle objects that went with their scene are dropped.
        list.RemoveAll(o => o.IsDestroyed);
        if (list.Count == 0)
        {
            PushObject(SceneObject.Instantiate(template));
        }

        var obj = list[0];
        list.RemoveAt(0);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Parks <paramref name="obj"/> hidden at the end of the idle list.</summary>
    public void PushObject(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        list.Add(obj);
        obj.SetActive(false);
    }

    /// <summary>Destroys the idle objects and starts an empty list; texts on screen are left alone.</summary>
    public void Clear()
    {
        foreach (var obj in list)
        {
            EngineObject.Destroy(obj);
        }

        list = [];
    }

    internal static void Forget() => ForgetInstance();
}
