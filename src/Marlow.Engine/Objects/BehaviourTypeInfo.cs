using System.Collections.Concurrent;
using System.Reflection;

namespace Marlow.Engine.Objects;

/// <summary>Which notifications a behaviour type overrides, found once per type so unused ones cost nothing.</summary>
[Flags]
internal enum Notifications
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    OnDisable = 1 << 2,
    Start = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    FixedUpdate = 1 << 6,
    OnDestroy = 1 << 7,
    OnApplicationPause = 1 << 8,
    OnApplicationFocus = 1 << 9,
}

internal static class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, Notifications> Cache = new();

    private static readonly (string Name, Type[] Parameters, Notifications Flag)[] Candidates =
    [
        ("Awake", [], Notifications.Awake),
        ("OnEnable", [], Notifications.OnEnable),
        ("OnDisable", [], Notifications.OnDisable),
        ("Start", [], Notifications.Start),
        ("Update", [], Notifications.Update),
        ("LateUpdate", [], Notifications.LateUpdate),
        ("FixedUpdate", [], Notifications.FixedUpdate),
        ("OnDestroy", [], Notifications.OnDestroy),
        ("OnApplicationPause", [typeof(bool)], Notifications.OnApplicationPause),
        ("OnApplicationFocus", [typeof(bool)], Notifications.OnApplicationFocus),
    ];

    public static Notifications Of(Type type) => Cache.GetOrAdd(type, Inspect);

    private static Notifications Inspect(Type type)
    {
        var result = Notifications.None;
        foreach (var (name, parameters, flag) in Candidates)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
            if (method != null && method.DeclaringType != typeof(Behaviour))
            {
                result |= flag;
            }
        }

        return result;
    }
}
