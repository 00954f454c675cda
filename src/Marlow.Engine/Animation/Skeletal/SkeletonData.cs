namespace Marlow.Engine.Animation.Skeletal;

/// <summary>A skeleton as authored: its bones (parents before children) and its animations by name.</summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, AnimationData> _animations;

    public SkeletonData(string name, IReadOnlyList<BoneData> bones, IEnumerable<AnimationData> animations)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bones);
        ArgumentNullException.ThrowIfNull(animations);
        Name = name;
        for (var i = 0; i < bones.Count; i++)
        {
            if (bones[i].ParentIndex >= i || bones[i].ParentIndex < -1)
            {
                throw new ArgumentException($"skeleton '{name}': bone '{bones[i].Name}' must come after its parent", nameof(bones));
            }
        }

        if (bones.Select(b => b.Name).Distinct(StringComparer.Ordinal).Count() != bones.Count)
        {
            throw new ArgumentException($"skeleton '{name}': two bones have the same name", nameof(bones));
        }

        Bones = [.. bones];
        _animations = new Dictionary<string, AnimationData>(StringComparer.Ordinal);
        foreach (var animation in animations)
        {
            if (!_animations.TryAdd(animation.Name, animation))
            {
                throw new ArgumentException($"skeleton '{name}': two animations are named '{animation.Name}'", nameof(animations));
            }
        }
    }

    public string Name { get; }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyCollection<AnimationData> Animations => _animations.Values;

    /// <summary>The animation of that exact name, or null.</summary>
    public AnimationData? FindAnimation(string? name) =>
        name != null && _animations.TryGetValue(name, out var animation) ? animation : null;
}
