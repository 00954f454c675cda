using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Rendering;

/// <summary>
/// Draws the mesh another component builds for its object (a skeleton's current frame) in the world,
/// with the renderer's material and property block, at the object's placement.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    [Serialized("color")]
    private Color _color = Color.White;

    /// <summary>What is drawn now (set by the component that owns the mesh).</summary>
    public Sprite? Sprite { get; set; }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    internal override Sprite? DrawnSprite => Sprite;

    internal override Color DrawnColor => _color;
}
