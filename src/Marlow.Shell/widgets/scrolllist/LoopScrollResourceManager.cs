using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;

namespace Marlow.Shell.Widgets;

/// <summary>
/// Named pools of scene objects (list cells and the like), one per template name, parked hidden under a holder
/// object of the manager. <see cref="Instance"/> makes the manager on its own object "ResourceManager", far away
/// from everything and kept through scene changes.
/// </summary>
public sealed class LoopScrollResourceManager : Behaviour
{
    public static LoopScrollResourceManager? mInstance;

    public Dictionary<string, Pool> poolDict = new(StringComparer.Ordinal);

    /// <summary>The one manager, made on first use.</summary>
    public static LoopScrollResourceManager Instance
    {
        get
        {
            if (!IsAlive(mInstance))
            {
                var holder = new SceneObject("ResourceManager");
                holder.Transform.LocalPosition = new Vector3(9999999f, 9999999f, 9999999f);
                mInstance = holder.AddComponent<LoopScrollResourceManager>();
                holder.MarkSurvivesSceneChange();
            }

            return mInstance!;
        }
    }

    /// <summary>Makes the pool named after <paramref name="template"/> unless it exists: one copy plus max(<paramref name="size"/>, 1) more.</summary>
    public void InitPool(SceneObject template, int size, PoolInflationType type)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (poolDict.ContainsKey(template.Name))
        {
            return;
        }

        poolDict[template.Name] = new Pool(template.Name, template, SceneObject, size, type);
    }

    /// <summary>
    /// An object of the pool named after <paramref name="template"/> (made first with <paramref name="autoCreate"/>
    /// objects when above 0 and missing), shown when <paramref name="autoActive"/>; none without a pool.
    /// </summary>
    public SceneObject? GetObjectFromPool(SceneObject template, bool autoActive = true, int autoCreate = 0)
    {
        ArgumentNullException.ThrowIfNull(template);
        var name = template.Name;
        if (autoCreate > 0 && !poolDict.ContainsKey(name))
        {
            InitPool(template, autoCreate, PoolInflationType.INCREMENT);
        }

        return poolDict.TryGetValue(name, out var pool) ? pool.NextAvailableObject(autoActive) : null;
    }

    /// <summary>Parks a pooled object again; an object of no pool, or of a pool that no longer exists, is left alone.</summary>
    public void ReturnObjectToPool(SceneObject? go)
    {
        if (go == null || go.IsDestroyed || go.GetComponent<PoolObject>() is not { } marker)
        {
            return;
        }

        if (!poolDict.TryGetValue(marker.poolName, out var pool))
        {
            return;
        }

        pool.ReturnObjectToPool(marker);
    }

    public void ReturnTransformToPool(Transform? t)
    {
        if (t != null && !t.IsDestroyed)
        {
            ReturnObjectToPool(t.SceneObject);
        }
    }

    /// <summary>Destroys the pool's parked objects and holder and forgets it; objects in use stay as they are.</summary>
    public void ClearPool(string poolName)
    {
        if (poolDict.Remove(poolName, out var pool))
        {
            pool.Destroy();
        }
    }

    protected override void Awake()
    {
        if (!IsAlive(mInstance))
        {
            mInstance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }
    }

    /// <summary>One named pool: a stack of parked objects under a holder object.</summary>
    public sealed class Pool
    {
        private readonly Stack<PoolObject> availableObjStack = new();
        private readonly SceneObject? template;
        private readonly SceneObject? rootObj;
        private readonly PoolInflationType inflationType;
        private readonly string poolName;
        private int objectsInUse;

        public Pool(string poolName, SceneObject? poolObjectPrefab, SceneObject rootPoolObj, int initialCount, PoolInflationType type)
        {
            ArgumentNullException.ThrowIfNull(rootPoolObj);
            this.poolName = poolName;
            if (poolObjectPrefab == null)
            {
                return;
            }

            inflationType = type;
            template = poolObjectPrefab;
            rootObj = new SceneObject(poolName + "Pool");
            rootObj.Transform.SetParent(rootPoolObj.Transform, worldPositionStays: false);

            var first = SceneObject.Instantiate(poolObjectPrefab, rootObj.Transform);
            var marker = first.GetComponent<PoolObject>() ?? first.AddComponent<PoolObject>();
            marker.poolName = poolName;
            AddObjectToPool(marker);
            PopulatePool(Math.Max(initialCount, 1));
        }

        public string PoolName => poolName;

        public PoolInflationType InflationType => inflationType;

        public int ObjectsInUse => objectsInUse;

        public int AvailableCount => availableObjStack.Count;

        public SceneObject? Holder => rootObj;

        /// <summary>Pops a parked object, growing the pool first when fewer than two are left.</summary>
        public SceneObject? NextAvailableObject(bool autoActive)
        {
            if (availableObjStack.Count < 2)
            {
                var grow = inflationType == PoolInflationType.INCREMENT ? 1 : objectsInUse + availableObjStack.Count;
                if (grow == 0)
                {
                    return null;
                }

                PopulatePool(grow);
            }

            if (availableObjStack.Count == 0)
            {
                return null;
            }

            var marker = availableObjStack.Pop();
            objectsInUse++;
            marker.isPooled = false;
            if (autoActive)
            {
                marker.SceneObject.SetActive(true);
            }

            return marker.SceneObject;
        }

        public void ReturnObjectToPool(PoolObject marker)
        {
            ArgumentNullException.ThrowIfNull(marker);
            if (marker.poolName != poolName)
            {
                Log.Error(string.Format("Trying to add object to incorrect pool {0} {1}", marker.poolName, poolName));
                return;
            }

            objectsInUse--;
            if (!marker.isPooled)
            {
                AddObjectToPool(marker);
            }
        }

        internal void Destroy()
        {
            foreach (var marker in availableObjStack)
            {
                if (!marker.IsDestroyed)
                {
                    var go = marker.SceneObject;
                    EngineObject.Destroy(marker);
                    EngineObject.Destroy(go);
                }
            }

            availableObjStack.Clear();
            EngineObject.Destroy(rootObj);
        }

        private void AddObjectToPool(PoolObject marker)
        {
            var go = marker.SceneObject;
            go.SetActive(false);
            go.Name = poolName;
            availableObjStack.Push(marker);
            marker.isPooled = true;
            if (rootObj != null && !rootObj.IsDestroyed)
            {
                go.Transform.SetParent(rootObj.Transform, worldPositionStays: false);
            }
        }

        /// <summary>Adds copies of the parked object on top (of the template when none is parked).</summary>
        private void PopulatePool(int count)
        {
            for (var i = 0; i < count; i++)
            {
                var source = availableObjStack.Count > 0 ? availableObjStack.Peek().SceneObject : template;
                if (source == null || source.IsDestroyed)
                {
                    return;
                }

                var copy = SceneObject.Instantiate(source, rootObj is { IsDestroyed: false } ? rootObj.Transform : null);
                var marker = copy.GetComponent<PoolObject>() ?? copy.AddComponent<PoolObject>();
                marker.poolName = poolName;
                AddObjectToPool(marker);
            }
        }
    }
}
