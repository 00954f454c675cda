using System.Collections;
using System.Runtime.CompilerServices;
using Marlow.Engine.Assets;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;

namespace Marlow.Engine.Serialization;

/// <summary>
/// Sprites that documents name by atlas (<c>{"atlas": "icons", "sprite": "star"}</c>) instead of by path. The
/// field stays empty until <see cref="SpriteAtlasManager"/> hands over the atlas, from whatever answers its
/// requests (the application knows which bundle holds which atlas). The document reader asks once the
/// document is built; a copy of an object still waiting carries its requests and asks for itself; an image
/// or sprite renderer enabled while still waiting asks again, since the atlas may have arrived meanwhile.
/// A sprite set by code wins over an answer that comes later. Main thread only.
/// </summary>
internal static class AtlasSpriteBindings
{
    private static readonly ConditionalWeakTable<Component, List<Pending>> Waiting = new();

    /// <summary>Records that <paramref name="field"/> of <paramref name="component"/> (element <paramref name="index"/> of it when 0 or more) waits for a sprite.</summary>
    public static void Add(Component component, SerializedField field, int index, string atlas, string sprite, string where) =>
        Waiting.GetOrCreateValue(component).Add(new Pending(field, index, atlas, sprite, where));

    /// <summary>Asks for every sprite <paramref name="component"/> still waits for (a request that went out is repeated in a later frame only).</summary>
    public static void Request(Component component)
    {
        if (!Waiting.TryGetValue(component, out var list) || list.Count == 0)
        {
            return;
        }

        foreach (var pending in list.ToArray())
        {
            // A request still out from this frame (the document was read, then enabled) is not sent twice.
            if (pending.RequestedFrame == Timing.Time.FrameCount)
            {
                continue;
            }

            var asked = SpriteAtlasManager.RequestSprite(pending.Atlas, pending.Sprite, sprite => Bind(component, pending, sprite));
            pending.RequestedFrame = asked ? Timing.Time.FrameCount : -1;
            if (!asked && !pending.Warned)
            {
                pending.Warned = true;
                Log.Warning($"{pending.Where}: the atlas \"{pending.Atlas}\" is not loaded and nothing answers atlas requests; the sprite \"{pending.Sprite}\" stays empty until it is");
            }
        }
    }

    /// <summary>Gives <paramref name="copy"/> the requests <paramref name="original"/> still waits for, and asks for them.</summary>
    public static void CopyPending(Component original, Component copy)
    {
        if (!Waiting.TryGetValue(original, out var list) || list.Count == 0)
        {
            return;
        }

        var copied = Waiting.GetOrCreateValue(copy);
        foreach (var pending in list)
        {
            copied.Add(new Pending(pending.Field, pending.Index, pending.Atlas, pending.Sprite, pending.Where));
        }

        Request(copy);
    }

    /// <summary>The stored field <paramref name="key"/> of <paramref name="component"/> was set by code: a later answer must not replace it.</summary>
    public static void Forget(Component component, string key)
    {
        if (Waiting.TryGetValue(component, out var list) && list.Count > 0)
        {
            list.RemoveAll(p => p.Index < 0 && p.Field.Key == key);
        }
    }

    private static void Bind(Component component, Pending pending, Sprite? sprite)
    {
        if (!Waiting.TryGetValue(component, out var list) || !list.Remove(pending) || component.IsDestroyed)
        {
            return; // answered already, replaced by code, or gone
        }

        if (sprite == null)
        {
            Log.Warning($"{pending.Where}: the atlas \"{pending.Atlas}\" has no sprite \"{pending.Sprite}\"; the field stays empty");
            return;
        }

        if (pending.Index < 0)
        {
            pending.Field.Info.SetValue(component, sprite);
        }
        else if (pending.Field.Info.GetValue(component) is IList items && pending.Index < items.Count)
        {
            items[pending.Index] = sprite;
        }

        (component as Graphic)?.SetAllDirty();
    }

    private sealed class Pending(SerializedField field, int index, string atlas, string sprite, string where)
    {
        public SerializedField Field { get; } = field;

        public int Index { get; } = index;

        public string Atlas { get; } = atlas;

        public string Sprite { get; } = sprite;

        public string Where { get; } = where;

        public int RequestedFrame { get; set; } = -1;

        public bool Warned { get; set; }
    }
}
