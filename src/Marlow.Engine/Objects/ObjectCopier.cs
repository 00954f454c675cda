using System.Collections;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Objects;

/// <summary>
/// Deep copies of object trees: the objects, their components and the components' stored fields.
/// References to objects and components inside the copied tree point to their copies; references to
/// anything outside (other objects, assets) are kept as they are.
/// </summary>
internal static class ObjectCopier
{
    private const int MaxNesting = 10;

    /// <summary>Copies the tree below <paramref name="original"/> into a dormant tree (no notifications yet).</summary>
    public static SceneObject CopyTree(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        var copy = CopyObject(original, map, pairs);
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
            AtlasSpriteBindings.CopyPending(from, to);
        }

        foreach (var (_, to) in pairs)
        {
            if (to is ISerializationCallbacks callbacks)
            {
                try
                {
                    callbacks.OnAfterDeserialize();
                }
                catch (Exception e)
                {
                    Log.Exception($"{to.GetType().Name}.OnAfterDeserialize on a copy of \"{original.Name}\"", e);
                }
            }

        }

        return copy;
    }

    private static SceneObject CopyObject(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name, dormant: true)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSelfSilently(source.ActiveSelf);
        map[source] = copy;

        if (source.Transform.GetType() != typeof(Transform))
        {
            copy.ReplaceTransform((Transform)SceneObject.CreateComponent(source.Transform.GetType()));
        }

        map[source.Transform] = copy.Transform;
        pairs.Add((source.Transform, copy.Transform));

        foreach (var component in source.ComponentList)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var c = SceneObject.CreateComponent(component.GetType());
            copy.Attach(c);
            map[component] = c;
            pairs.Add((component, c));
        }

        foreach (var child in source.Transform.ChildList)
        {
            if (!child.SceneObject.IsDestroyed)
            {
                copy.Transform.LinkChild(CopyObject(child.SceneObject, map, pairs).Transform);
            }
        }

        return copy;
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var field in FieldCatalog.For(from.GetType()))
        {
            var value = field.Info.GetValue(from);
            field.Info.SetValue(to, field.Shape.NeedsDeepCopy ? CopyValue(value, field.Shape, map, 0) : value);
        }
    }

    private static object? CopyValue(object? value, ValueShape shape, Dictionary<object, object> map, int depth)
    {
        if (value == null)
        {
            return null;
        }

        switch (shape.Kind)
        {
            case ValueKind.ObjectReference:
            case ValueKind.ComponentReference:
                return map.TryGetValue(value, out var copy) ? copy : value;
            case ValueKind.Array:
            {
                var source = (Array)value;
                var result = Array.CreateInstance(shape.Element!.Type, source.Length);
                for (var i = 0; i < source.Length; i++)
                {
                    result.SetValue(CopyElement(source.GetValue(i), shape.Element, map, depth), i);
                }

                return result;
            }

            case ValueKind.List:
            {
                var source = (IList)value;
                var result = (IList)Activator.CreateInstance(shape.Type, source.Count)!;
                foreach (var item in source)
                {
                    result.Add(CopyElement(item, shape.Element!, map, depth));
                }

                return result;
            }

            case ValueKind.Nested:
            {
                if (depth >= MaxNesting)
                {
                    return null;
                }

                // A struct arrives boxed (already a copy); a class gets a fresh instance.
                var result = shape.Type.IsValueType ? value : Activator.CreateInstance(shape.Type, nonPublic: true)!;
                foreach (var field in shape.Fields)
                {
                    var inner = field.Info.GetValue(value);
                    field.Info.SetValue(result, field.Shape.NeedsDeepCopy ? CopyValue(inner, field.Shape, map, depth + 1) : inner);
                }

                (result as ISerializationCallbacks)?.OnAfterDeserialize();
                return result;
            }

            default:
                return value;
        }
    }

    private static object? CopyElement(object? item, ValueShape element, Dictionary<object, object> map, int depth) =>
        element.NeedsDeepCopy ? CopyValue(item, element, map, depth + 1) : item;
}
