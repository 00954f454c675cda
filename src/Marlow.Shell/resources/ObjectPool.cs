using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;
using Marlow.Lua.Runtime;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Widgets;

namespace Marlow.Shell.Resources;

/// <summary>
/// Recycles instances of scene object templates: instances given back wait, inactive, in a first-in first-out
/// queue per template name (the instance's name without "(Clone)"), under the root object "ObjectPool" in a
/// group named after the template followed by "Pool" (BulletPool for Bullet). A hand-out is active and at its
/// parent's origin; only a miss instantiates. The root goes with its scene: call <see cref="Clear"/> when
/// leaving one. Also switches the main camera's vignette and shake. Main thread only.
/// </summary>
public static class ObjectPool
{
    /// <summary>Name of the root object the groups hang under.</summary>
    public const string poolName = "ObjectPool";

    private const string Clone = "(Clone)";
    private const string GroupSuffix = "Pool";

    private static Dictionary<string, Queue<SceneObject>> objectPool = new(StringComparer.Ordinal);
    private static SceneObject? pool;
    private static VignetteEffect? cameraEffect;
    private static CameraShakeEffect? shakeEffect;

    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> Groups = new(StringComparer.Ordinal);

    /// <summary>An active instance of the template, reset to its parent's origin: a parked one when there is one, else a new one.</summary>
    public static SceneObject GetObject(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return GetObject(KeyOf(template.Name), template, null);
    }

    /// <summary>As <see cref="GetObject(SceneObject)"/> for a template asset; its name is that of its root object.</summary>
    public static SceneObject GetObject(SceneObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return GetObject(KeyOf(template.Root.Name), null, template);
    }

    /// <summary>
    /// Gives an instance back: queued under its name without "(Clone)", parked inactive in its group. When the
    /// root exists but has no group of that name the object is queued and stays active where it is.
    /// </summary>
    public static void PushObject(SceneObject? instance)
    {
        if (instance == null || instance.IsDestroyed)
        {
            return;
        }

        var key = KeyOf(instance.Name);
        if (!objectPool.TryGetValue(key, out var queue))
        {
            queue = new Queue<SceneObject>();
            objectPool[key] = queue;
        }

        queue.Enqueue(instance);
        if (EngineObject.IsAlive(pool))
        {
            if (pool!.Transform.Find(GroupName(key)) is not { } group)
            {
                return;
            }

            instance.Transform.SetParent(group);
        }

        instance.SetActive(false);
    }

    /// <summary><see cref="GetObject(SceneObject)"/>, then the object table of the instance's first Lua component (none without one).</summary>
    public static LuaTableRef? GetLuaComponent(SceneObject template) => LuaComponent.GetLuaComponent(GetObject(template));

    /// <inheritdoc cref="GetLuaComponent(SceneObject)"/>
    public static LuaTableRef? GetLuaComponent(SceneObjectTemplate template) => LuaComponent.GetLuaComponent(GetObject(template));

    /// <summary>Destroys every parked instance and every group; the root stays, empty.</summary>
    public static void Clear()
    {
        foreach (var queue in objectPool.Values)
        {
            while (queue.Count > 0)
            {
                EngineObject.Destroy(queue.Dequeue());
            }
        }

        if (SceneObject.Find(poolName) is { } root)
        {
            for (var i = root.Transform.ChildCount; i > 0; i--)
            {
                EngineObject.DestroyImmediate(root.Transform.GetChild(0).SceneObject);
            }
        }

        objectPool = new Dictionary<string, Queue<SceneObject>>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Sets the strength of the main camera's vignette. Without a main camera nothing happens; a main camera
    /// without a <see cref="VignetteEffect"/> is an error.
    /// </summary>
    public static void CameraEffectOpen(float value)
    {
        if (!EngineObject.IsAlive(cameraEffect))
        {
            if (Camera.Main is not { } camera)
            {
                return;
            }

            cameraEffect = camera.GetComponent<VignetteEffect>()
                ?? throw new InvalidOperationException($"CameraEffectOpen: the main camera \"{camera.Name}\" has no {nameof(VignetteEffect)}");
        }

        cameraEffect!.Intensity = value;
    }

    /// <summary>Enables (starting a shake) or disables the main camera's <see cref="CameraShakeEffect"/>; without a main camera or that effect, an error.</summary>
    public static void CameraShakeOpen(bool b)
    {
        if (!EngineObject.IsAlive(shakeEffect))
        {
            var camera = Camera.Main ?? throw new InvalidOperationException("CameraShakeOpen: there is no main camera");
            shakeEffect = camera.GetComponent<CameraShakeEffect>()
                ?? throw new InvalidOperationException($"CameraShakeOpen: the main camera \"{camera.Name}\" has no {nameof(CameraShakeEffect)}");
        }

        shakeEffect!.Enabled = b;
    }

    /// <summary>Forgets the queues, the root and the cached camera effects (a new process's pool).</summary>
    internal static void Reset()
    {
        objectPool = new Dictionary<string, Queue<SceneObject>>(StringComparer.Ordinal);
        pool = null;
        cameraEffect = null;
        shakeEffect = null;
    }

    /// <summary>The queue's name for an object: its name without any "(Clone)" (a copy used as a template counts as its original).</summary>
    private static string KeyOf(string name)
    {
        if (!name.Contains(Clone, StringComparison.Ordinal))
        {
            return name;
        }

        // Names repeat (every copy of a template has the same one): worked out once, so giving back allocates nothing.
        if (!Keys.TryGetValue(name, out var key))
        {
            key = name.Replace(Clone, "", StringComparison.Ordinal);
            Keys[name] = key;
        }

        return key;
    }

    /// <summary>The group's name for a queue: the template's name followed by "Pool".</summary>
    private static string GroupName(string key)
    {
        if (!Groups.TryGetValue(key, out var name))
        {
            name = key + GroupSuffix;
            Groups[key] = name;
        }

        return name;
    }

    /// <summary>The parked instances by template name, for checks.</summary>
    internal static IReadOnlyDictionary<string, Queue<SceneObject>> Queues => objectPool;

    private static SceneObject GetObject(string key, SceneObject? live, SceneObjectTemplate? asset)
    {
        if (!objectPool.TryGetValue(key, out var queue) || queue.Count == 0)
        {
            var instance = live != null ? SceneObject.Instantiate(live) : asset!.Instantiate();
            PushObject(instance);
            if (!EngineObject.IsAlive(pool))
            {
                pool = new SceneObject(poolName);
            }

            var group = SceneObject.Find(GroupName(key));
            if (group == null)
            {
                group = new SceneObject(GroupName(key));
                group.Transform.SetParent(pool!.Transform);
            }

            instance.Transform.SetParent(group.Transform);
            queue = objectPool[key];
        }

        var handed = queue.Dequeue();
        if (handed.IsDestroyed)
        {
            throw new InvalidOperationException(
                $"ObjectPool.GetObject: a parked instance of \"{key}\" was destroyed elsewhere (a scene change takes the pool's objects with it: call ObjectPool.Clear() when leaving a scene)");
        }

        handed.SetActive(true);
        var transform = handed.Transform;
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
        return handed;
    }
}
