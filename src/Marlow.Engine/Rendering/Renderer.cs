using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Rendering;

/// <summary>
/// What draws an object in the world: a shared material, and its place in the drawing order (sorting layer,
/// then sorting order; higher draws later, on top).
/// </summary>
public abstract class Renderer : Behaviour
{
    [Serialized("sharedMaterial")]
    private Material? _sharedMaterial;

    [Serialized("sortingLayerName")]
    private string _sortingLayerName = SortingLayers.Default;

    [Serialized("sortingOrder")]
    private int _sortingOrder;

    private bool _ownsMaterial;
    private int _layerIndex;
    private int _layerVersion = -1;

    /// <summary>The material as shared with other renderers (null: the plain material).</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read makes a copy of the shared one (or a plain one), so
    /// changing it changes this renderer only. Setting it makes the given material this renderer's own.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial == null)
            {
                _sharedMaterial = _sharedMaterial == null ? new Material(Name + " (Instance)") : new Material(_sharedMaterial) { Name = _sharedMaterial.Name + " (Instance)" };
                _ownsMaterial = true;
            }

            return _sharedMaterial;
        }
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = value != null;
        }
    }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            _sortingLayerName = value ?? SortingLayers.Default;
            _layerVersion = -1;
        }
    }

    /// <summary>The drawing rank of the sorting layer (cached until the layers or the name change).</summary>
    internal int SortingLayerIndex
    {
        get
        {
            if (_layerVersion != SortingLayers.Version)
            {
                _layerIndex = SortingLayers.IndexOf(_sortingLayerName);
                _layerVersion = SortingLayers.Version;
            }

            return _layerIndex;
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Whether the last frame drew it with some camera.</summary>
    public bool IsVisible { get; internal set; }
}
