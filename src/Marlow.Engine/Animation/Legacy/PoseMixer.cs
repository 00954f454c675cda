using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.UI;

namespace Marlow.Engine.Animation.Legacy;

/// <summary>
/// Mixes the poses of clips played on one object and writes each animated property once. A pose is built
/// layer by layer: within a layer each sampled clip is mixed over what the layer has so far by its weight
/// (a cross-fade samples the old state, then the new one by the fade); a finished layer is mixed over the
/// pose by the layer's weight. A property no layer touched stays as it is; one a layer touches first is
/// mixed with its current value. Targets are found by path once and again only when they are gone.
/// </summary>
internal sealed class PoseMixer
{
    private const int Position = 0;
    private const int Scale = 1;
    private const int Euler = 2;
    private const int Tint = 3;
    private const int SpriteShown = 4;

    private readonly Transform _root;
    private readonly List<Channel> _channels = [];
    private readonly Dictionary<(string Path, int Kind), int> _channelIndex = [];
    private readonly Dictionary<AnimationClip, ClipMap> _maps = new(ReferenceEqualityComparer.Instance);
    private AnimationClip? _lastClip;
    private ClipMap? _lastMap;
    private float[] _layer = new float[16];
    private float[] _pose = new float[16];
    private int[] _layerSet = new int[4];
    private int[] _poseSet = new int[4];
    private Sprite?[] _layerSprites = new Sprite?[4];
    private Sprite?[] _poseSprites = new Sprite?[4];

    public PoseMixer(Transform root) => _root = root;

    /// <summary>Starts a new pose: nothing set.</summary>
    public void BeginPose() => Array.Clear(_poseSet, 0, _channels.Count);

    /// <summary>Starts a layer: nothing of the layer set.</summary>
    public void BeginLayer() => Array.Clear(_layerSet, 0, _channels.Count);

    /// <summary>Mixes the clip's values at <paramref name="time"/> into the layer by <paramref name="weight"/> (0 to 1).</summary>
    public void Sample(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        weight = Math.Min(weight, 1f);
        var map = MapOf(clip);
        var bindings = clip.Bindings;
        for (var i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            var c = map.Curves[i];
            var component = binding.Property < 9 ? binding.Property % 3 : binding.Property - 9;
            var value = binding.Curve.Evaluate(time);
            var slot = c * 4 + component;
            var bit = 1 << component;
            if ((_layerSet[c] & bit) != 0)
            {
                _layer[slot] += (value - _layer[slot]) * weight;
            }
            else
            {
                if (weight >= 1f)
                {
                    _layer[slot] = value;
                }
                else
                {
                    var below = Below(c, component);
                    _layer[slot] = below + (value - below) * weight;
                }

                _layerSet[c] |= bit;
            }
        }

        var sprites = clip.SpriteBindings;
        for (var i = 0; i < sprites.Count; i++)
        {
            var c = map.Sprites[i];
            var sprite = sprites[i].At(time);
            if ((_layerSet[c] & 1) == 0)
            {
                _layerSprites[c] = weight >= 0.5f ? sprite : SpriteBelow(c);
                _layerSet[c] = 1;
            }
            else if (weight >= 0.5f)
            {
                _layerSprites[c] = sprite;
            }
        }
    }

    /// <summary>Mixes the finished layer over the pose by <paramref name="weight"/>.</summary>
    public void EndLayer(float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        weight = Math.Min(weight, 1f);
        for (var c = 0; c < _channels.Count; c++)
        {
            var set = _layerSet[c];
            if (set == 0)
            {
                continue;
            }

            if (_channels[c].Kind == SpriteShown)
            {
                if (weight >= 0.5f || (_poseSet[c] & 1) == 0)
                {
                    _poseSprites[c] = weight >= 0.5f ? _layerSprites[c] : SpriteBelow(c);
                }

                _poseSet[c] = 1;
                continue;
            }

            for (var component = 0; component < 4; component++)
            {
                var bit = 1 << component;
                if ((set & bit) == 0)
                {
                    continue;
                }

                var slot = c * 4 + component;
                if (weight >= 1f)
                {
                    _pose[slot] = _layer[slot];
                }
                else
                {
                    var below = Below(c, component);
                    _pose[slot] = below + (_layer[slot] - below) * weight;
                }

                _poseSet[c] |= bit;
            }
        }
    }

    /// <summary>Writes the pose's properties to their objects.</summary>
    public void Apply()
    {
        for (var c = 0; c < _channels.Count; c++)
        {
            var set = _poseSet[c];
            if (set == 0)
            {
                continue;
            }

            var channel = _channels[c];
            if (!Resolve(channel))
            {
                continue;
            }

            if (channel.Kind == SpriteShown)
            {
                if (channel.Component is SpriteRenderer renderer)
                {
                    renderer.Sprite = _poseSprites[c];
                }
                else if (channel.Component is Image image)
                {
                    image.Sprite = _poseSprites[c];
                }

                continue;
            }

            var v = Read(channel);
            for (var component = 0; component < 4; component++)
            {
                if ((set & (1 << component)) != 0)
                {
                    v[component] = _pose[c * 4 + component];
                }
            }

            Write(channel, v);
        }
    }

    private float Below(int c, int component) =>
        (_poseSet[c] & (1 << component)) != 0 ? _pose[c * 4 + component] : Current(c).Values[component];

    private Sprite? SpriteBelow(int c) => (_poseSet[c] & 1) != 0 ? _poseSprites[c] : Current(c).Sprite;

    private (Vector4 Values, Sprite? Sprite) Current(int c)
    {
        var channel = _channels[c];
        if (!Resolve(channel))
        {
            return (Vector4.Zero, null);
        }

        return channel.Kind == SpriteShown
            ? (Vector4.Zero, channel.Component switch { SpriteRenderer r => r.Sprite, Image i => i.Sprite, _ => null })
            : (Read(channel), null);
    }

    private static Vector4 Read(Channel channel)
    {
        switch (channel.Kind)
        {
            case Position:
                return channel.Transform!.LocalPosition;
            case Scale:
                return channel.Transform!.LocalScale;
            case Euler:
                return channel.Transform!.LocalEulerAngles;
            default:
                var color = channel.Component switch { SpriteRenderer r => r.Color, Graphic g => g.Color, _ => Color.White };
                return new Vector4(color.R, color.G, color.B, color.A);
        }
    }

    private static void Write(Channel channel, Vector4 v)
    {
        switch (channel.Kind)
        {
            case Position:
                channel.Transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case Scale:
                channel.Transform!.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case Euler:
                channel.Transform!.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z);
                break;
            default:
                var color = new Color(v.X, v.Y, v.Z, v.W);
                if (channel.Component is SpriteRenderer renderer)
                {
                    renderer.Color = color;
                }
                else if (channel.Component is Graphic graphic)
                {
                    graphic.Color = color;
                }

                break;
        }
    }

    /// <summary>Finds the channel's object (and component) when it has none or it is gone; false when there is none.</summary>
    private bool Resolve(Channel channel)
    {
        if (channel.Transform is { IsDestroyed: false } && (channel.Kind <= Euler || channel.Component is { IsDestroyed: false }))
        {
            return true;
        }

        if (_root.IsDestroyed)
        {
            return false;
        }

        channel.Transform = channel.Path.Length == 0 ? _root : _root.Find(channel.Path);
        var obj = channel.Transform?.SceneObject;
        channel.Component = channel.Kind switch
        {
            Tint => (Component?)obj?.GetComponent<SpriteRenderer>() ?? obj?.GetComponent<Graphic>(),
            SpriteShown => (Component?)obj?.GetComponent<SpriteRenderer>() ?? obj?.GetComponent<Image>(),
            _ => null,
        };
        return channel.Transform != null && (channel.Kind <= Euler || channel.Component != null);
    }

    private ClipMap MapOf(AnimationClip clip)
    {
        // Most objects play one clip at a time: the last one asked for is kept at hand.
        if (ReferenceEquals(clip, _lastClip) && _lastMap!.Version == clip.Version)
        {
            return _lastMap;
        }

        if (_maps.TryGetValue(clip, out var map) && map.Version == clip.Version)
        {
            (_lastClip, _lastMap) = (clip, map);
            return map;
        }

        var curves = new int[clip.Bindings.Count];
        for (var i = 0; i < curves.Length; i++)
        {
            var binding = clip.Bindings[i];
            curves[i] = ChannelOf(binding.Path, binding.Property < 9 ? binding.Property / 3 : Tint);
        }

        var sprites = new int[clip.SpriteBindings.Count];
        for (var i = 0; i < sprites.Length; i++)
        {
            sprites[i] = ChannelOf(clip.SpriteBindings[i].Path, SpriteShown);
        }

        map = new ClipMap(clip.Version, curves, sprites);
        _maps[clip] = map;
        (_lastClip, _lastMap) = (clip, map);
        return map;
    }

    private int ChannelOf(string path, int kind)
    {
        if (_channelIndex.TryGetValue((path, kind), out var index))
        {
            return index;
        }

        index = _channels.Count;
        _channels.Add(new Channel(path, kind));
        _channelIndex[(path, kind)] = index;
        if (_layerSet.Length < _channels.Count)
        {
            var size = _layerSet.Length * 2;
            Array.Resize(ref _layerSet, size);
            Array.Resize(ref _poseSet, size);
            Array.Resize(ref _layerSprites, size);
            Array.Resize(ref _poseSprites, size);
            Array.Resize(ref _layer, size * 4);
            Array.Resize(ref _pose, size * 4);
        }

        return index;
    }

    /// <summary>One animated property group of one object: its transform's position, scale or angles, its tint or its sprite.</summary>
    private sealed class Channel(string path, int kind)
    {
        public string Path { get; } = path;

        public int Kind { get; } = kind;

        public Transform? Transform { get; set; }

        public Component? Component { get; set; }
    }

    /// <summary>The channel of each curve of a clip, for the clip's version it was made for.</summary>
    private sealed record ClipMap(int Version, int[] Curves, int[] Sprites);
}
