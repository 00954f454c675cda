using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Objects;

/// <summary>
/// Placement of a scene object: a parent, ordered children and a local position, rotation and scale.
/// World values are derived through matrices cached until the placement of the transform or of an
/// ancestor changes. Every scene object has exactly one transform, its first component.
/// <para>
/// Subclasses (for example a UI placement) replace the plain transform when added with
/// <see cref="SceneObject.AddComponent{T}()"/>; the replacement keeps the parent, the children and the
/// local placement, and is told through <see cref="OnReplacing"/>.
/// </para>
/// </summary>
public class Transform : Component, ISerializationCallbacks
{
    [Serialized("localPosition")]
    private Vector3 _localPosition;

    [Serialized("localRotation")]
    private Quaternion _localRotation = Quaternion.Identity;

    [Serialized("localScale")]
    private Vector3 _localScale = Vector3.One;

    internal Transform? ParentLink;
    internal List<Transform> ChildList = [];

    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;

    /// <summary>Set whenever the placement changes; users clear it to watch for the next change.</summary>
    public bool HasChanged { get; set; } = true;

    public Transform? Parent
    {
        get => ParentLink;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.ParentLink != null)
            {
                t = t.ParentLink;
            }

            return t;
        }
    }

    public int ChildCount => ChildList.Count;

    /// <summary>The children in order; read-only, changes go through <see cref="SetParent"/> and <see cref="SiblingIndex"/>.</summary>
    public IReadOnlyList<Transform> Children => ChildList;

    public Transform GetChild(int index) =>
        (uint)index < (uint)ChildList.Count
            ? ChildList[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"{Name} has {ChildList.Count} children");

    /// <summary>Position among the parent's children (or among the scene's root objects).</summary>
    public int SiblingIndex
    {
        get => ParentLink != null ? ParentLink.ChildList.IndexOf(this) : SceneObject.RootIndex;
        set
        {
            if (ParentLink != null)
            {
                var list = ParentLink.ChildList;
                list.Remove(this);
                list.Insert(Math.Clamp(value, 0, list.Count), this);
                ParentLink.OnChildrenChanged();
            }
            else
            {
                SceneObject.RootIndex = value;
            }
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            PlacementChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value.Normalized;
            PlacementChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            PlacementChanged();
        }
    }

    /// <summary>The local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            _localPosition = ParentLink == null ? value : ParentLink.WorldToLocalMatrix.MultiplyPoint3x4(value);
            PlacementChanged();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            _localRotation = (ParentLink == null ? value : Quaternion.Inverse(ParentLink.Rotation) * value).Normalized;
            PlacementChanged();
        }
    }

    /// <summary>The world rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, exact unless a rotated parent is scaled unevenly (which skews).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var m = LocalToWorldMatrix;
            var inverse = Quaternion.Inverse(Rotation);
            return new Vector3(
                (inverse * new Vector3(m.M00, m.M10, m.M20)).X,
                (inverse * new Vector3(m.M01, m.M11, m.M21)).Y,
                (inverse * new Vector3(m.M02, m.M12, m.M22)).Z);
        }
    }

    /// <summary>The local x axis in world space.</summary>
    public Vector3 Right
    {
        get => Rotation * Vector3.Right;
        set => Rotation = Quaternion.FromToRotation(Vector3.Right, value);
    }

    /// <summary>The local y axis in world space.</summary>
    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set => Rotation = Quaternion.FromToRotation(Vector3.Up, value);
    }

    /// <summary>The local z axis in world space.</summary>
    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (_inverseDirty)
            {
                _worldToLocal = _localToWorld.Inverse;
                _inverseDirty = false;
            }

            return _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 localPoint) => LocalToWorldMatrix.MultiplyPoint3x4(localPoint);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => WorldToLocalMatrix.MultiplyPoint3x4(worldPoint);

    /// <summary>Rotates a direction into world space (scale does not apply).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Rotation * localDirection;

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Quaternion.Inverse(Rotation) * worldDirection;

    /// <summary>Rotates and scales a vector into world space.</summary>
    public Vector3 TransformVector(Vector3 localVector) => LocalToWorldMatrix.MultiplyVector(localVector);

    public Vector3 InverseTransformVector(Vector3 worldVector) => WorldToLocalMatrix.MultiplyVector(worldVector);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        _localPosition = localPosition;
        _localRotation = localRotation.Normalized;
        PlacementChanged();
    }

    /// <summary>Moves by <paramref name="translation"/>, along the local axes unless <paramref name="relativeToSelf"/> is false.</summary>
    public void Translate(Vector3 translation, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler angles in degrees, about the local axes unless <paramref name="relativeToSelf"/> is false.</summary>
    public void Rotate(Vector3 eulerAngles, bool relativeToSelf = true)
    {
        var delta = Quaternion.Euler(eulerAngles);
        if (relativeToSelf)
        {
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    /// <summary>Rotates about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp) => Rotation = Quaternion.LookRotation(worldPoint - Position, worldUp);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.Up);

    /// <summary>Whether this transform is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform? ancestor)
    {
        for (var t = this; t != null; t = t.ParentLink)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Finds a descendant by a relative path of child names separated by "/" ("Canvas/BtnUrl"); the first
    /// child with a matching name is taken at each level, inactive ones included. Null when none matches.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var found = false;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var segment = path.AsSpan(range);
            if (segment.IsEmpty)
            {
                continue;
            }

            var next = current.FindChild(segment);
            if (next == null)
            {
                return null;
            }

            current = next;
            found = true;
        }

        return found ? current : null;
    }

    /// <summary>
    /// Makes this transform a child of <paramref name="parent"/> (or a root object of its scene when null), as
    /// the last child. With <paramref name="worldPositionStays"/> the world placement is kept and the local one
    /// recomputed; otherwise the local placement is kept. Activity in the hierarchy follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == ParentLink)
        {
            return;
        }

        var obj = SceneObject;
        if (IsDestroyed || obj.IsDestroyed)
        {
            throw new InvalidOperationException($"cannot re-parent the destroyed object {obj.Name}");
        }

        if (parent != null)
        {
            if (parent.IsDestroyed || parent.SceneObject.IsDestroyed)
            {
                throw new InvalidOperationException($"cannot make {obj.Name} a child of the destroyed object {parent.Name}");
            }

            if (parent.IsChildOf(this))
            {
                Log.Error($"SetParent: {parent.Name} lies below {obj.Name}; a transform cannot become its own descendant");
                return;
            }

            if (parent.SceneObject.IsDormant != obj.IsDormant)
            {
                Log.Error($"SetParent: {obj.Name} and {parent.Name} do not both live in a scene (one belongs to a template)");
                return;
            }
        }

        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        var oldParent = ParentLink;
        var scene = obj.Scene;
        if (oldParent != null)
        {
            oldParent.ChildList.Remove(this);
        }
        else
        {
            obj.DetachFromSceneRoots();
        }

        ParentLink = parent;
        if (parent != null)
        {
            parent.ChildList.Add(this);
        }
        else if (scene != null)
        {
            obj.AttachToSceneRoots(scene);
        }

        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.WorldToLocalMatrix.MultiplyPoint3x4(worldPosition);
                _localRotation = (Quaternion.Inverse(parent.Rotation) * worldRotation).Normalized;
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
            }
        }

        PlacementChanged();
        oldParent?.OnChildrenChanged();
        parent?.OnChildrenChanged();
        OnParentChanged();
        Lifecycle.RefreshHierarchyActive(obj);
    }

    /// <summary>Makes every child a root object of the scene, keeping its world placement.</summary>
    public void DetachChildren()
    {
        while (ChildList.Count > 0)
        {
            ChildList[^1].SetParent(null, true);
        }
    }

    void ISerializationCallbacks.OnBeforeSerialize()
    {
    }

    void ISerializationCallbacks.OnAfterDeserialize()
    {
        _localRotation = _localRotation.Normalized;
        PlacementChanged();
    }

    /// <summary>Called on a transform that is about to replace <paramref name="previous"/> on its object,
    /// after parent, children and local placement were taken over.</summary>
    protected virtual void OnReplacing(Transform previous)
    {
    }

    /// <summary>Called after this transform's parent changed.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called after a child was added, removed or moved among its siblings.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>Called after the local placement changed (directly, not through an ancestor).</summary>
    protected virtual void OnPlacementChanged()
    {
    }

    internal void RaiseChildrenChanged() => OnChildrenChanged();

    internal void RaiseParentChanged() => OnParentChanged();

    /// <summary>Adds a child during the construction of a tree outside the world (no notifications).</summary>
    internal void LinkChild(Transform child)
    {
        child.ParentLink = this;
        ChildList.Add(child);
        child.MarkWorldDirty();
    }

    /// <summary>Takes over the place of <paramref name="previous"/>: parent, children and local placement.</summary>
    internal void TakeOver(Transform previous)
    {
        _localPosition = previous._localPosition;
        _localRotation = previous._localRotation;
        _localScale = previous._localScale;
        ParentLink = previous.ParentLink;
        if (ParentLink != null)
        {
            var siblings = ParentLink.ChildList;
            siblings[siblings.IndexOf(previous)] = this;
        }

        ChildList = previous.ChildList;
        previous.ChildList = [];
        previous.ParentLink = null;
        foreach (var child in ChildList)
        {
            child.ParentLink = this;
        }

        // The children may hold clean caches while this fresh transform is dirty: mark the whole tree.
        _worldDirty = false;
        MarkWorldDirty();
        OnReplacing(previous);
    }

    internal void MarkWorldDirty()
    {
        if (_worldDirty)
        {
            // Invariant: below a dirty transform everything is dirty already.
            return;
        }

        _worldDirty = true;
        _inverseDirty = true;
        HasChanged = true;
        foreach (var child in ChildList)
        {
            child.MarkWorldDirty();
        }
    }

    private void PlacementChanged()
    {
        HasChanged = true;
        MarkWorldDirty();
        OnPlacementChanged();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty)
        {
            return;
        }

        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (ParentLink == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = ParentLink.LocalToWorldMatrix * local;
            _worldRotation = (ParentLink.Rotation * _localRotation).Normalized;
        }

        _worldDirty = false;
        _inverseDirty = true;
    }

    private Transform? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var child in ChildList)
        {
            if (name.SequenceEqual(child.SceneObject.Name))
            {
                return child;
            }
        }

        return null;
    }

    private static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;
}
