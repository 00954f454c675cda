using Marlow.Engine.Objects;

namespace Marlow.Engine.UI;

/// <summary>
/// Rewrites a graphic's mesh after the graphic built it and before it is drawn (letter spacing, mirroring,
/// outlines). Every live component of the graphic's object implementing it runs, in component order.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>A behaviour that modifies its object's graphic's mesh; enabling or disabling it rebuilds the mesh.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The graphic on the same object, or null.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();
}
