using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.Physics2D;
using Marlow.Engine.Rendering;
using Marlow.Lua.Runtime;

namespace Marlow.Shell.LuaBridge;

/// <summary>
/// Drives a scene object with a Lua object: on creation it requires the named module, makes one object
/// table with the module's <c>New()</c>, stores "gameObject", "transform" and "cshap" (this component) in
/// it, and from then on forwards the life-cycle, input, physics and application events to the table's
/// functions of the same name. Each event function receives the table and one host array. Functions are
/// looked up at every call, so scripts may replace them at run time. While the debug guides are on, the
/// table's "OnDrawGizmos" is called every drawn frame, where it may draw with <c>Host.Gizmos</c>. Main thread only.
/// </summary>
public sealed class LuaComponent : Behaviour, IGizmoDrawer
{
    /// <summary>Editor data; not read at run time.</summary>
    public bool isScrLoad;

    /// <summary>Editor data (the script asset chosen in the editor); not read at run time.</summary>
    public EngineObject? m_LuaScriptShadow;

    /// <summary>The module name as set ("/" or "." separators, maybe ending in ".lua").</summary>
    public string? m_LuaScriptFile;

    /// <summary>The normalised module name; every look-up by name compares against it, case-sensitively.</summary>
    public string m_LuaScriptFileInner = "";

    /// <summary>The object the component sits on, stored when it is created.</summary>
    public SceneObject? m_gameObj;

    /// <summary>The component's Lua object; null until created, and when creation failed.</summary>
    public LuaTableRef? LuaModule { get; set; }

    /// <summary>The object table of the first Lua component on <paramref name="go"/>, or null.</summary>
    public static LuaTableRef? GetLuaComponent(SceneObject? go) => go?.GetComponent<LuaComponent>()?.LuaModule;

    /// <summary>The object table of the first Lua component on <paramref name="go"/> whose module is <paramref name="name"/>.</summary>
    public static LuaTableRef? GetLuaComponent(SceneObject? go, string name) => Find(go, name)?.LuaModule;

    /// <summary>The object tables of every Lua component on <paramref name="go"/> for module <paramref name="name"/>; null when none matches.</summary>
    public static LuaTableRef?[]? GetLuaComponents(SceneObject? go, string name)
    {
        if (go == null)
        {
            return null;
        }

        var inner = Normalize(name);
        var found = go.GetComponents<LuaComponent>().Where(c => c.m_LuaScriptFileInner == inner).Select(c => c.LuaModule).ToArray();
        return found.Length == 0 ? null : found;
    }

    /// <summary>
    /// Attaches a component for module <paramref name="luaFile"/>. On an active object it is created at once
    /// and its table returned; on an inactive one null, and the table is made when the object is activated.
    /// </summary>
    public static LuaTableRef? AddLuaComponent(SceneObject go, string luaFile)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Held inactive while attached, so creation runs with the module name already set.
        var wasActive = go.ActiveSelf;
        go.SetActive(false);
        var component = go.AddComponent<LuaComponent>();
        component.m_LuaScriptFile = luaFile;
        go.SetActive(wasActive);
        return component.LuaModule;
    }

    /// <summary>Destroys the first Lua component on <paramref name="go"/> for module <paramref name="name"/> (at the end of the frame).</summary>
    public static void RemoveLuaComponent(SceneObject? go, string name)
    {
        if (Find(go, name) is { } component)
        {
            Destroy(component);
        }
    }

    /// <summary>
    /// "/" becomes "."; a trailing ".lua" (any case) is cut at the last ".": "Game/Ui/Panel.lua",
    /// "Game/Ui/Panel" and "Game.Ui.Panel.LUA" all give "Game.Ui.Panel".
    /// </summary>
    public static string Normalize(string? luaFile)
    {
        var name = (luaFile ?? "").Replace('/', '.');
        return name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? name[..name.LastIndexOf('.')] : name;
    }

    /// <summary>Calls the table's function <paramref name="funcName"/> with the table and <paramref name="args"/> as one array.</summary>
    public void CallLuaFunction(string funcName, object?[] args)
    {
        // After the Lua environment has ended (the host is disabled at shutdown) the table is gone too.
        if (LuaModule is not { IsReleased: false } table || table.Environment.IsDisposed)
        {
            return;
        }

        if (table[funcName] is not LuaFunctionRef function)
        {
            return;
        }

        using (function)
        {
            function.Invoke(table, args);
        }
    }

    /// <summary>Does nothing and returns null.</summary>
    public object? CallLuaMethod(string funcName, object?[] args) => null;

    protected override void Awake()
    {
        Initilize(m_LuaScriptFile);
        m_gameObj = SceneObject;
        if (LuaModule is { } table)
        {
            table.Set("gameObject", m_gameObj);
            table.Set("transform", m_gameObj.Transform);
            table.Set("cshap", this);
        }

        CallLuaFunction("Awake", [LuaModule, m_gameObj]);
    }

    protected override void Start() => Forward("Start");

    protected override void OnEnable()
    {
        Gizmos.AddDrawer(this);
        Forward("OnEnable");
    }

    protected override void OnDisable() => Gizmos.RemoveDrawer(this);

    protected override void OnDestroy()
    {
        Forward("OnDestroy");
        if (LuaModule is { } table && !table.Environment.IsDisposed)
        {
            table.Dispose();
        }
    }

    protected override void OnApplicationPause(bool paused) => CallLuaFunction("OnApplicationPause", [LuaModule, m_gameObj, paused]);

    protected override void OnApplicationFocus(bool focused) => CallLuaFunction("OnApplicationFocus", [LuaModule, m_gameObj, focused]);

    // Pointer and named messages, delivered by the engine's message dispatch.
    public void OnMouseDown() => Forward("OnMouseDown");

    public void OnClick() => Forward("OnClick");

    public void OnDoubleClick() => Forward("OnDoubleClick");

    public void OnHover() => Forward("OnHover");

    public void OnPress() => Forward("OnPress");

    public void OnSelect() => Forward("OnSelect");

    public void OnScroll() => Forward("OnScroll");

    public void OnDrag() => Forward("OnDrag");

    public void OnDragStart() => Forward("OnDragStart");

    public void OnDragOver() => Forward("OnDragOver");

    public void OnDragOut() => Forward("OnDragOut");

    public void OnDragEnd() => Forward("OnDragEnd");

    public void OnDrop(SceneObject g) => CallLuaFunction("OnDrop", [LuaModule, m_gameObj, g]);

    public void OnKey() => Forward("OnKey");

    public void OnNavigate() => Forward("OnNavigate");

    public void OnPan() => Forward("OnPan");

    public void OnTooltip() => Forward("OnTooltip");

    public void OnDrawGizmos() => Forward("OnDrawGizmos");

    public void FishSpecialAnimationEvent() => Forward("FishSpecialAnimationEvent");

    // Physics: the other party's object.
    public void OnTriggerEnter(Component other) => CallLuaFunction("OnTriggerEnter", [LuaModule, other.SceneObject]);

    public void OnTriggerEnter2D(Collider2D c) => CallLuaFunction("OnTriggerEnter2D", [LuaModule, c.SceneObject, c]);

    public void OnTriggerStay2D(Collider2D c) => CallLuaFunction("OnTriggerStay2D", [LuaModule, c.SceneObject]);

    // Scripts know one collision event name for both worlds.
    public void OnCollisionEnter2D(Collision2D collision) => CallLuaFunction("OnCollisionEnter", [LuaModule, collision.Collider.SceneObject]);

    private static LuaComponent? Find(SceneObject? go, string name)
    {
        if (go == null)
        {
            return null;
        }

        var inner = Normalize(name);
        return go.GetComponents<LuaComponent>().FirstOrDefault(c => c.m_LuaScriptFileInner == inner);
    }

    private void Forward(string funcName) => CallLuaFunction(funcName, [LuaModule, m_gameObj]);

    private void Initilize(string? luaFile)
    {
        if (LuaModule != null)
        {
            return;
        }

        m_LuaScriptFileInner = Normalize(luaFile);
        var results = LuaManager.Instance?.SafeDoString(string.Format("local tmp = require (\"{0}\").New() return tmp", m_LuaScriptFileInner));
        LuaModule = results is { Length: > 0 } ? results[0] as LuaTableRef : null;
        if (LuaModule == null)
        {
            Log.Error($"LuaComponent: the Lua module \"{m_LuaScriptFileInner}\" on \"{Name}\" made no object");
        }
    }
}
